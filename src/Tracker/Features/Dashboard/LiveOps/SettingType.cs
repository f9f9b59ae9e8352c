namespace Roadblock.Tracker.Features.Dashboard.LiveOps;

/// <summary>The kinds of value a setting may hold, as the settings form offers them.</summary>
public enum SettingType
{
    /// <summary>true or false.</summary>
    Bool,

    /// <summary>A whole number.</summary>
    WholeNumber,

    /// <summary>A number with a decimal point.</summary>
    Decimal,

    /// <summary>Any text.</summary>
    Text,

    /// <summary>Any JSON value: an object, a list, null.</summary>
    Json,
}
