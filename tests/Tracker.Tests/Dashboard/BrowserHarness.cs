using Microsoft.Extensions.DependencyInjection;
using Microsoft.Playwright;
using Roadblock.Tracker.Features.Dashboard;
using Roadblock.Tracker.Games;
using Roadblock.Tracker.Storage;
using Roadblock.Tracker.Tests.Infrastructure;

namespace Roadblock.Tracker.Tests.Dashboard;

/// <summary>The system's Chromium driven by Playwright (never a downloaded browser), and a tracker on SQLite filled with
/// demo data plus one device whose model is a script tag; skipped without Chromium, except in CI.</summary>
public sealed class BrowserHarness : IAsyncLifetime
{
    /// <summary>Where the system's Chromium is installed (Debian package "chromium").</summary>
    public const string ChromiumPath = "/usr/bin/chromium";

    /// <summary>The device model that tries to run a script in the Devices page.</summary>
    public const string ScriptModel = "<script>alert(1)</script>";

    private readonly SqliteHarness _storage = new();
    private IPlaywright? _playwright;

    /// <summary>The browser; shared, each test opens its own context.</summary>
    public IBrowser Browser { get; private set; } = null!;

    /// <summary>The filled tracker.</summary>
    public TestServer Server { get; private set; } = null!;

    /// <summary>The game holding the demo data.</summary>
    public TestGame Game { get; private set; } = null!;

    /// <summary>A game whose A/B test shows a day-1 difference of 40.4% (717 of 1,775) against 43.6% (795 of 1,824):
    /// p = 0.052, not significant.</summary>
    public TestGame AbGame { get; private set; } = null!;

    /// <summary>Why the browser tests cannot run here, or null.</summary>
    public string? Unavailable { get; private set; }

    /// <summary>The folder the tests keep their screenshots in.</summary>
    public static string ScreenshotFolder { get; } = Path.Combine(AppContext.BaseDirectory, "dashboard-screenshots");

    public async Task InitializeAsync()
    {
        if (!File.Exists(ChromiumPath))
        {
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI")))
            {
                throw new InvalidOperationException("Chromium is not installed at " + ChromiumPath + ", and CI does not skip its tests");
            }

            Unavailable = "Chromium is not installed (" + ChromiumPath + "); browser tests skipped";
            return;
        }

        await _storage.InitializeAsync();
        Server = _storage.Server;
        Game = await Server.NewGameAsync(g => g.AbTest = new AbTestDefinition
        {
            Id = 3,
            Groups = [new AbTestGroup { Group = 1 }, new AbTestGroup { Group = 2 }],
        });
        var registry = Server.Handle.Services.GetRequiredService<GameRegistry>();
        await new DemoDataGenerator(Server.Handle.Services.GetRequiredService<IIngestStore>()).FillAsync(
            registry.Find(Game.Id)!, 400, 40, 1, _storage.Time.GetUtcNow(), null, CancellationToken.None);
        await Game.NewPlayerAsync("script-device", ScriptModel);
        AbGame = await Server.NewGameAsync(g => g.AbTest = new AbTestDefinition
        {
            Id = 9,
            Groups = [new AbTestGroup { Group = 1 }, new AbTestGroup { Group = 2 }],
        });
        await FillAbGroupsAsync(Server.Handle.Services.GetRequiredService<IIngestStore>(), AbGame.Id,
            _storage.Time.GetUtcNow().AddDays(-3).ToUnixTimeMilliseconds(), [(1, 1775, 717), (2, 1824, 795)]);

        _playwright = await Playwright.CreateAsync();
        Browser = await _playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = ChromiumPath,
            Headless = true,
            Args = ["--no-sandbox"],
        });
        Directory.CreateDirectory(ScreenshotFolder);
    }

    private static async Task FillAbGroupsAsync(IIngestStore store, int gameId, long installMs,
        (int Group, int Players, int Back)[] groups)
    {
        foreach (var (group, players, back) in groups)
        {
            await Parallel.ForEachAsync(Enumerable.Range(0, players), new ParallelOptions { MaxDegreeOfParallelism = 8 },
                async (i, token) =>
                {
                    var visit = new PlayerVisit(gameId, "ab-" + group + "-" + i, 2, 3, 3, "English", "Pixel 8",
                        "Android OS 14", "1.4", null, "NotIntegrated", "NotIntegrated");
                    var player = await store.VisitPlayerAsync(visit, installMs, token);
                    await store.AssignAbTestAsync(player.Id, 9, group, token);
                    if (i < back)
                    {
                        await store.VisitPlayerAsync(visit, installMs + PlayerDays.DayMs, token);
                    }
                });
        }
    }

    /// <summary>A fresh browser context on the tracker (the filled one unless given) at 1280x720; skips the calling test
    /// when there is no browser.</summary>
    public async Task<IBrowserContext> NewContextAsync(TestServer? server = null)
    {
        Skip.If(Unavailable is not null, Unavailable);
        return await Browser.NewContextAsync(new BrowserNewContextOptions
        {
            BaseURL = (server ?? Server).Handle.ServerAddress.ToString(),
            ViewportSize = new ViewportSize { Width = 1280, Height = 720 },
        });
    }

    /// <summary>Another tracker on SQLite, on the real clock, for tests that change settings; skips without a browser.</summary>
    public Task<TestServer> StartServerAsync(Action<TrackerOptions>? configure = null)
    {
        Skip.If(Unavailable is not null, Unavailable);
        return _storage.StartServerAsync(configure: configure);
    }

    public async Task DisposeAsync()
    {
        if (_playwright is not null)
        {
            await Browser.DisposeAsync();
            _playwright.Dispose();
        }

        await _storage.DisposeAsync();
    }
}

[CollectionDefinition("browser")]
public sealed class BrowserCollection : ICollectionFixture<BrowserHarness>;
