/*
 * Shapes a game's session totals as JSON; the attributes fix the wire names, so a property can be
 * renamed without changing the output, and a day list left unfilled is written as [] instead of
 * null.
 */
using System.Text.Json.Serialization;

namespace Roadblock.Tracker.Features.ReadApi;

/// <summary>Session seconds of a game: keyed entries, legacy reports, and per day.</summary>
internal sealed class SessionSummary
{
    [JsonPropertyName("totalSeconds")] public long TotalSeconds { get; set; }
    [JsonPropertyName("entrySeconds")] public long EntrySeconds { get; set; }
    [JsonPropertyName("entries")] public long Entries { get; set; }
    [JsonPropertyName("legacySeconds")] public long LegacySeconds { get; set; }
    [JsonPropertyName("legacyReports")] public long LegacyReports { get; set; }
    [JsonPropertyName("players")] public long Players { get; set; }
    [JsonPropertyName("days")] public List<DaySeconds> Days { get; set; } = [];
}
