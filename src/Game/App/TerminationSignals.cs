using System.Runtime.InteropServices;

namespace Roadblock.Game.App;

/// <summary>
/// Ctrl+C and SIGTERM for a run started without the full command-line parser, handled as it handles them: the token
/// is cancelled, and a process still running after the grace is ended with the signal's usual exit code (130, 143).
/// </summary>
internal sealed class TerminationSignals : IDisposable
{
    private readonly CancellationTokenSource _cancel = new();
    private readonly TimeSpan _grace;
    private readonly PosixSignalRegistration _interrupt;
    private readonly PosixSignalRegistration _terminate;
    private Timer? _deadline;
    private bool _disposed;

    public TerminationSignals(TimeSpan grace)
    {
        _grace = grace;
        _interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        _terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
    }

    /// <summary>Cancelled at the first signal.</summary>
    public CancellationToken Token => _cancel.Token;

    public void Dispose()
    {
        _interrupt.Dispose();
        _terminate.Dispose();
        lock (_cancel)
        {
            _disposed = true;
            _deadline?.Dispose();
        }

        _cancel.Dispose();
    }

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        var exitCode = context.Signal == PosixSignal.SIGINT ? 130 : 143;
        lock (_cancel)
        {
            if (_disposed || _deadline is not null)
            {
                return;
            }

            _deadline = new Timer(_ => Environment.Exit(exitCode), null, _grace, Timeout.InfiniteTimeSpan);
            _cancel.Cancel();
        }
    }
}
