namespace Roadblock.Game.Board;

/// <summary>Names and build indices of the game's scenes.</summary>
public static class GameScenes
{
    /// <summary>The loader scene's name.</summary>
    public const string LoaderName = "SceneLoader";

    /// <summary>The loader scene's build index.</summary>
    public const int LoaderIndex = 0;

    /// <summary>Number of level scenes (build indices 1 to 4).</summary>
    public const int LevelSceneCount = 4;

    /// <summary>The level scene (1 to 4) on which level number <paramref name="level"/> is played.</summary>
    public static int SceneForLevel(int level) => level % 4 == 0 ? 4 : ((level % 4) + 4) % 4;
}
