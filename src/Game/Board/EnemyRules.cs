namespace Roadblock.Game.Board;

/// <summary>The opponent's decisions as plain functions of distances and flags; every comparison is strict.</summary>
public static class EnemyRules
{
    /// <summary>A player road nearer the finish than this is walled first.</summary>
    public const float PreferredSlotDistance = 2.5f;

    /// <summary>
    /// The road to take (0 front, 1 left, 2 right) from the roads' distances to the finish: front only when
    /// strictly nearest and open, else left when nearer than right and open, else right when open. When those
    /// strict steps find nothing (a tie between the open roads), the open road nearest the finish is taken, the
    /// first of a tie, so the opponent never passes with a road open; with every road blocked, the previous choice.
    /// </summary>
    public static int RankRoads(float d0, float d1, float d2, bool blocked0, bool blocked1, bool blocked2, int previous)
    {
        if (d0 < d2 && d0 < d1 && !blocked0)
        {
            return 0;
        }

        if (d1 < d2 && !blocked1)
        {
            return 1;
        }

        if (!blocked2)
        {
            return 2;
        }

        var distances = new[] { d0, d1, d2 };
        var blocked = new[] { blocked0, blocked1, blocked2 };
        var best = previous;
        for (var road = 0; road < 3; road++)
        {
            if (!blocked[road] && (best < 0 || best > 2 || blocked[best] || distances[road] < distances[best]))
            {
                best = road;
            }
        }

        return best;
    }

    /// <summary>The slot the player's position makes preferable, or -1: the road strictly nearest the finish, nearer than 2.5, and free.</summary>
    public static int PreferredSlot(float p0, float p1, float p2, bool full0, bool full1, bool full2)
    {
        if (p0 < PreferredSlotDistance && p0 < p1 && p0 < p2 && !full0)
        {
            return 0;
        }

        if (p1 < PreferredSlotDistance && p1 < p2 && p1 < p0 && !full1)
        {
            return 1;
        }

        if (p2 < PreferredSlotDistance && p2 < p1 && p2 < p0 && !full2)
        {
            return 2;
        }

        return -1;
    }
}
