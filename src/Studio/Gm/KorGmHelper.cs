using System.Globalization;
using Roadblock.Studio.Gm.Outbox;

namespace Roadblock.Studio.Gm;

/// <summary>Reads the tracker's answer envelope.</summary>
public static class KorGmHelper
{
    /// <summary>The envelope member whose value 0 means the server accepted the request.</summary>
    public const string ServerReturnCodeKey = TrackerAnswer.ServerReturnCodeKey;

    /// <summary>
    /// Parses the answer; <paramref name="result"/> is the map when the answer is a JSON object, else null.
    /// True only when the map's "ServerReturnCode" reads as the integer 0.
    /// </summary>
    public static bool GetServerResult(string? response, out Dictionary<string, object?>? result)
    {
        var answer = TrackerAnswer.Of(0, response);
        result = answer.Envelope;
        return answer.ReportEnvelope();
    }

    /// <summary>Reads a JSON number (or its text) as a 64-bit integer; false for anything else or a fraction.</summary>
    internal static bool TryReadInt64(object? value, out long number)
    {
        switch (value)
        {
            case long integer:
                number = integer;
                return true;
            case double real when Math.Floor(real) == real && real >= long.MinValue && real < long.MaxValue:
                number = (long)real;
                return true;
            case string text:
                return long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out number);
            default:
                number = 0;
                return false;
        }
    }
}
