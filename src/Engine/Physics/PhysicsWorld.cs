using System.Numerics;
using System.Runtime.InteropServices;
using Roadblock.Engine.Objects;
using Roadblock.Engine.Rendering;

namespace Roadblock.Engine.Physics;

/// <summary>
/// Box colliders, trigger contacts and ray casts.
/// <para>
/// Contacts are decided only at the contact check after each fixed step. A contact exists between an
/// enabled trigger and any other enabled collider on another shown object while their boxes overlap or
/// touch. At each check a new contact begins (enter), a lasting one stays (stay), and one that no longer
/// holds ends (exit). A contact also ends when either side stops taking part: its collider is disabled, its
/// object is hidden, or it is destroyed. That end is reported at the next check, like every other change,
/// so a collider hidden and shown again between two checks keeps its contact. The exit goes to the side
/// that can still receive calls (a hidden or destroyed object receives nothing); the other side is passed
/// as the argument even when it is gone, so its object and tag can still be read. A collider switched on
/// over an object already inside begins its contact at the next check. Exits of a check are delivered
/// before its enters and stays, so "stay" is the last word on what is touching now. Contact calls go to
/// the enabled behaviours of each side's object, as every other lifecycle call does.
/// </para>
/// </summary>
public sealed class PhysicsWorld
{
    private readonly List<Collider> _live = new(256);
    private readonly List<OrientedBox> _boxes = new(256);
    private readonly List<Vector3> _reach = new(256);
    private readonly SweepAndPrune _broadPhase = new();
    private readonly List<(int First, int Second)> _candidates = new(128);
    private readonly List<int> _moving = new(64);
    private readonly Dictionary<ColliderPair, long> _contacts = new(64);
    private readonly List<ColliderPair> _ended = new(16);
    private readonly List<(ContactPhase Phase, ColliderPair Pair)> _events = new(64);
    private readonly ObjectRegistry _objects;
    private readonly Graphics _graphics;
    // Beyond one moving collider in this many live ones, one sweep over all is cheaper than testing each against all.
    private const int MovingShare = 8;

    // Enclosing boxes this close still count as meeting; the exact test decides.
    private const float ReachTolerance = 1e-4f;

    private long _check;

    internal PhysicsWorld(ObjectRegistry objects, Graphics graphics)
    {
        _objects = objects;
        _graphics = graphics;
    }

    /// <summary>Number of contacts held after the last check (for tools and tests).</summary>
    public int ContactCount => _contacts.Count;

    /// <summary>
    /// The nearest collider the ray enters within <paramref name="maxDistance"/>; triggers count, disabled
    /// colliders and hidden objects do not.
    /// </summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        var found = false;
        var best = maxDistance;
        var colliders = _objects.Colliders;
        for (var i = 0; i < colliders.Count; i++)
        {
            var collider = colliders[i];
            if (!collider.IsLive)
            {
                continue;
            }

            if (collider.WorldBox.IntersectRay(ray, out var distance, out var normal) && distance <= best)
            {
                best = distance;
                hit = new RaycastHit(collider, ray.GetPoint(distance), normal, distance);
                found = true;
            }
        }

