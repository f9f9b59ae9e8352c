namespace Roadblock.Tracker.Features.ReadApi;

/// <summary>The configured admin token, compared in constant time; without one nothing matches.</summary>
internal sealed class AdminToken(TrackerOptions options)
{
    private readonly AccessToken _token = new(options.AdminToken);

    /// <summary>Whether a token is configured at all.</summary>
    public bool IsSet => _token.IsSet;

    /// <summary>Whether the candidate is the admin token.</summary>
    public bool Matches(string candidate) => _token.Matches(candidate);
}
