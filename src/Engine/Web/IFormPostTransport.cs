namespace Roadblock.Engine.Web;

/// <summary>Sends form posts; the engine uses HTTP, tests of senders' rules may fake it.</summary>
public interface IFormPostTransport
{
    /// <summary>Sends the post. Never throws for network trouble: that is an answer with code 0.</summary>
    Task<FormPostResult> SendAsync(FormPostRequest request, CancellationToken cancellationToken);
}
