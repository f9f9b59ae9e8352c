using System.Numerics;
using Roadblock.Engine.Physics;
using Roadblock.Engine.Timing;

namespace Roadblock.Engine.Bench;

/// <summary>The baseline of the collider scene: a bare loop that, each fixed step owed, slides the same pieces and tests
/// every trigger against every collider, each box taken from its transform afresh, first by the boxes' world-aligned
/// bounds and then with the same exact test, and counts each meeting pair.</summary>
internal sealed class NaiveContactLoop
{
    private const float FixedStep = 0.02f;
    private readonly SimulatedClock _clock = new(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero));
    private readonly ColliderScene.Mover[] _pieces;
    private readonly BoxCollider[] _all;
    private long _lastTimestamp;
    private double _accumulator;

    public NaiveContactLoop(ColliderScene scene)
    {
        _pieces = [.. scene.Pieces];
        _all = [.. scene.Tiles, .. scene.Pieces.Select(p => p.Box)];
    }

    public void Frame()
    {
        _clock.Advance(BusyScene.FrameLength);
        var now = _clock.GetTimestamp();
        _accumulator += (double)(now - _lastTimestamp) / _clock.TimestampFrequency;
        _lastTimestamp = now;
        while (_accumulator >= FixedStep - 1e-7)
        {
            _accumulator -= FixedStep;
            foreach (var piece in _pieces)
            {
                piece.Slide();
            }

            CheckContacts();
        }
    }

    private void CheckContacts()
    {
        for (var i = 0; i < _pieces.Length; i++)
        {
            var trigger = _pieces[i].Box;
            var box = Fresh(trigger);
            for (var j = 0; j < _all.Length; j++)
            {
                var other = _all[j];
                if (ReferenceEquals(other, trigger) || (other.IsTrigger && j < _all.Length - _pieces.Length + i))
                {
                    continue;
                }

                var otherBox = Fresh(other);
                var gap = Vector3.Abs(box.Center - otherBox.Center) - box.EnclosingHalfExtents - otherBox.EnclosingHalfExtents;
                if (gap.X <= 1e-4f && gap.Y <= 1e-4f && gap.Z <= 1e-4f && box.Overlaps(otherBox))
                {
                    _pieces[i].Contacts++;
                }
            }
        }
    }

    private static OrientedBox Fresh(BoxCollider collider)
    {
        var t = collider.Transform;
        var center = Vector3.Transform(collider.Center, t.LocalToWorld);
        return new OrientedBox(center, t.Rotation, collider.Size * t.LossyScale * 0.5f);
    }
}
