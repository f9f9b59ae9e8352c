namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>Daily, weekly and monthly active players as of the range's last full day, and the same figures one range
/// length earlier, so each can be shown with its change.</summary>
public sealed class Engagement
{
    /// <summary>The day the figures are taken on: the range's last day, or yesterday while the range runs to today.</summary>
    public string AsOf { get; set; } = "";

    /// <summary>The day the previous figures are taken on: AsOf minus the range's length.</summary>
    public string PreviousAsOf { get; set; } = "";

    /// <summary>Players active on AsOf.</summary>
    public long Dau { get; set; }

    /// <summary>Distinct players active in the 7 days up to AsOf.</summary>
    public long Wau { get; set; }

    /// <summary>Distinct players active in the 30 days up to AsOf.</summary>
    public long Mau { get; set; }

    /// <summary>The mean DAU of those 30 days over MAU; null without monthly players.</summary>
    public double? Stickiness { get; set; }

    /// <summary>DAU one range length earlier.</summary>
    public long PreviousDau { get; set; }

    /// <summary>WAU one range length earlier.</summary>
    public long PreviousWau { get; set; }

    /// <summary>MAU one range length earlier.</summary>
    public long PreviousMau { get; set; }

    /// <summary>Stickiness one range length earlier.</summary>
    public double? PreviousStickiness { get; set; }

    /// <summary>Distinct players active in the range before this one, of the same length.</summary>
    public long PreviousActivePlayers { get; set; }

    /// <summary>Players first seen in the range before this one.</summary>
    public long PreviousNewPlayers { get; set; }
}
