namespace TesselNet;

/// <summary>The platform's persistent preferences store, as the library needs it. The game adapts its own store to
/// this; changes reach the disk only on <see cref="Save"/>.</summary>
public interface IKeyValueStore
{
    /// <summary>The string under <paramref name="key"/>, or null when there is none.</summary>
    string? GetString(string key);

    void SetString(string key, string value);

    bool HasKey(string key);

    void DeleteKey(string key);

    /// <summary>Flushes the store to disk.</summary>
    void Save();
}

/// <summary>A store that lives in memory only: for tools, load generators and tests.</summary>
public sealed class MemoryKeyValueStore : IKeyValueStore
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly Lock _gate = new();

    /// <summary>Number of <see cref="Save"/> calls, so callers can see that a change was flushed.</summary>
    public int SaveCount { get; private set; }

    public string? GetString(string key)
    {
        lock (_gate)
        {
            return _values.TryGetValue(key, out var value) ? value : null;
        }
    }

    public void SetString(string key, string value)
    {
        lock (_gate)
        {
            _values[key] = value;
        }
    }

    public bool HasKey(string key)
    {
        lock (_gate)
        {
            return _values.ContainsKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            _values.Remove(key);
        }
    }

    public void Save()
    {
        lock (_gate)
        {
            SaveCount++;
        }
    }
}
