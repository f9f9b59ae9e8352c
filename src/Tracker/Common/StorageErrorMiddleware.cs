using System.Data.Common;

namespace Roadblock.Tracker.Common;

/// <summary>Turns a storage failure into a 503 with code -1: "could not store" where the request carried data, so
/// the client keeps and resends it; "could not read" where it only asked for figures, which stores nothing.</summary>
internal sealed class StorageErrorMiddleware(RequestDelegate next, ILogger<StorageErrorMiddleware> log)
{
    public async Task InvokeAsync(HttpContext context)
    {
        try
        {
            await next(context);
        }
        catch (Exception e) when (IsStorageFailure(e, context) && !context.Response.HasStarted)
        {
            var reading = IsRead(context.Request);
            // Only the error's type and text: requests' field values never reach the log.
            log.LogWarning("Storage failed {Doing} {Path}: {Type}: {Message}", reading ? "reading for" : "on",
                context.Request.Path, e.GetType().Name, e.Message);
            context.Response.Clear();
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            await context.Response.WriteAsJsonAsync(reading
                ? new Envelope(ServerReturnCodes.NotStored, Refusals.NotReadReason)
                : new Envelope(ServerReturnCodes.NotStored, Refusals.NotStoredReason));
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client went away; nothing was committed and there is nobody to answer.
        }
    }

    // A statement cut short by a time limit of the server's own counts as a failure; one the client gave up is not.
    private static bool IsStorageFailure(Exception e, HttpContext context) =>
        e is DbException or TimeoutException
        || (e is OperationCanceledException && !context.RequestAborted.IsCancellationRequested);

    /// <summary>Whether the request only reads: every figure route and page is a GET.</summary>
    public static bool IsRead(HttpRequest request) => HttpMethods.IsGet(request.Method) || HttpMethods.IsHead(request.Method);
}
