namespace Deepwatch.Platform.Storage;

/// <summary>The persistent map from text keys to 32-bit integers; a missing key reads 0.</summary>
public interface ISettingsStore
{
    int GetInt(string key);

    void SetInt(string key, int value);

    bool HasKey(string key);
}

/// <summary>A store that keeps nothing across runs: tests and tools.</summary>
public sealed class MemorySettingsStore : ISettingsStore
{
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);

    public int GetInt(string key) => _values.TryGetValue(key, out int value) ? value : 0;

    public void SetInt(string key, int value) => _values[key] = value;

    public bool HasKey(string key) => _values.ContainsKey(key);
}
