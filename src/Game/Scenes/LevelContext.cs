using Roadblock.Engine.Objects;
using Roadblock.Engine.Scenes;
using Roadblock.Game.Board;

namespace Roadblock.Game.Scenes;

/// <summary>What the build parts of one level scene hand to each other.</summary>
internal sealed class LevelContext(SceneBuilder builder, BoardLayout layout, int buildIndex, GameConfiguration configuration)
{
    public SceneBuilder Builder { get; } = builder;

    public BoardLayout Layout { get; } = layout;

    public int BuildIndex { get; } = buildIndex;

    public GameConfiguration Configuration { get; } = configuration;

    public SceneObject[] PlayerPoses { get; } = new SceneObject[3];

    public SceneObject[] Slots { get; } = new SceneObject[3];

    /// <summary>The wall spots across roads, each with the glow the wall guide lights.</summary>
    public List<GuideSpot> GuideSpots { get; } = [];

    /// <summary>The player's wall pieces.</summary>
    public List<WallDrag> PlayerPieces { get; } = [];

    /// <summary>The level's manager, once built.</summary>
    public GameManager Manager { get; set; } = null!;

    public Engine.Animation.Animator PlayerAnimator { get; set; } = null!;
}
