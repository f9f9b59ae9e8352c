using System.Data.Common;
using System.Net.Http.Headers;
using Dapper;
using Microsoft.Data.Sqlite;
using Npgsql;
using Roadblock.Tracker.Games;
using Roadblock.Tracker.Storage;

namespace Roadblock.Tracker.Tests.Infrastructure;

/// <summary>A running tracker on a loopback port with its own storage, and the means to look into that storage.</summary>
public sealed class TestServer : IAsyncDisposable
{
    /// <summary>The tables that hold per-game data, for "nothing stored" checks.</summary>
    public static readonly string[] GameTables =
        ["players", "session_entries", "session_acks", "legacy_sessions", "progress", "progress_batches", "payments",
         "performance_reports", "performance_quality"];

    private static int _nextGameId = 1000;

    internal TestServer(TrackerHandle handle, StorageOptions storage, string folder)
    {
        Handle = handle;
        Storage = storage;
        Folder = folder;
        Http = new HttpClient { BaseAddress = new Uri(handle.TrackerUrl + "/") };
        Admin = new HttpClient { BaseAddress = handle.ServerAddress };
        Admin.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", TrackerHarness.AdminToken);
    }

    public TrackerHandle Handle { get; }
    public StorageOptions Storage { get; }
    public string Folder { get; }
    public HttpClient Http { get; }
    public HttpClient Admin { get; }

    /// <summary>Registers a fresh game with its own id and a random secret.</summary>
    public async Task<TestGame> NewGameAsync(Action<GameRegistration>? configure = null)
    {
        var registration = new GameRegistration
        {
            GameId = Interlocked.Increment(ref _nextGameId),
            Secret = "secret-" + Guid.NewGuid().ToString("N"),
            HashIterations = 1000,
        };
        configure?.Invoke(registration);
        await Handle.AddGameAsync(registration);
        return new TestGame(this, registration.GameId, registration.Secret);
    }

    /// <summary>Posts a form to a client endpoint (a path relative to the client base URL).</summary>
    public async Task<Answer> PostAsync(string endpoint, IEnumerable<KeyValuePair<string, string>> fields)
    {
        using var response = await Http.PostAsync(endpoint, new FormUrlEncodedContent(fields));
        return await Answer.ReadAsync(response);
    }

    /// <summary>Signs in through a one-time link and GETs a dashboard page; its HTML, after checking it answered 200.</summary>
    public async Task<string> DashboardPageAsync(string path)
    {
        using var client = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false, UseCookies = false })
        {
            BaseAddress = Handle.ServerAddress,
        };
        using var signIn = await client.GetAsync(await Handle.CreateSignInLinkAsync());
        var cookie = signIn.Headers.GetValues("Set-Cookie").Single().Split(';')[0];
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        request.Headers.Add("Cookie", cookie);
        using var answer = await client.SendAsync(request);
        Assert.Equal(System.Net.HttpStatusCode.OK, answer.StatusCode);
        return await answer.Content.ReadAsStringAsync();
    }

    /// <summary>GETs a read API path with the admin token.</summary>
    public async Task<Answer> AdminGetAsync(string path)
    {
        using var response = await Admin.GetAsync(path);
        return await Answer.ReadAsync(response);
    }

    public async Task<DbConnection> OpenDatabaseAsync()
    {
        DbConnection connection = Storage.Provider == StorageProvider.Sqlite
            ? new SqliteConnection("Data Source=" + Storage.SqlitePath + ";Pooling=False")
            : new NpgsqlConnection(Storage.PostgresConnectionString);
        await connection.OpenAsync();
        return connection;
    }

    /// <summary>Rows per table that belong to the game.</summary>
    public async Task<Dictionary<string, long>> CountRowsAsync(int gameId)
    {
        await using var connection = await OpenDatabaseAsync();
        var counts = new Dictionary<string, long>();
        foreach (var table in GameTables)
        {
            counts[table] = await connection.ExecuteScalarAsync<long>(
                "SELECT COUNT(*) FROM " + table + " WHERE game_id = @GameId", new { GameId = gameId });
        }

        return counts;
    }

    /// <summary>Row counts of the game's tables and every stored attribute of its players, as comparable text.</summary>
    public async Task<string> SnapshotAsync(int gameId)
    {
        var counts = await CountRowsAsync(gameId);
        var players = await QueryAsync<(long, string?, string?, long?, long?, string, long)>(
            "SELECT id, push_token, advertiser_id, reported_ab_test_id, reported_ab_test_group, device_model, last_seen_at"
            + " FROM players WHERE game_id = @GameId ORDER BY id", new { GameId = gameId });
        return string.Join("; ", counts.Select(c => c.Key + "=" + c.Value)) + " | " + string.Join("; ", players);
    }

    /// <summary>Runs a query against the server's storage.</summary>
    public async Task<List<T>> QueryAsync<T>(string sql, object? args = null)
    {
        await using var connection = await OpenDatabaseAsync();
        return (await connection.QueryAsync<T>(sql, args)).AsList();
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        Admin.Dispose();
        await Handle.DisposeAsync();
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
