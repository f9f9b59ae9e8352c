using Roadblock.Engine.Web;

namespace Roadblock.Game.App;

/// <summary>
/// Form posts that wait for the embedded tracker's start before they go out. The game's frames run while it starts,
/// and a post sent meanwhile would find the port closed and be retried only much later; a post's time-out counts from
/// the moment it is really sent.
/// </summary>
public sealed class StartingTrackerTransport : IFormPostTransport, IDisposable
{
    private readonly IFormPostTransport _inner;
    private readonly Task _started;

    /// <summary>Sends through <paramref name="inner"/> (which this transport then owns) once <paramref name="started"/> has completed.</summary>
    public StartingTrackerTransport(IFormPostTransport inner, Task started)
    {
        _inner = inner;
        _started = started;
    }

    /// <inheritdoc />
    public async Task<FormPostResult> SendAsync(FormPostRequest request, CancellationToken cancellationToken)
    {
        try
        {
            await _started.WaitAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            return FormPostResult.NoAnswer("Request aborted");
        }
        catch (Exception e)
        {
            // The failed start itself stops the game where it waits for the tracker; the post just gets no answer.
            return FormPostResult.NoAnswer("The tracker did not start: " + e.Message);
        }

        return await _inner.SendAsync(request, cancellationToken).ConfigureAwait(false);
    }

    /// <inheritdoc />
    public void Dispose() => (_inner as IDisposable)?.Dispose();
}
