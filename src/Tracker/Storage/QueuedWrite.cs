namespace Roadblock.Tracker.Storage;

/// <summary>A write waiting for a group commit: its work, and the answer given once its batch is committed.</summary>
internal sealed class QueuedWrite<T>(Func<CommandScope, Task<T>> work, CancellationToken cancellationToken,
    long sharedKey = 0) : IQueuedWrite
{
    private readonly TaskCompletionSource<T> _answer = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private T? _result;

    /// <summary>The answer: the work's result after the commit, or its failure.</summary>
    public Task<T> Task => _answer.Task;

    public long SharedKey => sharedKey;

    public bool SkipIfCancelled()
    {
        if (!cancellationToken.IsCancellationRequested)
        {
            return false;
        }

        _answer.TrySetCanceled(cancellationToken);
        return true;
    }

    public async Task RunAsync(CommandScope scope) => _result = await work(scope);

    public void Complete() => _answer.TrySetResult(_result!);

    // A write that was already answered (it failed alone) stays answered when the commit fails later.
    public void Fail(Exception error) => _answer.TrySetException(error);
}
