using System.Text.Json.Serialization;

namespace Roadblock.Tracker.Common;

/// <summary>The answer every endpoint gives: "ServerReturnCode", and on a refusal a short reason.</summary>
public sealed record Envelope(
    [property: JsonPropertyName("ServerReturnCode")] int ServerReturnCode,
    [property: JsonPropertyName("error"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? Error = null)
{
    /// <summary>The accepted answer.</summary>
    public static readonly Envelope Ok = new(ServerReturnCodes.Accepted);
}
