namespace Roadblock.Game.App;

/// <summary>
/// A service whose start is known before it runs: callers can wait on <see cref="Running"/> at once, while the start
/// itself is begun later (the embedded tracker's, once the window shows its first frame, so its compile work does not
/// slow the window's opening). A start never begun is called off at <see cref="StopAsync"/>, so nothing waits for it.
/// </summary>
internal sealed class DeferredStart<T>
{
    private readonly Func<Task<T>> _start;
    private readonly Func<T, Task> _stop;
    private readonly TaskCompletionSource<T> _running = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _begun;

    /// <summary>Starts with <paramref name="start"/> on a worker when begun; <paramref name="stop"/> stops what it started.</summary>
    public DeferredStart(Func<Task<T>> start, Func<T, Task> stop)
    {
        _start = start;
        _stop = stop;
    }

    /// <summary>Completes when the start has finished: with its result, its failure, or cancelled when it was called off.</summary>
    public Task<T> Running => _running.Task;

    /// <summary>True once <see cref="Begin"/> (or <see cref="StopAsync"/>) was called.</summary>
    public bool Begun => Volatile.Read(ref _begun) == 1;

    /// <summary>Begins the start on a worker; later calls, and calls after <see cref="StopAsync"/>, do nothing.</summary>
    public void Begin()
    {
        if (Interlocked.Exchange(ref _begun, 1) == 1)
        {
            return;
        }

        _ = Task.Run(RunAsync);
    }

    /// <summary>Stops the service once its start has finished; a failed start has been reported where it was waited for.</summary>
    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _begun, 1) == 0)
        {
            _running.TrySetCanceled();
            return;
        }

        T service;
        try
        {
            service = await _running.Task.ConfigureAwait(false);
        }
        catch (Exception) when (_running.Task.IsFaulted || _running.Task.IsCanceled)
        {
            return;
        }

        await _stop(service).ConfigureAwait(false);
    }

    private async Task RunAsync()
    {
        try
        {
            _running.TrySetResult(await _start().ConfigureAwait(false));
        }
        catch (OperationCanceledException e)
        {
            _running.TrySetCanceled(e.CancellationToken);
        }
        catch (Exception e)
        {
            _running.TrySetException(e);
        }
    }
}
