/*
 * Posts small sets of installs, sessions, payments and progress to a tracker whose clock the test
 * moves, then compares the admin figures, as JSON or CSV, with values worked out by hand. A test
 * usually starts a FigureFixture, sets the time with At before each report, because installs,
 * progress and payments are dated by the server's clock, and then reads the figures. In a range
 * from is inclusive and to exclusive, and the day the clock stands on is still running. The
 * abstract class holds the tests, and its two subclasses bind them to a SQLite and a PostgreSQL
 * harness. Private readers turn the JSON into tuples, so that one comparison covers a whole row.
 */
using System.Text.Json;
using Roadblock.Tracker.Tests.Infrastructure;
using static Roadblock.Tracker.Tests.ReadApi.FigureFixture;

namespace Roadblock.Tracker.Tests.ReadApi;

/// <summary>The dashboard's figures on small fixtures whose answers are worked out by hand, the same on both storages.</summary>
public abstract class FigureTests(TrackerHarness harness)
{
    /// <summary>
    /// Noon keeps a report twelve hours away from either day boundary, so its day is not in doubt.
    /// </summary>
    private static readonly TimeSpan Noon = TimeSpan.FromHours(12);

    /// <summary>A installs at the last millisecond of day 0 and returns on days 1 and 7; B installs on day 0 and
    /// plays on day 1; C installs at the first millisecond of day 1, plays 10 seconds that day and returns on day 8.</summary>
    private static async Task<(FigureFixture F, long A, long B, long C)> ThreePlayersAsync(TrackerHarness harness)
    {
        // The order of the steps is the scenario, as the clock only moves forward. A's install and
        // C's are one millisecond apart and still belong to different days, which catches a day
        // boundary that is slightly off.
        var f = await StartAsync(harness);
        f.At(0, Noon);
        var b = await f.InitializeAsync("device-b");
        f.At(0, TimeSpan.FromDays(1) - TimeSpan.FromMilliseconds(1));
        var a = await f.InitializeAsync("device-a");
        f.At(1);
        var c = await f.InitializeAsync("device-c");
        f.At(1, Noon);
        await f.InitializeAsync("device-a");
        await f.SessionsAsync(a, 60);
        await f.SessionsAsync(b, 30, 90);
        await f.SessionsAsync(c, 10);
        f.At(7, Noon);
        await f.InitializeAsync("device-a");
        f.At(8, Noon);
        // C comes back through a progress record alone, without initializing, so activity has to
        // be counted from progress too. The clock then stays at noon of day 8, which makes that
        // day today, and unfinished, for the tests that use this scenario.
        await f.ProgressAsync(c, ("GameStart", 1, 4, 1));
        return (f, a, b, c);
    }

    [SkippableFact]
    public async Task Retention_counts_each_install_cohort_on_the_days_after_and_leaves_days_not_yet_come_empty()
    {
        var (f, _, _, _) = await ThreePlayersAsync(harness);

        var all = await f.FigureAsync("retention", $"?from={Date(0)}&to={Date(9)}");
        var fromDay1 = await f.FigureAsync("retention", $"?from={Date(1)}&to={Date(9)}");
        // Two days: each cohort is read apart, and they come back in day order.
        var twoDays = await f.FigureAsync("retention", $"?from={Date(0)}&to={Date(2)}");

        // Day 0: A and B, both back on day 1, A on day 7. Day 1: C, back on day 8 only. Today is day 8.
        Assert.Equal(
            [(Date(0), 2L, 1.0, 0.0, 0.5, (double?)null, (double?)null), (Date(1), 1L, 0.0, 0.0, 1.0, null, null)],
            Cohorts(all));
        Assert.Equal([(Date(1), 1L, 0.0, 0.0, 1.0, (double?)null, (double?)null)], Cohorts(fromDay1));
        // The two-day range still finds A's return on day 7 and C's on day 8, because to limits
        // the install days and not the returns. Days 2 to 8 had no installs and give no row, so
        // both answers are equal.
        Assert.Equal(Cohorts(all), Cohorts(twoDays));
        // Day 1's cohort reaches its day 7 today: that share is still running.
        Assert.Equal([(false, ""), (true, "7")], all.Json.GetProperty("data").EnumerateArray()
            .Select(c => (c.GetProperty("partial").GetBoolean(), c.GetProperty("partialDays").GetString())));
        Assert.Equal((Date(0), Date(9)), (all.Json.GetProperty("from").GetString(), all.Json.GetProperty("to").GetString()));
    }

    [SkippableFact]
    public async Task The_overview_counts_active_and_new_players_per_day_within_from_inclusive_and_to_exclusive()
    {
        var (f, _, _, _) = await ThreePlayersAsync(harness);

        var all = (await f.FigureAsync("overview", $"?from={Date(0)}&to={Date(9)}")).Json.GetProperty("data");
        var middle = (await f.FigureAsync("overview", $"?from={Date(1)}&to={Date(8)}")).Json.GetProperty("data");

        // Players are counted once over the range, not added up per day: A is active on days 0, 1
        // and 7 but adds one to the 3. The four entries give 60 + 30 + 90 + 10 = 190 seconds.
        Assert.Equal((3L, 3L, 4L, 190L), Totals(all));
        var days = all.GetProperty("days").EnumerateArray().ToList();
        Assert.Equal(9, days.Count);
        // Installing alone makes a player active. Without session entries the median is null, not
        // zero.
        Assert.Equal((Date(0), 2L, 2L, 0L, 0L, (double?)null), Day(days[0]));
        // Day 1: A's visit and session, B's sessions, C's install and session; the median of C's 10, A's 60 and B's
        // 120 seconds.
        Assert.Equal((Date(1), 3L, 1L, 4L, 190L, (double?)60), Day(days[1]));
        Assert.Equal((Date(7), 1L, 0L, 0L, 0L, (double?)null), Day(days[7]));
        Assert.Equal((Date(8), 1L, 0L, 0L, 0L, (double?)null), Day(days[8]));
        // Days without activity still get a row of zeros, which is why positions in this list
        // equal day numbers.
        Assert.All(days.Skip(2).Take(5), d => Assert.Equal(0, d.GetProperty("activePlayers").GetInt64()));
        // Without day 0 and day 8: C is new, A, B and C are active.
        Assert.Equal((3L, 1L, 4L, 190L), Totals(middle));
        Assert.Equal(7, middle.GetProperty("days").GetArrayLength());
        // Only the day the clock stands on is partial; the seven days of the middle range are
        // over.
        Assert.Equal([Date(8)], days.Where(d => d.GetProperty("partial").GetBoolean()).Select(d => d.GetProperty("day").GetString()));
        // As of day 7 (today, day 8, is not over): A that day; A, B and C in the week and the month; the month's mean
        // DAU is (2 + 3 + 1) / 30. Nine days earlier nothing had happened.
        Assert.Equal((Date(7), 1L, 3L, 3L, (double?)0.0667, 0L, 0L, 0L, (double?)null, 0L, 0L), Engagement(all));
        // A range of seven days: compared with day 0, when A and B were new.
        Assert.Equal((Date(7), 1L, 3L, 3L, (double?)0.0667, 2L, 2L, 2L, (double?)0.0333, 2L, 2L), Engagement(middle));
    }

