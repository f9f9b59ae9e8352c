/*
 * Checks the life of a DeferredStart: Begin runs the start function, Running carries its outcome
 * to waiters, and StopAsync hands the started service to the stop function. Each test drives a
 * Rig, whose Finish source decides when and how the start ends, while Starts and Stopped record
 * what was called. The order of Begin, finish and stop is what varies between the tests.
 */
using Roadblock.Game.App;

namespace Roadblock.Game.Tests.App;

/// <summary>A start known before it runs: waited on at once, begun later, once, and called off when never begun.</summary>
public sealed class DeferredStartTests
{
    /// <summary>
    /// Upper bound on waits, so that a hang fails the test instead of blocking the run.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    [Fact]
    public async Task Nothing_starts_before_it_is_begun_and_begun_twice_it_starts_once()
    {
        var rig = new Rig();

        // Gives a start launched too early time to show up in the count.
        await Task.Delay(50);
        Assert.Equal(0, rig.Starts);
        Assert.False(rig.Deferred.Running.IsCompleted, "the start ended before it was begun");

        rig.Deferred.Begin();
        rig.Deferred.Begin();
        rig.Finish.SetResult("tracker");

        Assert.Equal("tracker", await rig.Deferred.Running.WaitAsync(Limit));
        Assert.Equal(1, rig.Starts);
    }

    public enum StartEnd
    {
        Failed,
        Cancelled,
    }

    [Theory]
    [InlineData(StartEnd.Failed)]
    [InlineData(StartEnd.Cancelled)]
    public async Task A_start_that_does_not_finish_ends_the_wait_with_its_own_end_and_is_not_stopped(StartEnd end)
    {
        var rig = new Rig();
        rig.Deferred.Begin();
        if (end == StartEnd.Failed)
        {
            rig.Finish.SetException(new IOException("port taken"));
        }
        else
        {
            rig.Finish.SetCanceled();
        }

        // Reaching the limit would raise a TimeoutException, which neither type check accepts, so
        // a hang cannot pass for the expected end.
        var raised = await Record.ExceptionAsync(() => rig.Deferred.Running.WaitAsync(Limit));
        if (end == StartEnd.Failed)
        {
            Assert.Equal("port taken", Assert.IsType<IOException>(raised).Message);
        }
        else
        {
            Assert.IsType<TaskCanceledException>(raised);
        }

        // With no service to hand over, StopAsync still has to complete, without rethrowing how
        // the start ended.
        await rig.Deferred.StopAsync().WaitAsync(Limit);
        Assert.Empty(rig.Stopped);
    }

    [Fact]
    public async Task A_started_service_is_stopped_once_its_start_has_finished()
    {
        var rig = new Rig();
        rig.Deferred.Begin();

        var stopping = rig.Deferred.StopAsync();
        await Task.Delay(50);
        Assert.False(stopping.IsCompleted, "the stop did not wait for the start");

        rig.Finish.SetResult("tracker");
        await stopping.WaitAsync(Limit);
        Assert.Equal(["tracker"], rig.Stopped);
    }

    [Fact]
    public async Task Stopped_before_it_was_begun_it_never_starts_and_its_waiters_are_released()
    {
        var rig = new Rig();
        // Taken before the stop, so the release is checked for a waiter that was already there.
        var waiting = rig.Deferred.Running;

        await rig.Deferred.StopAsync().WaitAsync(Limit);
        rig.Deferred.Begin();

        await Assert.ThrowsAsync<TaskCanceledException>(() => waiting.WaitAsync(Limit));
        await Task.Delay(50);
        Assert.Equal(0, rig.Starts);
        Assert.Empty(rig.Stopped);
    }

    private sealed class Rig
    {
        private int _starts;

        public Rig()
        {
            // Finish and Stopped have initialisers, which run before this constructor body, so
            // both functions can use them.
            Deferred = new DeferredStart<string>(
                () =>
                {
                    Interlocked.Increment(ref _starts);
                    return Finish.Task;
                },
                service =>
                {
                    lock (Stopped)
                    {
                        Stopped.Add(service);
                    }

                    return Task.CompletedTask;
                });
        }

        /// <summary>
        /// Without this option SetResult could run the awaiting code inline, before the call
        /// returns.
        /// </summary>
        public TaskCompletionSource<string> Finish { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public List<string> Stopped { get; } = [];

        public int Starts => Volatile.Read(ref _starts);

        public DeferredStart<string> Deferred { get; }
    }
}
