namespace Roadblock.Tracker.Figures;

/// <summary>The system clock moved by a fixed span: a game kept from an earlier day is measured as if its reports had
/// just ended, so its default range still holds the days it was built with.</summary>
internal sealed class ShiftedClock(TimeSpan shift) : TimeProvider
{
    /// <summary>A clock that reads <paramref name="then"/> now and runs on from it.</summary>
    public static ShiftedClock From(DateTimeOffset then) => new(then - DateTimeOffset.UtcNow);

    /// <inheritdoc />
    public override DateTimeOffset GetUtcNow() => System.GetUtcNow() + shift;
}
