using System.Text.Json.Serialization;

namespace Roadblock.Tracker.Features.ReadApi;

/// <summary>Payments in one currency; the total is exact, past what 64 bits hold too.</summary>
internal sealed class CurrencyTotal
{
    [JsonPropertyName("currency")] public string? Currency { get; set; }
    [JsonPropertyName("payments")] public long Payments { get; set; }
    [JsonPropertyName("totalMicros")] public decimal TotalMicros { get; set; }
}
