namespace Roadblock.Game.Scenes;

/// <summary>What stands around a board and sets its scene.</summary>
public enum Scenery
{
    /// <summary>Nothing.</summary>
    None,

    /// <summary>Round trees and bushes on grass.</summary>
    Meadow,

    /// <summary>Red rock pillars on sand.</summary>
    Canyon,

    /// <summary>Mooring posts and crates by the water.</summary>
    Harbour,

    /// <summary>Ice spikes and snow mounds.</summary>
    Glacier,
}
