using Roadblock.Tracker.Features.Dashboard;
using Roadblock.Tracker.Games;

namespace Roadblock.Tracker;

/// <summary>A running tracker: its addresses, game registration, and stopping.</summary>
public sealed class TrackerHandle : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly GameRegistry _registry;
    private readonly GameConfigs _configs;
    private int _stopped;

    internal TrackerHandle(WebApplication app, GameRegistry registry, GameConfigs configs, Uri serverAddress,
        string basePath)
    {
        _app = app;
        _registry = registry;
        _configs = configs;
        ServerAddress = serverAddress;
        TrackerUrl = serverAddress.GetLeftPart(UriPartial.Authority) + basePath;
    }

    /// <summary>The address the server is bound to, for example http://127.0.0.1:41234/.</summary>
    public Uri ServerAddress { get; }

    /// <summary>The base URL the client uses: the bound address followed by the base path, without a trailing slash.</summary>
    public string TrackerUrl { get; }

    /// <summary>The server's services, for tests and tools in this solution.</summary>
    internal IServiceProvider Services => _app.Services;

    /// <summary>The dashboard's address.</summary>
    public Uri DashboardAddress => new(BrowsableAddress, "dashboard");

    /// <summary>A link that signs in to the dashboard once, within ten minutes; show it to the operator, never log it.</summary>
    public async Task<Uri> CreateSignInLinkAsync(CancellationToken cancellationToken = default) =>
        new(BrowsableAddress, "dashboard/signin?code=" + await _app.Services.GetRequiredService<SignInCodes>().IssueAsync(cancellationToken));

    /// <summary>The line that offers a fresh sign-in link, for the console only.</summary>
    public async Task<string> SignInLinkLineAsync(CancellationToken cancellationToken = default) =>
        "Sign in once, within " + (int)SignInCodes.Lifetime.TotalMinutes + " minutes: " + await CreateSignInLinkAsync(cancellationToken);

    // A server bound to every interface is reached from this machine through the loopback name.
    private Uri BrowsableAddress => ServerAddress.Host is "0.0.0.0" or "[::]" or "::"
        ? new UriBuilder(ServerAddress) { Host = "localhost" }.Uri
        : ServerAddress;

    /// <summary>Registers a game in the registry file and makes it known to this server at once; a new or changed entry
    /// is published as the game's next configuration version.</summary>
    public async Task AddGameAsync(GameRegistration registration, bool replace = false,
        CancellationToken cancellationToken = default)
    {
        await _registry.AddAsync(registration, replace, cancellationToken);
        await _configs.FirstRead.WaitAsync(cancellationToken);
        // A game the database does not hold yet is served from its file entry until the next read takes it in; one it
        // holds is read again now, so a changed entry is served at once.
        if (_configs.Published(registration.GameId) is not null)
        {
            await _configs.RefreshAsync(cancellationToken);
        }
    }

    /// <summary>Stops accepting requests, lets running ones finish, and releases the server.</summary>
    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0)
        {
            return;
        }

        await _app.StopAsync(cancellationToken);
        await _app.DisposeAsync();
    }

    /// <summary>Same as <see cref="StopAsync"/>.</summary>
    public async ValueTask DisposeAsync() => await StopAsync();
}
