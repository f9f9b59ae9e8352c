namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>A player's chain of report entries without a pause longer than the game's session timeout.</summary>
internal readonly record struct PlayedSession(long PlayerId, long StartSeconds, long EndSeconds, int Entries)
{
    /// <summary>From the first entry's start to the last one's end, short pauses included.</summary>
    public long Seconds => EndSeconds - StartSeconds;
}
