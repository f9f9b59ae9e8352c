using System.Text.Json.Serialization;

namespace Roadblock.Tracker.Features.ReadApi;

/// <summary>Payments in one currency.</summary>
internal sealed class CurrencyTotal
{
    [JsonPropertyName("currency")] public string? Currency { get; set; }
    [JsonPropertyName("payments")] public long Payments { get; set; }
    [JsonPropertyName("totalMicros")] public long TotalMicros { get; set; }
}
