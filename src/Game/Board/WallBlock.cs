using Roadblock.Engine.Objects;
using Roadblock.Engine.Physics;

namespace Roadblock.Game.Board;

/// <summary>A road block under a marker: notices a wall standing on its road (a placed one; a piece still held does not count) and keeps its side's count of blocked roads.</summary>
public sealed class WallBlock : Behaviour
{
    /// <summary>Roads per side; a side with all of them blocked loses.</summary>
    public const int RoadsPerSide = 3;

    /// <summary>A wall stands on this road.</summary>
    public bool isBlocked;

    /// <summary>True on the opponent's road blocks.</summary>
    public bool Enemy;

    /// <summary>Counted in <see cref="GameManager.PlayerWallBlockCount"/>.</summary>
    public bool countUp;

    /// <summary>Counted in <see cref="GameManager.EnemyWallBlockCount"/>.</summary>
    public bool countUpE;

    private bool _wallSeen;

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (WallDrag.Stops(other.SceneObject))
        {
            Block();
        }
    }

    /// <inheritdoc />
    protected override void OnTriggerExit(Collider other)
    {
        if (WallDrag.Stops(other.SceneObject))
        {
            Unblock();
        }
    }

    /// <summary>
    /// A road block hidden with its marker (over ground) hears no end of contact, so a wall it touched then
    /// would stay counted after the figure has moved on: a block that saw no wall at the last check lets go.
    /// </summary>
    protected override void FixedUpdate()
    {
        if (isBlocked && !_wallSeen)
        {
            Unblock();
        }

        _wallSeen = false;
    }

    /// <inheritdoc />
    protected override void OnTriggerStay(Collider other)
    {
        // A wall still standing here blocks again: one of two walls on this block leaving must not open the road.
        // A piece the player is only carrying across does not count.
        if (WallDrag.Stops(other.SceneObject))
        {
            Block();
            return;
        }

        if (other.SceneObject.Tag != GameTags.Rot90 || GameManager.instance is not { } manager)
        {
            return;
        }

        if (!Enemy && manager.PlayerWallBlockCount > RoadsPerSide - 1)
        {
            manager.Fail(LevelEndReason.WalledIn);
        }
        else if (Enemy && manager.EnemyWallBlockCount > RoadsPerSide - 1)
        {
            manager.Win(LevelEndReason.OpponentWalledIn);
        }
    }

    private void Block()
    {
        if (GameManager.instance is not { } manager)
        {
            return;
        }

        isBlocked = true;
        _wallSeen = true;
        if (Enemy)
        {
            if (!countUpE)
            {
                manager.EnemyWallBlockCount++;
                countUpE = true;
            }
        }
        else if (!countUp)
        {
            manager.PlayerWallBlockCount++;
            countUp = true;
        }
    }

    private void Unblock()
    {
        if (GameManager.instance is not { } manager)
        {
            return;
        }

        isBlocked = false;
        if (Enemy && countUpE)
        {
            manager.EnemyWallBlockCount--;
            countUpE = false;
        }
        else if (!Enemy && countUp)
        {
            manager.PlayerWallBlockCount--;
            countUp = false;
        }
    }
}
