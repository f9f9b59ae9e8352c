namespace Roadblock.Engine.Storage;

/// <summary>A key-value store held in memory only, for tests and as the fallback when the store file cannot be used.</summary>
public class MemoryKeyValueStore : IKeyValueStore
{
    private readonly Dictionary<string, StoredValue> _values = new(StringComparer.Ordinal);

    /// <inheritdoc />
    public int GetInt(string key, int fallback = 0) =>
        _values.TryGetValue(key, out var v) && v.Kind == StoredKind.Integer ? (int)v.Integer : fallback;

    /// <inheritdoc />
    public float GetFloat(string key, float fallback = 0f) =>
        _values.TryGetValue(key, out var v) && v.Kind == StoredKind.Float ? (float)v.Real : fallback;

    /// <inheritdoc />
    public string GetString(string key, string fallback = "") =>
        _values.TryGetValue(key, out var v) && v.Kind == StoredKind.String ? v.Text ?? fallback : fallback;

    /// <inheritdoc />
    public void SetInt(string key, int value) => Put(key, StoredValue.Of(value));

    /// <inheritdoc />
    public void SetFloat(string key, float value) => Put(key, StoredValue.Of(value));

    /// <inheritdoc />
    public void SetString(string key, string value) => Put(key, StoredValue.Of(value ?? string.Empty));

    /// <inheritdoc />
    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <inheritdoc />
    public void DeleteKey(string key)
    {
        if (_values.Remove(key))
        {
            OnDeleted(key);
        }
    }

    /// <inheritdoc />
    public void DeleteAll()
    {
        _values.Clear();
        OnDeletedAll();
    }

    /// <summary>Loads a value without writing it through (used when reading the store file).</summary>
    internal void Load(string key, StoredValue value) => _values[key] = value;

    /// <summary>Persists a write; the memory store keeps nothing else.</summary>
    private protected virtual void OnWritten(string key, StoredValue value)
    {
    }

    /// <summary>Persists a delete.</summary>
    private protected virtual void OnDeleted(string key)
    {
    }

    /// <summary>Persists a delete of every key.</summary>
    private protected virtual void OnDeletedAll()
    {
    }

    private void Put(string key, StoredValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old == value)
        {
            return;
        }

        _values[key] = value;
        OnWritten(key, value);
    }
}
