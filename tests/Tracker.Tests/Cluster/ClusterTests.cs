using System.Globalization;
using System.Text;
using Dapper;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using Roadblock.Tracker.Storage;
using Roadblock.Tracker.Tests.Infrastructure;
using Xunit.Abstractions;

namespace Roadblock.Tracker.Tests.Cluster;

/// <summary>The tracker as a cluster: instances behind HAProxy on PostgreSQL under Patroni. Losing the primary, a planned
/// switchover, losing or stopping a tracker instance: every post answered 200 is stored once, and ingest resumes by
/// itself, without restarting any tracker.</summary>
[Collection("cluster")]
public sealed class ClusterTests(ClusterHarness harness, ITestOutputHelper output)
{
    private const int Workers = 8;
    private static readonly TimeSpan Steady = TimeSpan.FromSeconds(3);

    [SkippableFact]
    public async Task Losing_the_primary_three_times_under_load_loses_nothing_acknowledged()
    {
        var cluster = await ReadyAsync();
        var pids = Enumerable.Range(0, cluster.Trackers).Select(cluster.TrackerPid).ToList();
        var report = new StringBuilder("failover | primary lost | no ingest (s) | back after kill (s) | 503 | other failures | acknowledged | stored\n");
        var prefixes = new List<string>();
        for (var round = 1; round <= 3; round++)
        {
            var primary = await cluster.WaitForPrimaryAsync(TimeSpan.FromSeconds(60));
            await using var stream = await IngestStream.StartAsync(cluster.Balancer, cluster.GameSecret, Workers);
            prefixes.Add(stream.Prefix);
            await stream.WaitForAcknowledgedAsync(Steady, TimeSpan.FromSeconds(30));

            var killedAt = stream.Elapsed;
            await cluster.KillNodeAsync(primary);
            // Posts already committed are answered after the kill; ingest stops with the first refusal.
            var stoppedAt = await stream.WaitForRefusedAsync(killedAt, TimeSpan.FromSeconds(30));
            var backAt = await stream.WaitForAcknowledgedAsync(stoppedAt, TimeSpan.FromSeconds(60));
            await Task.Delay(Steady);
            await stream.StopAsync();

            var answers = stream.Answers;
            var (acknowledged, stored) = await AcknowledgedAreStoredOnceAsync(cluster, stream);
            Assert.True(backAt - killedAt < TimeSpan.FromSeconds(30), "ingest came back " + (backAt - killedAt) + " after the kill");
            report.Append(CultureInfo.InvariantCulture,
                $"{round} | node{primary} | {LongestGap(answers).TotalSeconds:0.0} | {(backAt - killedAt).TotalSeconds:0.0} | "
                + $"{answers.Count(a => a.Status == 503)} | {answers.Count(a => !a.Acknowledged && a.Status != 503)} | "
                + $"{acknowledged.Count} | {stored.Count(s => acknowledged.Contains(s.Key))} of them ({stored.Count} in all)\n");

            // The lost node comes back as a standby, so the next round again has a synchronous standby to fail over to.
            await cluster.RestoreAsync();
        }

        // No tracker was restarted to find the new primaries.
        Assert.Equal(pids, Enumerable.Range(0, cluster.Trackers).Select(cluster.TrackerPid));
        Assert.All(pids, pid => Assert.True(TrackerCluster.IsAlive(pid)));
        Record("failover", report.ToString());
    }

    [SkippableFact]
    public async Task A_planned_switchover_under_load_loses_nothing_and_refuses_only_a_few_posts()
    {
        var cluster = await ReadyAsync();
        // Clients that send a refused post again a second later, as the game client does (after ten).
        await using var stream = await IngestStream.StartAsync(cluster.Balancer, cluster.GameSecret, Workers,
            sendAgain: sent => sent.Status == 503, pause: TimeSpan.FromSeconds(1));
        await stream.WaitForAcknowledgedAsync(Steady, TimeSpan.FromSeconds(30));
        var switchedAt = stream.Elapsed;
        var candidate = await cluster.SwitchoverAsync();
        await WaitUntilAsync(async () => await cluster.PrimaryAsync() == candidate, TimeSpan.FromSeconds(60));
        await stream.WaitForAcknowledgedAsync(stream.Elapsed, TimeSpan.FromSeconds(30));
        await Task.Delay(Steady);
        await stream.StopAsync();

        var answers = stream.Answers;
        var (acknowledged, _) = await AcknowledgedAreStoredOnceAsync(cluster, stream);
        // Every post was acknowledged in the end, but those still waiting to be sent again when the stream stopped.
        Assert.InRange(answers.Select(a => a.Key).Distinct().Count() - acknowledged.Count, 0, Workers);
        var refused = answers.Where(a => !a.Acknowledged).ToList();
        var outage = refused.Count == 0 ? TimeSpan.Zero : refused.Max(a => a.At) - refused.Min(a => a.At);
        Record("switchover", $"switchover to node{candidate} at {switchedAt.TotalSeconds:0.0} s: {refused.Count} answers 503 "
            + $"over {outage.TotalSeconds:0.0} s from {Workers} clients, {acknowledged.Count} acknowledged, all stored once\n");
        // The old primary stops taking writes for a moment: each client meets a few refusals, and nothing is lost.
        Assert.InRange(refused.Count, 0, Workers * 5);
    }