    [SkippableFact]
    public async Task The_level_funnel_is_in_level_order_with_fail_rate_median_time_and_drop_off()
    {
        var f = await StartAsync(harness);
        f.At(2, Noon);
        var a = await f.InitializeAsync("device-a");
        var b = await f.InitializeAsync("device-b");
        var c = await f.InitializeAsync("device-c");
        // The records arrive out of level order, L001 before GameStart and then L002 before L001,
        // so the order of the answer cannot come from the order of arrival.
        await f.ProgressAsync(a, ("L001", 3, 90, 0), ("L001", 1, 20, 1), ("GameStart", 1, 5, 1));
        await f.ProgressAsync(b, ("GameStart", 1, 3, 1), ("L002", 2, 60, 0), ("L001", 1, 40, 1));
        await f.ProgressAsync(c, ("GameStart", 1, 4, 1));

        var levels = (await f.FigureAsync("levels", $"?from={Date(2)}&to={Date(3)}")).Json.GetProperty("data")
            .EnumerateArray().Select(s => (
                s.GetProperty("step").GetString(), s.GetProperty("players").GetInt64(),
                s.GetProperty("completedPlayers").GetInt64(), s.GetProperty("attempts").GetInt64(),
                s.GetProperty("completions").GetInt64(), s.GetProperty("failRate").GetDouble(),
                s.GetProperty("medianSecondsPerAttempt").GetDouble(), Nullable(s.GetProperty("dropOff")))).ToList();
        var before = await f.FigureAsync("levels", $"?from={Date(0)}&to={Date(2)}");

        // The fail rate is the share of attempts not completed: L001 has 3 + 1 + 1 = 5 attempts
        // and 2 completions, so 0.6. Drop-off is the share of a step's players missing at the next
        // step: 3 players at GameStart and 2 at L001 give 0.3333, 2 and then 1 give 0.5, and the
        // last step has none. Time per attempt is worked out for each player first, and the median
        // is taken over the players.
        Assert.Equal(
        [
            ("GameStart", 3L, 3L, 3L, 3L, 0.0, 4.0, (double?)0.3333),
            // A: 110 s over 4 attempts, B: 40 s over 1: a median of 33.75 s, answered to a tenth, the half up.
            ("L001", 2L, 2L, 5L, 2L, 0.6, 33.8, 0.5),
            ("L002", 1L, 0L, 2L, 0L, 1.0, 30.0, null),
        ], levels);
        // The range selects players by install day. It ends before day 2, when all three
        // installed, so no step is left.
        Assert.Equal(0, before.Json.GetProperty("data").GetArrayLength());
    }

    /// <summary>
    /// Ordering by text would give L100, L1000, L101, L2, L999; the expected order is by number,
    /// after GameStart. With steps=3 the first three rows stay, and the levels after them become
    /// one row, named after the first of them with a plus sign.
    /// </summary>
    [SkippableTheory]
    [InlineData(null, new[] { "GameStart", "L2", "L100", "L101", "L999", "L1000" })]
    [InlineData(3, new[] { "GameStart", "L2", "L100", "L101+" })]
    public async Task Levels_go_in_number_order_and_the_steps_past_the_first_ones_are_one_row(int? steps, string[] expected)
    {
        var f = await StartAsync(harness);
        f.At(2, Noon);
        var a = await f.InitializeAsync("device-a");
        var b = await f.InitializeAsync("device-b");
        await f.ProgressAsync(a, ("GameStart", 1, 5, 1), ("L2", 1, 5, 1), ("L100", 1, 5, 1), ("L101", 1, 5, 1),
            ("L999", 1, 5, 1), ("L1000", 2, 5, 0));
        await f.ProgressAsync(b, ("GameStart", 1, 5, 1), ("L2", 1, 5, 1), ("L100", 1, 5, 0));

        // Without a value the parameter is left out altogether, so the first case tests the
        // default, which shows these six steps apart.
        var levels = (await f.FigureAsync("levels", $"?from={Date(2)}&to={Date(3)}" + (steps is { } n ? "&steps=" + n : "")))
            .Json.GetProperty("data").EnumerateArray().ToList();

        Assert.Equal(expected, levels.Select(l => l.GetProperty("step").GetString()));
        // Two players reached L100 and only A went on, so the drop-off is 0.5. The merged row must
        // give the same result as L101 alone, which it does only if A counts once in it and not
        // once per level.
        Assert.Equal(0.5, levels[2].GetProperty("dropOff").GetDouble());
        if (steps is not null)
        {
            // A played L101, L999 and L1000: one player, four attempts, two of them failed.
            var rest = levels[^1];
            Assert.Equal((1L, 1L, 4L, 2L, 0.5), (rest.GetProperty("players").GetInt64(),
                rest.GetProperty("completedPlayers").GetInt64(), rest.GetProperty("attempts").GetInt64(),
                rest.GetProperty("completions").GetInt64(), rest.GetProperty("failRate").GetDouble()));
        }
    }

    /// <summary>Sessions and ads keep even the newest days between requests while no entry is stored: one stored
    /// after a read must show in the next, on today and on yesterday (read late).</summary>
    [SkippableFact]
    public async Task Sessions_and_ads_show_entries_stored_after_the_days_were_last_read()
    {
        // The clock stays on day 3, so a change between two reads can come only from the entry
        // posted between them, not from a day that ended.
        var f = await StartAsync(harness);
        f.At(3, Noon);
        var a = await f.InitializeAsync("device-a");
        await f.EntriesAsync(a, (3, new(10, 0, 0), 30));
        var range = $"?from={Date(0)}&to={Date(4)}";
        // Both figures are read each time, so that each had the chance to keep its days before the
        // next entry is stored.
        async Task<(long, long)> ReadAsync() => (
            (await f.FigureAsync("session-days", range)).Json.GetProperty("data").GetProperty("sessions").GetInt64(),
            (await f.FigureAsync("ads", range)).Json.GetProperty("data").GetProperty("impressions").GetInt64());

        var before = await ReadAsync();
        // AdsAsync sends a 30-second entry that carries the impressions, so one call adds a
        // session as well as 2 impressions. It ends an hour after the first entry, well past the
        // default timeout of 300 seconds, and so makes a session of its own.
        await f.AdsAsync(a, 3, new(11, 0, 0), ("netA", "Banner", 2, 0.01));
        var today = await ReadAsync();
        await f.AdsAsync(a, 2, new(20, 0, 0), ("netA", "Banner", 1, 0.01));
        var late = await ReadAsync();

        Assert.Equal([(1L, 0L), (2L, 2L), (3L, 3L)], new[] { before, today, late });
    }

