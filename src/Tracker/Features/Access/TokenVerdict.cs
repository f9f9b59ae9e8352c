namespace Roadblock.Tracker.Features.Access;

/// <summary>The outcome of a presented token and, when locked, the whole seconds until the address may try again.</summary>
internal readonly record struct TokenVerdict(TokenOutcome Outcome, int RetryAfterSeconds = 0);
