using System.Runtime.Serialization;
using System.Text.Json.Serialization;

namespace Roadblock.Studio.Utils.SerializableDictionary;

/// <summary>A serializable dictionary whose values are stored as they are.</summary>
/// <typeparam name="TKey">The key type.</typeparam>
/// <typeparam name="TValue">The value type.</typeparam>
[Serializable]
[JsonConverter(typeof(SerializableDictionaryJsonConverterFactory))]
public class SerializableDictionary<TKey, TValue> : SerializableDictionaryBase<TKey, TValue, TValue>
    where TKey : notnull
{
    /// <summary>Creates an empty dictionary.</summary>
    public SerializableDictionary()
    {
    }

    /// <summary>Creates a dictionary from object-serialization data.</summary>
    protected SerializableDictionary(SerializationInfo info, StreamingContext context)
        : base(info, context)
    {
    }

    /// <inheritdoc />
    protected override TValue GetValue(TValue[] storage, int i) => storage[i];

    /// <inheritdoc />
    protected override void SetValue(TValue[] storage, int i, TValue value) => storage[i] = value;
}
