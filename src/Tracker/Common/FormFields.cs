using System.Globalization;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Roadblock.Tracker.Common;

/// <summary>Reads typed fields from a posted form and keeps the first problem found as a refusal.</summary>
internal sealed class FormFields(IFormCollection form, LimitsOptions limits)
{
    private const int GuidLength = 36;

    /// <summary>The refusal for the first bad field, or null while every field read so far was good.</summary>
    public JsonHttpResult<Envelope>? Failure { get; private set; }

    /// <summary>A text field; null (and a failure) when it is missing, repeated, too long, or empty without allowEmpty.</summary>
    public string? Text(string name, int? maxLength = null, bool allowEmpty = true)
    {
        var value = Raw(name, maxLength ?? limits.MaxFieldLength);
        if (value is null)
        {
            return null;
        }

        if (!allowEmpty && value.Length == 0)
        {
            return Fail(Refusals.Malformed(name + " must not be empty"));
        }

        return value;
    }

    /// <summary>A text field that may be left out; null when absent, a failure when repeated or too long.</summary>
    public string? OptionalText(string name, int? maxLength = null)
    {
        if (!form.ContainsKey(name))
        {
            return null;
        }

        return Raw(name, maxLength ?? limits.MaxFieldLength);
    }

    /// <summary>A GUID in its 36-character form with hyphens that may be left out; null when absent, a malformed refusal
    /// when repeated, empty, of another length or not a GUID.</summary>
    public Guid? OptionalGuid(string name)
    {
        if (Failure is not null || !form.ContainsKey(name))
        {
            return null;
        }
        // The body limit already bounds the text; any other length is malformed, not over a limit.
        var value = Raw(name, int.MaxValue);
        if (value is null)
        {
            return null;
        }

        if (value.Length != GuidLength || !Guid.TryParseExact(value, "D", out var id))
        {
            Fail(Refusals.Malformed(name + " must be a GUID of " + GuidLength + " characters"));
            return null;
        }
        return id;
    }

    /// <summary>A whole number within [min, max].</summary>
    public long Long(string name, long min = long.MinValue, long max = long.MaxValue)
    {
        var value = Raw(name, limits.MaxFieldLength);
        if (value is null)
        {
            return 0;
        }

        if (!long.TryParse(NormalizeSign(value), NumberStyles.Integer, CultureInfo.InvariantCulture, out var number)
            || number < min || number > max)
        {
            Fail(Refusals.Malformed(name + " must be an integer from " + min + " to " + max));
            return 0;
        }
        return number;
    }

    /// <summary>A 32-bit whole number within [min, max].</summary>
    public int Int(string name, int min = int.MinValue, int max = int.MaxValue) => (int)Long(name, min, max);

    /// <summary>A decimal number in invariant form, returned as the text that was sent.</summary>
    public string? DecimalText(string name)
    {
        var value = Raw(name, limits.MaxFieldLength);
        if (value is null)
        {
            return null;
        }

        if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var number) || !double.IsFinite(number))
        {
            return Fail(Refusals.Malformed(name + " must be a decimal number"));
        }

        return value;
    }

    /// <summary>A switch sent as "1" or "0".</summary>
    public bool Flag(string name)
    {
        var value = Raw(name, limits.MaxFieldLength);
        switch (value)
        {
            case null: return false;
            case "1": return true;
            case "0": return false;
            default:
                Fail(Refusals.Malformed(name + " must be 1 or 0"));
                return false;
        }
    }

    /// <summary>The "playerId" field: a positive integer.</summary>
    public long PlayerId() => Long("playerId", 1);

    private string? Raw(string name, int maxLength)
    {
        if (Failure is not null)
        {
            return null;
        }

        if (!form.TryGetValue(name, out var values) || values.Count == 0)
        {
            return Fail(Refusals.Malformed(name + " is missing"));
        }

        if (values.Count > 1)
        {
            return Fail(Refusals.Malformed(name + " is repeated"));
        }

        var value = values[0] ?? "";
        if (value.Length > maxLength)
        {
            return Fail(Refusals.TooLarge(name + " is longer than " + maxLength + " characters"));
        }

        return value;
    }

    // Integers the client writes in its current culture may carry the Unicode minus sign.
    private static string NormalizeSign(string value) => value.Replace('\u2212', '-');

    private string? Fail(JsonHttpResult<Envelope> refusal)
    {
        Failure ??= refusal;
        return null;
    }
}
