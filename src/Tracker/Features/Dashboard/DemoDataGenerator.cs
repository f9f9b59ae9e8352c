using System.Globalization;
using Roadblock.Tracker.Games;
using Roadblock.Tracker.Storage;

namespace Roadblock.Tracker.Features.Dashboard;

/// <summary>Fills a game with made-up but plausible players through the ingest store, each report stamped with the
/// time it would have arrived: installs, returns that thin out over the days, sessions, level attempts that get
/// harder, A/B groups, payments and performance reports. The same seed gives the same players and reports.</summary>
internal sealed class DemoDataGenerator(IIngestStore store)
{
    private static readonly (string Model, string Os, int Platform, int Weight, int Fps)[] Devices =
    [
        ("iPhone 15", "iOS 17.5", 1, 14, 60), ("iPhone 13", "iOS 17.1", 1, 10, 58), ("iPhone SE", "iOS 16.7", 1, 5, 48),
        ("iPad Air", "iPadOS 17.4", 1, 4, 60), ("Pixel 8", "Android OS 14", 2, 8, 59), ("Pixel 6a", "Android OS 14", 2, 5, 50),
        ("Galaxy S24", "Android OS 14", 2, 9, 60), ("Galaxy A54", "Android OS 13", 2, 8, 45), ("Galaxy A14", "Android OS 13", 2, 7, 32),
        ("Redmi Note 12", "Android OS 13", 2, 6, 38), ("Moto G54", "Android OS 13", 2, 4, 35), ("OnePlus Nord", "Android OS 12", 2, 3, 44),
    ];

    private static readonly string[] Versions = ["1.2", "1.3", "1.4"];
    private static readonly string[] Languages = ["English", "German", "Spanish", "French", "Japanese"];

    /// <summary>Adds the players and everything they did over the days that end with the day of <paramref name="end"/>;
    /// reports how many players are done as it goes.</summary>
    public async Task<int> FillAsync(GameDefinition game, int players, int days, int seed, DateTimeOffset end,
        IProgress<int>? progress, CancellationToken cancellationToken)
    {
        var lastDay = PlayerDays.Day(end.ToUnixTimeMilliseconds());
        var firstDay = lastDay - days + 1;
        var nowMs = end.ToUnixTimeMilliseconds();
        var plans = Enumerable.Range(0, players).Select(i => Plan(seed, i, firstDay, lastDay)).ToList();
        // Players go in parallel, so their stored ids follow no order; the A/B group is drawn from the player's place
        // in the seed instead, so the same seed still gives the same groups.
        var done = 0;
        await Parallel.ForEachAsync(Enumerable.Range(0, players), new ParallelOptions
        {
            MaxDegreeOfParallelism = 16,
            CancellationToken = cancellationToken,
        }, async (i, token) =>
        {
            var id = await InstallAsync(game, plans[i], i, token);
            await PlayAsync(game.GameId, id, plans[i], seed, i, lastDay, nowMs, token);
            var count = Interlocked.Increment(ref done);
            if (count % 1000 == 0)
            {
                progress?.Report(count);
            }
        });
        return players;
    }

    private sealed record PlayerPlan(string DeviceId, int Device, string Version, string Language, long InstallMs,
        double Loyalty, double Skill, bool Payer);

    private static PlayerPlan Plan(int seed, int index, long firstDay, long lastDay)
    {
        var random = new Random(Mix(seed, index, 17));
        // More installs in the later days, as a game that is being found.
        var day = firstDay + (long)((lastDay - firstDay + 1) * Math.Sqrt(random.NextDouble()));
        day = Math.Min(day, lastDay);
        var total = Devices.Sum(d => d.Weight);
        var pick = random.Next(total);
        var device = 0;
        while (pick >= Devices[device].Weight)
        {
            pick -= Devices[device].Weight;
            device++;
        }

        return new PlayerPlan("demo-" + seed + "-" + index.ToString("D6", CultureInfo.InvariantCulture), device,
            Versions[Math.Min(Versions.Length - 1, (int)(random.NextDouble() * 3.4))], Languages[random.Next(Languages.Length)],
            day * PlayerDays.DayMs + random.NextInt64(PlayerDays.DayMs), random.NextDouble(), random.NextDouble(),
            random.NextDouble() < 0.06);
    }

