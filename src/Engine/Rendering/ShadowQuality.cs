namespace Roadblock.Engine.Rendering;

/// <summary>How the light's shadows are drawn.</summary>
public enum ShadowQuality
{
    /// <summary>No shadow pass.</summary>
    Off,

    /// <summary>A coarser shadow map with hard edges.</summary>
    Low,

    /// <summary>A fine shadow map with soft edges.</summary>
    High,
}
