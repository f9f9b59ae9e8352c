/*
 * Starts session reporting with entries or confirmed keys already stored, as an earlier run would
 * leave them, and checks that a tracker with limits takes each good one once and in order. The
 * store is seeded before the rig starts, then frames are stepped until no entry and no key is
 * left. An entry leaves in two steps: its post to updateSessionData is confirmed, then its key
 * goes to updateSessionDataSuccess. What the tracker took is compared with the seeded data, and
 * what it cannot read must end up set aside.
 */
using System.Globalization;
using Roadblock.Engine.Web;
using Roadblock.Studio.Gm.Models.UpdateSession;

namespace Roadblock.Studio.Tests.Gm.Reporting;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters because
/// StudioEngine.Current is static.
/// </summary>
[Collection(StudioStaticsCollection.Name)]
public sealed class SessionBacklogTests : IDisposable
{
    private const string SentKey = "gmSentImpressionData";
    private const string KeysKey = "gmUpdatedSessionDataKeys";
    private const string Impressions = "{\"impressionDataList\":[{\"n\":\"net-a\",\"f\":\"rewarded\",\"c\":3,\"r\":0.25},{\"n\":\"NaN\",\"f\":\"\",\"c\":1,\"r\":0.0}]}";

    // Not an object, so the tracker refuses the entry (and with it the post) as malformed.
    private const string PoisonImpressions = "[1]";

    private readonly ReportingRig _rig = new();
    private readonly LimitedTracker _tracker = new();

    public SessionBacklogTests()
    {
        _tracker.Serve(_rig.Transport);
    }

    public void Dispose() => _rig.Dispose();

    private List<FormPostRequest> SessionPosts => _rig.Transport.To("updateSessionData");

    private static List<SentSessionData> Entries(FormPostRequest post) =>
        StudioEngine.Current.Serializer.FromJson<SentSessionDataContainer>(ReportingRig.Field(post, "sessionData"))!.SentImpressionDataList;

    private static string Json(object record) => StudioEngine.Current.Serializer.ToJson(record);

    /// <summary>Entries an earlier run left unconfirmed, oldest first, with distinct keys; poisoned where asked.</summary>
    private List<SentSessionData> SeedEntries(int count, params int[] poisonAt)
    {
        // Keys are 30 seconds apart and durations run from 1 to 60: index 61 gets a key ending in
        // 1700001830 and a duration of 2.
        var entries = Enumerable.Range(0, count)
            .Select(i => new SentSessionData(
                ReportingRig.PlayerId + "_" + (1_700_000_000 + (i * 30)).ToString(CultureInfo.InvariantCulture),
                (i % 60) + 1,
                poisonAt.Contains(i) ? PoisonImpressions : Impressions))
            .ToList();
        _rig.Store.SetString(SentKey, Json(new SentSessionDataContainer { SentImpressionDataList = entries }));
        return entries;
    }

    private void RunUntilNothingPending(double seconds)
    {
        // Each frame counts as 0.02 s, so a limit of 5 allows about 250 frames.
        for (var elapsed = 0.0; elapsed < seconds && !NothingPending(); elapsed += 0.02)
        {
            _rig.Frames(1);
        }

        Assert.True(NothingPending(), "still pending after " + seconds + " s: " + _rig.Store.GetString(KeysKey, string.Empty).Length + " key characters\n" + string.Join("\n", _rig.Engine.Lines.TakeLast(30).Select(l => l.Text[..Math.Min(300, l.Text.Length)])));
    }

    /// <summary>
    /// Both lists must be empty, since a confirmed entry still leaves its key in the second one
    /// until the acknowledgement succeeds. A missing entry list reads as {} and so counts as empty.
    /// </summary>
    private bool NothingPending() =>
        _rig.Store.GetString(SentKey, "{}") == "{}" && _rig.Store.GetString(KeysKey, string.Empty).Length == 0;

    [Fact]
    public void Ten_thousand_entries_left_while_the_tracker_was_down_arrive_once_oldest_first_in_posts_it_takes()
    {
        var seeded = SeedEntries(10_000);
        _tracker.Down = true;
        _rig.Start();
        // A failed post is tried again after ten seconds, so 25 s holds the first try and two
        // retries, with room for one more.
        _rig.Run(25);

        // While the tracker is down the same first post is tried again, never the whole backlog.
        var down = SessionPosts;
        Assert.InRange(down.Count, 3, 4);
        Assert.Single(down.Select(p => ReportingRig.Field(p, "sessionData")).Distinct());
        Assert.Equal(seeded.Take(Entries(down[0]).Count).Select(Json), Entries(down[0]).Select(Json));
        Assert.InRange(Entries(down[0]).Count, 1, LimitedTracker.MaxRecords);

        _tracker.Down = false;
        _tracker.LoseEvery = 7;
        RunUntilNothingPending(300);

        // No refusal for size means the posts were cut to fit beforehand, not halved after being
        // turned down.
        Assert.Equal((0, 0), (_tracker.TooLarge, _tracker.Malformed));
        Assert.True(SessionPosts.Count > down.Count + 1, "the backlog went in one post");
        Assert.Equal(seeded.Select(Json), _tracker.Entries);
        Assert.Equal(seeded.Select(e => e.Key), _tracker.AcknowledgedKeys);
        Assert.All(_rig.Transport.To("updateSessionDataSuccess"), p => Assert.InRange(ReportingRig.Field(p, "keys").Split(',').Length, 1, LimitedTracker.MaxRecords));
    }

