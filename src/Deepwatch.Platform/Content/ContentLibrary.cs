using Microsoft.Extensions.Logging;

namespace Deepwatch.Platform.Content;

/// <summary>
/// Content by name: object templates, textures, models and whatever else the content registers.
/// One name may hold one item of each kind (a tree's template and its model both under "Tree").
/// An item can be registered as a factory, made on its first load and kept. Loading a name
/// that is missing, or that holds only other kinds, logs a warning and gives nothing.
/// </summary>
public sealed class ContentLibrary
{
    private readonly ILogger _log;
    private readonly Dictionary<(string Name, Type Kind), Entry> _entries = [];

    public ContentLibrary(ILogger log)
    {
        _log = log ?? throw new ArgumentNullException(nameof(log));
    }

    public IEnumerable<string> Names => _entries.Keys.Select(static k => k.Name).Distinct();

    /// <summary>Registers an item under a name, replacing an earlier item of the same kind.</summary>
    public void Register<T>(string name, T item) where T : class
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(item);
        _entries[(name, typeof(T))] = new Entry(item, null);
    }

    /// <summary>Registers an item that is made when it is first loaded.</summary>
    public void Register<T>(string name, Func<T> factory) where T : class
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(factory);
        _entries[(name, typeof(T))] = new Entry(null, factory);
    }

    public bool Contains<T>(string name) where T : class => Find(name, typeof(T)) is not null;

    public bool Contains(string name) => _entries.Keys.Any(k => k.Name == name);

    /// <summary>The item of that kind under the name, or none (with a warning saying why).</summary>
    public T? Load<T>(string name) where T : class
    {
        if (TryLoad(name, out T? item))
        {
            return item;
        }
        if (string.IsNullOrEmpty(name))
        {
            _log.LogWarning("Content was asked for with an empty name");
        }
        else if (Contains(name))
        {
            var kinds = string.Join(", ", _entries.Keys.Where(k => k.Name == name).Select(static k => k.Kind.Name));
            _log.LogWarning("Content \"{Name}\" is {Kinds}, not {Kind}", name, kinds, typeof(T).Name);
        }
        else
        {
            _log.LogWarning("No content named \"{Name}\" ({Kind})", name, typeof(T).Name);
        }
        return null;
    }

    /// <summary>Loads without logging; false when the name holds no item of that kind.</summary>
    public bool TryLoad<T>(string name, out T? item) where T : class
    {
        item = null;
        if (string.IsNullOrEmpty(name))
        {
            return false;
        }
        var key = Find(name, typeof(T));
        if (key is null)
        {
            return false;
        }
        var entry = _entries[key.Value];
        if (entry.Item is null && entry.Factory is not null)
        {
            entry = new Entry(entry.Factory(), null);
            _entries[key.Value] = entry;
        }
        item = entry.Item as T;
        return item is not null;
    }

    private (string, Type)? Find(string name, Type kind)
    {
        if (_entries.ContainsKey((name, kind)))
        {
            return (name, kind);
        }
        foreach (var key in _entries.Keys)
        {
            if (key.Name == name && kind.IsAssignableFrom(key.Kind))
            {
                return key;
            }
        }
        return null;
    }

    private readonly record struct Entry(object? Item, Func<object>? Factory);
}
