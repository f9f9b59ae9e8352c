using System.Text.Json.Serialization;

namespace Roadblock.Tracker.Features.ReadApi;

/// <summary>One payment as the read API lists it (the receipt itself is not listed).</summary>
internal sealed class PaymentRow
{
    [JsonPropertyName("playerId")] public long PlayerId { get; set; }
    [JsonPropertyName("isSubscription")] public bool IsSubscription { get; set; }
    [JsonPropertyName("price")] public string? Price { get; set; }
    [JsonPropertyName("currency")] public string? Currency { get; set; }
    [JsonPropertyName("userInitiated")] public bool UserInitiated { get; set; }
    [JsonIgnore] public long ReceivedAt { get; set; }
    [JsonPropertyName("receivedAt")] public string ReceivedAtIso => Figures.DayRange.IsoTime(ReceivedAt);
}
