namespace Roadblock.Studio.Utils.Models;

/// <summary>The kind of a watched ad.</summary>
public enum AdFormat
{
    /// <summary>No format.</summary>
    None = 0,

    /// <summary>A banner.</summary>
    Banner = 1,

    /// <summary>A full-screen interstitial.</summary>
    Interstitial = 2,

    /// <summary>A rewarded video.</summary>
    RewardedVideo = 3,

    /// <summary>A native ad.</summary>
    Native = 4,
}
