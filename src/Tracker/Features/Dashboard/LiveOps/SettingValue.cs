using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Roadblock.Tracker.Features.Dashboard.LiveOps;

/// <summary>A setting's value between its JSON form and the text and type the settings form shows.</summary>
internal static class SettingValue
{
    /// <summary>Longest value text taken, in characters.</summary>
    public const int MaxTextLength = 10_000;

    /// <summary>The type the form shows a value as.</summary>
    public static SettingType TypeOf(JsonNode? value)
    {
        if (value is not JsonValue scalar)
        {
            return SettingType.Json;
        }

        return scalar.GetValueKind() switch
        {
            JsonValueKind.True or JsonValueKind.False => SettingType.Bool,
            JsonValueKind.String => SettingType.Text,
            JsonValueKind.Number => scalar.ToJsonString().AsSpan().IndexOfAny(".eE") >= 0
                ? SettingType.Decimal
                : SettingType.WholeNumber,
            _ => SettingType.Json,
        };
    }

    /// <summary>The text the form shows for a value.</summary>
    public static string Text(JsonNode? value) => value is JsonValue scalar && scalar.GetValueKind() == JsonValueKind.String
        ? scalar.GetValue<string>()
        : value?.ToJsonString() ?? "null";

    /// <summary>Reads the text as a value of the type, or answers why it is not one.</summary>
    public static JsonNode? Parse(SettingType type, string text, out string? error)
    {
        error = null;
        if (text.Length > MaxTextLength)
        {
            error = "At most " + MaxTextLength + " characters.";
            return null;
        }

        var trimmed = text.Trim();
        switch (type)
        {
            case SettingType.Bool:
                if (trimmed is "true" or "false")
                {
                    return JsonValue.Create(trimmed == "true");
                }

                error = "Must be true or false.";
                return null;
            case SettingType.WholeNumber:
                if (long.TryParse(trimmed, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var whole))
                {
                    return JsonValue.Create(whole);
                }

                error = "Must be a whole number, such as 3 or -12.";
                return null;
            case SettingType.Decimal:
                if (decimal.TryParse(trimmed, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint,
                        CultureInfo.InvariantCulture, out var number))
                {
                    // Written with its point, so it reads back as a decimal and not as a whole number.
                    var written = number.ToString(CultureInfo.InvariantCulture);
                    return JsonNode.Parse(written.Contains('.') ? written : written + ".0");
                }

                error = "Must be a number such as 0.5 (with a point, not a comma).";
                return null;
            case SettingType.Text:
                return JsonValue.Create(text);
            case SettingType.Json:
                try
                {
                    return JsonNode.Parse(trimmed.Length == 0 ? "null" : trimmed);
                }
                catch (JsonException e)
                {
                    error = "Must be JSON: " + e.Message.Split(". ")[0] + ".";
                    return null;
                }
            default:
                error = "Unknown type.";
                return null;
        }
    }
}
