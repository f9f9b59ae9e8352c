using Dapper;
using Roadblock.Tracker.Storage;

namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>Who plays on what: players active in the range by device attribute, and performance reports per model.</summary>
internal sealed class DevicesQuery(ActivityDays activityDays, MarkedDays markedDays)
{
    /// <summary>The most values listed per attribute.</summary>
    public const int Top = 20;

    private static readonly string[] Dimensions = ["clientVersion", "platform", "deviceModel", "deviceOs"];

    // Frame rates are small whole numbers: counted per value and day, the medians come exactly from the counts,
    // without numbering every report in the database.
    private const string ReportCounts = """
        SELECT received_at / @DayMs AS Day, device_model AS DeviceModel, quality_setting AS QualitySetting,
            initial_fps AS InitialFps, final_fps AS FinalFps, COUNT(*) AS Reports
        FROM performance_reports WHERE game_id = @GameId AND received_at >= @FromMs AND received_at < @ToMs /*model*/
        GROUP BY received_at / @DayMs, device_model, quality_setting, initial_fps, final_fps
        """;

    /// <summary>Players active in the range per client version, platform, device model and OS (top 20 each), added
    /// up from the kept activity per combination of attributes: each player counted on their first active day of
    /// the range.</summary>
    public async Task<List<DeviceShare>> SharesAsync(int gameId, DayRange range, Segment segment,
        CancellationToken cancellationToken)
    {
        var days = await activityDays.ByAttributesAsync(gameId, range, cancellationToken);
        var players = new Dictionary<PlayerAttributes, long>();
        foreach (var (day, activity) in days)
        {
            foreach (var (attributes, part) in activity.ByAttributes!)
            {
                if (attributes.In(segment) && part.NotActiveWithin(day - range.FromDay) is var first and > 0)
                {
                    players[attributes] = players.GetValueOrDefault(attributes) + first;
                }
            }
        }

        Func<PlayerAttributes, string>[] values =
            [a => a.ClientVersion, a => PlatformNames.Of(a.Platform), a => a.DeviceModel, a => a.DeviceOs];
        return Dimensions.SelectMany((dimension, i) => players.GroupBy(p => values[i](p.Key), StringComparer.Ordinal)
            .Select(g => new DeviceShare { Dimension = dimension, Value = g.Key, Players = g.Sum(p => p.Value) })
            .OrderByDescending(d => d.Players).ThenBy(d => d.Value, StringComparer.Ordinal).Take(Top)).ToList();
    }

    /// <summary>Performance reports of the range per device model, most reported first (top 20). A report names
    /// no player, so of a segment only its device model applies.</summary>
    public async Task<List<ModelPerformance>> PerformanceAsync(int gameId, DayRange range, Segment segment,
        CancellationToken cancellationToken)
    {
        var sql = ReportCounts.Replace("/*model*/",
            segment.DeviceModel is null ? "" : "AND device_model = @SegmentDeviceModel", StringComparison.Ordinal);
        var days = await markedDays.GetAsync("device-performance", gameId, segment, range, false, async (scope, run) =>
        {
            var models = Enumerable.Range(0, (int)run.Length).ToDictionary(i => run.FromDay + i,
                _ => new Dictionary<string, ModelReports>(StringComparer.Ordinal));
            foreach (var c in await scope.Connection.QueryAsync<(long Day, string DeviceModel, long QualitySetting,
                long InitialFps, long FinalFps, long Reports)>(new CommandDefinition(sql,
                FigureArgs.Of(gameId, run, segment), cancellationToken: cancellationToken)))
            {
                if (!models[c.Day].TryGetValue(c.DeviceModel, out var m))
                {
                    models[c.Day][c.DeviceModel] = m = new ModelReports();
                }

                m.Add(c.QualitySetting, c.InitialFps, c.FinalFps, c.Reports);
            }

            return models;
        }, cancellationToken);
        var total = new Dictionary<string, ModelReports>(StringComparer.Ordinal);
        foreach (var (model, reports) in days.Values.SelectMany(d => d))
        {
            if (!total.TryGetValue(model, out var m))
            {
                total[model] = m = new ModelReports();
            }

            m.Add(reports);
        }

        return total.Select(m => m.Value.Figure(m.Key)).OrderByDescending(m => m.Reports)
            .ThenBy(m => m.DeviceModel, StringComparer.Ordinal).Take(Top).ToList();
    }
}