        return found;
    }

    /// <summary>A ray cast from the main camera through a screen point (pixels, origin top left); false without a main camera.</summary>
    public bool RaycastFromScreen(Vector2 screenPoint, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        var camera = _graphics.MainCamera;
        if (camera is null)
        {
            hit = default;
            return false;
        }

        return Raycast(camera.ScreenPointToRay(screenPoint), out hit, maxDistance);
    }

    /// <summary>The contact check after each fixed step.</summary>
    internal void CheckContacts()
    {
        _check++;
        GatherLiveColliders();
        FindContacts();
        FindEndedContacts();
        Deliver();
    }

    private void GatherLiveColliders()
    {
        _live.Clear();
        _boxes.Clear();
        _reach.Clear();
        _moving.Clear();
        var colliders = _objects.Colliders;
        for (var i = 0; i < colliders.Count; i++)
        {
            var collider = colliders[i];
            if (collider.IsLive)
            {
                var box = collider.WorldBox;
                var stamp = collider.BoxStamp;
                ref var track = ref collider.Track;
                if (track.Stamp != stamp || track.LiveAt == 0)
                {
                    track.Reach = box.EnclosingHalfExtents;
                }

                track.Resting = track.LiveAt > 0 && track.LiveAt == _check - 1 && track.Stamp == stamp && track.Trigger == collider.IsTrigger;
                track.LiveAt = _check;
                track.Stamp = stamp;
                track.Trigger = collider.IsTrigger;
                track.Index = _live.Count;
                if (!track.Resting)
                {
                    _moving.Add(_live.Count);
                }

                _live.Add(collider);
                _boxes.Add(box);
                _reach.Add(track.Reach);
            }
        }
    }

    // Most of a board rests from one check to the next. Two resting colliders touch now exactly when they touched at
    // the last check, so only pairs with a collider that moved, changed or just went live are tested: each against
    // every live collider while few moved, through the sweep over all when many did (a scene's first check). The
    // pairs are then taken in the order of the live list, trigger first, as a test of every trigger against every
    // collider would meet them, so that contact calls come in the same order.
    private void FindContacts()
    {
        _events.Clear();
        _candidates.Clear();
        var sweepAll = _moving.Count * MovingShare > _live.Count;
        if (sweepAll)
        {
            _broadPhase.FindPairs(_boxes, _reach, _live, _candidates);
        }
        else
        {
            PairMovingWithLive();
        }

        var kept = 0;
        for (var k = 0; k < _candidates.Count; k++)
        {
            var (i, j) = _candidates[k];
            if (!ReferenceEquals(_live[i].SceneObject, _live[j].SceneObject) && EnclosingBoxesMeet(i, j)
                && _boxes[i].Overlaps(_boxes[j]))
            {
                _candidates[kept++] = (i, j);
            }
        }

        _candidates.RemoveRange(kept, _candidates.Count - kept);
        if (!sweepAll)
        {
            KeepRestingContacts();
        }

        _candidates.Sort(CompareCandidates);
        foreach (var (i, j) in _candidates)
        {
            var pair = new ColliderPair(_live[i], _live[j]);
            ref var seen = ref CollectionsMarshal.GetValueRefOrAddDefault(_contacts, pair, out var held);
            seen = _check;
            _events.Add((held ? ContactPhase.Stay : ContactPhase.Enter, pair));
        }
    }

    /// <summary>Every pair of a moving collider with another live one that has a trigger, each pair once.</summary>
    private void PairMovingWithLive()
    {
        var live = CollectionsMarshal.AsSpan(_live);
        var boxes = CollectionsMarshal.AsSpan(_boxes);
        var reach = CollectionsMarshal.AsSpan(_reach);
        foreach (var m in _moving)
        {
            var mTrigger = live[m].Track.Trigger;
            var (center, extent) = (boxes[m].Center, reach[m]);
            for (var o = 0; o < live.Length; o++)
            {
                // Two moving colliders are paired once, from the earlier one. The enclosing boxes are tested here
                // already, so that the many far pairs are never listed.
                ref readonly var other = ref live[o].Track;
                if (o == m || (!other.Resting && o < m) || !(mTrigger || other.Trigger))
                {
                    continue;
                }

                var gap = Vector3.Abs(center - boxes[o].Center) - extent - reach[o];
                if (gap.X <= ReachTolerance && gap.Y <= ReachTolerance && gap.Z <= ReachTolerance)
                {
                    _candidates.Add(Oriented(m, o));
                }
            }
        }
    }

    /// <summary>The last check's contacts between two colliders that rest, as pairs of this check's live list.</summary>
    private void KeepRestingContacts()
    {
        foreach (var pair in _contacts.Keys)
        {
            var (first, second) = (pair.First.Track, pair.Second.Track);
            if (first.Resting && second.Resting && first.LiveAt == _check && second.LiveAt == _check)
            {
                _candidates.Add(Oriented(first.Index, second.Index));
            }
        }
    }

    // (trigger, other), or (earlier, later) for two triggers: the order a test of every trigger against every collider
    // meets a pair in.
    private (int First, int Second) Oriented(int a, int b)
    {
        var (aTrigger, bTrigger) = (_live[a].IsTrigger, _live[b].IsTrigger);
        if (aTrigger && bTrigger)
        {
            return a < b ? (a, b) : (b, a);
        }

        return aTrigger ? (a, b) : (b, a);
    }

    private static int CompareCandidates((int First, int Second) a, (int First, int Second) b) =>
        a.First != b.First ? a.First.CompareTo(b.First) : a.Second.CompareTo(b.Second);

    private bool EnclosingBoxesMeet(int i, int j)
    {
        var gap = Vector3.Abs(_boxes[i].Center - _boxes[j].Center) - _reach[i] - _reach[j];
        return gap.X <= ReachTolerance && gap.Y <= ReachTolerance && gap.Z <= ReachTolerance;
    }

    private void FindEndedContacts()
    {
        _ended.Clear();
        foreach (var (pair, seen) in _contacts)
        {
            if (seen != _check)
            {
                _ended.Add(pair);
            }
        }

        foreach (var pair in _ended)
        {
            _contacts.Remove(pair);
        }
    }

    private void Deliver()
    {
        foreach (var pair in _ended)
        {
            Notify(ContactPhase.Exit, pair.First, pair.Second);
            Notify(ContactPhase.Exit, pair.Second, pair.First);
        }

        foreach (var (phase, pair) in _events)
        {
            Notify(phase, pair.First, pair.Second);
            Notify(phase, pair.Second, pair.First);
        }
    }

    /// <summary>Calls the contact point on every behaviour of the receiver's object that can still be called.</summary>
    private static void Notify(ContactPhase phase, Collider receiver, Collider other) =>
        receiver.SceneObject.Notify(new BehaviourHooks.Contact(phase, other));
}
