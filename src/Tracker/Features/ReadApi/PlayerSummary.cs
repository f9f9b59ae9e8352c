/*
 * Carries one stored player from the players query to the JSON page: Dapper sets the properties by
 * column alias, and the two time strings are computed from raw values when the row is serialized.
 */
using System.Text.Json.Serialization;

namespace Roadblock.Tracker.Features.ReadApi;

/// <summary>One player as the read API lists it.</summary>
internal sealed class PlayerSummary
{
    [JsonPropertyName("playerId")] public long PlayerId { get; set; }
    [JsonPropertyName("deviceId")] public string DeviceId { get; set; } = "";
    [JsonPropertyName("platform")] public long Platform { get; set; }
    [JsonPropertyName("deviceModel")] public string DeviceModel { get; set; } = "";
    [JsonPropertyName("deviceOs")] public string DeviceOs { get; set; } = "";
    [JsonPropertyName("lang")] public string Lang { get; set; } = "";
    [JsonPropertyName("clientVersion")] public string ClientVersion { get; set; } = "";
    [JsonPropertyName("advertiserId")] public string? AdvertiserId { get; set; }
    /// <summary>
    /// Derived in SQL from whether push_token is null, so the answer shows that a token exists
    /// without carrying the token itself.
    /// </summary>
    [JsonPropertyName("hasPushToken")] public bool HasPushToken { get; set; }
    [JsonPropertyName("abTestId")] public long? AbTestId { get; set; }
    [JsonPropertyName("abTestGroup")] public long? AbTestGroup { get; set; }
    [JsonPropertyName("reportedAbTestId")] public long? ReportedAbTestId { get; set; }
    [JsonPropertyName("reportedAbTestGroup")] public long? ReportedAbTestGroup { get; set; }
    /// <summary>
    /// Needs its setter for Dapper but stays out of the JSON, where CreatedAtIso takes its place.
    /// </summary>
    [JsonIgnore] public long CreatedAt { get; set; }
    [JsonPropertyName("createdAt")] public string CreatedAtIso => Figures.DayRange.IsoTime(CreatedAt);
    [JsonIgnore] public long LastSeenAt { get; set; }
    [JsonPropertyName("lastSeenAt")] public string LastSeenAtIso => Figures.DayRange.IsoTime(LastSeenAt);
}