    /// <summary>Session days are kept as counts between requests, and the players of the closed days as one set: a
    /// player seen on a closed and an open day counts once, and an entry stored after a read (made yesterday, an open
    /// day) and a player active today show in the next read. A plays on days 0 (closed by day 5) and 4; B installs on
    /// day 5 and then sends an entry it made on day 4; C installs after the first read.</summary>
    [SkippableFact]
    public async Task Kept_session_days_count_a_player_once_and_show_a_later_entry_and_a_new_active_player()
    {
        var f = await StartAsync(harness);
        f.At(0, Noon);
        var a = await f.InitializeAsync("device-a");
        await f.EntriesAsync(a, (0, new(10, 0, 0), 30));
        f.At(4, Noon);
        await f.InitializeAsync("device-a");
        await f.EntriesAsync(a, (4, new(11, 0, 0), 90));
        f.At(5, Noon);
        var b = await f.InitializeAsync("device-b");
        var range = $"?from={Date(0)}&to={Date(6)}";
        async Task<(long, long, double, long, long)> ReadAsync()
        {
            var data = (await f.FigureAsync("session-days", range)).Json.GetProperty("data");
            return (data.GetProperty("sessions").GetInt64(), data.GetProperty("players").GetInt64(),
                data.GetProperty("medianSeconds").GetDouble(), data.GetProperty("days")[4].GetProperty("sessions").GetInt64(),
                data.GetProperty("days")[5].GetProperty("activePlayers").GetInt64());
        }

        var first = await ReadAsync();
        // The clock stands on day 5 while the entry's key dates it to day 4. The session must
        // therefore appear on a day that was already read, not on the day it was posted.
        await f.EntriesAsync(b, (4, new(20, 0, 0), 300));
        await f.InitializeAsync("device-c");
        var later = await ReadAsync();

        // Sessions of 30 and 90 seconds have a median of 60, and A counts once though it played on
        // two days. The last two values are day 4's sessions and day 5's active players, where B
        // is the only one.
        Assert.Equal((2L, 1L, 60.0, 1L, 1L), first);
        // B's 300 seconds make the lengths 30, 90 and 300, with a median of 90. C raises day 5's
        // active players to 2 but not the players of the range, which are those with sessions.
        Assert.Equal((3L, 2L, 90.0, 2L, 2L), later);
    }

    /// <summary>The funnel keeps install days between requests: each step below is read after the one before was
    /// answered (and kept), so a kept day that is not read again when its players' progress changes shows the old
    /// figures. Day 2's players are an iPhone (A) and a Pixel (B); C installs on day 3.</summary>
    [SkippableFact]
    public async Task A_kept_install_day_of_the_funnel_shows_later_progress_of_its_players_and_segments_are_their_own()
    {
        var f = await StartAsync(harness);
        f.At(2, Noon);
        // The filter knows code 1 as iOS and code 2 as Android, so B, and later C, make up the
        // Android segment.
        var a = await f.InitializeAsync("device-a", 1, "1.4", "English", "iPhone 15");
        var b = await f.InitializeAsync("device-b", 2, "1.4", "English", "Pixel 8");
        await f.ProgressAsync(a, ("GameStart", 1, 5, 1), ("L001", 1, 20, 1));
        await f.ProgressAsync(b, ("GameStart", 1, 3, 1));
        var range = $"?from={Date(2)}&to={Date(4)}";
        async Task<List<(string?, long, long, long, double)>> LevelsAsync(string query) =>
            (await f.FigureAsync("levels", query)).Json.GetProperty("data").EnumerateArray().Select(l => (
                l.GetProperty("step").GetString(), l.GetProperty("players").GetInt64(),
                l.GetProperty("completedPlayers").GetInt64(), l.GetProperty("attempts").GetInt64(),
                l.GetProperty("medianSecondsPerAttempt").GetDouble())).ToList();

        // Without this read no day would have been kept, and the later reads would say nothing
        // about a kept day being renewed.
        var first = await LevelsAsync(range);
        f.At(3, Noon);
        // A day later: B plays L001 twice (a late row for the kept day 2); C installs and plays on day 3.
        await f.ProgressAsync(b, ("L001", 2, 60, 0));
        var c = await f.InitializeAsync("device-c", 2, "1.4", "English", "Pixel 8");
        await f.ProgressAsync(c, ("GameStart", 1, 7, 1));
        var later = await LevelsAsync(range);
        var dayTwo = await LevelsAsync($"?from={Date(2)}&to={Date(3)}");
        var android = await LevelsAsync(range + "&platform=Android");
        f.At(4, Noon);
        await f.ProgressAsync(a, ("L001", 1, 40, 0));
        // With steps=1 only GameStart has a row of its own, so position 1 is the merged rest.
        var withSteps = (await f.FigureAsync("levels", range + "&steps=1")).Json.GetProperty("data")[1];

        Assert.Equal([("GameStart", 2L, 2L, 2L, 4.0), ("L001", 1L, 1L, 1L, 20.0)], first);
        // B's 60 seconds over 2 attempts are 30 per attempt, and with A's 20 the median is 25. At
        // GameStart C's 7 joins 5 and 3, which moves the median from 4 to 5.
        Assert.Equal([("GameStart", 3L, 3L, 3L, 5.0), ("L001", 2L, 1L, 3L, 25.0)], later);
        // Ending the range before day 3 takes C out again but keeps B's L001, although B played it
        // on day 3: the funnel follows the day of the install, not the day of play.
        Assert.Equal([("GameStart", 2L, 2L, 2L, 4.0), ("L001", 2L, 1L, 3L, 25.0)], dayTwo);
        // B and C alone give GameStart a median of 5, from 3 and 7, and L001 holds only B's two
        // attempts. A segment answered from the unfiltered days would still show A's completion.
        Assert.Equal([("GameStart", 2L, 2L, 2L, 5.0), ("L001", 1L, 0L, 2L, 30.0)], android);
        // A's second try at L001 is seen after the kept days were read: 4 attempts, 1 completed, of 2 players.
        Assert.Equal(("L001+", 2L, 1L, 4L), (withSteps.GetProperty("step").GetString(),
            withSteps.GetProperty("players").GetInt64(), withSteps.GetProperty("completedPlayers").GetInt64(),
            withSteps.GetProperty("attempts").GetInt64()));
    }

