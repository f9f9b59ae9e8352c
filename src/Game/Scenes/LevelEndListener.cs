using Roadblock.Engine.Objects;
using Roadblock.Game.Board;

namespace Roadblock.Game.Scenes;

/// <summary>A behaviour that reacts to the level's end, subscribed to its object's game manager while it lives.</summary>
internal abstract class LevelEndListener : Behaviour
{
    private GameManager? _manager;

    /// <inheritdoc />
    protected override void Start()
    {
        _manager = GetBehaviour<GameManager>();
        if (_manager is not null)
        {
            _manager.LevelEnded += OnLevelEnded;
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (_manager is not null)
        {
            _manager.LevelEnded -= OnLevelEnded;
        }
    }

    /// <summary>The level ended, won or lost, for the reason given.</summary>
    protected abstract void OnLevelEnded(bool won, LevelEndReason reason);
}
