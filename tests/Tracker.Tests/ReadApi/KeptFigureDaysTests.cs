using System.Text.Json;
using Roadblock.Tracker.Tests.Infrastructure;
using static Roadblock.Tracker.Tests.ReadApi.FigureFixture;

namespace Roadblock.Tracker.Tests.ReadApi;

/// <summary>Figures added up from days kept between requests: each read below comes after the one before was answered
/// (and its days kept), so a kept day that is not read again when what it counts changes shows the old figures.</summary>
public abstract class KeptFigureDaysTests(TrackerHarness harness)
{
    private static readonly TimeSpan Noon = TimeSpan.FromHours(12);

    /// <summary>A (iOS) and B (Android, 1.4) play on day 0; on day 6 A comes back after a gap and B's device reports
    /// version 1.5. Day 0 is closed by then, day 6 is today.</summary>
    [SkippableFact]
    public async Task Kept_activity_days_show_a_return_after_a_gap_and_a_changed_attribute_under_a_segment()
    {
        var f = await StartAsync(harness);
        f.At(0, Noon);
        var a = await f.InitializeAsync("device-a", 1, "1.4", "English", "iPhone 15");
        await f.SessionsAsync(a, 40);
        var b = await f.InitializeAsync("device-b", 2, "1.4", "English", "Pixel 8");
        await f.SessionsAsync(b, 20);
        f.At(6, Noon);
        async Task<List<object>> ReadAsync()
        {
            var all = (await f.FigureAsync("overview", $"?from={Date(0)}&to={Date(7)}")).Json.GetProperty("data");
            var late = (await f.FigureAsync("overview", $"?from={Date(3)}&to={Date(7)}")).Json.GetProperty("data");
            var day6 = all.GetProperty("days")[6];
            return
            [
                (all.GetProperty("activePlayers").GetInt64(), day6.GetProperty("activePlayers").GetInt64(),
                    day6.GetProperty("sessionEntries").GetInt64(), Nullable(day6.GetProperty("medianSessionSeconds"))),
                (late.GetProperty("activePlayers").GetInt64(),
                    late.GetProperty("engagement").GetProperty("previousActivePlayers").GetInt64()),
                (await ActiveAsync(f, "&clientVersion=1.4"), await ActiveAsync(f, "&clientVersion=1.5")),
                string.Join(" ", (await f.FigureAsync("devices", $"?from={Date(0)}&to={Date(1)}")).Json.GetProperty("data")
                    .EnumerateArray().Where(d => d.GetProperty("dimension").GetString() == "clientVersion")
                    .Select(d => d.GetProperty("value").GetString() + ":" + d.GetProperty("players").GetInt64())),
            ];
        }

        var before = await ReadAsync();
        await f.InitializeAsync("device-a", 1, "1.4", "English", "iPhone 15");
        await f.SessionsAsync(a, 100);
        await f.InitializeAsync("device-b", 2, "1.5", "English", "Pixel 8");
        var after = await ReadAsync();

        Assert.Equal([(2L, 0L, 0L, (double?)null), (0L, 2L), (2L, 0L), "1.4:2"], before);
        // A and B are still two players over days 0-6; both count in days 3-6, as they were last active before day 3.
        // Day 0 is the same, but B's player now reports 1.5.
        Assert.Equal([(2L, 2L, 1L, (double?)100), (2L, 2L), (1L, 1L), "1.4:1 1.5:1"], after);
    }

    /// <summary>A (iOS) pays on day 0; on day 3, today, A pays again, reports performance twice and then reports an
    /// Android device: day 0 is closed and kept, day 3 is open.</summary>
    [SkippableFact]
    public async Task Kept_payment_and_performance_days_show_later_reports_and_a_changed_platform()
    {
        var f = await StartAsync(harness);
        f.At(0, Noon);
        var a = await f.InitializeAsync("device-a", 1, "1.4", "English", "iPhone 15");
        await f.PayAsync(a, "receipt-a-0001", "1.00", "USD");
        f.At(3, Noon);
        var range = $"?from={Date(0)}&to={Date(4)}";
        async Task<(string, string, string, double, long)> ReadAsync() => (
            await RevenueAsync(f, range), await RevenueAsync(f, range + "&platform=iOS"),
            await RevenueAsync(f, range + "&platform=Android"),
            (await f.FigureAsync("money", range)).Json.GetProperty("data").GetProperty("currencies")[0]
                .GetProperty("revenue").GetDouble(),
            (await f.FigureAsync("device-performance", range)).Json.GetProperty("data").EnumerateArray()
                .Sum(m => m.GetProperty("reports").GetInt64()));

        var first = await ReadAsync();
        await f.PayAsync(a, "receipt-a-0002", "2.50", "USD");
        await ReportAsync(f, 30);
        var paid = await ReadAsync();
        await ReportAsync(f, 40);
        await f.InitializeAsync("device-a", 2, "1.4", "English", "Pixel 8");
        var moved = await ReadAsync();

        Assert.Equal(("0:1:1", "0:1:1", "", 1.0, 0L), first);
        Assert.Equal(("0:1:1 3:1:2.5", "0:1:1 3:1:2.5", "", 3.5, 1L), paid);
        Assert.Equal(("0:1:1 3:1:2.5", "", "0:1:1 3:1:2.5", 3.5, 2L), moved);
    }

    private static async Task<long> ActiveAsync(FigureFixture f, string filter) =>
        (await f.FigureAsync("overview", $"?from={Date(0)}&to={Date(1)}{filter}")).Json.GetProperty("data")
        .GetProperty("activePlayers").GetInt64();

    // Each day of the revenue as "day:payments:amount", the day counted from day 0.
    private static async Task<string> RevenueAsync(FigureFixture f, string query) =>
        string.Join(" ", (await f.FigureAsync("revenue", query)).Json.GetProperty("data").EnumerateArray().Select(d =>
            (DateOnly.Parse(d.GetProperty("day").GetString()!, System.Globalization.CultureInfo.InvariantCulture).DayNumber
                - DateOnly.FromDateTime(Day0.UtcDateTime).DayNumber) + ":" + d.GetProperty("payments").GetInt64() + ":"
            + d.GetProperty("amount").GetDouble().ToString(System.Globalization.CultureInfo.InvariantCulture)));

    private static async Task ReportAsync(FigureFixture f, int initialFps)
    {
        var answer = await f.Game.PostAsync("performance", ("deviceModel", "Pixel 8"), ("deviceOs", "Android OS 14"),
            ("qualitySetting", "5"), ("initialFps", initialFps.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            ("finalFps", "50"));
        Assert.Equal(0, answer.Code);
    }

    private static double? Nullable(JsonElement value) => value.ValueKind == JsonValueKind.Null ? null : value.GetDouble();
}

[Collection("sqlite")]
public sealed class SqliteKeptFigureDaysTests(SqliteHarness harness) : KeptFigureDaysTests(harness);

[Collection("postgres")]
public sealed class PostgresKeptFigureDaysTests(PostgresHarness harness) : KeptFigureDaysTests(harness);
