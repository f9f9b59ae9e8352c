using System.Collections;
using System.Runtime.Serialization;
using Roadblock.Engine.Serialization;

namespace Roadblock.Studio.Utils.SerializableDictionary;

/// <summary>
/// A map that the record serializer can store: the live pairs are in a hash map; just before a write they are copied
/// into two parallel arrays, which are what is written, and after a read the map is rebuilt from them.
/// </summary>
/// <typeparam name="TKey">The key type.</typeparam>
/// <typeparam name="TValue">The value type.</typeparam>
/// <typeparam name="TValueStorage">The element type of the stored value array.</typeparam>
[Serializable]
public abstract class SerializableDictionaryBase<TKey, TValue, TValueStorage> : SerializableDictionaryBase,
    IDictionary<TKey, TValue>, IDictionary, ISerializationCallbackReceiver, IDeserializationCallback, ISerializable
    where TKey : notnull
{
    // The live map is the truth while the program runs; it is never written itself.
    [NonSerialized]
    private Dictionary m_dict;

    /// <summary>The keys as of the last write; none after a read.</summary>
    [SerializeField]
    internal TKey[]? m_keys;

    /// <summary>The values as of the last write, parallel to the keys; none after a read.</summary>
    [SerializeField]
    internal TValueStorage[]? m_values;

    /// <summary>Creates an empty dictionary.</summary>
    protected SerializableDictionaryBase()
    {
        m_dict = new Dictionary();
    }

#pragma warning disable SYSLIB0051 // the class library's object-serialization hooks are forwarded as they stand
    /// <summary>Creates a dictionary from object-serialization data.</summary>
    protected SerializableDictionaryBase(SerializationInfo info, StreamingContext context)
    {
        m_dict = new Dictionary(info, context);
    }
#pragma warning restore SYSLIB0051

    /// <summary>The values, in the map's order.</summary>
    public ICollection<TValue> Values => m_dict.Values;

    /// <summary>The keys, in the map's order.</summary>
    public ICollection<TKey> Keys => m_dict.Keys;

    /// <summary>Number of pairs.</summary>
    public int Count => m_dict.Count;

    /// <summary>Always false.</summary>
    public bool IsReadOnly => false;

    bool IDictionary.IsFixedSize => ((IDictionary)m_dict).IsFixedSize;

    ICollection IDictionary.Keys => ((IDictionary)m_dict).Keys;

    ICollection IDictionary.Values => ((IDictionary)m_dict).Values;

    bool ICollection.IsSynchronized => ((ICollection)m_dict).IsSynchronized;

    object ICollection.SyncRoot => ((ICollection)m_dict).SyncRoot;

    /// <summary>The value for a key (failing for a missing key); setting adds or replaces.</summary>
    public TValue this[TKey key]
    {
        get => m_dict[key];
        set => m_dict[key] = value;
    }

    object? IDictionary.this[object key]
    {
        get => ((IDictionary)m_dict)[key];
        set => ((IDictionary)m_dict)[key] = value;
    }

    /// <summary>Adds a pair; fails for a key already present.</summary>
    public void Add(TKey key, TValue value) => m_dict.Add(key, value);

    /// <summary>True when the key is present.</summary>
    public bool ContainsKey(TKey key) => m_dict.ContainsKey(key);

    /// <summary>Removes a key; true when it was present.</summary>
    public bool Remove(TKey key) => m_dict.Remove(key);

    /// <summary>The value for a key, when present.</summary>
    public bool TryGetValue(TKey key, out TValue value) => m_dict.TryGetValue(key, out value!);

    /// <summary>Adds a pair; fails for a key already present.</summary>
    public void Add(KeyValuePair<TKey, TValue> item) => ((ICollection<KeyValuePair<TKey, TValue>>)m_dict).Add(item);

    /// <summary>True when the pair is present.</summary>
    public bool Contains(KeyValuePair<TKey, TValue> item) => ((ICollection<KeyValuePair<TKey, TValue>>)m_dict).Contains(item);

    /// <summary>Removes the pair when present.</summary>
    public bool Remove(KeyValuePair<TKey, TValue> item) => ((ICollection<KeyValuePair<TKey, TValue>>)m_dict).Remove(item);

    /// <summary>Copies the pairs into an array from an index.</summary>
    public void CopyTo(KeyValuePair<TKey, TValue>[] array, int arrayIndex) => ((ICollection<KeyValuePair<TKey, TValue>>)m_dict).CopyTo(array, arrayIndex);

    /// <summary>Removes every pair.</summary>
    public void Clear() => m_dict.Clear();

    /// <summary>Enumerates the pairs in the map's order.</summary>
    public IEnumerator<KeyValuePair<TKey, TValue>> GetEnumerator() => m_dict.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => m_dict.GetEnumerator();

    void IDictionary.Add(object key, object? value) => ((IDictionary)m_dict).Add(key, value);

    bool IDictionary.Contains(object key) => ((IDictionary)m_dict).Contains(key);

    IDictionaryEnumerator IDictionary.GetEnumerator() => ((IDictionary)m_dict).GetEnumerator();

    void IDictionary.Remove(object key) => ((IDictionary)m_dict).Remove(key);

    void ICollection.CopyTo(Array array, int index) => ((ICollection)m_dict).CopyTo(array, index);

    /// <summary>Copies the pairs into the two arrays that are written.</summary>
    public void OnBeforeSerialize()
    {
        var n = m_dict.Count;
        m_keys = new TKey[n];
        m_values = new TValueStorage[n];
        var i = 0;
        foreach (var pair in m_dict)
        {
            m_keys[i] = pair.Key;
            SetValue(m_values, i, pair.Value);
            i++;
        }
    }

    /// <summary>Rebuilds the map from the arrays just read, when both are there and of one length; then drops them.</summary>
    public void OnAfterDeserialize()
    {
        if (m_keys is null || m_values is null || m_keys.Length != m_values.Length)
        {
            return;
        }

        m_dict.Clear();
        for (var i = 0; i < m_keys.Length; i++)
        {
            // A key that occurs twice keeps its later value.
            m_dict[m_keys[i]] = GetValue(m_values, i);
        }

        m_keys = null;
        m_values = null;
    }

    /// <summary>Forwards the class library's after-deserialization notification.</summary>
    public void OnDeserialization(object? sender) => m_dict.OnDeserialization(sender);

#pragma warning disable SYSLIB0051 // forwarded as the class library's map offers it
    /// <summary>Forwards the class library's object-serialization data.</summary>
    public void GetObjectData(SerializationInfo info, StreamingContext context) => m_dict.GetObjectData(info, context);
#pragma warning restore SYSLIB0051

    /// <summary>The value held at index <paramref name="i"/> of the stored array.</summary>
    protected abstract TValue GetValue(TValueStorage[] storage, int i);

    /// <summary>Stores <paramref name="value"/> at index <paramref name="i"/> of the stored array.</summary>
    protected abstract void SetValue(TValueStorage[] storage, int i, TValue value);

    /// <summary>The live map: the class library's hash map.</summary>
    [Serializable]
    public class Dictionary : Dictionary<TKey, TValue>
    {
        /// <summary>Creates an empty map.</summary>
        public Dictionary()
        {
        }

        /// <summary>Creates a map holding the pairs of another.</summary>
        public Dictionary(IDictionary<TKey, TValue> dict)
            : base(dict)
        {
        }

#pragma warning disable SYSLIB0051 // forwarded as the class library's map offers it
        /// <summary>Creates a map from object-serialization data.</summary>
        protected internal Dictionary(SerializationInfo info, StreamingContext context)
            : base(info, context)
        {
        }
#pragma warning restore SYSLIB0051
    }
}
