using Roadblock.Engine;
using Roadblock.Engine.Scenes;
using Roadblock.Game.Board;
using Roadblock.Game.Controls;
using Roadblock.Game.Scenes;

namespace Roadblock.Game.App;

/// <summary>Registers the game's scenes on an engine, each level with its controls.</summary>
public static class GameSetup
{
    /// <summary>Registers the loader scene and the four level scenes.</summary>
    public static void RegisterScenes(EngineHost engine, GameConfiguration configuration)
    {
        engine.Scenes.Register(LoaderScene.Define(configuration));
        for (var index = 1; index <= GameScenes.LevelSceneCount; index++)
        {
            engine.Scenes.Register(Level(index, configuration));
        }
    }

    /// <summary>The level scene of <paramref name="buildIndex"/> with its controls.</summary>
    public static SceneDefinition Level(int buildIndex, GameConfiguration configuration) =>
        LevelScene.Define(buildIndex, configuration, LevelControls.Add);
}