    /// <summary>Install cohorts are kept between requests: each read below comes after the one before was answered
    /// (and kept) on the same day, so a kept cohort that is not read again shows the old figures. A and B install on
    /// day 0 and A comes back on day 1 (closed days by day 7); on day 7, B comes back and pays, C installs, and then
    /// the test's first group is closed, so A (of the closed day 0) and C (of today) move to the other one as they
    /// come back; last, A comes back on a new phone.</summary>
    [SkippableFact]
    public async Task A_kept_install_cohort_shows_a_late_return_a_late_payment_and_changed_groups()
    {
        var registration = new Roadblock.Tracker.Games.GameRegistration();
        // The callback receives the registration the game is made with. The test holds on to it,
        // so that it can change the groups later and register the same game again.
        var f = await StartAsync(harness, g =>
        {
            g.AbTest = new() { Id = 7, Groups = [new() { Group = 1, Weight = 1 }] };
            registration = g;
        });
        f.At(0, Noon);
        var a = await f.InitializeAsync("device-a");
        var b = await f.InitializeAsync("device-b");
        f.At(1, Noon);
        await f.SessionsAsync(a, 40);
        f.At(7, TimeSpan.FromHours(10));
        var range = $"?from={Date(0)}&to={Date(8)}";
        // SingleOrDefault gives null while group 1 has no revenue row, and would throw if a second
        // currency gave it two. Rounding to cents turns 2.00 over 3 players into 0.67.
        async Task<(List<(string?, long, double?, double?, double?, double?, double?)> Retention,
            List<(long, long, long, long, double)> Groups, double? Usd)> ReadAsync()
        {
            var groups = (await f.FigureAsync("ab-groups", range)).Json.GetProperty("data");
            return (Cohorts(await f.FigureAsync("retention", range)), groups.GetProperty("groups").EnumerateArray()
                .Select(g => (g.GetProperty("group").GetInt64(), g.GetProperty("players").GetInt64(),
                    g.GetProperty("day7Players").GetInt64(), g.GetProperty("day7Returned").GetInt64(),
                    g.GetProperty("sessionSecondsPerPlayer").GetDouble())).ToList(),
                groups.GetProperty("metrics").EnumerateArray()
                    .Where(m => m.GetProperty("metric").GetString() == "revenuePerPlayer" && m.GetProperty("group").GetInt64() == 1)
                    .Select(m => (double?)Math.Round(m.GetProperty("value").GetDouble(), 2)).SingleOrDefault());
        }

        var first = await ReadAsync();
        // Both sides of this step are on day 7, so a kept cohort is not renewed merely because a
        // day ended between the reads.
        f.At(7, Noon);
        await f.SessionsAsync(b, 50);
        await f.PayAsync(b, "receipt-b-0001", "2.00", "USD");
        var c = await f.InitializeAsync("device-c");
        var later = await ReadAsync();
        // Group 2 replaces group 1 under the same test id. A and C move when they initialize
        // again; B does not come back after this, so B stays in group 1 and its payment with it.
        registration.AbTest = new() { Id = 7, Groups = [new() { Group = 2, Weight = 1 }] };
        await f.Game.Server.Handle.AddGameAsync(registration, replace: true);
        // Getting the known ids back shows that these calls are returns and not new installs, so
        // the groups change while the number of players stays at three.
        Assert.Equal(a, await f.InitializeAsync("device-a"));
        Assert.Equal(c, await f.InitializeAsync("device-c"));
        var moved = await ReadAsync();
        // A segment's kept cohort follows a device change of a closed day's player: A's new phone.
        var pixel9 = range + "&deviceModel=Pixel%209";
        // This read finds nobody on a Pixel 9 and gives that empty answer the chance to be kept,
        // so the read after A's change has to notice the new device.
        var beforeNewPhone = Cohorts(await f.FigureAsync("retention", pixel9));
        await f.InitializeAsync("device-a", "Pixel 9");
        var afterNewPhone = Cohorts(await f.FigureAsync("retention", pixel9));

        // Day 7 is today, so its share is already given as 0.0 and not as null, while days 14 and
        // 30 have not come. In the groups, A's 40 seconds over 2 players are 20 per player.
        Assert.Equal([(Date(0), 2L, 0.5, 0.0, 0.0, (double?)null, (double?)null)], first.Retention);
        Assert.Equal([(1L, 2L, 2L, 0L, 20.0)], first.Groups);
        Assert.Null(first.Usd);
        // B's return is day 7 of the kept day 0; C is a new cohort of today in group 1.
        Assert.Equal([(Date(0), 2L, 0.5, 0.0, 0.5, null, null), (Date(7), 1L, null, null, null, null, null)], later.Retention);
        // C adds to the size of the group but not to the players whose day 7 has come, who stay 2.
        // The seconds per player are (40 + 50) / 3 = 30.
        Assert.Equal([(1L, 3L, 2L, 1L, 30.0)], later.Groups);
        Assert.Equal(0.67, later.Usd);
        // B alone stays in group 1; A's coming back today is its day 7.
        Assert.Equal([(1L, 1L, 1L, 1L, 50.0), (2L, 2L, 1L, 1L, 20.0)], moved.Groups);
        // B is alone in group 1 now, so its 2.00 is no longer divided by 3.
        Assert.Equal(2.0, moved.Usd);
        Assert.Empty(beforeNewPhone);
        // A's history moves with its latest device: the install on day 0 and the return on day 1
        // now count under Pixel 9, though A had reported another model until then.
        Assert.Equal([(Date(0), 1L, 1.0, 0.0, 1.0, (double?)null, (double?)null)], afterNewPhone);
    }

    [SkippableFact]
    public async Task Ab_groups_give_their_sizes_retention_play_time_and_level_5_share()
    {
        var f = await StartAsync(harness, g => g.AbTest = new() { Id = 7, Groups = [new() { Group = 1, Weight = 1 }, new() { Group = 2, Weight = 1 }] });
        f.At(0, Noon);
        var groups = new Dictionary<long, List<long>> { [1] = [], [2] = [] };
        // The server picks the group, so devices are added until each group has two players. The
        // limit of 40 ends the loop should one group stay short, and the assertion after it then
        // fails the test.
        for (var i = 0; i < 40 && (groups[1].Count < 2 || groups[2].Count < 2); i++)
        {
            var answer = await f.Game.PostAsync("initialize", TestGame.DeviceFields("ab-device-" + i));
            groups[answer.Json.GetProperty("abTestGroup").GetInt64()].Add(answer.Json.GetProperty("playerId").GetInt64());
        }
        Assert.All(groups.Values, g => Assert.True(g.Count >= 2));
        // Group 1 comes back the next day and plays 100 s; group 2 does not come back but reaches level 5 on day 0.
        foreach (var player in groups[2])
        {
            await f.ProgressAsync(player, ("L005", 1, 30, 0));
        }
        f.At(1, Noon);
        foreach (var player in groups[1])
        {
            await f.SessionsAsync(player, 100);
        }
        f.At(3, Noon);

        // With the clock on day 3, day 1 of the cohort can be judged and day 7 cannot: the first
        // is a number for both groups, the second null.
        var figure = await f.FigureAsync("ab-groups", $"?from={Date(0)}&to={Date(4)}");
        var answerRows = figure.Json.GetProperty("data").GetProperty("groups")
            .EnumerateArray().Select(g => (
                g.GetProperty("abTestId").GetInt64(), g.GetProperty("group").GetInt64(), g.GetProperty("players").GetInt64(),
                Nullable(g.GetProperty("day1Retention")), Nullable(g.GetProperty("day7Retention")),
                g.GetProperty("sessionSecondsPerPlayer").GetDouble(), g.GetProperty("reachedLevel5").GetDouble())).ToList();

        // The group sizes depend on the server's choice and are taken from what it answered. The
        // shares are exactly 0 or 1 because the players of a group all did the same.
        Assert.Equal(
        [
            (7L, 1L, (long)groups[1].Count, (double?)1.0, (double?)null, 100.0, 0.0),
            (7L, 2L, (long)groups[2].Count, 0.0, null, 0.0, 1.0),
        ], answerRows);
        // Every figure with its denominator; the second group against the first, too small to be compared.
        var metrics = figure.Json.GetProperty("data").GetProperty("metrics").EnumerateArray()
            .ToDictionary(m => (m.GetProperty("group").GetInt64(), m.GetProperty("metric").GetString()));
        var day1 = metrics[(2, "day1Retention")];
        // The difference is group 2 less group 1, 0.0 - 1.0 = -1, and adding 1 lets the tuple
        // compare it with 0.
        Assert.Equal(((long)groups[2].Count, 0L, 0.0), (day1.GetProperty("players").GetInt64(),
            day1.GetProperty("successes").GetInt64(), day1.GetProperty("difference").GetDouble() + 1));
        Assert.StartsWith("too few players to compare", day1.GetProperty("verdict").GetString());
        Assert.Equal("baseline", metrics[(1, "sessionSecondsPerPlayer")].GetProperty("verdict").GetString());
        // Where no player's day 7 has come, the denominator is 0 and the value null, so it cannot
        // be mistaken for a share of zero.
        Assert.Equal((0L, JsonValueKind.Null), (metrics[(1, "day7Retention")].GetProperty("players").GetInt64(),
            metrics[(1, "day7Retention")].GetProperty("value").ValueKind));
        // The header shows that the CSV holds the metric rows, not the group rows that the JSON
        // gives beside them.
        var csv = await f.Game.Server.Admin.GetStringAsync($"admin/games/{f.Game.Id}/ab-groups?from={Date(0)}&to={Date(4)}&format=csv");
        Assert.StartsWith("abTestId,group,metric,currency,players,successes,value,low,high,difference", csv);
    }

