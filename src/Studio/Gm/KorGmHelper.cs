using System.Globalization;
using Roadblock.Studio.Log;

namespace Roadblock.Studio.Gm;

/// <summary>Reads the tracker's answer envelope.</summary>
public static class KorGmHelper
{
    /// <summary>The envelope member whose value 0 means the server accepted the request.</summary>
    public const string ServerReturnCodeKey = "ServerReturnCode";

    private static readonly KorLog Log = new(nameof(KorGmHelper), DebugLevels.Info);

    /// <summary>
    /// Parses the answer; <paramref name="result"/> is the map when the answer is a JSON object, else null.
    /// True only when the map's "ServerReturnCode" reads as the integer 0.
    /// </summary>
    public static bool GetServerResult(string? response, out Dictionary<string, object?>? result)
    {
        result = Json.Deserialize(response) as Dictionary<string, object?>;
        if (result is null || !result.TryGetValue(ServerReturnCodeKey, out var member))
        {
            Log.Error("Server Error! ServerReturnCode: -1");
            return false;
        }

        var text = Convert.ToString(member, CultureInfo.InvariantCulture);
        var parsed = int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var code);
        if (parsed && code == 0)
        {
            return true;
        }

        Log.Error("Server Error! ServerReturnCode: " + (parsed ? code : 0).ToString(CultureInfo.InvariantCulture)
            + " result[\"ServerReturnCode\"] = " + text);
        return false;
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
