/*
 * Carries query figures out of the read API as JSON: players, session time, the level funnel,
 * payments and device performance. The types only hold values; whoever fills them must keep
 * totals, counts and lists consistent. Session and payment summaries nest the per-day,
 * per-currency and per-payment rows. Each JSON name is fixed by its attribute, so renaming a
 * property leaves clients unaffected, while changing the attribute's text breaks them.
 */
using System.Text.Json.Serialization;

namespace Roadblock.Tracker.Storage;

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
    /// <summary>
    /// Starts null, unlike the strings above, so an unset value stays distinct from an empty one.
    /// </summary>
    [JsonPropertyName("advertiserId")] public string? AdvertiserId { get; set; }
    [JsonPropertyName("hasPushToken")] public bool HasPushToken { get; set; }
    /// <summary>
    /// Nullable so that an id or group of 0 is not mistaken for no value.
    /// </summary>
    [JsonPropertyName("abTestId")] public long? AbTestId { get; set; }
    [JsonPropertyName("abTestGroup")] public long? AbTestGroup { get; set; }
    /// <summary>
    /// Kept apart from the pair above: setting one pair never changes the other, so the two may
    /// differ.
    /// </summary>
    [JsonPropertyName("reportedAbTestId")] public long? ReportedAbTestId { get; set; }
    [JsonPropertyName("reportedAbTestGroup")] public long? ReportedAbTestGroup { get; set; }
    [JsonPropertyName("createdAt")] public long CreatedAt { get; set; }
    [JsonPropertyName("lastSeenAt")] public long LastSeenAt { get; set; }
}

/// <summary>Session seconds reported on one UTC day.</summary>
internal sealed class DaySeconds
{
    [JsonPropertyName("day")] public string Day { get; set; } = "";
    [JsonPropertyName("seconds")] public long Seconds { get; set; }
    [JsonPropertyName("entries")] public long Entries { get; set; }
}

/// <summary>Session seconds of a game: keyed entries, legacy reports, and per day.</summary>
internal sealed class SessionSummary
{
    /// <summary>
    /// Stored, not computed: setting 40 entry seconds and 20 legacy seconds leaves this at 0 until
    /// it is set too.
    /// </summary>
    [JsonPropertyName("totalSeconds")] public long TotalSeconds { get; set; }
    [JsonPropertyName("entrySeconds")] public long EntrySeconds { get; set; }
    [JsonPropertyName("entries")] public long Entries { get; set; }
    [JsonPropertyName("legacySeconds")] public long LegacySeconds { get; set; }
    [JsonPropertyName("legacyReports")] public long LegacyReports { get; set; }
    [JsonPropertyName("players")] public long Players { get; set; }
    /// <summary>
    /// Starts as an empty list, so a game without days is written as [] rather than null.
    /// </summary>
    [JsonPropertyName("days")] public List<DaySeconds> Days { get; set; } = [];
}

/// <summary>One step of the level funnel.</summary>
internal sealed class FunnelStep
{
    [JsonPropertyName("stepName")] public string StepName { get; set; } = "";
    [JsonPropertyName("players")] public long Players { get; set; }
    /// <summary>
    /// No rate is stored, so a reader dividing this by the player count must handle a count of 0.
    /// </summary>
    [JsonPropertyName("completedPlayers")] public long CompletedPlayers { get; set; }
    [JsonPropertyName("attempts")] public long Attempts { get; set; }
    [JsonPropertyName("completions")] public long Completions { get; set; }
    [JsonPropertyName("seconds")] public long Seconds { get; set; }
}

/// <summary>Payments in one currency.</summary>
internal sealed class CurrencyTotal
{
    /// <summary>
    /// May be null, so code grouping or looking up by currency needs a case for it.
    /// </summary>
    [JsonPropertyName("currency")] public string? Currency { get; set; }
    [JsonPropertyName("payments")] public long Payments { get; set; }
    /// <summary>
    /// Millionths of the currency unit: 1.99 is 1990000. Whole numbers add up without rounding
    /// drift.
    /// </summary>
    [JsonPropertyName("totalMicros")] public long TotalMicros { get; set; }
}

/// <summary>One payment as the read API lists it (the receipt itself is not listed).</summary>
internal sealed class PaymentRow
{
    [JsonPropertyName("playerId")] public long PlayerId { get; set; }
    [JsonPropertyName("isSubscription")] public bool IsSubscription { get; set; }
    /// <summary>
    /// Text, so it must be parsed before any arithmetic.
    /// </summary>
    [JsonPropertyName("price")] public string? Price { get; set; }
    [JsonPropertyName("currency")] public string? Currency { get; set; }
    [JsonPropertyName("userInitiated")] public bool UserInitiated { get; set; }
    [JsonPropertyName("receivedAt")] public long ReceivedAt { get; set; }
}

/// <summary>Payments of a game.</summary>
internal sealed class PaymentSummary
{
    [JsonPropertyName("payments")] public long Payments { get; set; }
    [JsonPropertyName("payingPlayers")] public long PayingPlayers { get; set; }
    /// <summary>
    /// Amounts in different currencies cannot be added, so there is one total for each and no grand
    /// total.
    /// </summary>
    [JsonPropertyName("byCurrency")] public List<CurrencyTotal> ByCurrency { get; set; } = [];
    [JsonPropertyName("recent")] public List<PaymentRow> Recent { get; set; } = [];
}

/// <summary>Performance reports of one device model.</summary>
internal sealed class DevicePerformance
{
    [JsonPropertyName("deviceModel")] public string DeviceModel { get; set; } = "";
    [JsonPropertyName("reports")] public long Reports { get; set; }
    /// <summary>
    /// An average over zero reports must not be computed as 0.0 / 0: System.Text.Json refuses to
    /// write NaN by default.
    /// </summary>
    [JsonPropertyName("averageInitialFps")] public double AverageInitialFps { get; set; }
    [JsonPropertyName("averageFinalFps")] public double AverageFinalFps { get; set; }
    [JsonPropertyName("preferredQuality")] public long? PreferredQuality { get; set; }
}