    [SkippableFact]
    public async Task A_killed_tracker_instance_costs_only_resends_that_land_on_the_others()
    {
        var cluster = await ReadyAsync();
        // As the game client does: a post that got no answer, or 503, is sent again.
        await using var stream = await IngestStream.StartAsync(cluster.Balancer, cluster.GameSecret, Workers,
            sendAgain: sent => sent.Status is 0 or 502 or 503);
        await stream.WaitForAcknowledgedAsync(Steady, TimeSpan.FromSeconds(30));
        var killedAt = stream.Elapsed;
        await cluster.SignalTrackerAsync(1, "KILL");
        await stream.WaitForAcknowledgedAsync(killedAt + Steady, TimeSpan.FromSeconds(30));
        await stream.StopAsync();

        var answers = stream.Answers;
        var keys = answers.Select(a => a.Key).ToHashSet();
        var (acknowledged, _) = await AcknowledgedAreStoredOnceAsync(cluster, stream);
        // Every post but those still in flight when the stream stopped was acknowledged in the end.
        Assert.InRange(keys.Count - acknowledged.Count, 0, Workers);
        Record("tracker-kill", $"one of {cluster.Trackers} trackers killed: {answers.Count(a => !a.Acknowledged)} answers "
            + $"sent again ({answers.Count(a => a.Status == 0)} without an answer), {acknowledged.Count} acknowledged, all stored once\n");
        await cluster.RestoreAsync();
    }

    [SkippableFact]
    public async Task A_stopping_tracker_is_drained_by_the_balancer_before_its_port_closes()
    {
        var cluster = await ReadyAsync();
        const int stopping = 2;
        await using var stream = await IngestStream.StartAsync(cluster.Balancer, cluster.GameSecret, Workers);
        await stream.WaitForAcknowledgedAsync(Steady, TimeSpan.FromSeconds(30));
        var pid = cluster.TrackerPid(stopping);
        var signalledAt = stream.Elapsed;
        await cluster.SignalTrackerAsync(stopping, "TERM");

        TimeSpan? downAt = null;
        TimeSpan? exitedAt = null;
        var deadline = stream.Elapsed + TimeSpan.FromSeconds(30);
        while (exitedAt is null && stream.Elapsed < deadline)
        {
            if (downAt is null && (await cluster.BalancerStateAsync(stopping)).StartsWith("DOWN", StringComparison.Ordinal))
            {
                downAt = stream.Elapsed;
            }

            if (!TrackerCluster.IsAlive(pid))
            {
                exitedAt = stream.Elapsed;
            }

            await Task.Delay(50);
        }

        await Task.Delay(TimeSpan.FromSeconds(1));
        await stream.StopAsync();
        Assert.NotNull(exitedAt);
        Assert.NotNull(downAt);
        Assert.True(downAt < exitedAt, $"HAProxy marked it down at {downAt}, the process ended at {exitedAt}");
        var failed = stream.Answers.Where(a => !a.Acknowledged).ToList();
        Assert.True(failed.Count == 0, "failed during the drain: " + string.Join(", ", failed.Select(f => f.Status + " at " + f.At)));
        Record("drain", $"SIGTERM at {signalledAt.TotalSeconds:0.0} s: HAProxy down at {downAt!.Value.TotalSeconds:0.0} s, "
            + $"port closed and process ended at {exitedAt!.Value.TotalSeconds:0.0} s, {stream.Answers.Count} posts, none failed\n");
        await cluster.RestoreAsync();
    }

