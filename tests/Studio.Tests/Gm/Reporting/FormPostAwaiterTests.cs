/*
 * Tests awaiting a FormPost from async code. A continuation waits until the frame that delivers
 * the answer and runs on the thread that drives the frames, or goes straight on if the post is
 * done. Both tests pass through AwaitAsync, whose callback records that the await ended.
 */
using Roadblock.Engine.Web;
using Roadblock.Studio.Gm.Utils;

namespace Roadblock.Studio.Tests.Gm.Reporting;

[Collection(StudioStaticsCollection.Name)]
public sealed class FormPostAwaiterTests : IDisposable
{
    private readonly ManualEngine _engine = new(ManualEngineOptions.Gm);

    public void Dispose() => _engine.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Awaiting_code_resumes_on_the_frame_thread_inside_the_frame_that_delivers_the_answer(bool answered)
    {
        if (answered)
        {
            _engine.Transport.Answer(404, "missing");
        }

        // With no answer scripted the post still finishes in the next frame, with response code 0,
        // so awaiting code resumes on failure too.
        var post = _engine.Host.Web.Post(GmClient.TrackerUrl + "/x");
        var resumedOn = -1;
        long code = -1;
        _ = AwaitAsync(post.Send(), () =>
        {
            resumedOn = Environment.CurrentManagedThreadId;
            code = post.ResponseCode;
        });
        // Sending alone must not resume the awaiter; -1 shows that the callback has not run yet.
        Assert.Equal(-1, resumedOn);

        _engine.Frame();

        Assert.Equal(Environment.CurrentManagedThreadId, resumedOn);
        Assert.Equal(answered ? 404 : 0, code);
    }

    [Fact]
    public void Awaiting_a_post_that_has_finished_already_goes_straight_on()
    {
        var post = _engine.Host.Web.Post(GmClient.TrackerUrl + "/x").Send();
        _engine.Frame();
        Assert.True(post.IsDone);
        var resumed = false;

        _ = AwaitAsync(post, () => resumed = true);

        Assert.True(resumed);
    }

    private static async Task AwaitAsync(FormPost post, Action after)
    {
        await post;
        after();
    }
}
