using System.Collections.Frozen;
using System.Security.Cryptography;
using System.Text;

namespace Roadblock.Tracker.Games;

/// <summary>The games' published configurations as this instance serves them. Every instance reads the published
/// version numbers every second and loads what changed, so a version published anywhere is served everywhere within
/// seconds. A registry file entry the database does not hold yet, or one changed since it was taken in, comes in as a
/// new version; otherwise the database's version is served.</summary>
internal sealed class GameConfigs(GameConfigStore store, GameRegistry registry, TimeProvider time, ILogger<GameConfigs> log)
    : BackgroundService
{
    /// <summary>How often the published version numbers are read.</summary>
    public static readonly TimeSpan RefreshInterval = TimeSpan.FromSeconds(1);

    /// <summary>The author recorded for versions taken in from the registry file.</summary>
    public const string FileAuthor = "games.json";

    private readonly SemaphoreSlim _refreshing = new(1, 1);
    private readonly CancellationTokenSource _stopping = new();
    private int _disposed;
    private volatile FrozenDictionary<int, (GameConfigVersion Version, ServedConfig Served)> _published =
        FrozenDictionary<int, (GameConfigVersion, ServedConfig)>.Empty;

    /// <summary>What initialization answers for the game: its published version, or its registry entry until the
    /// database holds one.</summary>
    public ServedConfig For(GameDefinition game) =>
        _published.TryGetValue(game.GameId, out var published) ? published.Served : game.FromFile;

    /// <summary>The game's published version as this instance last read it, or null.</summary>
    public GameConfigVersion? Published(int gameId) =>
        _published.TryGetValue(gameId, out var published) ? published.Version : null;

    /// <summary>Checks the configuration and publishes it on top of <paramref name="baseVersion"/>; this instance
    /// serves it at once, the others at their next read.</summary>
    public async Task<PublishOutcome> PublishAsync(int gameId, long baseVersion, GameConfig config, string author,
        string note, CancellationToken cancellationToken)
    {
        try
        {
            ServedConfig.Build(gameId, baseVersion + 1, config);
        }
        catch (FormatException e)
        {
            return new PublishOutcome(null, e.Message);
        }

        var version = await store.PublishAsync(gameId, baseVersion, config, author, note, null, time.GetUtcNow(),
            cancellationToken);
        await RefreshAsync(cancellationToken);
        return version is null
            ? new PublishOutcome(null, "The settings were changed meanwhile (now version " + Published(gameId)?.Version
                + "); look at them again before publishing.", Conflict: true)
            : new PublishOutcome(version, null);
    }

    /// <summary>Takes in registry entries that are new or changed, then loads every version published since the last read.</summary>
    public async Task RefreshAsync(CancellationToken cancellationToken)
    {
        await _refreshing.WaitAsync(cancellationToken);
        try
        {
            var heads = (await store.HeadsAsync(cancellationToken)).ToDictionary(h => h.GameId);
            if (await TakeInRegistryAsync(heads, cancellationToken))
            {
                heads = (await store.HeadsAsync(cancellationToken)).ToDictionary(h => h.GameId);
            }

            var current = _published;
            var next = new Dictionary<int, (GameConfigVersion, ServedConfig)>();
            foreach (var head in heads.Values)
            {
                if (current.TryGetValue(head.GameId, out var known) && known.Version.Version == head.Version)
                {
                    next[head.GameId] = known;
                    continue;
                }

                if (await store.VersionAsync(head.GameId, head.Version, cancellationToken) is not { } version)
                {
                    continue;
                }

                try
                {
                    next[head.GameId] = (version, ServedConfig.Build(head.GameId, version.Version, version.Config));
                }
                catch (FormatException e)
                {
                    // Only a hand-edited row gets here; the version served before stays.
                    log.LogError("Game {GameId} version {Version} cannot be served ({Reason}); keeping the one before",
                        head.GameId, head.Version, e.Message);
                    if (current.TryGetValue(head.GameId, out var before))
                    {
                        next[head.GameId] = before;
                    }
                }
            }

            _published = next.ToFrozenDictionary();
        }
        finally
        {
            _refreshing.Release();
        }
    }

    /// <summary>The first read of the published versions, begun when the server starts; initialization waits for it,
    /// so no answer comes from the registry file for a game the database holds.</summary>
    public Task FirstRead { get; private set; } = Task.CompletedTask;

    public override Task StartAsync(CancellationToken cancellationToken)
    {
        // Begun, not awaited: the server's start goes on meanwhile, and only what needs the versions waits for them.
        FirstRead = FirstReadAsync(_stopping.Token);
        return base.StartAsync(cancellationToken);
    }

    public override async Task StopAsync(CancellationToken cancellationToken)
    {
        await _stopping.CancelAsync();
        await base.StopAsync(cancellationToken);
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        // Real time, whatever clock stamps the rows: the refresh is plumbing between instances, not part of an answer.
        using var timer = new PeriodicTimer(RefreshInterval);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                try
                {
                    await RefreshAsync(stoppingToken);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    log.LogWarning("Game configurations could not be read ({Reason}); serving the ones read before", e.Message);
                }
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
            // Stopping, or a server that never started being disposed: neither is a failure of the refresh.
        }
    }

    public override void Dispose()
    {
        // Registered as itself and as a hosted service, it is disposed once by each registration.
        if (Interlocked.Exchange(ref _disposed, 1) == 1)
        {
            return;
        }

        _stopping.Cancel();
        _stopping.Dispose();
        base.Dispose();
    }

    private async Task FirstReadAsync(CancellationToken stopping)
    {
        try
        {
            await RefreshAsync(stopping);
        }
        catch (OperationCanceledException) when (stopping.IsCancellationRequested)
        {
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The start-up checks have just written to the database; the next read every second tries again.
            log.LogWarning("Game configurations could not be read at start ({Reason}); trying again", e.Message);
        }
    }

    private async Task<bool> TakeInRegistryAsync(Dictionary<int, GameConfigHead> heads, CancellationToken cancellationToken)
    {
        var changed = false;
        foreach (var game in registry.All())
        {
            var digest = Digest(game.FileConfig);
            var head = heads.GetValueOrDefault(game.GameId);
            if (head is not null && head.FileDigest == digest)
            {
                continue;
            }

            var note = head is null ? "taken in from the registry file" : "the registry file's entry changed";
            // Another instance may take the same entry in at the same time: one of them publishes it.
            await store.PublishAsync(game.GameId, head?.Version ?? 0, game.FileConfig, FileAuthor, note, digest,
                time.GetUtcNow(), cancellationToken);
            changed = true;
        }

        return changed;
    }

    private static string Digest(GameConfig config) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(config.ToJson())));
}
