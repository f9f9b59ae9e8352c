namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>Performance reports of one device model, counted per quality setting and per frame rate value: parts that
/// add up over days, whose medians come exactly from the counts.</summary>
internal sealed class ModelReports
{
    /// <summary>Reports in all.</summary>
    public long Reports { get; private set; }

    /// <summary>Reports per quality setting.</summary>
    public Dictionary<long, long> Qualities { get; } = [];

    /// <summary>Reports per initial frame rate.</summary>
    public Dictionary<double, long> InitialFps { get; } = [];

    /// <summary>Reports per final frame rate.</summary>
    public Dictionary<double, long> FinalFps { get; } = [];

    /// <summary>Adds reports of one quality and pair of frame rates.</summary>
    public void Add(long quality, double initialFps, double finalFps, long reports)
    {
        Reports += reports;
        Qualities[quality] = Qualities.GetValueOrDefault(quality) + reports;
        InitialFps[initialFps] = InitialFps.GetValueOrDefault(initialFps) + reports;
        FinalFps[finalFps] = FinalFps.GetValueOrDefault(finalFps) + reports;
    }

    /// <summary>Adds the reports of another day.</summary>
    public void Add(ModelReports other)
    {
        Reports += other.Reports;
        foreach (var (k, v) in other.Qualities)
        {
            Qualities[k] = Qualities.GetValueOrDefault(k) + v;
        }

        foreach (var (k, v) in other.InitialFps)
        {
            InitialFps[k] = InitialFps.GetValueOrDefault(k) + v;
        }

        foreach (var (k, v) in other.FinalFps)
        {
            FinalFps[k] = FinalFps.GetValueOrDefault(k) + v;
        }
    }

    /// <summary>The model's figure.</summary>
    public ModelPerformance Figure(string model) => new()
    {
        DeviceModel = model,
        Reports = Reports,
        MedianInitialFps = Median.OfCounts(InitialFps),
        MedianFinalFps = Median.OfCounts(FinalFps),
        Qualities = string.Join(" ", Qualities.OrderBy(q => q.Key).Select(q => q.Key + ":" + q.Value)),
    };
}
