using System.Globalization;

namespace Roadblock.Studio.Gm.RemoteSettings;

/// <summary>
/// How remote setting values turn into typed values: through their text in the current culture, so a JSON number
/// converts the same on every device.
/// </summary>
internal static class RemoteSettingConversion
{
    /// <summary>The value's text form; null for null, maps and lists, which have none.</summary>
    public static string? TextForm(object? value, CultureInfo culture) => value switch
    {
        string text => text,
        bool flag => flag ? bool.TrueString : bool.FalseString,
        long integer => integer.ToString(culture),
        double real => real.ToString(culture),
        IFormattable other => other.ToString(null, culture),
        _ => null,
    };

    /// <summary>Signed digits with optional white space; anything else (or out of range) gives 0.</summary>
    public static int ParseInt(string text, CultureInfo culture) =>
        int.TryParse(text, NumberStyles.Integer, culture, out var value) ? value : 0;

    /// <summary>Signs, decimal point, exponent and group separators of the culture; anything else gives 0.</summary>
    public static float ParseFloat(string text, CultureInfo culture) =>
        float.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, culture, out var value) ? value : 0f;

    /// <summary>"True" or "False" in any case, ignoring white space and NUL characters; anything else gives false.</summary>
    public static bool ParseBool(string text) => bool.TryParse(text, out var value) && value;

    /// <summary>Converts one list element to <typeparamref name="T"/>; false when it does not convert.</summary>
    public static bool TryConvertElement<T>(object? value, CultureInfo culture, out T result)
    {
        result = default!;
        if (value is T same)
        {
            result = same;
            return true;
        }

        if (typeof(T) == typeof(string))
        {
            // Null is text too (a null string); maps and lists have no text form.
            var text = TextForm(value, culture);
            if (value is not null && text is null)
            {
                return false;
            }

            result = (T)(object)text!;
            return true;
        }

        if (value is null or Dictionary<string, object?> or List<object?>)
        {
            return false;
        }

        var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        try
        {
            // Numbers convert with a range check and doubles round half to even; text parses in the culture.
            result = (T)Convert.ChangeType(value, target, culture);
            return true;
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            return false;
        }
    }
}
