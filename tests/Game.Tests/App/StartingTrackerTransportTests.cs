/*
 * Checks a transport that holds a post until a start task ends, then passes it to an inner
 * transport. Two tests send while that task is pending and then complete it, fail it or cancel the
 * request, with a ScriptedTransport recording what got through. Failure and cancellation have to
 * come back as a result with code 0 and an error text, not as an exception. The last test covers
 * ownership of the inner transport.
 */
using Roadblock.Engine.Web;
using Roadblock.Game.App;
using Roadblock.TestKit;

namespace Roadblock.Game.Tests.App;

/// <summary>Posts made while the embedded tracker starts wait for it, rather than finding its port closed.</summary>
public sealed class StartingTrackerTransportTests
{
    private static readonly FormPostRequest Handshake = new("http://127.0.0.1:5080/api/initialize", [new("gameId", "1")], 5, false, false);

    public enum StartEnd
    {
        Failed,
        Cancelled,
    }

    [Fact]
    public async Task A_post_goes_out_only_once_the_tracker_is_up_and_gets_its_answer()
    {
        var tracker = new ScriptedTransport();
        tracker.Answer(200, "{\"ServerReturnCode\":1}");
        // Continuations run asynchronously, so SetResult does not send the post inside its own
        // call.
        var started = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var transport = new StartingTrackerTransport(tracker, started.Task);

        var sending = transport.SendAsync(Handshake, CancellationToken.None);
        // Gives other queued work a turn, so a post that did not wait has a chance to show itself.
        await Task.Yield();
        Assert.False(sending.IsCompleted, "the post did not wait for the tracker's start");
        Assert.Empty(tracker.Requests);

        started.SetResult();
        var result = await sending.WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal(Handshake, Assert.Single(tracker.Requests));
        Assert.Equal((200L, "{\"ServerReturnCode\":1}"), (result.ResponseCode, result.Text));
    }

    [Theory]
    [InlineData(StartEnd.Failed, "The tracker did not start: port taken")]
    [InlineData(StartEnd.Cancelled, "Request aborted")]
    public async Task A_post_that_cannot_go_out_gets_no_answer_and_reaches_no_tracker(StartEnd end, string error)
    {
        var tracker = new ScriptedTransport();
        // An answer is ready, so a post let through by mistake would come back as 200 rather than
        // fail for another reason.
        tracker.Answer(200, "{}");
        var started = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var shutdown = new CancellationTokenSource();
        using var transport = new StartingTrackerTransport(tracker, started.Task);

        var sending = transport.SendAsync(Handshake, shutdown.Token);
        if (end == StartEnd.Failed)
        {
            started.SetException(new IOException("port taken"));
        }
        else
        {
            // The start task stays pending here, so the token alone has to end the wait.
            await shutdown.CancelAsync();
        }

        var result = await sending.WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal((0L, error), (result.ResponseCode, result.Error));
        Assert.Empty(tracker.Requests);
    }

    [Fact]
    public void Disposing_it_disposes_the_transport_it_sends_through()
    {
        var inner = new DisposalProbe();
        // With the start already completed, disposal is the one thing under test.
        new StartingTrackerTransport(inner, Task.CompletedTask).Dispose();
        Assert.True(inner.Disposed);
    }

    private sealed class DisposalProbe : IFormPostTransport, IDisposable
    {
        public bool Disposed { get; private set; }

        public Task<FormPostResult> SendAsync(FormPostRequest request, CancellationToken cancellationToken) =>
            Task.FromResult(FormPostResult.NoAnswer("unused"));

        public void Dispose() => Disposed = true;
    }
}
