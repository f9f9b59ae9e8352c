using System.Collections;
using System.Numerics;
using Roadblock.Engine.Animation;
using Roadblock.Engine.Objects;

namespace Roadblock.Game.Board;

/// <summary>Owns a level's turn state, decides win and loss, reports the level's progress step and changes levels.</summary>
public sealed class GameManager : Behaviour
{
    /// <summary>The latest level's manager.</summary>
    public static GameManager? instance;

    /// <summary>Opponent road blocks holding a wall.</summary>
    public int EnemyWallBlockCount;

    /// <summary>Player road blocks holding a wall.</summary>
    public int PlayerWallBlockCount;

    /// <summary>Turn state: 0 the player's turn, 1 the opponent's, 2 hand-over. Changed only by this manager's operations.</summary>
    public int queue { get; private set; }

    /// <summary>Set once the level is won or lost; afterwards nobody takes turns.</summary>
    public bool winfail;

    /// <summary>The win panel.</summary>
    public SceneObject? winPanel;

    /// <summary>The loss panel.</summary>
    public SceneObject? failPanel;

    /// <summary>The tap-to-start overlay.</summary>
    public SceneObject? taptostart;

    /// <summary>The player's animator (bool "Win").</summary>
    public Animator? pAnim;

    /// <summary>The turn state saved by the last hand-over.</summary>
    public int tutucu;

    /// <summary>An object tagged "Enemy", looked up at creation.</summary>
    public SceneObject? enemy;

    /// <summary>An object tagged "Player", looked up at creation.</summary>
    public SceneObject? player;

    /// <summary>The number of the level being played, from 1 up.</summary>
    public int lastLevel;

    /// <summary>1 once a level has ever been won.</summary>
    public int isFirstLevelFirstlyCompleted;

    /// <summary>Same cells for both figures this often, with nothing left that could change them, ends the level.</summary>
    public const int RepeatsToEnd = 3;

    /// <summary>Same cells this often ends the level whatever is left: every level ends within a bounded number of turns.</summary>
    public const int RepeatsToEndAnyway = 8;

    private readonly Dictionary<((int, int) Player, (int, int) Enemy), int> _positions = [];
    private Action? _queueChange;
    private PlayerChoosing? _playerFigure;
    private EnemyBehaviour? _enemyFigure;
    private List<WallDrag> _pieces = [];
    private bool _wayJudged;

    /// <summary>Raised once when the level ends: whether the player won, and why.</summary>
    public event Action<bool, LevelEndReason>? LevelEnded;

    /// <summary>Why the level ended; <see cref="LevelEndReason.None"/> while it goes on.</summary>
    public LevelEndReason EndReason { get; private set; }

    /// <summary>Seconds of the hand-over between turns.</summary>
    public const float HandOverSeconds = 2f;

    /// <summary>The player has acted: hand the turn over for two seconds.</summary>
    public void QueueSwap()
    {
        // An act in the very frame the turn came back may run before this manager's update: the turn is judged
        // first, with the figures still on the cells they acted from.
        if (queue == 0)
        {
            JudgeTurn();
        }

        if (winfail)
        {
            return;
        }

        tutucu = queue;
        queue = 2;
        Invoke(_queueChange!, HandOverSeconds);
    }

    /// <summary>Ends the hand-over: 0 becomes 1 and 1 becomes 0.</summary>
    public void QueueChange()
    {
        if (tutucu == 0)
        {
            queue = 1;
        }
        else if (tutucu == 1)
        {
            queue = 0;
        }
    }

    /// <summary>The player placed a wall piece: that is their act for the turn.</summary>
    public void PlayerPlacedWall(WallSpot spot)
    {
        PlayLog.Wall("player", spot, Engine.Time.FrameCount);
        QueueSwap();
    }

    /// <summary>The opponent has picked a wall: nobody acts until it is planted.</summary>
    public void OpponentPlanting() => queue = 2;

    /// <summary>The opponent's turn is over (a road taken, a wall planted, or nothing it could do): the player's turn begins at once.</summary>
    public void OpponentDone() => queue = 0;

