using Roadblock.Engine;

namespace Roadblock.Game.Levels;

/// <summary>Registers the game's scenes on an engine.</summary>
public static class GameSetup
{
    /// <summary>Registers the loader scene and the four level scenes.</summary>
    public static void RegisterScenes(EngineHost engine, GameConfiguration configuration)
    {
        engine.Scenes.Register(LoaderScene.Define(configuration));
        for (var index = 1; index <= GameScenes.LevelSceneCount; index++)
        {
            engine.Scenes.Register(LevelScene.Define(index, configuration));
        }
    }
}
