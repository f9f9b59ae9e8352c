namespace Roadblock.Engine.Timing;

/// <summary>A clock that moves only when told, without allocating: the clock of unpaced runs and simulations.</summary>
public sealed class SimulatedClock : TimeProvider
{
    private readonly DateTimeOffset _start;
    private long _ticks;

    /// <summary>Creates a clock standing at <paramref name="start"/> (the wall time it reports until it is advanced).</summary>
    public SimulatedClock(DateTimeOffset start) => _start = start;

    /// <inheritdoc />
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    /// <inheritdoc />
    public override long GetTimestamp() => _ticks;

    /// <inheritdoc />
    public override DateTimeOffset GetUtcNow() => _start.AddTicks(_ticks);

    /// <summary>Moves the clock forward; it never goes back.</summary>
    public void Advance(TimeSpan by)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(by, TimeSpan.Zero);
        _ticks += by.Ticks;
    }
}
