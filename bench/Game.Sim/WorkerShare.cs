namespace Roadblock.Game.Sim;

/// <summary>The levels one worker process plays: seeds From to From + Count - 1 on one board with one style.</summary>
public sealed record WorkerShare(int Board, string Style, int From, int Count);