    private async Task<long> InstallAsync(GameDefinition game, PlayerPlan plan, int index,
        CancellationToken cancellationToken)
    {
        var device = Devices[plan.Device];
        var player = await store.VisitPlayerAsync(new PlayerVisit(game.GameId, plan.DeviceId, device.Platform, 3, 3,
            plan.Language, device.Model, device.Os, plan.Version, null, "NotIntegrated", "NotIntegrated"),
            plan.InstallMs, cancellationToken);
        if (game.FromFile.AbTestId is { } test && player.AbTestGroup is null)
        {
            await store.AssignAbTestAsync(player.Id, test, game.FromFile.AssignGroup(index + 1L), cancellationToken);
        }

        return player.Id;
    }

    private async Task PlayAsync(int gameId, long playerId, PlayerPlan plan, int seed, int index, long lastDay,
        long nowMs, CancellationToken cancellationToken)
    {
        var random = new Random(Mix(seed, index, 29));
        var device = Devices[plan.Device];
        var installDay = PlayerDays.Day(plan.InstallMs);
        var level = 1;
        var paid = 0;
        for (var day = installDay; day <= lastDay; day++)
        {
            var offset = day - installDay;
            // A free-to-play game's churn: most installs play a sitting or two and never come back; about a quarter
            // return the next day, fewer than one in ten after a week, and those who stay are the loyal few.
            var comeBack = offset == 0
                || random.NextDouble() < (0.04 + 0.42 * plan.Loyalty * plan.Loyalty) / Math.Pow(offset, 0.65);
            if (!comeBack)
            {
                continue;
            }

            var start = offset == 0 ? plan.InstallMs : day * PlayerDays.DayMs + random.NextInt64(PlayerDays.DayMs * 9 / 10);
            if (start > nowMs)
            {
                break;
            }

            if (offset > 0)
            {
                await store.VisitPlayerAsync(new PlayerVisit(gameId, plan.DeviceId, device.Platform, 3, 3, plan.Language,
                    device.Model, device.Os, plan.Version, null, "NotIntegrated", "NotIntegrated"), start, cancellationToken);
            }

            var sittings = random.NextDouble() < 0.2 + 0.4 * plan.Loyalty ? 2 : 1;
            var entries = new List<SessionEntry>();
            var clock = start;
            for (var s = 0; s < sittings; s++)
            {
                var seconds = (int)Math.Clamp(Math.Exp(3.7 + 0.7 * Normal(random) + 0.6 * plan.Loyalty), 20, 3600);
                clock = Sitting(playerId, clock, seconds, random, entries);
                // The next sitting of the day comes well after the session timeout.
                clock += (15 + random.Next(240)) * 60_000L;
            }

            // What today has not played yet is not sent yet.
            entries.RemoveAll(e => long.Parse(e.Key.AsSpan(e.Key.IndexOf('_') + 1), CultureInfo.InvariantCulture) * 1000 > nowMs);
            await store.AddSessionEntriesAsync(gameId, playerId, entries, Math.Min(clock, nowMs), cancellationToken);
            var records = new List<ProgressRecord>();
            if (offset == 0)
            {
                records.Add(new ProgressRecord("GameStart", 1, 3 + random.Next(10), 1));
            }

            // Level numbers grow without limit: the boards come round again and again.
            for (var attempt = 0; attempt < 2 + random.Next(6); attempt++)
            {
                var name = "L" + level.ToString("D3", CultureInfo.InvariantCulture);
                var seconds = 20 + level * 6 + random.Next(40);
                var won = random.NextDouble() < Math.Max(0.15, 0.35 + 0.5 * plan.Skill - Math.Min(level, 20) * 0.02);
                records.Add(new ProgressRecord(name, 1, seconds, won ? 1 : 0));
                if (won)
                {
                    level++;
                }
            }

            var batch = new Guid(random.NextInt64().ToString("x16", CultureInfo.InvariantCulture)
                + random.NextInt64().ToString("x16", CultureInfo.InvariantCulture));
            await store.AddProgressAsync(gameId, playerId, records, batch, Math.Min(clock, nowMs), cancellationToken);
            if (plan.Payer && paid < 3 && random.NextDouble() < 0.3)
            {
                var (price, micros) = random.NextDouble() < 0.7 ? ("0.99", 990_000L) : ("4.99", 4_990_000L);
                var currency = random.NextDouble() < 0.75 ? "USD" : "EUR";
                await store.AddPaymentAsync(gameId, new PaymentReport(playerId, false,
                    "demo-receipt-" + seed + "-" + index + "-" + paid + "-" + random.Next(1_000_000), price, micros,
                    currency, true), Math.Min(clock, nowMs), cancellationToken);
                paid++;
            }

            if (offset == 0 && random.NextDouble() < 0.5)
            {
                var quality = Math.Clamp(device.Fps / 7 + random.Next(-1, 2), 1, 10);
                var initial = Math.Clamp(device.Fps - 15 + random.Next(10), 10, 60);
                await store.AddPerformanceReportAsync(gameId, new PerformanceReport(device.Model, device.Os, quality,
                    initial, Math.Clamp(initial + 5 + random.Next(15), 10, 60)), Math.Min(clock, nowMs), cancellationToken);
            }
        }
    }

