namespace Roadblock.Tracker.Games;

/// <summary>A game's published version number and the digest of the registry entry last taken in.</summary>
public sealed record GameConfigHead(int GameId, long Version, string FileDigest);
