using Microsoft.Extensions.DependencyInjection;
using Roadblock.Tracker.Features.ReadApi.Figures;
using Roadblock.Tracker.Storage;
using Roadblock.Tracker.Tests.Infrastructure;
using Roadblock.Tracker.Tests.ReadApi;

namespace Roadblock.Tracker.Tests.Figures;

/// <summary>The game's figure mark moves with every stored change the figures read, and with nothing else: a kept
/// figure is computed again exactly when it may have changed.</summary>
public abstract class FigureMarkTests(TrackerHarness harness)
{
    [SkippableFact]
    public async Task The_mark_moves_with_each_change_the_figures_read_and_stays_on_resends_and_other_games()
    {
        var f = await FigureFixture.StartAsync(harness);
        var dialect = f.Game.Server.Handle.Services.GetRequiredService<SqlDialect>();
        var mark = await FigureMark.ReadAsync(dialect, f.Game.Id, CancellationToken.None);
        var other = await f.Game.Server.NewGameAsync();
        var moved = new List<(string Step, bool Moved)>();
        async Task StepAsync(string step, Func<Task> act)
        {
            await act();
            var now = await FigureMark.ReadAsync(dialect, f.Game.Id, CancellationToken.None);
            moved.Add((step, now != mark));
            mark = now;
        }

        f.At(0, TimeSpan.FromHours(9));
        long a = 0;
        await StepAsync("new player", async () => a = await f.InitializeAsync("device-a"));
        await StepAsync("same visit again", () => f.InitializeAsync("device-a"));
        await StepAsync("session entries", () => f.SessionsAsync(a, 30, 12));
        await StepAsync("the same entries resent", () => f.SessionsAsync(a, 30, 12));
        await StepAsync("progress on a day already active", () => f.ProgressAsync(a, ("GameStart", 1, 4, 1)));
        f.At(1, TimeSpan.FromHours(9));
        await StepAsync("progress on a new day", () => f.ProgressAsync(a, ("L001", 1, 20, 1)));
        await StepAsync("payment", () => f.PayAsync(a, "receipt-1", "0.99", "USD"));
        // Answered as already reported, and stored nothing.
        await StepAsync("the same payment resent", () => f.Game.PostAsync("payment", ("playerId", a.ToString()),
            ("isSubscription", "0"), ("receipt", "receipt-1"), ("price", "0.99"), ("currency", "USD"), ("userInitiated", "1")));
        await StepAsync("a visit from another model", () => f.InitializeAsync("device-a", "iPhone 15"));
        await StepAsync("another game's player", () => other.NewPlayerAsync("device-z"));

        // PostgreSQL counts a post's entries first and takes back the resent ones in the same transaction: the
        // mark may move without a change, which costs one computation again, never a stale figure.
        var resent = harness is PostgresHarness && moved[3].Moved;
        Assert.Equal(
        [
            ("new player", true), ("same visit again", false), ("session entries", true),
            ("the same entries resent", resent), ("progress on a day already active", false),
            ("progress on a new day", true), ("payment", true), ("the same payment resent", false),
            ("a visit from another model", true), ("another game's player", false),
        ], moved);
    }
}

[Collection("sqlite")]
public sealed class SqliteFigureMarkTests(SqliteHarness harness) : FigureMarkTests(harness);

[Collection("postgres")]
public sealed class PostgresFigureMarkTests(PostgresHarness harness) : FigureMarkTests(harness);
