/*
 * Plays sessions against scripted answers and checks what is posted, when, and what stays stored.
 * Seconds of play and impressions gather in gmSessionDuration and gmRawImpressionData until a
 * pause, a focus loss or the thirty-second interval packs them into an entry under
 * gmSentImpressionData, which is posted to updateSessionData. After a 200 the entry is dropped and
 * its key waits in gmUpdatedSessionDataKeys until updateSessionDataSuccess also answers 200. A
 * failed post leaves its data stored for another try ten seconds later. Legacy mode makes one
 * updateSession post per pause instead.
 */
using Roadblock.Engine.Logging;
using Roadblock.Engine.Web;
using Roadblock.Studio.Gm;
using Roadblock.Studio.Gm.Models.UpdateSession;
using Roadblock.Studio.Utils.Models;

namespace Roadblock.Studio.Tests.Gm.Reporting;

/// <summary>
/// KorGm.Reporting and StudioEngine.Current are static, so these tests share a collection to keep
/// them from running in parallel.
/// </summary>
[Collection(StudioStaticsCollection.Name)]
public sealed class SessionReportingTests : IDisposable
{
    private const string SentKey = "gmSentImpressionData";
    private readonly ReportingRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Read from the static at each use, so the controller must be up before a test calls it; the !
    /// only silences the compiler.
    /// </summary>
    private static KorGmReporting Reporting => KorGm.Reporting!;

    private List<FormPostRequest> SessionPosts => _rig.Transport.To("updateSessionData");

    private List<FormPostRequest> AckPosts => _rig.Transport.To("updateSessionDataSuccess");

    private long UnixNow => _rig.Engine.Clock.GetUtcNow().ToUnixTimeSeconds();

    private static List<SentSessionData> Entries(FormPostRequest post) =>
        StudioEngine.Current.Serializer.FromJson<SentSessionDataContainer>(ReportingRig.Field(post, "sessionData"))!.SentImpressionDataList;

    [Fact]
    public void Two_pauses_without_a_resume_report_once_and_a_resume_counts_from_zero()
    {
        _rig.Transport.Always("updateSessionData", 200, ReportingRig.Ok);
        _rig.Transport.Always("updateSessionDataSuccess", 200, ReportingRig.Ok);
        _rig.Start();

        _rig.Run(5.3);
        _rig.Pause(true);
        _rig.Run(3);
        _rig.Pause(true);
        _rig.Run(3);
        _rig.Pause(false);
        _rig.Run(2.2);
        _rig.Pause(true);
        _rig.Frames(3);

        // 5.3 s of play gives an entry of 5. The second pause has nothing new to pack and the 6 s
        // spent paused are not counted, so the 2.2 s after the resume give 2.
        Assert.Equal([[5], [2]], SessionPosts.Select(p => Entries(p).Select(e => e.Duration).ToArray()));
        Assert.Equal("{}", _rig.Store.GetString(SentKey));
        Assert.Equal(0, _rig.Store.GetInt("gmSessionDuration"));
    }

    [Fact]
    public void An_entry_is_stored_before_sending_in_the_exact_form_with_player_and_server_second_as_key()
    {
        // Without an answer the entry stays stored, so its text can be compared with the text that
        // was posted.
        _rig.Transport.Offline("updateSessionData");
        _rig.Start();
        for (var i = 0; i < 3; i++)
        {
            Reporting.SaveAdWatched(AdFormat.Banner);
        }

        Assert.Equal("{\"impressionDataList\":[{\"n\":\"NaN\",\"f\":\"\",\"c\":3,\"r\":0.0}]}", _rig.Store.GetString("gmRawImpressionData"));
        _rig.Run(5.3);
        _rig.Pause(true);

        // The key ends in the second of the pause. Stepping the clock between the pause and this
        // line could make UnixNow differ from it.
        var key = ReportingRig.PlayerId + "_" + UnixNow;
        // The packed impressions are a JSON string inside the JSON, hence the escaped quotes; 5.3
        // s is stored as 5.
        var expected = "{\"impressionDataList\":[{\"k\":\"" + key + "\",\"d\":5,\"i\":\"{\\\"impressionDataList\\\":[{\\\"n\\\":\\\"NaN\\\",\\\"f\\\":\\\"\\\",\\\"c\\\":3,\\\"r\\\":0.0}]}\"}]}";
        Assert.Equal(expected, _rig.Store.GetString(SentKey));
        var post = Assert.Single(SessionPosts);
        Assert.Equal(expected, ReportingRig.Field(post, "sessionData"));
        Assert.Equal(["clientApiVersion", "secretKey", "gameId", "playerId", "sessionData"], post.Fields.Select(f => f.Key));
        Assert.Equal(10, post.TimeoutSeconds);
        Assert.False(post.UseExpectContinue);
        // Packing empties the counters, so the same impressions and seconds cannot go into a
        // second entry.
        Assert.Equal("{}", _rig.Store.GetString("gmRawImpressionData"));
        Assert.Equal(0, _rig.Store.GetInt("gmSessionDuration"));
    }

