using System.Text.Json;

namespace Roadblock.Tracker.Common;

/// <summary>Small readers for the JSON texts that arrive inside form fields.</summary>
internal static class JsonFields
{
    private static readonly JsonDocumentOptions Options = new() { MaxDepth = 32 };

    /// <summary>Parses JSON text; null when it is not valid JSON.</summary>
    public static JsonDocument? TryParse(string text)
    {
        try
        {
            return JsonDocument.Parse(text, Options);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>An integer member within [min, max]; null when missing, not an integer, or out of range.</summary>
    public static int? Int(JsonElement item, string name, int min, int max) =>
        item.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number
        && value.TryGetInt32(out var number) && number >= min && number <= max
            ? number
            : null;

    /// <summary>A string member no longer than maxLength; null when missing, not a string, or too long.</summary>
    public static string? Text(JsonElement item, string name, int maxLength) =>
        item.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String
        && value.GetString() is { } text && text.Length <= maxLength
            ? text
            : null;

    /// <summary>Whether text is a session entry key: the player id, "_", and whole seconds.</summary>
    public static bool IsEntryKey(string key)
    {
        var split = key.IndexOf('_');
        if (split < 1 || split > 19 || key.Length - split - 1 is < 1 or > 19)
        {
            return false;
        }

        for (var i = 0; i < key.Length; i++)
        {
            if (i != split && !char.IsAsciiDigit(key[i]))
            {
                return false;
            }
        }

        return true;
    }
}
