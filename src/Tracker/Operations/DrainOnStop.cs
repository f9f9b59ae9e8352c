namespace Roadblock.Tracker.Operations;

/// <summary>Holds a stopping server open for the drain time: /readyz already answers 503 (the host is stopping), a
/// load balancer takes the instance out of its rotation, and requests still routed to it are served meanwhile.</summary>
internal sealed class DrainOnStop(TimeSpan drain, ILogger<DrainOnStop> log) : IHostedLifecycleService
{
    public Task StartingAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StartedAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    // Runs before any hosted service stops, the web server among them.
    public async Task StoppingAsync(CancellationToken cancellationToken)
    {
        log.LogInformation("Stopping: not ready any more, serving for {Seconds} s while the load balancer drains this instance.",
            drain.TotalSeconds);
        try
        {
            await Task.Delay(drain, cancellationToken);
        }
        catch (OperationCanceledException)
        {
            // The host's stop time ran out first.
        }
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StoppedAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
