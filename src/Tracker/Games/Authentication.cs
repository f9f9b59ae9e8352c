namespace Roadblock.Tracker.Games;

/// <summary>How a presented secret fared: the game when accepted.</summary>
internal readonly record struct Authentication(GameDefinition? Game, AuthenticationOutcome Outcome);
