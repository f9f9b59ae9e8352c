using System.Text.Json;

namespace Roadblock.Tracker.Common;

/// <summary>Small readers for the JSON texts that arrive inside form fields.</summary>
internal static class JsonFields
{
    private static readonly JsonDocumentOptions Options = new() { MaxDepth = 32 };

    /// <summary>Parses JSON text; null when it is not valid JSON, or when it or an escape in it is a NUL or a lone surrogate.</summary>
    public static JsonDocument? TryParse(string text)
    {
        // The parser accepts such escapes but cannot give their strings back, and PostgreSQL cannot store a NUL.
        if (HoldsInvalidText(text))
        {
            return null;
        }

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

    /// <summary>Whether the text, read as JSON, holds a NUL or a surrogate without its pair, raw or as a \u escape.</summary>
    internal static bool HoldsInvalidText(string json)
    {
        for (var i = 0; i < json.Length; i++)
        {
            var c = json[i];
            if (c == '\\' && i + 1 < json.Length)
            {
                if (json[i + 1] != 'u' || !TryEscape(json, i, out c))
                {
                    // Another escape, or a broken one that the parser refuses.
                    i++;
                    continue;
                }

                i += 5;
            }

            if (c == '\0' || char.IsLowSurrogate(c))
            {
                return true;
            }

            if (char.IsHighSurrogate(c))
            {
                if (i + 1 < json.Length && char.IsLowSurrogate(json[i + 1]))
                {
                    i++;
                }
                else if (i + 6 < json.Length && json[i + 1] == '\\' && TryEscape(json, i + 1, out var low)
                    && char.IsLowSurrogate(low))
                {
                    i += 6;
                }
                else
                {
                    return true;
                }
            }
        }

        return false;
    }

    // The UTF-16 unit of the \uXXXX escape starting at the backslash.
    private static bool TryEscape(string json, int at, out char unit)
    {
        unit = '\0';
        if (at + 5 >= json.Length || json[at + 1] != 'u'
            || !ushort.TryParse(json.AsSpan(at + 2, 4), System.Globalization.NumberStyles.AllowHexSpecifier,
                System.Globalization.CultureInfo.InvariantCulture, out var value))
        {
            return false;
        }

        unit = (char)value;
        return true;
    }
}
