using System.Data.Common;

namespace Roadblock.Tracker.Common;

/// <summary>Turns a storage failure into the "could not store" answer (503, code -1), so the client keeps and resends its data.</summary>
internal sealed class StorageErrorMiddleware(RequestDelegate next, ILogger<StorageErrorMiddleware> log)
{
    public async Task InvokeAsync(HttpContext context)
    {
        try
        {
            await next(context);
        }
        catch (Exception e) when (e is DbException or TimeoutException && !context.Response.HasStarted)
        {
            // Only the error's type and text: requests' field values never reach the log.
            log.LogWarning("Storage failed on {Path}: {Type}: {Message}", context.Request.Path, e.GetType().Name,
                e.Message);
            context.Response.Clear();
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            await context.Response.WriteAsJsonAsync(new Envelope(ServerReturnCodes.NotStored,
                "could not store, send again later"));
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client went away; nothing was committed and there is nobody to answer.
        }
    }
}
