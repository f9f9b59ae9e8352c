using Roadblock.Engine.Scenes;

namespace Roadblock.Game.Scenes;

/// <summary>A level scene (build indices 1 to 4), built in five parts so the loader's progress bar counts real work.</summary>
public static class LevelScene
{
    /// <summary>The scene's name for a build index.</summary>
    public static string Name(int buildIndex) => $"Level{buildIndex}";

    /// <summary>Defines the level scene of <paramref name="buildIndex"/>; <paramref name="addControls"/> runs once the rest is built.</summary>
    internal static SceneDefinition Define(int buildIndex, GameConfiguration configuration, Action<LevelContext> addControls)
    {
        var layout = BoardLayouts.ForScene(buildIndex);
        layout.Validate();
        LevelContext? ctx = null;
        LevelContext Context(SceneBuilder b) => ctx is not null && ReferenceEquals(ctx.Builder, b) ? ctx : ctx = new LevelContext(b, layout, buildIndex, configuration);
        return new SceneDefinition(
            Name(buildIndex),
            buildIndex,
            b => BoardBuilder.Cells(Context(b)),
            b =>
            {
                BoardBuilder.Finish(Context(b));
                BoardBuilder.Spots(Context(b));
            },
            b => FigureBuilder.Player(Context(b)),
            b =>
            {
                FigureBuilder.Enemy(Context(b));
                WallBuilder.PlayerPiecesOnTray(Context(b));
            },
            b =>
            {
                LevelUiBuilder.Camera(Context(b));
                LevelUiBuilder.ManagerAndPanels(Context(b));
                addControls(Context(b));
            });
    }
}
