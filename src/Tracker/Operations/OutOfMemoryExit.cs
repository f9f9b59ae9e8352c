namespace Roadblock.Tracker.Operations;

/// <summary>Ends the process on the first out-of-memory failure anywhere in it. A server that ran out of memory may go
/// on alive but deaf (its listener failed, its loops dead), which a supervisor cannot tell from busy; ended with one
/// clear line, it is started again.</summary>
internal static class OutOfMemoryExit
{
    private const string Line = "tracker: out of memory; the process ends so that its supervisor starts it again";

    private static int _installed;

    /// <summary>Watches every exception thrown in the process, caught or not; once per process.</summary>
    public static void Install()
    {
        if (Interlocked.Exchange(ref _installed, 1) == 0)
        {
            AppDomain.CurrentDomain.FirstChanceException += (_, e) =>
            {
                // A hint that a planned allocation would not fit is a refusal to plan, not a failure to allocate.
                if (e.Exception is OutOfMemoryException and not InsufficientMemoryException)
                {
                    Environment.FailFast(Line);
                }
            };
        }
    }
}
