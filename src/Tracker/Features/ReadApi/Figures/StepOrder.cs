using System.Globalization;

namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>The play order of progress steps: the first step, then levels by number (L9 before L10 before L100, since
/// level numbers grow without limit as the boards cycle), then any other step by name.</summary>
internal sealed class StepOrder : IComparer<string>
{
    /// <summary>The one instance.</summary>
    public static readonly StepOrder Instance = new();

    /// <summary>The level number of a step named "L" and digits, or null.</summary>
    public static long? LevelNumber(string step) =>
        step.Length > 1 && step[0] == 'L' && long.TryParse(step.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture,
            out var n)
            ? n
            : null;

    /// <inheritdoc />
    public int Compare(string? x, string? y)
    {
        var rank = Rank(x).CompareTo(Rank(y));
        if (rank != 0)
        {
            return rank;
        }

        var (lx, ly) = (LevelNumber(x ?? ""), LevelNumber(y ?? ""));
        var byNumber = lx is { } a && ly is { } b ? a.CompareTo(b) : 0;
        return byNumber != 0 ? byNumber : string.CompareOrdinal(x, y);
    }

    private static int Rank(string? step) =>
        step == LevelsQuery.FirstStep ? 0 : LevelNumber(step ?? "") is null ? 2 : 1;
}
