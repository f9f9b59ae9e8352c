/*
 * Turns changes in the game's state into sounds by polling. Start picks the music, finds the
 * figures and wall pieces, and records the opponent's wall count; Update then compares the current
 * values with those remembered from the frame before and plays a sound where they differ. Each
 * wall piece has its own PieceState, whose Changed both reports and stores, so it must run exactly
 * once per frame.
 */
using Roadblock.Engine.Audio;
using Roadblock.Engine.Objects;
using Roadblock.Game.Board;

namespace Roadblock.Game.Scenes;

/// <summary>Plays the level's sounds when the figures, the walls and the result panels change.</summary>
internal sealed class SoundCues : Behaviour
{
    /// <summary>
    /// Filled once in Start, so a piece created later makes no sound.
    /// </summary>
    private readonly List<PieceState> _pieces = [];
    private PlayerChoosing? _player;
    private EnemyBehaviour? _enemy;
    private bool _playerMoving;
    private bool _enemyMoving;
    private int _enemyWalls;
    private bool _ended;

    /// <inheritdoc />
    protected override void Start()
    {
        // Each board has its own theme, looping under the level.
        if (Engine.Scenes.ActiveScene?.BuildIndex is int board and > 0)
        {
            // Build index 1 gets theme 0; at index 0 the theme is left as it was.
            Engine.Audio.Theme = board - 1;
        }

        _player = Engine.FindObjectOfType<PlayerChoosing>();
        _enemy = Engine.FindObjectOfType<EnemyBehaviour>();
        // Taking the opening count here keeps the first Update from hearing the starting walls as
        // a change.
        _enemyWalls = _enemy?.wallCount ?? 0;
        foreach (var piece in Engine.FindObjectsOfType<WallDrag>())
        {
            _pieces.Add(new PieceState(piece));
        }
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (_player is { } player && player.move != _playerMoving)
        {
            _playerMoving = player.move;
            Engine.Audio.Play(player.move ? SoundEffect.RoadChosen : SoundEffect.Hop);
        }

        if (_enemy is { } enemy)
        {
            // Both edges count: the hop sounds when the opponent sets off and again when it stops.
            if (enemy.move != _enemyMoving)
            {
                _enemyMoving = enemy.move;
                Engine.Audio.Play(SoundEffect.Hop);
            }

            if (enemy.wallCount != _enemyWalls)
            {
                _enemyWalls = enemy.wallCount;
                Engine.Audio.Play(SoundEffect.WallPlaced);
            }
        }

        foreach (var piece in _pieces)
        {
            if (piece.Changed() is { } sound)
            {
                Engine.Audio.Play(sound);
            }
        }

        if (!_ended && GameManager.instance is { } manager)
        {
            var won = manager.winPanel is { ActiveSelf: true };
            var lost = manager.failPanel is { ActiveSelf: true };
            if (won || lost)
            {
                // Latches the result, so a panel that stays open sounds once. If both panels are
                // active, the win sound is chosen.
                _ended = true;
                Engine.Audio.Play(won ? SoundEffect.Win : SoundEffect.Loss);
            }
        }
    }

    /// <summary>What a piece did since the last frame.</summary>
    private sealed class PieceState(WallDrag piece)
    {
        private bool _held;
        private bool _placed;

        public SoundEffect? Changed()
        {
            SoundEffect? sound = null;
            if (piece.isPlace && !_placed)
            {
                sound = SoundEffect.WallPlaced;
            }
            else if (_held && !piece.mouseClick && !piece.isPlace)
            {
                sound = SoundEffect.WallFlyBack;
            }

            // Stored only after the comparison above. A piece let go unplaced has _held true from
            // the frame before and mouseClick now false, which gives WallFlyBack once.
            _held = piece.mouseClick && !piece.isPlace;
            _placed = piece.isPlace;
            return sound;
        }
    }
}
