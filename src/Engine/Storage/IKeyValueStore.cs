namespace Roadblock.Engine.Storage;

/// <summary>A persistent store of integers, floats and strings by key. Reads are served from memory; every write is committed at once.</summary>
public interface IKeyValueStore
{
    /// <summary>The integer under the key, or the fallback when the key is missing or holds another kind.</summary>
    int GetInt(string key, int fallback = 0);

    /// <summary>The float under the key, or the fallback when the key is missing or holds another kind.</summary>
    float GetFloat(string key, float fallback = 0f);

    /// <summary>The string under the key, or the fallback when the key is missing or holds another kind.</summary>
    string GetString(string key, string fallback = "");

    /// <summary>Stores an integer.</summary>
    void SetInt(string key, int value);

    /// <summary>Stores a float.</summary>
    void SetFloat(string key, float value);

    /// <summary>Stores a string.</summary>
    void SetString(string key, string value);

    /// <summary>True when anything is stored under the key.</summary>
    bool HasKey(string key);

    /// <summary>Removes the key.</summary>
    void DeleteKey(string key);

    /// <summary>Removes every key.</summary>
    void DeleteAll();
}
