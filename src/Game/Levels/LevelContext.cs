/*
 * Carries a level's inputs and the objects its builders make; `FigureBuilder.Player` must run
 * before `FigureBuilder.Enemy`, which reads the slots and poses.
 */
using Roadblock.Engine.Objects;
using Roadblock.Engine.Scenes;

namespace Roadblock.Game.Levels;

/// <summary>What the build parts of one level scene hand to each other.</summary>
internal sealed class LevelContext(SceneBuilder builder, BoardLayout layout, int buildIndex, GameConfiguration configuration)
{
    public SceneBuilder Builder { get; } = builder;

    public BoardLayout Layout { get; } = layout;

    public int BuildIndex { get; } = buildIndex;

    public GameConfiguration Configuration { get; } = configuration;

    /// <summary>
    /// Indexed by the player's road: 0 front, 1 right, 2 left.
    /// </summary>
    public SceneObject[] PlayerPoses { get; } = new SceneObject[3];

    public SceneObject[] Slots { get; } = new SceneObject[3];

    public WallGuide Guide { get; set; } = null!;

    /// <summary>
    /// Null until `FigureBuilder.Player` sets it, despite the non-nullable type.
    /// </summary>
    public Engine.Animation.Animator PlayerAnimator { get; set; } = null!;
}
