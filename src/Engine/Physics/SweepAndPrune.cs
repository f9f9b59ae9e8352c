using System.Numerics;

namespace Roadblock.Engine.Physics;

/// <summary>The broad phase of the contact check: the live colliders sorted by where their world-aligned boxes start
/// along the axis they are most spread over, and a sweep that pairs each with the ones starting before it ends. A board's
/// hundreds of colliders then cost about as many pair tests as there are boxes near each other, instead of every trigger
/// against every collider.</summary>
internal sealed class SweepAndPrune
{
    // Looser than the contact tolerance: the exact test follows, this only must not miss a pair it would accept.
    private const float Slack = 1e-3f;

    private float[] _starts = new float[256];
    private int[] _order = new int[256];

    /// <summary>Adds every pair (i, j) of indices whose boxes meet along the sweep axis and of which at least one is a
    /// trigger, as (trigger, other), or (earlier, later) for two triggers.</summary>
    public void FindPairs(List<OrientedBox> boxes, List<Vector3> reach, List<Collider> live, List<(int First, int Second)> pairs)
    {
        var count = boxes.Count;
        if (_starts.Length < count)
        {
            _starts = new float[count * 2];
            _order = new int[count * 2];
        }

        var axis = WidestAxis(boxes);
        for (var i = 0; i < count; i++)
        {
            _starts[i] = boxes[i].Center[axis] - reach[i][axis];
            _order[i] = i;
        }

        Array.Sort(_starts, _order, 0, count);
        for (var k = 0; k < count; k++)
        {
            var i = _order[k];
            var end = boxes[i].Center[axis] + reach[i][axis] + Slack;
            var iTrigger = live[i].IsTrigger;
            for (var m = k + 1; m < count && _starts[m] <= end; m++)
            {
                var j = _order[m];
                var jTrigger = live[j].IsTrigger;
                if (iTrigger && jTrigger)
                {
                    pairs.Add(i < j ? (i, j) : (j, i));
                }
                else if (iTrigger)
                {
                    pairs.Add((i, j));
                }
                else if (jTrigger)
                {
                    pairs.Add((j, i));
                }
            }
        }
    }

    // A board is long and flat: sweeping along its length leaves the fewest boxes side by side.
    private static int WidestAxis(List<OrientedBox> boxes)
    {
        if (boxes.Count == 0)
        {
            return 0;
        }

        var min = boxes[0].Center;
        var max = min;
        for (var i = 1; i < boxes.Count; i++)
        {
            min = Vector3.Min(min, boxes[i].Center);
            max = Vector3.Max(max, boxes[i].Center);
        }

        var spread = max - min;
        return spread.X >= spread.Y && spread.X >= spread.Z ? 0 : spread.Y >= spread.Z ? 1 : 2;
    }
}
