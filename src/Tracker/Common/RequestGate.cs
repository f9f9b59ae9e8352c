using Microsoft.AspNetCore.Http.HttpResults;
using Roadblock.Tracker.Games;

namespace Roadblock.Tracker.Common;

/// <summary>The check every client request passes: a form within limits, the common fields, the game and its secret.</summary>
internal sealed class RequestGate(GameRegistry registry, LimitsOptions limits)
{
    /// <summary>Reads and checks the request; on success the game and the form's fields, else the refusal.</summary>
    public async ValueTask<GateResult> OpenAsync(HttpRequest request, CancellationToken cancellationToken)
    {
        if (!request.HasFormContentType
            || !request.ContentType!.StartsWith("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase))
        {
            return Refused(Refusals.Malformed("the body must be a URL-encoded form"));
        }

        if (request.ContentLength > limits.MaxBodyBytes)
        {
            return Refused(Refusals.TooLarge("the body is over " + limits.MaxBodyBytes + " bytes",
                StatusCodes.Status413PayloadTooLarge));
        }

        var (form, unreadable) = await StrictFormReader.ReadAsync(request, limits, cancellationToken);
        if (form is null)
        {
            return Refused(unreadable!);
        }

        var fields = new FormFields(form, limits);
        fields.DecimalText("clientApiVersion");
        var gameId = fields.Int("gameId", 1);
        if (fields.Failure is { } bad)
        {
            return Refused(bad);
        }
        // A missing secret is refused like a wrong one.
        if (!form.TryGetValue("secretKey", out var secrets) || secrets.Count != 1
            || secrets[0] is not { Length: > 0 and <= 1024 } secret)
        {
            return Refused(Refusals.Unauthorized());
        }

        var check = await registry.AuthenticateAsync(gameId, secret, cancellationToken);
        switch (check.Outcome)
        {
            case AuthenticationOutcome.Busy:
                return Refused(Refusals.Busy());
            case AuthenticationOutcome.Refused:
                return Refused(Refusals.Unauthorized());
        }

        var game = check.Game!;
        return new GateResult(game, fields, null);
    }

    private static GateResult Refused(JsonHttpResult<Envelope> refusal) => new(null, null, refusal);
}

/// <summary>The outcome of the gate: a game with its fields, or a refusal.</summary>
internal readonly record struct GateResult(GameDefinition? Game, FormFields? Fields, JsonHttpResult<Envelope>? Failure);
