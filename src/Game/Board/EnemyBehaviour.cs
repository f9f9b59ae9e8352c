using System.Numerics;
using Roadblock.Engine.Animation;
using Roadblock.Engine.Objects;

namespace Roadblock.Game.Board;

/// <summary>The computer opponent: on its turn a coin toss decides between moving along its best open road and planting a wall in front of the player.</summary>
public sealed class EnemyBehaviour : Behaviour
{
    /// <summary>Walls the opponent starts a level with (at most seven of them are planted).</summary>
    public const int StartingWalls = 8;

    /// <summary>Seconds between picking a wall and planting it.</summary>
    public const float PlantDelay = 0.5f;

    /// <summary>The object tagged "Finish".</summary>
    public SceneObject? finishObj;

    /// <summary>The mover on the same object.</summary>
    public Mover? mover;

    /// <summary>Distance from the player's front position to the finish.</summary>
    public float playercloser;

    /// <summary>Distance from the player's second position to the finish.</summary>
    public float playercloser1;

    /// <summary>Distance from the player's third position to the finish.</summary>
    public float playercloser2;

    /// <summary>The last move-or-wall draw.</summary>
    public int randomNum1;

    /// <summary>Unused.</summary>
    public int randomNum2;

    /// <summary>The last slot draw.</summary>
    public int randomNum3;

    /// <summary>The road taken when moving (0 front, 1 left, 2 right).</summary>
    public int closerNum;

    /// <summary>The turn state as read this frame.</summary>
    public int queue;

    /// <summary>The road of the current move.</summary>
    public int currentNum;

    /// <summary>The figure is moving.</summary>
    public bool move;

    /// <summary>Distance from the front marker to the finish.</summary>
    public float distanceFinish;

    /// <summary>Distance from the left marker to the finish.</summary>
    public float distanceFinish1;

    /// <summary>Distance from the right marker to the finish.</summary>
    public float distanceFinish2;

    /// <summary>Walls left; a wall turn lowers it and then uses <c>Walls[wallCount]</c>.</summary>
    public int wallCount;

    /// <summary>The opponent's markers: 0 front, 1 left, 2 right.</summary>
    public SceneObject[] poses = new SceneObject[3];

    /// <summary>The three slots; slot k lies on the player's road k.</summary>
    public SceneObject[] plantWallPoses = new SceneObject[3];

    /// <summary>The opponent's wall objects (at least eight).</summary>
    public SceneObject[] Walls = [];

    /// <summary>The player's next positions; entry k belongs to slot k.</summary>
    public SceneObject[] playerPoses = new SceneObject[3];

    /// <summary>The opponent figure's animator.</summary>
    public Animator? anim;

    /// <summary>Unused.</summary>
    public bool controlCloserWall;

    private static readonly string[] RoadTriggers = ["FrontZýb", "LeftZýb", "RightZýb"];
    private Action? _stopMove;
    private Action? _plantWall;

    /// <summary>True while the opponent may still plant a wall: it has one to spare and a slot is free.</summary>
    public bool CanStillPlant => wallCount > 1 && plantWallPoses.Any(p => p?.GetBehaviour<EnemyWallPos>() is { dolu: false });

    /// <summary>The source of the coin tosses and slot draws (seeded by the scene for reproducible play).</summary>
    public Random Random { get; set; } = Random.Shared;

    /// <summary>Ends the movement.</summary>
    public void StopMove()
    {
        if (move)
        {
            mover?.Settle();
        }

        move = false;
    }