    /// <summary>True when neither figure is gliding: only then is a road chosen or a wall dragged.</summary>
    public bool FiguresAtRest => _playerFigure is not { move: true } && _enemyFigure is not { move: true };

    /// <summary>The player won the level, for <paramref name="reason"/>.</summary>
    public void Win(LevelEndReason reason = LevelEndReason.ReachedFlags)
    {
        // A level ends once: a later win or loss (a road block repeats its call at every contact check) changes nothing.
        if (winfail)
        {
            return;
        }

        pAnim?.SetBool("Win", true);
        winPanel?.SetActive(true);
        if (isFirstLevelFirstlyCompleted == 0)
        {
            isFirstLevelFirstlyCompleted = 1;
            Engine.Store.SetInt(GameKeys.FirstLevelCompleted, 1);
        }

        // The next level counts as reached at the win, so closing the window before "Next level" keeps it.
        Engine.Store.SetInt(GameKeys.LastLevel, lastLevel + 1);
        GameProgress.Stop(1);
        winfail = true;
        Ended(won: true, reason);
    }

    /// <summary>The player lost the level, for <paramref name="reason"/>.</summary>
    public void Fail(LevelEndReason reason = LevelEndReason.WalledIn)
    {
        if (winfail)
        {
            return;
        }

        failPanel?.SetActive(true);
        winfail = true;
        GameProgress.Stop(0);
        Ended(won: false, reason);
    }

    /// <summary>A figure stands on, or is gliding to, the cell of <paramref name="cellTop"/> and it is not <paramref name="figure"/>.</summary>
    public bool OtherFigureOn(SceneObject? figure, Vector3 cellTop)
    {
        var cell = BoardMap.CellAt(cellTop);
        return (!ReferenceEquals(_playerFigure?.SceneObject, figure) && Holds(_playerFigure?.mover, _playerFigure?.move == true, cell))
            || (!ReferenceEquals(_enemyFigure?.SceneObject, figure) && Holds(_enemyFigure?.mover, _enemyFigure?.move == true, cell));
    }

    private static bool Holds(Mover? mover, bool moving, (int, int) cell) =>
        mover is not null && (BoardMap.CellAt(mover.Transform.Position) == cell || (moving && BoardMap.CellAt(mover.pos) == cell));

    private void Ended(bool won, LevelEndReason reason)
    {
        EndReason = reason;
        PlayLog.End(won, reason, Engine.Time.FrameCount);
        LevelEnded?.Invoke(won, reason);
    }

    /// <summary>The turn is judged once each time it comes back to the player, with both figures at rest.</summary>
    private void JudgeTurnOnceBack()
    {
        if (queue != 0)
        {
            _wayJudged = false;
            return;
        }

        if (FiguresAtRest)
        {
            JudgeTurn();
        }
    }

    /// <summary>
    /// Walls are never taken away, so once neither figure has a way left to the finish nobody can win: the
    /// level then ends as a loss. Then a position that keeps coming round ends the level.
    /// </summary>
    private void JudgeTurn()
    {
        if (_wayJudged || winfail || _playerFigure is null || _enemyFigure is null)
        {
            return;
        }

        _wayJudged = true;
        var playerCell = BoardMap.CellAt(_playerFigure.Transform.Position);
        var enemyCell = BoardMap.CellAt(_enemyFigure.Transform.Position);
        var board = BoardMap.Read(Engine);
        if (board.DistanceToFinish(playerCell) == BoardMap.Unreachable && board.DistanceToFinish(enemyCell) == BoardMap.Unreachable)
        {
            Fail(LevelEndReason.NobodyCanArrive);
            return;
        }

        EndIfRepeated(playerCell, enemyCell);
    }

    /// <summary>
    /// The same cells for both figures once more at the start of the player's turn: with no wall left to
    /// either side that could change them, play can only go round in circles, so the level ends.
    /// </summary>
    private void EndIfRepeated((int, int) playerCell, (int, int) enemyCell)
    {
        var key = (playerCell, enemyCell);
        var seen = _positions[key] = _positions.GetValueOrDefault(key) + 1;
        var wallsLeft = _pieces.Exists(p => !p.isPlace) || _enemyFigure!.CanStillPlant;
        if (seen >= RepeatsToEndAnyway || (seen >= RepeatsToEnd && !wallsLeft))
        {
            Fail(LevelEndReason.RepeatedPosition);
        }
    }

