namespace Roadblock.Engine.Web;

/// <summary>What came back for a form post: the response code (0 when no answer came), error text and response text.</summary>
public sealed record FormPostResult(long ResponseCode, string? Error, string? Text)
{
    /// <summary>A post that got no answer.</summary>
    public static FormPostResult NoAnswer(string error) => new(0, error, null);
}
