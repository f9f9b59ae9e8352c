using System.Threading.Channels;

namespace Roadblock.Tracker.Operations;

/// <summary>
/// Writes log lines to the console on a worker, so a request that logs never waits for the console. A console that
/// falls behind by many lines makes the next ones wait for it rather than lose them; disposing writes what is queued.
/// </summary>
internal sealed class ConsoleLineWriter : IDisposable
{
    private const int Capacity = 10_000;
    private static readonly TimeSpan DrainWait = TimeSpan.FromSeconds(2);

    private readonly Channel<(bool Error, string Line)> _lines = Channel.CreateBounded<(bool Error, string Line)>(
        new BoundedChannelOptions(Capacity) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });

    private readonly object _console = new();
    private readonly Task _writing;

    public ConsoleLineWriter()
    {
        _writing = Task.Run(WriteQueuedAsync);
    }

    /// <summary>Queues the line for standard error (<paramref name="error"/>) or standard output.</summary>
    public void Write(bool error, string line)
    {
        if (!_lines.Writer.TryWrite((error, line)))
        {
            // Full, or already closed at shutdown: this line waits for the console itself.
            WriteNow(error, line);
        }
    }

    public void Dispose()
    {
        _lines.Writer.TryComplete();
        _writing.Wait(DrainWait);
    }

    private async Task WriteQueuedAsync()
    {
        await foreach (var (error, line) in _lines.Reader.ReadAllAsync())
        {
            WriteNow(error, line);
        }
    }

    private void WriteNow(bool error, string line)
    {
        lock (_console)
        {
            try
            {
                (error ? Console.Error : Console.Out).WriteLine(line);
            }
            catch (IOException)
            {
                // A closed console loses the line; serving goes on.
            }
        }
    }
}
