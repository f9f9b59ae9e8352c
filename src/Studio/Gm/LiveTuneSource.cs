namespace Roadblock.Studio.Gm;

/// <summary>Where the live tuner's setting came from.</summary>
public enum LiveTuneSource
{
    /// <summary>Nothing yet.</summary>
    None = 0,

    /// <summary>The tracker's setting.</summary>
    Remote = 1,

    /// <summary>The tuner chose a setting other than the one received.</summary>
    Runtime = 2,
}
