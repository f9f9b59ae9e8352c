using Roadblock.Tracker.Features.ReadApi;

namespace Roadblock.Tracker.Features.Access;

/// <summary>The one way a presented admin token is judged, by the read API and the dashboard's sign-in alike: compared
/// in constant time, then limited per client address.</summary>
internal sealed class AdminTokenCheck(AdminToken token, WrongTokenLimiter limiter)
{
    /// <summary>Judges the candidate token of the request's client; no token at all is no guess and is not counted.</summary>
    public Task<TokenVerdict> JudgeAsync(HttpContext http, string candidate) => candidate.Length == 0
        ? Task.FromResult(new TokenVerdict(TokenOutcome.Wrong))
        : JudgeAsync(http, token.Matches(candidate));

    /// <summary>Judges an attempt whose token the caller already compared (another kind of token, say).</summary>
    public Task<TokenVerdict> JudgeAsync(HttpContext http, bool right) =>
        limiter.JudgeAsync(ClientAddress.Of(http), right, http.RequestAborted);

    /// <summary>Sets the Retry-After header of a locked verdict.</summary>
    public static void TellRetryAfter(HttpContext http, TokenVerdict verdict)
    {
        if (verdict.Outcome == TokenOutcome.Locked)
        {
            http.Response.Headers.RetryAfter = verdict.RetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