    [Fact]
    public void Offline_play_fails_once_every_ten_seconds_with_all_entries_then_one_post_and_one_acknowledgement()
    {
        _rig.Transport.Offline("updateSessionData");
        _rig.Transport.Always("updateSessionDataSuccess", 200, ReportingRig.Ok);
        _rig.Start();
        _rig.Run(4.3);
        _rig.Pause(true);
        _rig.Run(35);

        // One post at the pause and retries after about 10, 20 and 30 s make four within 35 s.
        Assert.Equal(4, SessionPosts.Count);
        Assert.All(SessionPosts, p => Assert.Equal([4], Entries(p).Select(e => e.Duration)));
        Assert.True(_rig.Engine.Logged("ReportSessionForNewMarketing FAILED!\nresponseCode: 0"));

        _rig.Pause(false);
        _rig.Run(6.2);
        _rig.Pause(true);
        // No frame is stepped after this pause, so the new entry must go out with the old one at
        // once, without waiting for the retry time.
        Assert.Equal([4, 6], Entries(SessionPosts[^1]).Select(e => e.Duration));

        _rig.Transport.Always("updateSessionData", 200, ReportingRig.Ok);
        var before = SessionPosts.Count;
        // 10.5 s leaves time for one retry, which must carry both entries and lead to one
        // acknowledgement that names both keys.
        _rig.Run(10.5);

        var delivered = SessionPosts.Skip(before).ToList();
        var last = Assert.Single(delivered);
        var keys = Entries(last).Select(e => e.Key).ToList();
        Assert.Equal(2, keys.Distinct().Count());
        Assert.Equal("{}", _rig.Store.GetString(SentKey));
        var ack = Assert.Single(AckPosts);
        Assert.Equal(string.Join(",", keys), ReportingRig.Field(ack, "keys"));
        Assert.Equal(["clientApiVersion", "secretKey", "gameId", "keys"], ack.Fields.Select(f => f.Key));
        Assert.Equal(string.Empty, _rig.Store.GetString("gmUpdatedSessionDataKeys"));
    }

    [Fact]
    public void A_lost_answer_sends_the_same_entry_again_and_it_is_acknowledged_only_after_a_200()
    {
        _rig.Transport.Always("updateSessionData", 200, ReportingRig.Ok);
        _rig.Transport.Always("updateSessionDataSuccess", 200, ReportingRig.Ok);
        // Code 0 without text plays a post that got no answer. It is used once, then the standing
        // 200 applies again.
        _rig.Transport.Next("updateSessionData", 0, null);
        _rig.Start();
        _rig.Run(3.3);
        _rig.Pause(true);
        _rig.Frames(2);
        Assert.Empty(AckPosts);

        _rig.Run(10.5);

        Assert.Equal(2, SessionPosts.Count);
        // The retry repeats the field word for word, so key and duration are fixed when the entry
        // is packed, not when it is sent.
        Assert.Equal(ReportingRig.Field(SessionPosts[0], "sessionData"), ReportingRig.Field(SessionPosts[1], "sessionData"));
        var ack = Assert.Single(AckPosts);
        Assert.Equal(Entries(SessionPosts[0]).Single().Key, ReportingRig.Field(ack, "keys"));
    }

