namespace Roadblock.Tracker.Features.ReadApi;

/// <summary>A registered game as the games list shows it.</summary>
internal sealed class GameListing
{
    /// <summary>The game id.</summary>
    public int GameId { get; set; }

    /// <summary>The A/B test the game runs, if any.</summary>
    public int? AbTestId { get; set; }

    /// <summary>Players stored for the game.</summary>
    public long Players { get; set; }
}
