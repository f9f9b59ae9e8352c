/*
 * Holds one day's totals as settable data, with the JSON names fixed by attributes and not by
 * property names.
 */
using System.Text.Json.Serialization;

namespace Roadblock.Tracker.Features.ReadApi;

/// <summary>Session seconds reported on one UTC day.</summary>
internal sealed class DaySeconds
{
    [JsonPropertyName("day")] public string Day { get; set; } = "";
    [JsonPropertyName("seconds")] public long Seconds { get; set; }
    [JsonPropertyName("entries")] public long Entries { get; set; }
}