    /// <summary>
    /// The player's only roads lead onto the other figure and no wall piece is left: there is nothing to do,
    /// so the turn passes rather than wait for ever. Looked at every frame of the player's turn, as a marker
    /// that has just been shown again may not know its road yet.
    /// </summary>
    private void PassIfPlayerCannotAct()
    {
        if (queue != 0 || winfail || !FiguresAtRest || _playerFigure is null)
        {
            return;
        }

        var roads = _playerFigure!.pos.Select(m => m?.GetBehaviour<Direction>()?.Road ?? RoadState.Unknown).ToList();
        if (roads.Contains(RoadState.Open) || !roads.Contains(RoadState.Occupied) || roads.Contains(RoadState.Unknown) || _pieces.Exists(p => !p.isPlace))
        {
            return;
        }

        PlayLog.Pass("player", Engine.Time.FrameCount);
        QueueSwap();
    }

    /// <summary>Loads the next level of the cycle 1, 2, 3, 4 through the loader and stores the new level number (already stored by a win).</summary>
    public void NextLevel()
    {
        StartRoutine(LoadThroughLoader((lastLevel % 4) + 1));
        lastLevel++;
        Engine.Store.SetInt(GameKeys.LastLevel, lastLevel);
    }

    /// <summary>Loads the active level scene again through the loader.</summary>
    public void Restart()
    {
        // An attempt given up in mid-level is a failed one; without this stop the reloaded level would resume
        // the same running step and the abandoned attempt would never be reported.
        if (!winfail)
        {
            winfail = true;
            EndReason = LevelEndReason.GaveUp;
            GameProgress.Stop(0);
        }

        StartRoutine(LoadThroughLoader(Engine.Scenes.ActiveScene?.BuildIndex ?? 1));
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        instance = this;
        _queueChange = QueueChange;
        lastLevel = Engine.Store.GetInt(GameKeys.LastLevel, 1);
        isFirstLevelFirstlyCompleted = Engine.Store.GetInt(GameKeys.FirstLevelCompleted, 0);
        enemy = Engine.FindWithTag(GameTags.Enemy);
        player = Engine.FindWithTag(GameTags.Player);
        _playerFigure = player?.GetBehaviour<PlayerChoosing>();
        _enemyFigure = enemy?.GetBehaviour<EnemyBehaviour>();
    }

    /// <inheritdoc />
    protected override void Start()
    {
        _pieces = Engine.FindObjectsOfType<WallDrag>();
        GameProgress.Start();
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (Engine.Pointer.PressedThisFrame)
        {
            taptostart?.SetActive(false);
        }

        EndIfShutIn();
        JudgeTurnOnceBack();
        PassIfPlayerCannotAct();
    }

    /// <summary>
    /// A side whose three roads are all closed (walled, or ending on ground or off the board) can never move
    /// again, so it loses: the player fails, or wins when it is the opponent that is shut in. When both are
    /// shut in at once the player's side is judged first. Judged only with both figures at rest on their cells.
    /// </summary>
    private void EndIfShutIn()
    {
        if (winfail || !FiguresAtRest || _playerFigure is null || _enemyFigure is null)
        {
            return;
        }

        if (SideRoads.Of(_playerFigure.pos) == RoadState.Closed)
        {
            Fail(LevelEndReason.WalledIn);
        }
        else if (SideRoads.Of(_enemyFigure.poses) == RoadState.Closed)
        {
            Win(LevelEndReason.OpponentWalledIn);
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    private IEnumerator LoadThroughLoader(int buildIndex)
    {
        if (SceneController.instance is { } controller)
        {
            controller.levelIndex = buildIndex;
        }

        var load = Engine.Scenes.LoadSceneAsync(GameScenes.LoaderName);
        while (load is not null && !load.IsDone)
        {
            yield return null;
        }
    }
}
