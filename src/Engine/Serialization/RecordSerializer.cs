using System.Collections.Concurrent;
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Roadblock.Engine.Logging;

namespace Roadblock.Engine.Serialization;

/// <summary>
/// JSON for plain records: public fields and fields marked <see cref="SerializeFieldAttribute"/>, base class
/// first and each class in declaration order; properties are not written. Missing members keep their
/// defaults, unknown ones are ignored, and <see cref="ISerializationCallbackReceiver"/> hooks are called.
/// </summary>
public sealed class RecordSerializer
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();
    private readonly EngineLog? _log;

    /// <summary>Creates a serializer that reports unreadable text to the log.</summary>
    public RecordSerializer(EngineLog? log = null)
    {
        _log = log;
    }

    /// <summary>The options behind the contract (shared, read-only once used).</summary>
    public static JsonSerializerOptions Options { get; } = CreateOptions();

    /// <summary>Writes a record as JSON.</summary>
    public string ToJson(object? record) => record is null ? "null" : JsonSerializer.Serialize(record, record.GetType(), Options);

    /// <summary>Reads a record; on unreadable text logs an error and returns the type's default.</summary>
    public T? FromJson<T>(string? json)
    {
        TryFromJson<T>(json, out var value);
        return value;
    }

    /// <summary>Reads a record; false (with a logged error) when the text cannot be read.</summary>
    public bool TryFromJson<T>(string? json, out T? value)
    {
        if (string.IsNullOrWhiteSpace(json))
        {
            _log?.Error($"Cannot read {typeof(T).Name} from empty text.");
            value = default;
            return false;
        }

        try
        {
            value = JsonSerializer.Deserialize<T>(json, Options);
            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or FormatException or ArgumentException)
        {
            _log?.Error($"Cannot read {typeof(T).Name} from JSON: {e.Message}");
            value = default;
            return false;
        }
    }

    private static JsonSerializerOptions CreateOptions()
    {
        var resolver = new DefaultJsonTypeInfoResolver();
        resolver.Modifiers.Add(FieldContract);
        var options = new JsonSerializerOptions
        {
            TypeInfoResolver = resolver,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        };
        options.Converters.Add(new DecimalPointConverters.SingleConverter());
        options.Converters.Add(new DecimalPointConverters.DoubleConverter());
        options.MakeReadOnly();
        return options;
    }

    private static void FieldContract(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object)
        {
            return;
        }

        info.Properties.Clear();
        foreach (var field in FieldCache.GetOrAdd(info.Type, SerializableFields))
        {
            var property = info.CreateJsonPropertyInfo(field.FieldType, field.Name);
            property.Get = field.GetValue;
            property.Set = field.SetValue;
            info.Properties.Add(property);
        }

        if (typeof(ISerializationCallbackReceiver).IsAssignableFrom(info.Type))
        {
            info.OnSerializing = static o => ((ISerializationCallbackReceiver)o).OnBeforeSerialize();
            info.OnDeserialized = static o => ((ISerializationCallbackReceiver)o).OnAfterDeserialize();
        }
    }

    private static FieldInfo[] SerializableFields(Type type)
    {
        var chain = new Stack<Type>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            chain.Push(t);
        }

        var fields = new List<FieldInfo>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var t in chain)
        {
            var declared = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(IsSerialized)
                .OrderBy(f => f.MetadataToken);
            foreach (var field in declared)
            {
                if (seen.Add(field.Name))
                {
                    fields.Add(field);
                }
            }
        }

        return fields.ToArray();
    }

    private static bool IsSerialized(FieldInfo field)
    {
        if (field.IsInitOnly || field.IsLiteral || field.IsDefined(typeof(NonSerializedAttribute), inherit: false) || field.Name.Contains('<', StringComparison.Ordinal))
        {
            return false;
        }

        return field.IsPublic || field.IsDefined(typeof(SerializeFieldAttribute), inherit: true);
    }
}
