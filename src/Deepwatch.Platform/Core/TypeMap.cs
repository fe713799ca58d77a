/*
 * Files each object under the type argument of the call, not its runtime type, so a value set as
 * an interface is found only through that interface.
 */
namespace Deepwatch.Platform.Core;

/// <summary>One value per type: the engine's services and the per-engine singletons of the game.</summary>
public sealed class TypeMap
{
    private readonly Dictionary<Type, object> _values = [];

    public T? Get<T>() where T : class => _values.TryGetValue(typeof(T), out var value) ? (T)value : null;

    public T Require<T>() where T : class =>
        Get<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} is registered with this engine.");

    /// <summary>
    /// Null removes the entry, after which Contains is false and Require throws.
    /// </summary>
    public void Set<T>(T? value) where T : class
    {
        if (value is null)
        {
            _values.Remove(typeof(T));
        }
        else
        {
            _values[typeof(T)] = value;
        }
    }

    public T GetOrCreate<T>(Func<T> create) where T : class
    {
        if (!_values.TryGetValue(typeof(T), out var value))
        {
            // Stored only once create returns, so a throw skips the store and a later call can try
            // again.
            value = create();
            _values[typeof(T)] = value;
        }
        return (T)value;
    }

    public bool Contains<T>() where T : class => _values.ContainsKey(typeof(T));
}
