/*
 * Lets System.Text.Json store a concrete subclass of the three-parameter
 * SerializableDictionaryBase as two parallel arrays. The factory walks up the base classes to find
 * the closed generic base, takes its type arguments and creates a matching Converter by
 * reflection. When writing, the converter first has the dictionary fill its arrays; when reading,
 * it fills the arrays itself and then has the dictionary rebuild its map from them.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Roadblock.Studio.Utils.SerializableDictionary;

/// <summary>
/// Writes a serializable dictionary as the record it is ({"m_keys": [...], "m_values": [...]}) rather than as a JSON
/// map, which is what the serializer would otherwise pick for a type with dictionary contracts; the hooks run as for
/// any record.
/// </summary>
internal sealed class SerializableDictionaryJsonConverterFactory : JsonConverterFactory
{
    /// <summary>
    /// Abstract types are declined because Read creates the dictionary with new(); a concrete
    /// subclass therefore needs a public parameterless constructor too.
    /// </summary>
    public override bool CanConvert(Type typeToConvert) => !typeToConvert.IsAbstract && FindBase(typeToConvert) is not null;

    public override JsonConverter? CreateConverter(Type typeToConvert, JsonSerializerOptions options)
    {
        // CanConvert has already found the base, so it is not null here. For
        // SerializableDictionary<string, int> the arguments are string, int and int, since that
        // class stores its values as they are.
        var arguments = FindBase(typeToConvert)!.GetGenericArguments();
        var converterType = typeof(Converter<,,,>).MakeGenericType(typeToConvert, arguments[0], arguments[1], arguments[2]);
        return (JsonConverter?)Activator.CreateInstance(converterType);
    }

    private static Type? FindBase(Type type)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(SerializableDictionaryBase<,,>))
            {
                return t;
            }
        }

        return null;
    }

    private sealed class Converter<TDictionary, TKey, TValue, TValueStorage> : JsonConverter<TDictionary>
        where TDictionary : SerializableDictionaryBase<TKey, TValue, TValueStorage>, new()
        where TKey : notnull
    {
        private const string KeysName = "m_keys";
        private const string ValuesName = "m_values";

        public override TDictionary? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Null)
            {
                return null;
            }

            if (reader.TokenType != JsonTokenType.StartObject)
            {
                throw new JsonException($"Expected an object for {typeToConvert.Name}.");
            }

            var dictionary = new TDictionary();
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                var name = reader.GetString();
                // Moves from the property name to its value. Deserialize and Skip both stop on the
                // value's last token, so the loop's own Read then reaches the next name or the
                // closing brace.
                reader.Read();
                switch (name)
                {
                    case KeysName:
                        dictionary.m_keys = JsonSerializer.Deserialize<TKey[]>(ref reader, options);
                        break;
                    case ValuesName:
                        dictionary.m_values = JsonSerializer.Deserialize<TValueStorage[]>(ref reader, options);
                        break;
                    default:
                        reader.Skip();
                        break;
                }
            }

            // Runs only after the whole object is read, as the two arrays may come in either
            // order. If one is missing or their lengths differ, such as two keys and one value,
            // the map stays empty.
            dictionary.OnAfterDeserialize();
            return dictionary;
        }

        public override void Write(Utf8JsonWriter writer, TDictionary value, JsonSerializerOptions options)
        {
            // Must come before the arrays are written: they are a snapshot, and without this call
            // they would be null or hold the pairs of an earlier write.
            value.OnBeforeSerialize();
            writer.WriteStartObject();
            writer.WritePropertyName(KeysName);
            JsonSerializer.Serialize(writer, value.m_keys, options);
            writer.WritePropertyName(ValuesName);
            JsonSerializer.Serialize(writer, value.m_values, options);
            writer.WriteEndObject();
        }
    }
}