    /// <summary>Plants the picked wall on a slot in front of the player and gives the turn back.</summary>
    public void PlantWall()
    {
        var wall = Walls[wallCount];
        wall.GetBehaviourInChildren<Animator>()?.SetTrigger("WallUp");
        var slots = new EnemyWallPos?[3];
        for (var k = 0; k < 3; k++)
        {
            slots[k] = plantWallPoses[k]?.GetBehaviour<EnemyWallPos>();
        }

        var full = new bool[3];
        for (var k = 0; k < 3; k++)
        {
            full[k] = slots[k] is null || slots[k]!.dolu;
        }

        var slot = EnemyRules.PreferredSlot(playercloser, playercloser1, playercloser2, full[0], full[1], full[2]);
        if (slot < 0)
        {
            if (full[0] && full[1] && full[2])
            {
                // Every slot holds a wall: a redraw could never end, so nothing is planted this turn.
                PlayLog.Pass("opponent", Engine.Time.FrameCount);
                GameManager.instance!.OpponentDone();
                return;
            }

            do
            {
                randomNum3 = Random.Next(3);
                if (full[randomNum3])
                {
                    wall.GetBehaviourInChildren<Animator>()?.SetTrigger("WallUp");
                }
            }
            while (full[randomNum3]);

            slot = randomNum3;
        }

        var target = slots[slot]!;
        wall.Transform.Position = target.plantPos;
        wall.Transform.EulerAngles = target.plantRot;
        PlayLog.Wall("opponent", new WallSpot(target.plantPos, target.plantRot == EnemyWallPos.Rot90Euler), Engine.Time.FrameCount);
        GameManager.instance!.OpponentDone();
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        finishObj = Engine.FindWithTag(GameTags.Finish);
        mover = GetBehaviour<Mover>();
        wallCount = StartingWalls;
        _stopMove = StopMove;
        _plantWall = PlantWall;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        var manager = GameManager.instance;
        if (manager is null)
        {
            return;
        }

        queue = manager.queue;
        Choosing(manager);
        FinishPosition();
        PlayerCloser();
        if (move)
        {
            Move();
        }
    }

    private void Choosing(GameManager manager)
    {
        if (queue == 1 && !manager.winfail)
        {
            if (wallCount > 1)
            {
                randomNum1 = Random.Next(2);
                if (randomNum1 == 0 && !IsBlocked(closerNum))
                {
                    ChoosingRoad(closerNum);
                }
                else
                {
                    ChoosingWall();
                }
            }
            else if (!IsBlocked(closerNum))
            {
                randomNum1 = 0;
                ChoosingRoad(closerNum);
            }
            else
            {
                // No road to take and no wall to plant: the turn passes without a move.
                randomNum1 = 0;
                PlayLog.Pass("opponent", Engine.Time.FrameCount);
                manager.OpponentDone();
            }
        }

        // The markers are shown again once a move is over, also while the player's hand-over runs, so a
        // player who acts during the opponent's move cannot leave it with a stale target for its next turn.
        if (queue != 1 && !move)
        {
            foreach (var marker in poses)
            {
                marker?.SetActive(true);
            }
        }
    }

    private void ChoosingRoad(int num)
    {
        move = true;
        currentNum = num;
        if (poses[num].GetBehaviour<Direction>()?.pos is { } target)
        {
            PlayLog.Move("opponent", Transform.Position, target.Position, Engine.Time.FrameCount);
        }

        poses[num].SetActive(false);
        GameManager.instance!.OpponentDone();
        anim?.SetTrigger(RoadTriggers[num]);
    }

    private void ChoosingWall()
    {
        wallCount--;
        Walls[wallCount].GetBehaviourInChildren<Animator>()?.SetTrigger("Wall");
        Invoke(_plantWall!, PlantDelay);
        GameManager.instance!.OpponentPlanting();
    }

    private void Move()
    {
        if (poses[currentNum].GetBehaviour<Direction>() is { } marker)
        {
            mover?.Direction(marker);
        }

        Invoke(_stopMove!, 1f);
    }

    private void FinishPosition()
    {
        if (finishObj is null)
        {
            return;
        }

        (distanceFinish, distanceFinish1, distanceFinish2) = DistancesToFinish(poses);
        closerNum = EnemyRules.RankRoads(distanceFinish, distanceFinish1, distanceFinish2, IsBlocked(0), IsBlocked(1), IsBlocked(2), closerNum);
    }

    private void PlayerCloser()
    {
        if (finishObj is not null)
        {
            (playercloser, playercloser1, playercloser2) = DistancesToFinish(playerPoses);
        }
    }

    private (float, float, float) DistancesToFinish(SceneObject[] points)
    {
        var finish = finishObj!.Transform.Position;
        return (
            Vector3.Distance(points[0].Transform.Position, finish),
            Vector3.Distance(points[1].Transform.Position, finish),
            Vector3.Distance(points[2].Transform.Position, finish));
    }

    /// <summary>
    /// A road counts as blocked unless its marker sees an open road piece under it now: walled, over ground
    /// or off the board, and not yet known all count as blocked, whether the marker is shown or hidden.
    /// </summary>
    private bool IsBlocked(int road) => poses[road].GetBehaviour<Direction>()?.Road != RoadState.Open;
}
