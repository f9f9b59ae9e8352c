namespace Roadblock.Tracker.Storage.Sqlite;

/// <summary>The wait before trying again after a failed attempt: the shortest after the first failure, doubled after
/// each further one up to the longest, and the shortest again once an attempt succeeds.</summary>
internal sealed class RetryBackOff
{
    private readonly TimeSpan _shortest;
    private readonly TimeSpan _longest;
    private bool _failedBefore;

    public RetryBackOff(TimeSpan shortest, TimeSpan longest)
    {
        _shortest = shortest;
        _longest = longest;
        Delay = shortest;
    }

    /// <summary>The wait after the last failed attempt.</summary>
    public TimeSpan Delay { get; private set; }

    /// <summary>Records how the last attempt went.</summary>
    public void Attempted(bool succeeded)
    {
        Delay = succeeded || !_failedBefore ? _shortest : TimeSpan.FromTicks(Math.Min(_longest.Ticks, Delay.Ticks * 2));
        _failedBefore = !succeeded;
    }
}
