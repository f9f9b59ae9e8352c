namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>Performance reports of one device model in the range.</summary>
public sealed class ModelPerformance
{
    /// <summary>The device model.</summary>
    public string DeviceModel { get; set; } = "";

    /// <summary>Reports received.</summary>
    public long Reports { get; set; }

    /// <summary>Median frame rate before tuning.</summary>
    public double? MedianInitialFps { get; set; }

    /// <summary>Median frame rate after tuning.</summary>
    public double? MedianFinalFps { get; set; }

    /// <summary>Reports per quality setting, as "setting:reports" pairs by setting.</summary>
    public string Qualities { get; set; } = "";
}
