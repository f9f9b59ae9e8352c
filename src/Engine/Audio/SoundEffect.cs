namespace Roadblock.Engine.Audio;

/// <summary>The short sounds the game plays.</summary>
public enum SoundEffect
{
    /// <summary>A road was chosen.</summary>
    RoadChosen,

    /// <summary>A figure hops onto the next road.</summary>
    Hop,

    /// <summary>A wall was placed.</summary>
    WallPlaced,

    /// <summary>A dropped wall flew back to the tray.</summary>
    WallFlyBack,

    /// <summary>The level was won.</summary>
    Win,

    /// <summary>The level was lost.</summary>
    Loss,

    /// <summary>A button was clicked.</summary>
    Click,
}