    [Fact]
    public void Keys_confirmed_while_an_acknowledgement_is_in_flight_go_with_the_next_one()
    {
        _rig.Store.SetString("gmUpdatedSessionDataKeys", "42_1700000000");
        _rig.Transport.Always("updateSessionData", 200, ReportingRig.Ok);
        _rig.Transport.Always("updateSessionDataSuccess", 200, ReportingRig.Ok);
        _rig.Start();
        var held = _rig.Transport.Hold("updateSessionDataSuccess");
        _rig.Run(2.3);
        _rig.Pause(true);
        _rig.Frames(3);
        var first = Entries(SessionPosts[^1]).Single().Key;
        // The key left by the earlier run was not sent by itself at start-up; it goes first in the
        // post that also carries the new key.
        Assert.Equal("42_1700000000," + first, ReportingRig.Field(Assert.Single(AckPosts), "keys"));

        _rig.Pause(false);
        _rig.Run(2.3);
        _rig.Pause(true);
        _rig.Frames(3);
        var second = Entries(SessionPosts[^1]).Single().Key;
        // Keys in flight stay stored until they are answered. The new key joins them at the end,
        // and no second acknowledgement starts meanwhile.
        Assert.Equal("42_1700000000," + first + "," + second, _rig.Store.GetString("gmUpdatedSessionDataKeys"));
        Assert.Single(AckPosts);

        _rig.Release(held, 200, ReportingRig.Ok);
        // Only the keys named in the answered post are removed. Clearing the whole list here would
        // lose the second key, which has not been sent yet.
        Assert.Equal(second, _rig.Store.GetString("gmUpdatedSessionDataKeys"));

        _rig.Pause(false);
        _rig.Run(2.3);
        _rig.Pause(true);
        _rig.Frames(3);
        // Releasing the held answer steps a varying number of frames, so the key is read from the post, not the clock.
        var third = Entries(SessionPosts[^1]).Single().Key;
        Assert.Equal(second + "," + third, ReportingRig.Field(AckPosts[^1], "keys"));
        Assert.Equal(string.Empty, _rig.Store.GetString("gmUpdatedSessionDataKeys"));
    }

    [Fact]
    public void A_failed_acknowledgement_keeps_its_keys_and_is_retried_after_ten_seconds()
    {
        _rig.Transport.Always("updateSessionData", 200, ReportingRig.Ok);
        _rig.Transport.Always("updateSessionDataSuccess", 200, ReportingRig.Ok);
        _rig.Transport.Next("updateSessionDataSuccess", 503, "{\"ServerReturnCode\":-1}");
        _rig.Start();
        _rig.Run(2.3);
        _rig.Pause(true);
        _rig.Frames(3);
        var key = Entries(Assert.Single(SessionPosts)).Single().Key;
        Assert.Equal(key, _rig.Store.GetString("gmUpdatedSessionDataKeys"));
        Assert.True(_rig.Engine.Logged("NotifyServer FAILED!\nresponseCode: 503"));

        // 9.5 s falls short of the ten-second wait, and the one second after it passes the mark.
        _rig.Run(9.5);
        Assert.Single(AckPosts);
        _rig.Run(1);

        Assert.Equal(2, AckPosts.Count);
        Assert.Equal(key, ReportingRig.Field(AckPosts[1], "keys"));
        Assert.Equal(string.Empty, _rig.Store.GetString("gmUpdatedSessionDataKeys"));
    }

    [Fact]
    public void The_interval_reports_thirty_seconds_of_play_and_not_again_while_out_of_focus()
    {
        _rig.Transport.Always("updateSessionData", 200, ReportingRig.Ok);
        _rig.Transport.Always("updateSessionDataSuccess", 200, ReportingRig.Ok);
        _rig.Start();
        _rig.Run(30.5);
        Assert.Equal([30], Entries(Assert.Single(SessionPosts)).Select(e => e.Duration));
        Assert.True(_rig.Engine.Logged("Interval arrived. Send Session Data!"));

        // About half a second is left over from the interval, so 4.3 s more may come out as 4 or 5
        // whole seconds.
        _rig.Run(4.3);
        _rig.Focus(false);
        // 70 s would be time for two more interval reports if play were still counted.
        _rig.Run(70);

        // The time before the focus loss is reported once; unfocused time is not counted.
        Assert.Equal(2, SessionPosts.Count);
        Assert.InRange(Entries(SessionPosts[1]).Single().Duration, 4, 5);
        Assert.Equal(0, _rig.Store.GetInt("gmSessionDuration"));
    }

