using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Roadblock.Tracker.Common;
using Roadblock.Tracker.Features.Bench;
using Roadblock.Tracker.Features.Dashboard;
using Roadblock.Tracker.Features.Initialize;
using Roadblock.Tracker.Features.Payments;
using Roadblock.Tracker.Features.Performance;
using Roadblock.Tracker.Features.Players;
using Roadblock.Tracker.Features.Progress;
using Roadblock.Tracker.Features.ReadApi;
using Roadblock.Tracker.Features.ReadApi.Figures;
using Roadblock.Tracker.Features.Sessions;
using Roadblock.Tracker.Games;
using Roadblock.Tracker.Operations;
using Roadblock.Tracker.Storage;

namespace Roadblock.Tracker;

/// <summary>Builds and starts the tracker; the same entry point serves the command line, the embedding game and the tests.</summary>
public static class TrackerServer
{
    /// <summary>Migrates the storage, starts Kestrel and returns the running server.</summary>
    public static Task<TrackerHandle> StartAsync(TrackerOptions options, CancellationToken cancellationToken = default) =>
        StartAsync(options, TimeProvider.System, cancellationToken);

    /// <summary>As above, with the clock the server answers "serverTime" and stamps rows from.</summary>
    internal static async Task<TrackerHandle> StartAsync(TrackerOptions options, TimeProvider time,
        CancellationToken cancellationToken)
    {
        var app = Build(options, time);
        try
        {
            await StartupChecks.RequireWritableStorageAsync(app.Services.GetRequiredService<SqlDialect>(), options, cancellationToken);
            await StartupChecks.RequireSynchronousStandbyAsync(app.Services.GetRequiredService<SqlDialect>(), options,
                app.Logger, cancellationToken);
            StartupChecks.WarnWithoutAdminToken(options, app.Logger);
            await app.StartAsync(cancellationToken);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        var address = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>()
            .Addresses.First();
        return new TrackerHandle(app, app.Services.GetRequiredService<GameRegistry>(), new Uri(address),
            options.NormalizedBasePath);
    }

    private static WebApplication Build(TrackerOptions options, TimeProvider time)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.WebHost.UseUrls(options.Urls);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = options.Limits.MaxBodyBytes;
        });
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(console => console.SingleLine = true);
        builder.Logging.SetMinimumLevel(options.MinimumLogLevel);
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        // A failed start reaches the caller as its exception; the host's own line would repeat it with a stack trace.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.Critical);
        if (options.RequestLog)
        {
            // The request log is asked for by name: it shows even when the rest of the log is quieter.
            builder.Logging.AddFilter(typeof(RequestLogMiddleware).FullName, LogLevel.Information);
        }

        var services = builder.Services;
        services.AddSingleton(options);
        services.AddSingleton(options.Limits);
        services.AddSingleton(time);
        services.AddSingleton(provider => new GameRegistry(options.RegistryPath,
            provider.GetRequiredService<ILogger<GameRegistry>>(), time));
        services.AddSingleton<RequestGate>();
        if (options.DrainSeconds > 0)
        {
            services.AddHostedService(provider => new DrainOnStop(TimeSpan.FromSeconds(options.DrainSeconds),
                provider.GetRequiredService<ILogger<DrainOnStop>>()));
            // The drain comes before the requests in flight are finished, within the host's own stop time.
            services.Configure<HostOptions>(host => host.ShutdownTimeout = TimeSpan.FromSeconds(options.DrainSeconds + 30));
        }

        services.AddTrackerStorage(options.Storage);
        services.AddSingleton<ReadApiQueries>();
        services.AddFigureQueries();
        services.AddDashboard();
        services.AddOpenApi();
        var app = builder.Build();
        // Build the registry now, so a broken registry file stops the start instead of the first request.
        app.Services.GetRequiredService<GameRegistry>();
        if (options.RequestLog)
        {
            app.UseMiddleware<RequestLogMiddleware>();
        }

        app.UseMiddleware<StorageErrorMiddleware>();
        app.MapHealth();
        var api = app.MapGroup(options.NormalizedBasePath);
        api.MapInitialize();
        api.MapSessions();
        api.MapProgress();
        api.MapPayments();
        api.MapPlayerAttributes();
        api.MapPerformance();
        if (options.BenchEndpoint)
        {
            api.MapBare();
        }

        app.MapReadApi();
        app.MapDashboard();
        app.MapOpenApi();
        return app;
    }
}
