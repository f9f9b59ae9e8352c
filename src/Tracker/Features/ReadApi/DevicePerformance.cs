/*
 * Carries one device model's report count and averages, serialised under the names given here.
 */
using System.Text.Json.Serialization;

namespace Roadblock.Tracker.Features.ReadApi;

/// <summary>Performance reports of one device model.</summary>
internal sealed class DevicePerformance
{
    [JsonPropertyName("deviceModel")] public string DeviceModel { get; set; } = "";
    [JsonPropertyName("reports")] public long Reports { get; set; }
    [JsonPropertyName("averageInitialFps")] public double AverageInitialFps { get; set; }
    [JsonPropertyName("averageFinalFps")] public double AverageFinalFps { get; set; }
    /// <summary>
    /// Null keeps "no value" apart from a real setting, which reports accept only from 1 to 10.
    /// </summary>
    [JsonPropertyName("preferredQuality")] public long? PreferredQuality { get; set; }
}