    [Fact]
    public void Nothing_stored_and_nothing_to_send_makes_no_post_at_initialization()
    {
        _rig.Start();
        _rig.Frames(5);

        Assert.Empty(SessionPosts);
        // That line is logged when a report is asked for while another is in flight, so it must
        // not appear when there was nothing to send.
        Assert.False(_rig.Engine.Logged("Task Is Already Running!"));
    }

    /// <summary>
    /// An enum value without a name prints as its number, so the cast 99 is logged as 99. A
    /// rejected format must not even create the stored list.
    /// </summary>
    [Theory]
    [InlineData(AdFormat.None, "None")]
    [InlineData(AdFormat.Native, "Native")]
    [InlineData((AdFormat)99, "99")]
    public void Only_banners_interstitials_and_rewarded_videos_are_counted(AdFormat format, string shown)
    {
        _rig.Start();

        Reporting.SaveAdWatched(format);

        Assert.True(_rig.Engine.Logged("Enter a valid AdFormat! Current AdFormat: " + shown));
        Assert.False(_rig.Store.HasKey("gmRawImpressionData"));
    }

    [Fact]
    public void Impressions_of_one_network_and_format_add_up_into_one_record()
    {
        _rig.Start();

        Reporting.SaveAdWatched(new ImpressionData("net", "inter", 1, 0.5f));
        Reporting.SaveAdWatched(new ImpressionData("other", null, 1, 1f));
        Reporting.SaveAdWatched(new ImpressionData("net", "inter", 1, 0.25f));
        Reporting.SaveAdWatched(AdFormat.RewardedVideo);

        // Records are matched on network and format: the two for net and inter become count 2 and
        // 0.5 + 0.25 = 0.75, and keep their first place. A null format is stored as empty text,
        // and a bare AdFormat is counted under NaN.
        Assert.Equal(
            "{\"impressionDataList\":[{\"n\":\"net\",\"f\":\"inter\",\"c\":2,\"r\":0.75},{\"n\":\"other\",\"f\":\"\",\"c\":1,\"r\":1.0},{\"n\":\"NaN\",\"f\":\"\",\"c\":1,\"r\":0.0}]}",
            _rig.Store.GetString("gmRawImpressionData"));
    }

    [Fact]
    public void Impressions_an_earlier_run_did_not_pack_survive_the_first_impression_of_the_next_run()
    {
        _rig.Store.SetString("gmRawImpressionData", "{\"impressionDataList\":[{\"n\":\"net\",\"f\":\"inter\",\"c\":2,\"r\":0.5}]}");
        // Only the controller is brought up, so reporting is used before initialization is done.
        // The first impression must read the stored list before writing, or the earlier record
        // would be lost: 2 + 1 = 3 and 0.5 + 0.25 = 0.75.
        _rig.AddController();
        _rig.Frames(3);
        Assert.False(KorGm.IsInitialized);

        Reporting.SaveAdWatched(new ImpressionData("net", "inter", 1, 0.25f));

        Assert.Equal("{\"impressionDataList\":[{\"n\":\"net\",\"f\":\"inter\",\"c\":3,\"r\":0.75}]}", _rig.Store.GetString("gmRawImpressionData"));
    }

