namespace Roadblock.Game.Board;

/// <summary>The game's static state, forgotten between tests.</summary>
internal static class GameStatics
{
    /// <summary>Forgets the level's manager and the scene controller (tests only).</summary>
    internal static void ResetForTests()
    {
        GameManager.instance = null;
        SceneController.instance = null;
    }
}