    [SkippableFact]
    public async Task Revenue_sums_payments_per_day_and_currency_and_lists_receipts_masked()
    {
        var f = await StartAsync(harness);
        f.At(0, Noon);
        var a = await f.InitializeAsync("device-a");
        var b = await f.InitializeAsync("device-b");
        await f.PayAsync(a, "receipt-a-0001", "4.99", "USD");
        await f.PayAsync(b, "receipt-b-0002", "0.99", "USD");
        await f.PayAsync(a, "receipt-a-0003", "1.50", "EUR");
        f.At(1, Noon);
        await f.PayAsync(a, "receipt-a-0004", "4.99", "USD");

        var days = (await f.FigureAsync("revenue", $"?from={Date(0)}&to={Date(2)}")).Json.GetProperty("data")
            .EnumerateArray().Select(d => (d.GetProperty("day").GetString(), d.GetProperty("currency").GetString(),
                d.GetProperty("payments").GetInt64(), d.GetProperty("payers").GetInt64(), d.GetProperty("amount").GetDecimal()))
            .ToList();
        var recent = await f.FigureAsync("revenue/recent", $"?from={Date(0)}&to={Date(2)}");

        // Amounts are read as decimals, so that 4.99 + 0.99 = 5.98 compares exactly. Rows go by
        // day and then by currency code, and the two currencies of day 0 stay apart.
        Assert.Equal(
            [(Date(0), "EUR", 1L, 1L, 1.50m), (Date(0), "USD", 2L, 2L, 5.98m), (Date(1), "USD", 1L, 1L, 4.99m)], days);
        var receipts = recent.Json.GetProperty("data").EnumerateArray().Select(r => r.GetProperty("receipt").GetString()).ToList();
        // The newest payment comes first, with only the last four characters of its receipt shown.
        // The three payments of day 0 share one instant, as the clock stands still between them,
        // so time alone does not settle their order.
        Assert.Equal(["••••••••0004", "••••••••0003", "••••••••0002", "••••••••0001"], receipts);
        // The whole answer is searched, so a full receipt in another field would fail the test
        // too.
        Assert.DoesNotContain("receipt-", recent.Text);
        Assert.Equal("2025-03-02T12:00:00.000Z", recent.Json.GetProperty("data")[0].GetProperty("receivedAt").GetString());
    }

    /// <summary>Day 0: A pays 4.99 USD and 1.50 EUR, B 0.99 USD; A sees 3 banners of network A (0.006) and a rewarded
    /// video of network B (0.02), B one banner of A (0.002). Day 1: C installs, A pays 4.99 USD. Today is day 2.</summary>
    private static async Task<FigureFixture> TwoCurrenciesAsync(TrackerHarness harness)
    {
        var f = await StartAsync(harness);
        f.At(0, Noon);
        var a = await f.InitializeAsync("device-a");
        var b = await f.InitializeAsync("device-b");
        await f.PayAsync(a, "receipt-a-0001", "4.99", "USD");
        await f.PayAsync(a, "receipt-a-0002", "1.50", "EUR");
        await f.PayAsync(b, "receipt-b-0003", "0.99", "USD");
        // The last number is what the counted impressions earned together: 3 banners made 0.006,
        // not 0.006 each.
        await f.AdsAsync(a, 0, new(11, 0, 0), ("netA", "Banner", 3, 0.006), ("netB", "RewardedVideo", 1, 0.02));
        await f.AdsAsync(b, 0, new(11, 30, 0), ("netA", "Banner", 1, 0.002));
        f.At(1, Noon);
        await f.InitializeAsync("device-c");
        await f.InitializeAsync("device-a");
        await f.PayAsync(a, "receipt-a-0004", "4.99", "USD");
        // Moving on to day 2 closes days 0 and 1, so the ranges the tests read hold no running
        // day.
        f.At(2, Noon);
        return f;
    }

    [SkippableFact]
    public async Task Ads_count_impressions_and_revenue_per_day_network_and_format_with_ecpm()
    {
        var f = await TwoCurrenciesAsync(harness);

        var ads = (await f.FigureAsync("ads", $"?from={Date(0)}&to={Date(2)}")).Json.GetProperty("data");

        // eCPM is revenue per thousand impressions: 0.028 / 5 * 1000 = 5.6.
        Assert.Equal((5L, 0.028, 5.6), (ads.GetProperty("impressions").GetInt64(), ads.GetProperty("revenue").GetDouble(),
            ads.GetProperty("ecpm").GetDouble()));
        // Day 0 has 5 impressions for 2 active players, so 2.5. Day 1 had active players but no
        // ads, which gives 0.0 and not null.
        Assert.Equal([(Date(0), 5L, 0.028, 2L, (double?)2.5), (Date(1), 0L, 0.0, 2L, 0.0)], ads.GetProperty("days")
            .EnumerateArray().Select(d => (d.GetProperty("day").GetString(), d.GetProperty("impressions").GetInt64(),
                d.GetProperty("revenue").GetDouble(), d.GetProperty("activePlayers").GetInt64(),
                Nullable(d.GetProperty("impressionsPerActivePlayer")))));
        // An impression appears once under its network and once under its format, so each
        // dimension adds up to 5 by itself and the whole list to 10.
        Assert.Equal([("network", "netA", 4L, 0.008, 2.0), ("network", "netB", 1L, 0.02, 20.0),
            ("format", "Banner", 4L, 0.008, 2.0), ("format", "RewardedVideo", 1L, 0.02, 20.0)],
            ads.GetProperty("breakdown").EnumerateArray().Select(b => (b.GetProperty("dimension").GetString(),
                b.GetProperty("value").GetString(), b.GetProperty("impressions").GetInt64(),
                b.GetProperty("revenue").GetDouble(), b.GetProperty("ecpm").GetDouble())));
    }

    [SkippableFact]
    public async Task Money_keeps_each_currency_apart_and_adds_ad_revenue_to_usd_only()
    {
        var f = await TwoCurrenciesAsync(harness);

        var money = (await f.FigureAsync("money", $"?from={Date(0)}&to={Date(2)}")).Json.GetProperty("data");

        // Four player-days (A and B, then A and C) of three distinct players.
        Assert.Equal(3, money.GetProperty("activePlayers").GetInt64());
        // arpdau divides by the four player-days and payerConversion by the three players: for USD
        // 10.97 / 4 = 2.7425 and 2 / 3 = 0.6667, for EUR 1.5 / 4 = 0.375 and 1 / 3 = 0.3333. Ads
        // add 0.028 / 4 = 0.007 to the USD total, 2.7495. arppu divides by the payers alone: 10.97
        // / 2 = 5.485.
        Assert.Equal(
        [
            ("EUR", 1.5, 0.0, 1L, (double?)1.5, (double?)0.375, (double?)0.0, (double?)0.375, (double?)0.3333),
            ("USD", 10.97, 0.028, 2L, 5.485, 2.7425, 0.007, 2.7495, 0.6667),
        ], money.GetProperty("currencies").EnumerateArray().Select(c => (c.GetProperty("currency").GetString(),
            c.GetProperty("revenue").GetDouble(), c.GetProperty("adRevenue").GetDouble(), c.GetProperty("payers").GetInt64(),
            Nullable(c.GetProperty("arppu")), Nullable(c.GetProperty("arpdau")), Nullable(c.GetProperty("adArpdau")),
            Nullable(c.GetProperty("totalArpdau")), Nullable(c.GetProperty("payerConversion")))));
        var usdDay1 = money.GetProperty("days").EnumerateArray()
            .Single(d => d.GetProperty("currency").GetString() == "USD" && d.GetProperty("day").GetString() == Date(1));
        // Only A paid on day 1, when A and C were active: 4.99 / 2 = 2.495, and half of the active
        // players paid.
        Assert.Equal((4.99, 1L, 2.495, 0.5), (usdDay1.GetProperty("revenue").GetDouble(), usdDay1.GetProperty("payers").GetInt64(),
            usdDay1.GetProperty("arpdau").GetDouble(), usdDay1.GetProperty("payerConversion").GetDouble()));
        // Day 0's cohort (A and B): by the end of day 1, 10.97 USD and 1.50 EUR over two players; day 7 has not come.
        // C's cohort paid nothing.
        Assert.Equal([(Date(0), "EUR", 2L, (double?)0.75, (double?)null, 0.75), (Date(0), "USD", 2L, 5.485, null, 5.485)],
            money.GetProperty("cohorts").EnumerateArray().Select(c => (c.GetProperty("installDay").GetString(),
                c.GetProperty("currency").GetString(), c.GetProperty("players").GetInt64(), Nullable(c.GetProperty("day1")),
                Nullable(c.GetProperty("day7")), c.GetProperty("toDate").GetDouble())));
        // A and B both first paid on the day they installed and fall into the first bucket. A's
        // later payments add nothing, because a payer is placed by the first one only.
        Assert.Equal([2L, 0, 0, 0, 0, 0, 0], money.GetProperty("firstPayments").EnumerateArray().Select(b => b.GetProperty("payers").GetInt64()));
    }