    [Fact]
    public void Legacy_mode_posts_once_per_pause_without_waiting_and_resets_counters_and_seconds()
    {
        // The post gets no answer, so the resets checked below show that legacy mode clears its
        // counters without waiting for a 200.
        _rig.Transport.Offline("updateSession");
        _rig.Start(ReportingRig.LegacyMode);
        Reporting.SaveAdWatched(AdFormat.Banner);
        Reporting.SaveAdWatched(AdFormat.Banner);
        Reporting.SaveAdWatched(AdFormat.RewardedVideo);
        // 65 s passes two thirty-second marks, yet legacy mode posts nothing before the pause.
        _rig.Run(65.3);
        Assert.Empty(_rig.Transport.To("updateSession"));

        _rig.Pause(true);
        _rig.Frames(3);
        var post = Assert.Single(_rig.Transport.To("updateSession"));
        Assert.Equal(["clientApiVersion", "secretKey", "gameId", "playerId", "duration", "rewardedWatched", "interstitialWatched", "bannerWatched"], post.Fields.Select(f => f.Key));
        // Skip(3) passes over the first three fields; the rest are player 42, 65 seconds, one
        // rewarded video, no interstitial and two banners.
        Assert.Equal(["42", "65", "1", "0", "2"], post.Fields.Skip(3).Select(f => f.Value));
        Assert.Equal(0, post.TimeoutSeconds);
        Assert.Equal(0, _rig.Store.GetInt("gmSessionDuration"));
        Assert.Equal("{}", _rig.Store.GetString("gmRawImpressionData"));

        _rig.Pause(false);
        _rig.Run(3.2);
        _rig.Pause(true);
        Assert.Equal(["42", "3", "0", "0", "0"], _rig.Transport.To("updateSession")[^1].Fields.Skip(3).Select(f => f.Value));
        Assert.Empty(SessionPosts);
    }

    /// <summary>
    /// The cases are broken text, an array, a JSON null and a list holding a null. The last three
    /// parse as JSON, so a syntax check alone would let them through.
    /// </summary>
    [Theory]
    [InlineData("not json {")]
    [InlineData("[1,2]")]
    [InlineData("null")]
    [InlineData("{\"impressionDataList\":[null]}")]
    public void Unreadable_stored_entries_are_kept_aside_and_never_block_later_reports(string stored)
    {
        _rig.Store.SetString(SentKey, stored);
        _rig.Transport.Always("updateSessionData", 200, ReportingRig.Ok);
        _rig.Transport.Always("updateSessionDataSuccess", 200, ReportingRig.Ok);
        _rig.Start();
        _rig.Frames(2);

        Assert.Equal(stored, _rig.Store.GetString(SentKey + "Unreadable"));
        Assert.Contains(_rig.Engine.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("gmSentImpressionDataUnreadable", StringComparison.Ordinal));

        _rig.Run(2.3);
        _rig.Pause(true);
        _rig.Frames(3);

        // The new entry of 2 s arrives alone, so nothing from the unreadable text is mixed into
        // later reports.
        Assert.Equal([2], Entries(Assert.Single(SessionPosts)).Select(e => e.Duration));
        Assert.False(_rig.Engine.Logged("Task Is Already Running!"));
        Assert.Equal("{}", _rig.Store.GetString(SentKey));
    }

    [Fact]
    public void Seconds_are_stored_while_a_report_is_in_flight_and_go_with_the_next_entry()
    {
        _rig.Transport.Always("updateSessionData", 200, ReportingRig.Ok);
        _rig.Transport.Always("updateSessionDataSuccess", 200, ReportingRig.Ok);
        _rig.Start();
        var held = _rig.Transport.Hold("updateSessionData");
        _rig.Run(2.3);
        _rig.Pause(true);
        _rig.Pause(false);
        _rig.Run(3.3);
        _rig.Pause(true);

        Assert.True(_rig.Engine.Logged("Task Is Already Running!"));
        // The first report is still held, so this pause cannot pack a new entry and its 3 s stay
        // in the counter.
        Assert.Equal(3, _rig.Store.GetInt("gmSessionDuration"));

        _rig.Release(held, 200, ReportingRig.Ok);
        _rig.Pause(false);
        _rig.Run(1.2);
        _rig.Pause(true);
        _rig.Frames(2);

        // The 3 s kept in the counter and the 1 s played after the release make the second entry
        // 4.
        Assert.Equal([[2], [4]], SessionPosts.Select(p => Entries(p).Select(e => e.Duration).ToArray()));
    }
}
