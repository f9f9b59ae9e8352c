using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Roadblock.Tracker.Common;
using Roadblock.Tracker.Common.OpenApi;
using Roadblock.Tracker.Features.Access;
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
        StartupChecks.RequireStrongAdminToken(options);
        if (options.ExitOnOutOfMemory)
        {
            OutOfMemoryExit.Install();
        }

        var app = Build(options, time);
        try
        {
            await StartupChecks.RequireWritableStorageAsync(app.Services.GetRequiredService<SqlDialect>(), options, cancellationToken);
            await StartupChecks.RequireSynchronousStandbyAsync(app.Services.GetRequiredService<SqlDialect>(), options,
                app.Logger, cancellationToken);
            if (options.WarnWithoutAdminToken)
            {
                StartupChecks.WarnWithoutAdminToken(options, app.Logger);
            }

            await app.StartAsync(cancellationToken);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        var address = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>()
            .Addresses.First();
        return new TrackerHandle(app, app.Services.GetRequiredService<GameRegistry>(),
            app.Services.GetRequiredService<GameConfigs>(), new Uri(address),
            options.NormalizedBasePath);
    }

    // A 64th of what the process may use (a container's or GCHeapHardLimit's bound included), at most 64 MiB: what is
    // parsed and queued from a body (its text decoded, its records, their statements) takes ten times its size and
    // more, and the collector needs room to work.
    private static long BodyBudgetCapacity(LimitsOptions limits) => limits.MaxBodyBytesInFlight > 0
        ? limits.MaxBodyBytesInFlight
        : Math.Clamp(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / 64, limits.MaxBodyBytes, 64L * 1024 * 1024);

    private static WebApplication Build(TrackerOptions options, TimeProvider time)
    {
        // Settings are read once at start. The host's own configuration files would otherwise be watched for changes,
        // which puts a watch on every folder under the program's (a game folder may hold thousands) and makes each
        // write to a database under it pay for a change event.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = ["--hostBuilder:reloadConfigOnChange=false"],
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.WebHost.UseUrls(options.Urls);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = options.Limits.MaxBodyBytes;
        });
        builder.Logging.ClearProviders();
        // Made by the container, so that disposing the server writes the lines still queued for the console.
        builder.Services.AddSingleton<ILoggerProvider>(_ => new LineLoggerProvider(options.LogSink, options.MinimumLogLevel, time));
        // The host's Information chatter is lowered to Debug by the provider, so it must pass the filter first.
        builder.Logging.SetMinimumLevel(options.MinimumLogLevel < LogLevel.Information ? options.MinimumLogLevel : LogLevel.Information);
        builder.Logging.AddFilter((category, level) => level >= options.MinimumLogLevel
            || category?.StartsWith("Microsoft.Hosting.Lifetime", StringComparison.Ordinal) == true);
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        // Its one warning says keys are kept unencrypted; the keys folder is owner-only instead (KeysFolder).
        builder.Logging.AddFilter("Microsoft.AspNetCore.DataProtection.KeyManagement.XmlKeyManager", LogLevel.Error);
        // A failed start reaches the caller as its exception; the host's own line would repeat it with a stack trace.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.Critical);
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

        services.AddSingleton(new BodyBudget(BodyBudgetCapacity(options.Limits)));
        if (options.RequestLog)
        {
            services.AddSingleton<RequestLogFile>();
        }

        services.AddTrackerStorage(options.Storage);
        services.AddSingleton<GameConfigStore>();
        services.AddSingleton<GameConfigs>();
        services.AddHostedService(provider => provider.GetRequiredService<GameConfigs>());
        services.AddSingleton<ReadApiQueries>();
        services.AddFigureQueries();
        services.AddAdminAccess(options);
        services.AddDashboard();
        services.AddKeysFolder(options.EffectiveKeysPath);
        services.AddApiDocument();
        // Binding failures are raised, so that they answer the envelope (BadRequestMiddleware), not an empty 400.
        services.Configure<RouteHandlerOptions>(routes => routes.ThrowOnBadRequest = true);
        var app = builder.Build();
        // Build the registry now, so a broken registry file stops the start instead of the first request.
        app.Services.GetRequiredService<GameRegistry>();
        app.UseMiddleware<AmbiguousLengthMiddleware>();
        app.UseTrustedProxies(options);
        if (options.RequestLog)
        {
            app.UseMiddleware<RequestLogMiddleware>();
        }

        app.UseMiddleware<BadRequestMiddleware>();
        app.UseMiddleware<BodyBudgetMiddleware>();
        app.UseMiddleware<StorageErrorMiddleware>();
        app.MapHealth();
        var api = app.MapGroup(options.NormalizedBasePath).ProducesRefusals(RefusalAnswers.Client);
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