    /// <summary>
    /// Filters combine, so Pixel 8 together with 1.4 leaves P3 alone. A platform can be given by
    /// name, also in small letters, or by its code, hence the equal rows for android and 2. A model
    /// nobody has is not an error and gives empty figures.
    /// </summary>
    [SkippableTheory]
    // Day 0: P1 (iOS, 1.4, English, iPhone 15) pays 1 USD; P2 (Android, 1.5, German, Pixel 8) pays 2 USD and is back
    // on day 1; P3 (Android, 1.4, English, Pixel 8) sees one ad. Each plays one 30-second entry on day 0.
    [InlineData("", 3, 0.3333, 3, 3.0, 1)]
    [InlineData("&platform=iOS", 1, 0.0, 1, 1.0, 0)]
    [InlineData("&platform=android", 2, 0.5, 2, 2.0, 1)]
    [InlineData("&platform=2", 2, 0.5, 2, 2.0, 1)]
    [InlineData("&clientVersion=1.4", 2, 0.0, 2, 1.0, 1)]
    [InlineData("&lang=German", 1, 1.0, 1, 2.0, 0)]
    [InlineData("&deviceModel=Pixel%208&clientVersion=1.4", 1, 0.0, 1, 0.0, 1)]
    [InlineData("&deviceModel=Nokia", 0, null, 0, 0.0, 0)]
    public async Task A_segment_filters_every_figure_by_the_players_device(string filter, long players, double? day1,
        long sessions, double usd, long impressions)
    {
        var f = await StartAsync(harness);
        f.At(0, Noon);
        var p1 = await f.InitializeAsync("device-1", 1, "1.4", "English", "iPhone 15");
        var p2 = await f.InitializeAsync("device-2", 2, "1.5", "German", "Pixel 8");
        var p3 = await f.InitializeAsync("device-3", 2, "1.4", "English", "Pixel 8");
        await f.PayAsync(p1, "receipt-1-0001", "1.00", "USD");
        await f.PayAsync(p2, "receipt-2-0002", "2.00", "USD");
        await f.EntriesAsync(p1, (0, new(10, 0, 0), 30));
        await f.EntriesAsync(p2, (0, new(10, 0, 0), 30));
        await f.AdsAsync(p3, 0, new(10, 0, 0), ("netA", "Banner", 1, 0.01));
        f.At(1, Noon);
        await f.InitializeAsync("device-2", 2, "1.5", "German", "Pixel 8");
        f.At(2, Noon);
        var range = $"?from={Date(0)}&to={Date(2)}" + filter;

        var overview = (await f.FigureAsync("overview", range)).Json.GetProperty("data");
        var retention = (await f.FigureAsync("retention", range)).Json.GetProperty("data");
        var sessionDays = (await f.FigureAsync("session-days", range)).Json.GetProperty("data");
        var money = (await f.FigureAsync("money", range)).Json.GetProperty("data");
        var ads = (await f.FigureAsync("ads", range)).Json.GetProperty("data");
        var devices = (await f.FigureAsync("devices", range)).Json.GetProperty("data");

        Assert.Equal((players, players), (overview.GetProperty("activePlayers").GetInt64(), overview.GetProperty("newPlayers").GetInt64()));
        // Without a matching install there is no cohort row, which is the null of the Nokia case;
        // a cohort nobody came back to gives 0.0 instead.
        Assert.Equal(day1, retention.GetArrayLength() == 0 ? null : Nullable(retention[0].GetProperty("day1")));
        Assert.Equal(sessions, sessionDays.GetProperty("sessions").GetInt64());
        // A sum over no rows is 0, so a segment in which nobody paid in USD needs no case of its
        // own.
        Assert.Equal(usd, money.GetProperty("currencies").EnumerateArray()
            .Where(c => c.GetProperty("currency").GetString() == "USD").Sum(c => c.GetProperty("revenue").GetDouble()));
        Assert.Equal(impressions, ads.GetProperty("impressions").GetInt64());
        // A player is listed under each dimension, so only the platform rows are added up; a sum
        // over the whole list would count the same player several times.
        Assert.Equal(players, devices.EnumerateArray().Where(d => d.GetProperty("dimension").GetString() == "platform")
            .Sum(d => d.GetProperty("players").GetInt64()));
    }

    /// <summary>
    /// An unknown name or a negative code must not pass for a platform without players. It gets
    /// status 400 and code 3, whereas an unknown device model gets an empty figure.
    /// </summary>
    [SkippableTheory]
    [InlineData("&platform=Windows")]
    [InlineData("&platform=-1")]
    public async Task An_unknown_platform_is_refused(string filter)
    {
        var game = await harness.Server.NewGameAsync();

        var answer = await game.Server.AdminGetAsync($"admin/games/{game.Id}/overview?from={Date(0)}&to={Date(2)}{filter}");

        Assert.Equal((400, 3), (answer.Status, answer.Code));
    }

