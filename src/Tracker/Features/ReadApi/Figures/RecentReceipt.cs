namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>A recent payment with its receipt masked to its last characters.</summary>
public sealed class RecentReceipt
{
    /// <summary>When it was received (ISO, UTC).</summary>
    public string ReceivedAt { get; set; } = "";

    /// <summary>The paying player.</summary>
    public long PlayerId { get; set; }

    /// <summary>The price as the client sent it.</summary>
    public string? Price { get; set; }

    /// <summary>The currency code.</summary>
    public string? Currency { get; set; }

    /// <summary>Whether it is a subscription.</summary>
    public bool IsSubscription { get; set; }

    /// <summary>The receipt, all but its last four characters hidden.</summary>
    public string Receipt { get; set; } = "";
}
