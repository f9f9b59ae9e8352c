using Roadblock.Tracker.Storage;

namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>The parameters every figure's SQL takes: the game, the range as days and as milliseconds, and the segment's
/// values (SQL only names those its segment sets).</summary>
internal sealed record FigureArgs(int GameId, long FromDay, long ToDay, long FromMs, long ToMs, long DayMs,
    int? SegmentPlatform, string? SegmentClientVersion, string? SegmentLang, string? SegmentDeviceModel)
{
    /// <summary>The parameters of a game, a range and a segment.</summary>
    public static FigureArgs Of(int gameId, DayRange range, Segment? segment = null)
    {
        var s = segment ?? Segment.All;
        return new(gameId, range.FromDay, range.ToDay, range.FromMs, range.ToMs, PlayerDays.DayMs, s.Platform,
            s.ClientVersion, s.Lang, s.DeviceModel);
    }
}