    [SkippableFact]
    public async Task Devices_count_players_active_in_the_range_and_performance_gives_medians_per_model()
    {
        var f = await StartAsync(harness);
        f.At(0, Noon);
        // This player is active on day 0 only and must be missing from the shares of day 5.
        await f.InitializeAsync("old-device", "Old Phone");
        f.At(5, Noon);
        await f.InitializeAsync("device-1", "Pixel 8");
        await f.InitializeAsync("device-2", "Pixel 8");
        await f.InitializeAsync("device-3", "Galaxy S24");
        // Performance reports name a model but no player, so Pixel 8 can have 3 reports with only
        // 2 players.
        foreach (var (quality, initial, final) in new[] { (5, 30, 50), (5, 40, 58), (7, 50, 60) })
        {
            var answer = await f.Game.PostAsync("performance", ("deviceModel", "Pixel 8"), ("deviceOs", "Android OS 14"),
                ("qualitySetting", quality.ToString()), ("initialFps", initial.ToString()), ("finalFps", final.ToString()));
            Assert.Equal(0, answer.Code);
        }

        var shares = (await f.FigureAsync("devices", $"?from={Date(5)}&to={Date(6)}")).Json.GetProperty("data")
            .EnumerateArray().Select(s => (s.GetProperty("dimension").GetString(), s.GetProperty("value").GetString(),
                s.GetProperty("players").GetInt64())).ToList();
        var models = (await f.FigureAsync("device-performance", $"?from={Date(5)}&to={Date(6)}")).Json.GetProperty("data")
            .EnumerateArray().Select(m => (m.GetProperty("deviceModel").GetString(), m.GetProperty("reports").GetInt64(),
                m.GetProperty("medianInitialFps").GetDouble(), m.GetProperty("medianFinalFps").GetDouble(),
                m.GetProperty("qualities").GetString())).ToList();

        // Within a dimension the larger count goes first, which puts Pixel 8 before Galaxy S24.
        Assert.Equal(
        [
            ("clientVersion", "1.4", 3L), ("platform", "Android", 3L), ("deviceModel", "Pixel 8", 2L),
            ("deviceModel", "Galaxy S24", 1L), ("deviceOs", "Android OS 14", 3L),
        ], shares);
        // The medians of 30, 40, 50 and of 50, 58, 60 are 40 and 58. The last value lists each
        // quality setting with its number of reports: 5 twice, 7 once.
        Assert.Equal([("Pixel 8", 3L, 40.0, 58.0, "5:2 7:1")], models);
    }

    /// <summary>
    /// An entry's key is its end, so a pause runs from one entry's end to the next one's start:
    /// 23:58:30 to 00:01:30 is 180 seconds. A session lasts from its first start to its last end,
    /// pauses included: 23:57:30 to 00:02:00 is 270 seconds, and 00:07:01 to 00:12:31 is 330. A
    /// pause longer than the timeout starts a new session.
    /// </summary>
    [SkippableTheory]
    // The default 5 minutes: A's sitting across midnight is one session of day 0; a pause of 301 s splits day 1's.
    [InlineData(0, 1, 2, new long[] { 270 }, new long[] { 330, 30 }, 270.0, 180.0)]
    // Two minutes: the 3-minute pause at midnight and the 270 s pause split too.
    [InlineData(120, 1, 4, new long[] { 60 }, new long[] { 30, 30, 30, 30 }, 30.0, 30.0)]
    public async Task Sessions_chain_report_entries_by_the_game_timeout_and_count_on_the_day_they_start(int timeout,
        long day0Sessions, long day1Sessions, long[] day0Lengths, long[] day1Lengths, double median, double day1Median)
    {
        var f = await StartAsync(harness, g => g.SessionTimeoutSeconds = timeout);
        // A second game on the same server shares the clock but gets no reports, which gives the
        // answer for a game without data.
        var empty = await f.Game.Server.NewGameAsync();
        f.At(0, new TimeSpan(23, 50, 0));
        var a = await f.InitializeAsync("device-a");
        f.At(1, Noon);
        var b = await f.InitializeAsync("device-b");
        // Pieces at 23:58 and 23:58:30, a 3-minute pause over midnight, 00:02; then 301 s of pause, 00:07:31; then
        // 270 s, 00:12:31. B plays 30 s at 10:00.
        await f.EntriesAsync(a, (0, new(23, 58, 0), 30), (0, new(23, 58, 30), 30), (1, new(0, 2, 0), 30),
            (1, new(0, 7, 31), 30), (1, new(0, 12, 31), 30));
        await f.EntriesAsync(b, (1, new(10, 0, 30), 30));

        var all = (await f.FigureAsync("session-days", $"?from={Date(0)}&to={Date(2)}")).Json.GetProperty("data");
        var day1 = (await f.FigureAsync("session-days", $"?from={Date(1)}&to={Date(2)}")).Json.GetProperty("data");
        var lengths = (await f.FigureAsync("session-lengths", $"?from={Date(0)}&to={Date(2)}")).Json.GetProperty("data")
            .EnumerateArray().ToDictionary(l => l.GetProperty("fromSeconds").GetInt64(), l => l.GetProperty("sessions").GetInt64());
        var none = await f.Game.Server.AdminGetAsync($"admin/games/{empty.Id}/session-days?from={Date(0)}&to={Date(2)}");

        var days = all.GetProperty("days").EnumerateArray().Select(d => (d.GetProperty("day").GetString(),
            d.GetProperty("partial").GetBoolean(), d.GetProperty("sessions").GetInt64(),
            d.GetProperty("activePlayers").GetInt64(), Nullable(d.GetProperty("sessionsPerActivePlayer")))).ToList();
        // Day 1's sessions are divided by its two active players, A and B. The day is partial
        // because the clock stands at its noon.
        Assert.Equal([(Date(0), false, day0Sessions, 1L, (double?)day0Sessions), (Date(1), true, day1Sessions, 2L, day1Sessions / 2.0)], days);
        // A game timeout of 0 stands for the default, and the figure names the 300 seconds it
        // used.
        Assert.Equal((day0Sessions + day1Sessions, 2L, median, timeout == 0 ? 300 : timeout),
            (all.GetProperty("sessions").GetInt64(), all.GetProperty("players").GetInt64(),
             all.GetProperty("medianSeconds").GetDouble(), all.GetProperty("timeoutSeconds").GetInt32()));
        Assert.Equal(day1Median, all.GetProperty("days")[1].GetProperty("medianSeconds").GetDouble());
        // A session that began before the range stays with its own day.
        Assert.Equal(day1Sessions, day1.GetProperty("sessions").GetInt64());
        // Builds the expected histogram from the case's lengths. A length belongs to the last
        // lower bound not above it: 270 goes to 120, 330 to 300, and 30 to 30, right on its bound.
        // Buckets without sessions are expected as well, with a count of 0.
        var expected = new long[8];
        long[] from = [0, 30, 60, 120, 300, 600, 1200, 1800];
        foreach (var length in day0Lengths.Concat(day1Lengths))
        {
            expected[Array.FindLastIndex(from, x => x <= length)]++;
        }
        Assert.Equal(from.Select((x, i) => (x, expected[i])), lengths.Select(l => (l.Key, l.Value)));
        var noneData = none.Json.GetProperty("data");
        // A game without entries still answers with a row for each day of the range; only the
        // count is 0 and the median null.
        Assert.Equal((0L, JsonValueKind.Null, 2), (noneData.GetProperty("sessions").GetInt64(),
            noneData.GetProperty("medianSeconds").ValueKind, noneData.GetProperty("days").GetArrayLength()));
    }

