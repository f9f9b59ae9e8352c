namespace Roadblock.Engine.Web;

/// <summary>A form post as the transport sees it.</summary>
/// <param name="Url">Absolute http or https address.</param>
/// <param name="Fields">Form fields in the order they are sent.</param>
/// <param name="TimeoutSeconds">Seconds before the post gives up; 0 waits without limit.</param>
/// <param name="UseExpectContinue">Send "Expect: 100-continue" and wait for the server's go-ahead.</param>
/// <param name="ChunkedTransfer">Send the body in chunks instead of with a length.</param>
public sealed record FormPostRequest(
    string Url,
    IReadOnlyList<KeyValuePair<string, string>> Fields,
    int TimeoutSeconds,
    bool UseExpectContinue,
    bool ChunkedTransfer);
