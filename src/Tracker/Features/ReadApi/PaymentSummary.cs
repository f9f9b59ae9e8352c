/*
 * Holds a game's payment totals in two stages: Dapper fills the two counts, then PaymentsAsync
 * assigns both lists before returning the summary.
 */
using System.Text.Json.Serialization;

namespace Roadblock.Tracker.Features.ReadApi;

/// <summary>Payments of a game.</summary>
internal sealed class PaymentSummary
{
    [JsonPropertyName("payments")] public long Payments { get; set; }
    [JsonPropertyName("payingPlayers")] public long PayingPlayers { get; set; }
    [JsonPropertyName("byCurrency")] public List<CurrencyTotal> ByCurrency { get; set; } = [];
    [JsonPropertyName("recent")] public List<PaymentRow> Recent { get; set; } = [];
}
