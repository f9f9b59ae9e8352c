/*
 * Gathers a tracker's stored totals for one game into one record, so that the same delivery checks
 * can work on either source. The SQLite path computes the totals with its own queries, while the
 * HTTP path takes them from three admin endpoints. Only the SQLite path fills EntryRows; over HTTP
 * it is null, and a consumer must handle that.
 */
using System.Net.Http.Headers;
using System.Text.Json;
using Dapper;
using Microsoft.Data.Sqlite;

namespace Roadblock.EndToEnd.WholeSystem;

/// <summary>One progress step at the tracker: attempts, completed attempts, seconds.</summary>
internal sealed record StepFigure(long Attempts, long Completions, long Seconds);

/// <summary>What the tracker holds for one game, read from its SQLite file or through its read API.</summary>
internal sealed record TrackerFigures(
    long Players,
    IReadOnlyDictionary<string, StepFigure> Steps,
    long Entries,
    long EntrySeconds,
    IReadOnlyList<SentEntry>? EntryRows)
{
    /// <summary>Reads the tracker's SQLite file read-only (the tracker need not run).</summary>
    public static TrackerFigures FromSqlite(string databasePath, int gameId)
    {
        // Without pooling, disposing the connection closes the file instead of keeping a handle
        // open on it.
        using var connection = new SqliteConnection("Data Source=" + databasePath + ";Mode=ReadOnly;Pooling=False");
        var players = connection.ExecuteScalar<long>("SELECT COUNT(*) FROM players WHERE game_id = @gameId", new { gameId });
        // A step can have several rows, which are summed across players and statuses; only status
        // 1 counts as completed. Rows with a step_count of 2 at status 1 and 3 at another status
        // give 5 attempts and 2 completions.
        var steps = connection.Query<(string Name, long Attempts, long Completions, long Seconds)>(
            """
            SELECT step_name, SUM(step_count), SUM(CASE WHEN status = 1 THEN step_count ELSE 0 END), SUM(step_duration)
            FROM progress WHERE game_id = @gameId GROUP BY step_name
            """, new { gameId }).ToDictionary(s => s.Name, s => new StepFigure(s.Attempts, s.Completions, s.Seconds));
        var rows = connection.Query<(string Key, long Seconds)>("SELECT entry_key, duration FROM session_entries WHERE game_id = @gameId", new { gameId })
            .Select(r => new SentEntry(r.Key, r.Seconds)).ToList();
        // Entry count and seconds are derived from the rows just read, so they cannot disagree
        // with EntryRows.
        return new TrackerFigures(players, steps, rows.Count, rows.Sum(r => r.Seconds), rows);
    }

    /// <summary>Reads the figures through the read API with the admin token.</summary>
    public static async Task<TrackerFigures> FromReadApiAsync(Uri server, int gameId, string adminToken)
    {
        using var http = new HttpClient { BaseAddress = server, Timeout = TimeSpan.FromSeconds(20) };
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", adminToken);
        using var players = await ReadAsync(http, $"admin/games/{gameId}/players?limit=1000");
        using var sessions = await ReadAsync(http, $"admin/games/{gameId}/sessions");
        using var funnel = await ReadAsync(http, $"admin/games/{gameId}/funnel");
        // ToDictionary throws on a repeated step name, so the funnel must list each step once.
        var steps = funnel.RootElement.GetProperty("data").EnumerateArray().ToDictionary(
            s => s.GetProperty("stepName").GetString()!,
            s => new StepFigure(s.GetProperty("attempts").GetInt64(), s.GetProperty("completions").GetInt64(), s.GetProperty("seconds").GetInt64()));
        var session = sessions.RootElement.GetProperty("data");
        // The player count is the answer's total field, not the number of players listed.
        return new TrackerFigures(
            players.RootElement.GetProperty("data").GetProperty("total").GetInt64(),
            steps,
            session.GetProperty("entries").GetInt64(),
            session.GetProperty("entrySeconds").GetInt64(),
            EntryRows: null);
    }

    /// <summary>
    /// Fails the test unless the HTTP status is a success and the body's ServerReturnCode is 0, as
    /// an answer can carry an error code of its own. The caller owns the returned document and
    /// disposes it.
    /// </summary>
    private static async Task<JsonDocument> ReadAsync(HttpClient http, string path)
    {
        using var answer = await http.GetAsync(path);
        var text = await answer.Content.ReadAsStringAsync();
        Assert.True(answer.IsSuccessStatusCode, $"GET {path}: {(int)answer.StatusCode} {text}");
        var document = JsonDocument.Parse(text);
        Assert.Equal(0, document.RootElement.GetProperty("ServerReturnCode").GetInt32());
        return document;
    }
}
