/*
 * Converts float and double values for RecordSerializer, which registers both nested converters in
 * its shared options. When writing, each converter passes finite numbers through Format and writes
 * NaN and the infinities as strings, because JSON has no number form for them. When reading, each
 * accepts a number or a string, so both written forms can be read back. All text uses the
 * invariant culture, so the machine's locale cannot change the decimal separator.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Roadblock.Engine.Serialization;

/// <summary>Writes floats so that they always carry a decimal point (2 as 2.0), which tells readers the member is not an integer.</summary>
internal static class DecimalPointConverters
{
    public static string Format(double value, bool single)
    {
        // Narrowing to float first keeps the text short: 0.1f prints as 0.1, while the same value
        // widened to double prints as 0.10000000149011612.
        var text = single
            ? ((float)value).ToString("R", CultureInfo.InvariantCulture)
            : value.ToString("R", CultureInfo.InvariantCulture);
        if (text.Contains('.', StringComparison.Ordinal))
        {
            return text;
        }

        var exponent = text.IndexOfAny(['E', 'e']);
        // The point must come before the exponent to form a valid JSON number: 1E+20 becomes
        // 1.0E+20, and 2 becomes 2.0.
        return exponent < 0 ? text + ".0" : text[..exponent] + ".0" + text[exponent..];
    }

    internal sealed class SingleConverter : JsonConverter<float>
    {
        public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            reader.TokenType == JsonTokenType.String
                ? float.Parse(reader.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)
                : reader.GetSingle();

        public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options)
        {
            if (float.IsFinite(value))
            {
                writer.WriteRawValue(Format(value, single: true), skipInputValidation: true);
            }
            else
            {
                writer.WriteStringValue(value.ToString(CultureInfo.InvariantCulture));
            }
        }
    }

    internal sealed class DoubleConverter : JsonConverter<double>
    {
        public override double Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            reader.TokenType == JsonTokenType.String
                ? double.Parse(reader.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)
                : reader.GetDouble();

        public override void Write(Utf8JsonWriter writer, double value, JsonSerializerOptions options)
        {
            if (double.IsFinite(value))
            {
                writer.WriteRawValue(Format(value, single: false), skipInputValidation: true);
            }
            else
            {
                writer.WriteStringValue(value.ToString(CultureInfo.InvariantCulture));
            }
        }
    }
}