    private static readonly string[] Networks = ["AdMob", "AppLovin", "Unity Ads"];

    // Impressions per minute of play and revenue per impression (USD) of each format.
    private static readonly (string Format, double PerMinute, double Revenue)[] Formats =
        [("Banner", 2.0, 0.0006), ("Interstitial", 0.35, 0.009), ("RewardedVideo", 0.12, 0.02)];

    /// <summary>One sitting as the client reports it: a piece every 30 seconds of play, a shorter piece when the app
    /// goes to the background for a pause that stays under the session timeout, and the ads shown in each piece.
    /// Returns the time the sitting ended.</summary>
    private static long Sitting(long playerId, long start, int seconds, Random random, List<SessionEntry> entries)
    {
        var clock = start;
        var left = seconds;
        while (left > 0)
        {
            // A pause now and then: the piece ends early, the player comes back within a few minutes.
            var paused = left > 30 && random.NextDouble() < 0.08;
            var piece = paused ? 5 + random.Next(25) : Math.Min(30, left);
            clock += piece * 1000L;
            entries.Add(new SessionEntry(playerId + "_" + clock / 1000, piece, Impressions(piece, random)));
            left -= piece;
            if (paused)
            {
                clock += (10 + random.Next(170)) * 1000L;
            }
        }

        return clock;
    }

    private static string Impressions(int seconds, Random random)
    {
        var records = new List<string>();
        foreach (var (format, perMinute, revenue) in Formats)
        {
            var count = 0;
            for (var expected = perMinute * seconds / 60; expected > 0; expected--)
            {
                count += random.NextDouble() < Math.Min(1, expected) ? 1 : 0;
            }

            if (count > 0)
            {
                var network = Networks[random.Next(Networks.Length)];
                var paid = count * revenue * (0.5 + random.NextDouble());
                records.Add(string.Create(CultureInfo.InvariantCulture,
                    $$"""{"n":"{{network}}","f":"{{format}}","c":{{count}},"r":{{paid:0.000000}}}"""));
            }
        }

        return records.Count == 0 ? "{}" : "{\"impressionDataList\":[" + string.Join(",", records) + "]}";
    }

    // HashCode differs between processes; the same seed must give the same data in every run.
    private static int Mix(int seed, int index, int salt) => unchecked((seed * 1_000_003) ^ (index * 7_919) ^ (salt * 104_729));

    private static double Normal(Random random) =>
        Math.Sqrt(-2 * Math.Log(1 - random.NextDouble())) * Math.Cos(2 * Math.PI * random.NextDouble());
}
