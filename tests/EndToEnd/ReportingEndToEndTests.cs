/*
 * Plays short scenes with a real client and checks the rows they leave in the tracker: sessions
 * with ads, sessions made offline, and repeated attempts at a level. Each test calls StartAsync
 * for a new game and an initialized client, drives frames and pauses in real time, and calls Drain
 * before its final look at the tables. The query helpers filter by the game id StartAsync stored
 * and by the current player, so they work only after it has run.
 */
using System.Diagnostics;
using Roadblock.EndToEnd.ClientHost;
using Roadblock.Engine.Web;
using Roadblock.Studio;
using Roadblock.Studio.Gm;
using Roadblock.Studio.Gm.Models.UpdateSession;
using Roadblock.Studio.Utils.Models;

namespace Roadblock.EndToEnd;

/// <summary>
/// xUnit does not run classes of one collection in parallel, which matters here because KorGm and
/// StudioEngine are static.
/// </summary>
[Collection(TrackerCollection.Name)]
public sealed class ReportingEndToEndTests(TrackerFixture tracker) : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    private RealClient? _client;

    /// <summary>
    /// Also runs when StartAsync failed before a client existed, hence the null check.
    /// </summary>
    public void Dispose()
    {
        _client?.Dispose();
        StudioEngine.ResetAllForTests();
    }

    [Fact]
    public async Task A_session_with_pauses_and_ads_arrives_with_its_seconds_and_impressions()
    {
        var client = await StartAsync();
        KorGm.Reporting!.SaveAdWatched(AdFormat.Banner);
        KorGm.Reporting.SaveAdWatched(AdFormat.Banner);
        // This one names its network and format, so it must stay apart from the two plain banners,
        // which add up to one item with a count of 2.
        KorGm.Reporting.SaveAdWatched(new ImpressionData("netA", "rewarded", 1, 0.5f));
        var played = Stopwatch.StartNew();
        client.StepFor(TimeSpan.FromSeconds(2.2));
        client.Pause(true);
        // The wall clock is read right after the pause, because stepped frames may take longer
        // than asked; the checks compare with this measured time.
        var firstSeconds = played.Elapsed.TotalSeconds;
        client.StepFor(TimeSpan.FromSeconds(0.5));
        client.Pause(false);
        played.Restart();
        client.StepFor(TimeSpan.FromSeconds(1.6));
        client.Pause(true);
        var secondSeconds = played.Elapsed.TotalSeconds;
        Drain(client);

        var entries = Entries();
        Assert.Equal(2, entries.Count);
        // Durations arrive as whole seconds, so one second either way is allowed: a measured 2.3
        // accepts 1 to 3.
        Assert.InRange(entries[0].Duration, (long)firstSeconds - 1, (long)firstSeconds + 1);
        Assert.InRange(entries[1].Duration, (long)secondSeconds - 1, (long)secondSeconds + 1);
        Assert.Contains("{\"n\":\"NaN\",\"f\":\"\",\"c\":2,\"r\":0.0}", entries[0].ImpressionData, StringComparison.Ordinal);
        Assert.Contains("{\"n\":\"netA\",\"f\":\"rewarded\",\"c\":1,\"r\":0.5}", entries[0].ImpressionData, StringComparison.Ordinal);
        // The ads belong to the first session only; an empty object here shows they were not
        // carried over the pause.
        Assert.Equal("{}", entries[1].ImpressionData);
        Assert.Equal(entries.Select(e => e.EntryKey).Order(), Acknowledged(entries));
    }

    [Fact]
    public async Task Entries_made_offline_reach_the_tracker_exactly_once_when_it_is_back()
    {
        var client = await StartAsync();
        // Switched off only after start-up, since the client needs the tracker's answer to become
        // initialized.
        client.Transport.Offline = true;
        // Each pause closes one session, so three rounds leave three entries in the store.
        for (var i = 0; i < 3; i++)
        {
            client.StepFor(TimeSpan.FromSeconds(1.3));
            client.Pause(true);
            client.StepFor(TimeSpan.FromSeconds(0.2));
            client.Pause(false);
        }

        client.StepFor(TimeSpan.FromSeconds(0.2));
        var stored = client.Host.Serializer.FromJson<SentSessionDataContainer>(client.Store.GetString("gmSentImpressionData"))!.SentImpressionDataList;
        Assert.Equal(3, stored.Count);
        // Nothing may have arrived yet, otherwise the later comparison would not show that the
        // entries came from the stored backlog.
        Assert.Empty(Entries());

        client.Transport.Offline = false;
        Drain(client);

        var entries = Entries();
        Assert.Equal(stored.Select(e => (e.Key, (long)e.Duration)).Order(), entries.Select(e => (e.EntryKey, e.Duration)).Order());
        Assert.Equal(stored.Select(e => e.Key).Order(), Acknowledged(entries));
    }

    [Fact]
    public async Task Three_attempts_at_a_level_arrive_added_up_by_outcome()
    {
        var client = await StartAsync();
        // Two attempts with status 0 and one with status 1. The tracker keeps one row per step and
        // status, so the first two are added up.
        foreach (var status in new[] { 0, 0, 1 })
        {
            // No level is passed, so the client uses its own current one. All three attempts land
            // on L001, which shows that status 0 does not move the level on.
            KorGm.PlayerProgress!.StartProgress();
            client.StepFor(TimeSpan.FromSeconds(1.2));
            KorGm.PlayerProgress.StopProgress(status);
            client.StepFor(TimeSpan.FromSeconds(0.1));
        }

        Drain(client);

        var steps = tracker.Query<StoredStep>(
            "SELECT step_name AS StepName, status AS Status, step_count AS StepCount, step_duration AS StepDuration FROM progress WHERE game_id = @game AND player_id = @player ORDER BY step_name, status",
            new { game = GameId, player = KorGm.PlayerId });
        Assert.Equal([("GameStart", 1L, 1L), ("L001", 0L, 2L), ("L001", 1L, 1L)], steps.Select(s => (s.StepName, s.Status, s.StepCount)));
        // Two attempts of about 1.2 seconds add up to about 2.4, so 2 or 3 whole seconds are
        // accepted; the single attempt below gets 1 or 2.
        Assert.InRange(steps[1].StepDuration, 2, 3);
        Assert.InRange(steps[2].StepDuration, 1, 2);
        // The attempt with status 1 moved the stored level from 1 to 2.
        Assert.Equal(2, client.Store.GetInt(KorGmPlayerProgress.ProgressLevel));
    }

    private int GameId { get; set; }

    /// <summary>
    /// Resets the static engine before building the client, then steps frames until both the
    /// connection and the controller are ready. The client is kept in the field before the
    /// assertion, so Dispose releases it even if start-up times out.
    /// </summary>
    private async Task<RealClient> StartAsync()
    {
        var (gameId, secret) = await tracker.NewGameAsync();
        GameId = gameId;
        StudioEngine.ResetAllForTests();
        _client = new RealClient(tracker.Tracker.TrackerUrl, gameId, secret, tracker.NewStorePath());
        Assert.True(_client.StepUntil(() => KorGm.IsInitialized && KorGmControllerBase.IsInitialized, Patience), _client.Tail());
        return _client;
    }

    /// <summary>
    /// Waits until the store has nothing left to send and no request is running; reading the tables
    /// earlier could miss rows still on their way.
    /// </summary>
    private static void Drain(RealClient client) =>
        Assert.True(client.StepUntil(() => ClientState.NothingPending(client.Store) && client.Host.Web.InFlightCount == 0, Patience), client.Tail());

    /// <summary>
    /// Ordered by row id, so the first session played comes first and tests can address entries by
    /// index.
    /// </summary>
    private List<StoredEntry> Entries() => tracker.Query<StoredEntry>(
        "SELECT entry_key AS EntryKey, duration AS Duration, impression_data AS ImpressionData FROM session_entries WHERE game_id = @game AND player_id = @player ORDER BY id",
        new { game = GameId, player = KorGm.PlayerId });

    /// <summary>
    /// Returns the acknowledged keys among the given entries, so a missing acknowledgement makes
    /// the result shorter than the list of entries.
    /// </summary>
    private List<string> Acknowledged(List<StoredEntry> entries) => tracker.Query<string>(
        "SELECT entry_key FROM session_acks WHERE game_id = @game AND entry_key IN @keys ORDER BY entry_key",
        new { game = GameId, keys = entries.Select(e => e.EntryKey).ToList() });
}
