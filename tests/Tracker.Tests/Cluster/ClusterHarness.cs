/*
 * Shares one cluster among the tests of the "cluster" collection. xUnit calls InitializeAsync
 * before the first of them, which leaves either a running cluster or the reason there is none; the
 * Cluster property turns that reason into a skip.
 */
namespace Roadblock.Tracker.Tests.Cluster;

/// <summary>One replicated cluster for the cluster tests, started once; skipped where its programs are missing,
/// except in CI.</summary>
public sealed class ClusterHarness : IAsyncLifetime
{
    public const int Trackers = 3;

    private TrackerCluster? _cluster;

    /// <summary>Why the cluster tests skip here, or null.</summary>
    public string? Unavailable { get; private set; }

    public TrackerCluster Cluster
    {
        get
        {
            // Skip.If throws when there is a reason, so the field is set by the time it is
            // returned. Tests reading this property need a skippable attribute, or the skip counts
            // as a failure.
            Skip.If(Unavailable is not null, Unavailable);
            return _cluster!;
        }
    }

    public async Task InitializeAsync()
    {
        if (TrackerCluster.Missing() is { } missing)
        {
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI")))
            {
                throw new InvalidOperationException("the tracker cluster cannot run, and CI does not skip its tests: " + missing);
            }

            Unavailable = "the tracker cluster cannot run here (" + missing + "; Debian: etcd-server patroni haproxy postgresql curl); cluster tests skipped";
            return;
        }

        _cluster = await TrackerCluster.StartAsync(Path.Combine(AppContext.BaseDirectory, "Roadblock.Tracker.dll"), Trackers);
    }

    public async Task DisposeAsync()
    {
        // Null when the programs were missing and nothing was started.
        if (_cluster is not null)
        {
            await _cluster.DisposeAsync();
        }
    }
}

[CollectionDefinition("cluster")]
public sealed class ClusterCollection : ICollectionFixture<ClusterHarness>;
