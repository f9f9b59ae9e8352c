using System.Text.RegularExpressions;

namespace Roadblock.Tracker.Common;

/// <summary>
/// A query or route value the framework could not bind (a word for a number, a missing required value) answers the
/// refusal envelope, as every other 400 does. The reason names the parameter, never the value that was sent.
/// </summary>
internal sealed partial class BadRequestMiddleware(RequestDelegate next)
{
    public async Task InvokeAsync(HttpContext context)
    {
        try
        {
            await next(context);
        }
        catch (BadHttpRequestException e) when (!context.Response.HasStarted)
        {
            var tooLarge = e.StatusCode == StatusCodes.Status413PayloadTooLarge;
            var reason = tooLarge
                ? "the request body is over its limit"
                : Parameter().Match(e.Message) is { Success: true } match
                    ? match.Groups[1].Value + " is missing or not valid"
                    : "the request is malformed";
            context.Response.Clear();
            context.Response.StatusCode = e.StatusCode;
            await context.Response.WriteAsJsonAsync(new Envelope(tooLarge ? ServerReturnCodes.TooLarge : ServerReturnCodes.Malformed, reason));
        }
    }

    // The framework's texts: Failed to bind parameter "int recent" from "..." / Required parameter "int recent" was not provided.
    [GeneratedRegex("parameter \"[^\" ]+ ([A-Za-z_][A-Za-z0-9_]*)\"")]
    private static partial Regex Parameter();
}