    [SkippableFact]
    public async Task Figures_read_from_a_standby_match_the_primary_once_replayed()
    {
        var cluster = await ReadyAsync();
        await using (var stream = await IngestStream.StartAsync(cluster.Balancer, cluster.GameSecret, 2))
        {
            await stream.WaitForAcknowledgedAsync(TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(30));
            await stream.StopAsync();
        }

        await using var primary = await InProcessTrackerAsync(cluster, PostgresReadTarget.Primary);
        await using var standby = await InProcessTrackerAsync(cluster, PostgresReadTarget.Standby);
        Assert.False(await InRecoveryAsync(primary));
        Assert.True(await InRecoveryAsync(standby));

        var today = DateTime.UtcNow.Date;
        var route = "admin/games/1/overview?from=" + today.AddDays(-1).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)
            + "&to=" + today.AddDays(1).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        string? fromPrimary = null;
        string? fromStandby = null;
        await WaitUntilAsync(async () =>
        {
            fromPrimary = await FigureAsync(primary, cluster.AdminToken, route);
            fromStandby = await FigureAsync(standby, cluster.AdminToken, route);
            return fromPrimary == fromStandby;
        }, TimeSpan.FromSeconds(20));
        Assert.Equal(fromPrimary, fromStandby);
        Assert.Contains("\"activePlayers\"", fromPrimary, StringComparison.Ordinal);
    }

    // Each test starts from a whole cluster: every node up, a synchronous standby, HAProxy routing to ready trackers.
    private async Task<TrackerCluster> ReadyAsync()
    {
        var cluster = harness.Cluster;
        await cluster.RestoreAsync();
        return cluster;
    }

    private static async Task<TrackerHandle> InProcessTrackerAsync(TrackerCluster cluster, PostgresReadTarget reads) =>
        await TrackerServer.StartAsync(new TrackerOptions
        {
            Urls = "http://127.0.0.1:0",
            RegistryPath = Path.Combine(cluster.Folder, "tracker", "games.json"),
            AdminToken = cluster.AdminToken,
            Storage = new StorageOptions
            {
                Provider = StorageProvider.Postgres,
                PostgresConnectionString = cluster.ConnectionString,
                PostgresRead = reads,
                Cluster = true,
            },
        });

    private static Task<bool> InRecoveryAsync(TrackerHandle tracker) =>
        tracker.Services.GetRequiredService<SqlDialect>().ReadFiguresAsync(
            scope => scope.Connection.ExecuteScalarAsync<bool>("SELECT pg_is_in_recovery()"), CancellationToken.None);

    private static async Task<string> FigureAsync(TrackerHandle tracker, string token, string route)
    {
        using var http = new HttpClient { BaseAddress = tracker.ServerAddress };
        http.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        using var answer = await http.GetAsync(route);
        var text = await answer.Content.ReadAsStringAsync();
        Assert.True(answer.IsSuccessStatusCode, route + ": " + (int)answer.StatusCode + " " + text);
        return text;
    }

    // Every acknowledged post is stored, and nothing is stored twice; answers the acknowledged keys and the stored counts.
    private static async Task<(HashSet<string> Acknowledged, Dictionary<string, int> Stored)> AcknowledgedAreStoredOnceAsync(
        TrackerCluster cluster, IngestStream stream)
    {
        var acknowledged = stream.Answers.Where(a => a.Acknowledged).Select(a => a.Key).ToHashSet();
        var stored = await StoredAsync(cluster, stream.Prefix);
        Assert.Subset(stored.Keys.ToHashSet(), acknowledged);
        Assert.All(stored, entry => Assert.Equal(1, entry.Value));
        return (acknowledged, stored);
    }

    // How many times each of the stream's entries is stored, read from the primary of now (tried again while a
    // promotion is still under way) once none waits in the journal.
    private static async Task<Dictionary<string, int>> StoredAsync(TrackerCluster cluster, string prefix)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (true)
        {
            await using var source = NpgsqlDataSource.Create(new NpgsqlConnectionStringBuilder(cluster.ConnectionString)
            {
                HostRecheckSeconds = 1,
                Pooling = false,
            }.ConnectionString);
            try
            {
                await using var connection = await source.OpenConnectionAsync();
                await SessionJournalDrain.WaitAsync(connection);
                var rows = await connection.QueryAsync<(string Key, int Count)>(
                    "SELECT entry_key, COUNT(*)::int FROM session_entries WHERE entry_key LIKE @Prefix GROUP BY entry_key",
                    new { Prefix = prefix + "%" });
                return rows.ToDictionary(r => r.Key, r => r.Count);
            }
            catch (NpgsqlException) when (DateTime.UtcNow < deadline)
            {
                await Task.Delay(500);
            }
        }
    }

    // The longest time between two acknowledged answers: how long ingest stood still.
    private static TimeSpan LongestGap(IReadOnlyList<IngestStream.Sent> answers)
    {
        var times = answers.Where(a => a.Acknowledged).Select(a => a.At).Order().ToList();
        return times.Zip(times.Skip(1), (a, b) => b - a).DefaultIfEmpty().Max();
    }

    private static async Task WaitUntilAsync(Func<Task<bool>> condition, TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        while (!await condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException("the condition did not hold within " + limit);
            }

            await Task.Delay(200);
        }
    }

    // The figures go to the test output and to a file beside the tests, for the record of a run.
    private void Record(string name, string text)
    {
        output.WriteLine(text);
        File.WriteAllText(Path.Combine(AppContext.BaseDirectory, "cluster-" + name + ".txt"), text);
    }
}
