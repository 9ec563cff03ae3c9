namespace Uwolnij.Game.Platform;

/// <summary>The persistent key-value store: integer and text values under text keys, kept across runs.</summary>
public interface IKeyValueStore
{
    void SetInt(string key, int value);
    void SetString(string key, string value);
    int GetInt(string key, int defaultValue = 0);
    string GetString(string key, string defaultValue = "");
    bool HasKey(string key);
    void DeleteAll();
}

/// <summary>A store that lives in memory only, for tests and for a run without a data folder.</summary>
public sealed class MemoryKeyValueStore : IKeyValueStore
{
    readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, object> Values => _values;
    public void SetInt(string key, int value) => _values[key] = value;
    public void SetString(string key, string value) => _values[key] = value;
    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public bool HasKey(string key) => _values.ContainsKey(key);
    public void DeleteAll() => _values.Clear();
}
