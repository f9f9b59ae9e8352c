/*
 * Advance adds to one tick count that both the timestamp and the UTC time read; the frequency
 * matches TimeSpan's ticks, so nothing needs converting.
 */
namespace Roadblock.Engine.Bench;

/// <summary>A clock that moves only when told, without allocating.</summary>
internal sealed class ManualClock : TimeProvider
{
    private long _ticks;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => _ticks;

    public override DateTimeOffset GetUtcNow() => new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero).AddTicks(_ticks);

    public void Advance(TimeSpan by) => _ticks += by.Ticks;
}
