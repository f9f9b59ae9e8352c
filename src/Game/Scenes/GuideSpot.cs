using Roadblock.Engine.Objects;
using Roadblock.Engine.Rendering;
using Roadblock.Game.Board;

namespace Roadblock.Game.Scenes;

/// <summary>A wall spot across a road, with the glow that lights it while a piece is held.</summary>
internal sealed record GuideSpot(SceneObject Object, MeshRenderer Glow)
{
    /// <summary>True for a spot across a forward road ("Rot90").</summary>
    public bool AcrossForward => Object.Tag == GameTags.Rot90;
}