    [SkippableFact]
    public async Task A_figure_as_csv_has_the_same_rows_as_its_json_and_neutralises_formula_cells()
    {
        var f = await StartAsync(harness);
        f.At(0, Noon);
        // The model is text the client sends: the first one begins like a formula, the second
        // holds the CSV separator.
        await f.InitializeAsync("device-a", "=HYPERLINK(\"x\")");
        await f.InitializeAsync("device-b", "Pixel, 8");

        var json = await f.FigureAsync("devices", $"?from={Date(0)}&to={Date(1)}");
        using var request = new HttpRequestMessage(HttpMethod.Get, $"admin/games/{f.Game.Id}/devices?from={Date(0)}&to={Date(1)}");
        // CSV can be asked for with the Accept header or with format=csv, and both ways must give
        // the same text.
        request.Headers.Accept.ParseAdd("text/csv");
        using var byHeader = await f.Game.Server.Admin.SendAsync(request);
        var byQuery = await f.Game.Server.Admin.GetStringAsync($"admin/games/{f.Game.Id}/devices?from={Date(0)}&to={Date(1)}&format=csv");

        Assert.Equal("text/csv", byHeader.Content.Headers.ContentType?.MediaType);
        // The file name ends with the last day included, not with the exclusive to, so a range
        // from day 0 to day 1 names day 0 twice.
        Assert.Equal($"game-{f.Game.Id}_devices_{Date(0)}_{Date(0)}.csv",
            byHeader.Content.Headers.ContentDisposition?.FileName?.Trim('"'));
        var csv = await byHeader.Content.ReadAsStringAsync();
        Assert.Equal(csv, byQuery);
        var lines = csv.Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("dimension,value,players", lines[0]);
        // One line is the header; the others must match the JSON rows in number.
        Assert.Equal(json.Json.GetProperty("data").GetArrayLength(), lines.Length - 1);
        Assert.Contains("deviceModel,\"'=HYPERLINK(\"\"x\"\")\",1", lines);
        Assert.Contains("deviceModel,\"Pixel, 8\",1", lines);
    }

    /// <summary>
    /// Each query fails for a reason of its own: a month without its leading zero, a word, a day
    /// that does not exist, from after to, a range left empty because to is exclusive, and 425
    /// days. The last one has good dates but an unknown format.
    /// </summary>
    [SkippableTheory]
    [InlineData("?from=2025-3-1&to=2025-03-05")]
    [InlineData("?from=2025-03-01&to=tomorrow")]
    [InlineData("?from=2025-02-30&to=2025-03-05")]
    [InlineData("?from=2025-03-05&to=2025-03-01")]
    [InlineData("?from=2025-03-05&to=2025-03-05")]
    [InlineData("?from=2024-01-01&to=2025-03-01")]
    [InlineData("?from=2025-03-01&to=2025-03-05&format=xml")]
    public async Task Bad_or_reversed_dates_and_ranges_over_400_days_are_refused(string query)
    {
        var game = await harness.Server.NewGameAsync();

        foreach (var figure in new[] { "overview", "retention", "levels", "revenue" })
        {
            var answer = await game.Server.AdminGetAsync($"admin/games/{game.Id}/{figure}{query}");
            Assert.Equal((400, 3), (answer.Status, answer.Code));
        }
    }

    [SkippableFact]
    public async Task The_games_list_names_the_registered_games_and_an_unknown_game_is_not_found()
    {
        var game = await harness.Server.NewGameAsync();
        await game.NewPlayerAsync();
        var unknown = game.Id + 100_000;

        var list = await game.Server.AdminGetAsync("admin/games");
        // Other games may be registered on this server, so the list is searched for this one and
        // not compared as a whole.
        var listed = list.Json.GetProperty("data").EnumerateArray().Single(g => g.GetProperty("gameId").GetInt32() == game.Id);
        var notFound = new List<int>();
        foreach (var figure in new[] { "players", "sessions", "funnel", "overview", "retention", "levels", "devices", "revenue" })
        {
            notFound.Add((await game.Server.AdminGetAsync($"admin/games/{unknown}/{figure}")).Status);
        }

        Assert.Equal(1, listed.GetProperty("players").GetInt64());
        Assert.DoesNotContain(list.Json.GetProperty("data").EnumerateArray(), g => g.GetProperty("gameId").GetInt32() == unknown);
        Assert.All(notFound, status => Assert.Equal(404, status));
        // A plain client carries no admin token, so both the list and a figure must answer 401,
        // even for a game that exists.
        using var anonymous = new HttpClient { BaseAddress = game.Server.Handle.ServerAddress };
        Assert.Equal(401, (int)(await anonymous.GetAsync("admin/games")).StatusCode);
        Assert.Equal(401, (int)(await anonymous.GetAsync($"admin/games/{game.Id}/overview")).StatusCode);
    }

    /// <summary>
    /// The columns are days 1, 3, 7, 14 and 30 after the install. A null is a day that has not
    /// come, 0.0 a day on which nobody returned, and the expected rows rely on that difference.
    /// </summary>
    private static List<(string?, long, double?, double?, double?, double?, double?)> Cohorts(Answer answer) =>
        answer.Json.GetProperty("data").EnumerateArray().Select(c => (c.GetProperty("installDay").GetString(),
            c.GetProperty("players").GetInt64(), Nullable(c.GetProperty("day1")), Nullable(c.GetProperty("day3")),
            Nullable(c.GetProperty("day7")), Nullable(c.GetProperty("day14")), Nullable(c.GetProperty("day30")))).ToList();

    /// <summary>
    /// The figures of the last full day stand beside those of the day one range length earlier: day
    /// 7 against day 0 for seven days, against day -2 for nine. Stickiness is the month's mean DAU
    /// divided by its MAU: 6 / 30 over 3 players is 0.0667, and for day 0 it is 2 / 30 over 2
    /// players, 0.0333. It is null when the month had no players.
    /// </summary>
    private static (string?, long, long, long, double?, long, long, long, double?, long, long) Engagement(JsonElement overview)
    {
        var e = overview.GetProperty("engagement");
        return (e.GetProperty("asOf").GetString(), e.GetProperty("dau").GetInt64(), e.GetProperty("wau").GetInt64(),
            e.GetProperty("mau").GetInt64(), Nullable(e.GetProperty("stickiness")), e.GetProperty("previousDau").GetInt64(),
            e.GetProperty("previousWau").GetInt64(), e.GetProperty("previousMau").GetInt64(),
            Nullable(e.GetProperty("previousStickiness")), e.GetProperty("previousActivePlayers").GetInt64(),
            e.GetProperty("previousNewPlayers").GetInt64());
    }

    /// <summary>
    /// The order is active players, new players, session entries and session seconds, each for the
    /// range as a whole.
    /// </summary>
    private static (long, long, long, long) Totals(JsonElement overview) =>
        (overview.GetProperty("activePlayers").GetInt64(), overview.GetProperty("newPlayers").GetInt64(),
         overview.GetProperty("sessionEntries").GetInt64(), overview.GetProperty("sessionSeconds").GetInt64());

    /// <summary>
    /// The median is taken over the players' sums for the day, not over entries: on day 1 the sums
    /// 10, 60 and 120 give 60, while the entries 10, 30, 60 and 90 would give 45.
    /// </summary>
    private static (string?, long, long, long, long, double?) Day(JsonElement day) =>
        (day.GetProperty("day").GetString(), day.GetProperty("activePlayers").GetInt64(),
         day.GetProperty("newPlayers").GetInt64(), day.GetProperty("sessionEntries").GetInt64(),
         day.GetProperty("sessionSeconds").GetInt64(), Nullable(day.GetProperty("medianSessionSeconds")));

    /// <summary>
    /// Only a JSON null becomes null. A missing property throws in GetProperty and text throws in
    /// GetDouble, so a renamed or mistyped field fails the test and does not pass as empty.
    /// </summary>
    private static double? Nullable(JsonElement value) => value.ValueKind == JsonValueKind.Null ? null : value.GetDouble();
}

/// <summary>
/// xUnit runs the inherited tests for each concrete class. The collection supplies the harness, and
/// classes in the same collection do not run at the same time.
/// </summary>
[Collection("sqlite")]
public sealed class SqliteFigureTests(SqliteHarness harness) : FigureTests(harness);

[Collection("postgres")]
public sealed class PostgresFigureTests(PostgresHarness harness) : FigureTests(harness);