    [Theory]
    [InlineData(413, null)]
    [InlineData(413, "{\"ServerReturnCode\":5}")]
    [InlineData(400, "{\"ServerReturnCode\":5,\"error\":\"sessionData has more than 4 entries\"}")]
    public void A_post_refused_as_too_large_goes_again_in_halves_and_every_entry_arrives_once(long code, string? text)
    {
        var seeded = SeedEntries(8);
        // The queued answer refuses the first post whatever it holds: all 8 entries go, then 4 and
        // 4, and the split may neither double nor drop one.
        _rig.Transport.Next("updateSessionData", code, text);
        _rig.Start();
        RunUntilNothingPending(5);

        Assert.Equal([8, 4, 4], SessionPosts.Select(p => Entries(p).Count));
        Assert.True(_rig.Engine.Logged("ReportSessionForNewMarketing FAILED!\nresponseCode: " + code));
        Assert.Equal(seeded.Select(Json), _tracker.Entries);
        Assert.Equal(seeded.Select(e => e.Key), _tracker.AcknowledgedKeys);
        Assert.False(_rig.Store.HasKey(SentKey + "Refused"));
    }

    /// <summary>
    /// The bad entry stands first, in the middle, last, and as two neighbours plus one apart, so
    /// isolating it has to work at both ends and more than once.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0 })]
    [InlineData(new[] { 299 })]
    [InlineData(new[] { 599 })]
    [InlineData(new[] { 10, 11, 400 })]
    public void An_entry_the_tracker_cannot_read_is_kept_aside_and_the_entries_behind_it_arrive(int[] poisonAt)
    {
        var seeded = SeedEntries(600, poisonAt);
        _rig.Start();
        RunUntilNothingPending(30);

        var poisons = poisonAt.Select(i => seeded[i]).ToList();
        Assert.Equal(seeded.Except(poisons).Select(Json), _tracker.Entries);
        Assert.Equal(seeded.Except(poisons).Select(e => e.Key), _tracker.AcknowledgedKeys);
        _rig.AssertKeptAside(SentKey, [.. poisons.Select(Json)], _tracker.Malformed);

        // Never sent again.
        var refusals = _tracker.Malformed;
        var posted = SessionPosts.Count;
        // Two more seconds of play give the pause one fresh entry to send, which shows whether the
        // entries set aside come back with it.
        _rig.Run(2.3);
        _rig.Pause(true);
        _rig.Frames(3);
        var later = Assert.Single(SessionPosts.Skip(posted));
        Assert.DoesNotContain(Entries(later), e => poisons.Any(p => p.Key == e.Key));
        Assert.Equal(refusals, _tracker.Malformed);
        Assert.True(NothingPending());
    }

    [Theory]
    [InlineData(5_000)]
    [InlineData(600, 0)]
    [InlineData(600, 300, 301)]
    public void Keys_an_earlier_run_left_go_once_in_posts_the_tracker_takes_and_one_it_cannot_read_is_kept_aside(int count, params int[] badAt)
    {
        // A key that starts with x_ instead of 42_ is one the tracker refuses; index 300 gives
        // x_1600000300.
        var keys = Enumerable.Range(0, count)
            .Select(i => (badAt.Contains(i) ? "x_" : "42_") + (1_600_000_000 + i).ToString(CultureInfo.InvariantCulture))
            .ToList();
        _rig.Store.SetString(KeysKey, string.Join(",", keys));
        // This entry adds its own key once confirmed, and that key must come after those already
        // waiting.
        var seeded = SeedEntries(1);
        _rig.Start();
        RunUntilNothingPending(10);

        var bad = badAt.Select(i => keys[i]).ToList();
        Assert.Equal(0, _tracker.TooLarge);
        Assert.Equal([.. keys.Except(bad), seeded[0].Key], _tracker.AcknowledgedKeys);
        Assert.True(_rig.Transport.To("updateSessionDataSuccess").Count > 2);
        _rig.AssertKeptAside(KeysKey, bad, _tracker.Malformed);
    }
}
