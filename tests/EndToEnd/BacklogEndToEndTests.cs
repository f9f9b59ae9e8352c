/*
 * Loads a real client with a large offline backlog and checks what the tracker's database holds
 * once the connection returns. The test first lets the client initialize online, because the entry
 * keys need the player id, and then switches the transport offline. Level steps go through the
 * client's own calls, while the session entries are written straight into its store as JSON. After
 * the switch back, frames are stepped until nothing is pending, and the stored list is compared
 * with the tracker's tables.
 */
using System.Globalization;
using Roadblock.EndToEnd.ClientHost;
using Roadblock.Studio;
using Roadblock.Studio.Gm;
using Roadblock.Studio.Gm.Models.UpdateSession;

namespace Roadblock.EndToEnd;

[Collection(TrackerCollection.Name)]
public sealed class BacklogEndToEndTests(TrackerFixture tracker) : IDisposable
{
    private const string SentKey = "gmSentImpressionData";
    private const string Impressions = "{\"impressionDataList\":[{\"n\":\"net-a\",\"f\":\"rewarded\",\"c\":3,\"r\":0.25},{\"n\":\"NaN\",\"f\":\"\",\"c\":1,\"r\":0.0}]}";
    /// <summary>
    /// Index of the entry whose impression text is a JSON array. It sits mid-list, so entries on
    /// both sides of it must still get through.
    /// </summary>
    private const int PoisonAt = 5_000;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan DrainPatience = TimeSpan.FromSeconds(180);
    private RealClient? _client;

    /// <summary>
    /// The engine state is static, so it is reset after the client is gone to keep the next test
    /// from inheriting it.
    /// </summary>
    public void Dispose()
    {
        _client?.Dispose();
        StudioEngine.ResetAllForTests();
    }

    [Fact]
    public async Task Ten_thousand_session_entries_and_five_hundred_steps_made_while_the_tracker_was_away_arrive_exactly_once()
    {
        var (gameId, secret) = await tracker.NewGameAsync();
        StudioEngine.ResetAllForTests();
        var client = _client = new RealClient(tracker.Tracker.TrackerUrl, gameId, secret, tracker.NewStorePath());
        Assert.True(client.StepUntil(() => KorGm.IsInitialized && KorGmControllerBase.IsInitialized, Patience), client.Tail());
        var player = KorGm.PlayerId;

        client.Transport.Offline = true;
        for (var level = 1; level <= 250; level++)
        {
            // Each level is played once per status, so 250 levels give 500 steps, each with a
            // count of one.
            foreach (var status in new[] { 0, 1 })
            {
                KorGm.PlayerProgress!.StartProgress(level);
                KorGm.PlayerProgress.StopProgress(level, status);
            }
        }

        // Entries an offline stretch left, with one the tracker cannot read (its impression text is not an object).
        var backlog = Enumerable.Range(0, 10_001)
            .Select(i => new SentSessionData(
                player.ToString(CultureInfo.InvariantCulture) + "_" + (1_700_000_000 + (i * 30)).ToString(CultureInfo.InvariantCulture),
                (i % 60) + 1,
                i == PoisonAt ? "[1]" : Impressions))
            .ToList();
        // This replaces whatever the key held with 10,001 entries, indexes 0 to 10,000. Their keys
        // lie 30 apart, so all differ, and their durations cycle from 1 to 60.
        client.Store.SetString(SentKey, client.Host.Serializer.ToJson(new SentSessionDataContainer { SentImpressionDataList = backlog }));
        // Playing for 1.3 seconds and then pausing makes the client add an entry of its own to the
        // seeded ones, which is why 10,002 are stored.
        client.StepFor(TimeSpan.FromSeconds(1.3));
        client.Pause(true);
        client.StepFor(TimeSpan.FromSeconds(0.2));
        var stored = client.Host.Serializer.FromJson<SentSessionDataContainer>(client.Store.GetString(SentKey))!.SentImpressionDataList;
        Assert.Equal(10_002, stored.Count);

        client.Transport.Offline = false;
        // An empty store alone is not enough: a request may still be in flight, so both conditions
        // must hold before the tables are read.
        Assert.True(client.StepUntil(() => ClientState.NothingPending(client.Store) && client.Host.Web.InFlightCount == 0, DrainPatience), client.Tail());

        var delivered = stored.Where(e => e.Key != backlog[PoisonAt].Key).ToList();
        var entries = tracker.Query<(string Key, long Duration)>(
            "SELECT entry_key AS Key, duration AS Duration FROM session_entries WHERE game_id = @game AND player_id = @player",
            new { game = gameId, player });
        // Comparing whole sorted lists catches a lost entry, a doubled one and a changed duration
        // alike.
        Assert.Equal(delivered.Select(e => (e.Key, (long)e.Duration)).Order(), entries.Order());
        var acknowledged = tracker.Query<string>("SELECT entry_key FROM session_acks WHERE game_id = @game", new { game = gameId });
        Assert.Equal(delivered.Select(e => e.Key).Order(), acknowledged.Order());
        // The unreadable entry must end up unchanged under its own key, so it neither blocks the
        // queue nor disappears.
        Assert.Equal(client.Host.Serializer.ToJson(backlog[PoisonAt]), client.Store.GetString(SentKey + "Refused"));

        var steps = tracker.Query<StoredStep>(
            "SELECT step_name AS StepName, status AS Status, step_count AS StepCount, step_duration AS StepDuration FROM progress WHERE game_id = @game AND player_id = @player",
            new { game = gameId, player });
        // The first level start of the installation also ends the game-start step.
        var expected = Enumerable.Range(1, 250)
            .SelectMany(l => new[] { ("L" + l.ToString("D3", CultureInfo.InvariantCulture), 0L), ("L" + l.ToString("D3", CultureInfo.InvariantCulture), 1L) })
            .Append(("GameStart", 1L));
        Assert.Equal(expected.Order(), steps.Select(s => (s.StepName, s.Status)).Order());
        Assert.All(steps, s => Assert.Equal(1, s.StepCount));
    }
}
