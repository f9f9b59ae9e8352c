namespace Roadblock.Tracker.Features.Dashboard.LiveOps;

/// <summary>One setting as the form shows it: its name, type and value text, and what is wrong with it, if anything.</summary>
public sealed record SettingRow(string Key, SettingType Type, string Value, string? Error = null);
