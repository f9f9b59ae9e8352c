using System.Numerics;
using Roadblock.Engine.Physics;

namespace Roadblock.Engine.Tests.Physics;

/// <summary>The contact check's broad phase finds the same contacts, in the same order, as testing every trigger against
/// every collider, on crowded scenes of turned, moving, touching boxes; and a moved box is seen where it is now.</summary>
public sealed class BroadPhaseTests
{
    [Theory]
    [InlineData(1, 40)]
    [InlineData(2, 120)]
    [InlineData(3, 250)]
    public void Contacts_match_every_trigger_tested_against_every_collider(int seed, int boxes)
    {
        var random = new Random(seed);
        using var scene = new PhysicsScene();
        var colliders = new List<BoxCollider>();
        for (var i = 0; i < boxes; i++)
        {
            // A grid of cells, as on a board: many boxes touch face to face, some are turned, a third are triggers.
            var position = new Vector3(random.Next(0, 12), random.Next(0, 2) * 0.5f, random.Next(0, 12));
            var euler = random.Next(4) == 0 ? new Vector3(0f, random.Next(0, 90), 0f) : Vector3.Zero;
            var size = new Vector3(0.5f + random.Next(0, 4) * 0.25f, 0.5f, 0.5f + random.Next(0, 4) * 0.25f);
            colliders.Add(scene.Box("b" + i, position, trigger: random.Next(3) == 0, size: size, euler: euler));
        }

        var touching = new HashSet<(string, string)>();
        for (var step = 0; step < 12; step++)
        {
            // Some boxes move between checks, others stay where they are.
            foreach (var box in colliders.Where(_ => random.Next(5) == 0))
            {
                box.Transform.Position += new Vector3(random.Next(-2, 3) * 0.25f, 0f, random.Next(-2, 3) * 0.25f);
            }

            var expected = ReferenceContacts(colliders, touching);
            scene.Checks();
            var journal = scene.Take().Where(l => !l.Contains(".Exit(", StringComparison.Ordinal)).ToArray();

            Assert.Equal(expected, journal);
        }
    }

    // A board at rest where a few colliders change between checks, in every way one can: the contacts of the ones at
    // rest are carried over from the check before, so a change that goes unseen shows up here.
    [Theory]
    [InlineData(4, 60)]
    [InlineData(5, 150)]
    [InlineData(6, 250)]
    public void Contacts_match_every_trigger_tested_against_every_collider_when_few_change(int seed, int boxes)
    {
        var random = new Random(seed);
        using var scene = new PhysicsScene();
        var parents = Enumerable.Range(0, 4).Select(i => scene.Host.CreateObject("parent" + i)).ToArray();
        var colliders = new List<BoxCollider>();
        var created = 0;
        BoxCollider NewBox()
        {
            var position = new Vector3(random.Next(0, 12), random.Next(0, 2) * 0.5f, random.Next(0, 12));
            var box = scene.Box("b" + created++, position, trigger: random.Next(3) == 0, size: new Vector3(0.5f + random.Next(0, 4) * 0.25f, 0.5f, 1f));
            if (random.Next(4) == 0)
            {
                box.Transform.SetParent(parents[random.Next(parents.Length)].Transform, keepWorldPose: true);
            }

            return box;
        }

        for (var i = 0; i < boxes; i++)
        {
            colliders.Add(NewBox());
        }

        var changes = new Action[]
        {
            () => Pick().Transform.Position += new Vector3(random.Next(-2, 3) * 0.25f, 0f, random.Next(-2, 3) * 0.25f),
            () => parents[random.Next(parents.Length)].Transform.Position += new Vector3(random.Next(-2, 3) * 0.5f, 0f, 0f),
            () => Pick().SceneObject.SetActive(false),
            () => PickWhere(b => !b.SceneObject.ActiveSelf)?.SceneObject.SetActive(true),
            () => Pick().Enabled = false,
            () => PickWhere(b => !b.Enabled)?.Enabled = true,
            () => Pick().Size = new Vector3(0.5f + random.Next(0, 6) * 0.25f, 0.5f, 1f),
            () => Pick().Center = new Vector3(random.Next(-1, 2) * 0.5f, 0f, 0f),
            () => Pick().IsTrigger ^= true,
            () =>
            {
                var gone = Pick();
                colliders.Remove(gone);
                scene.Host.Destroy(gone.SceneObject);
            },
            () => colliders.Add(NewBox()),
        };
        BoxCollider Pick() => colliders[random.Next(colliders.Count)];
        BoxCollider? PickWhere(Func<BoxCollider, bool> which) => colliders.Where(which).OrderBy(_ => random.Next()).FirstOrDefault();

        var touching = new HashSet<(string, string)>();
        for (var step = 0; step < 60; step++)
        {
            // Some checks see no change at all, so everything rests.
            for (var n = random.Next(0, 4); n > 0; n--)
            {
                changes[random.Next(changes.Length)]();
            }

            var expected = ReferenceContacts(colliders, touching);
            scene.Checks();
            var journal = scene.Take().Where(l => !l.Contains(".Exit(", StringComparison.Ordinal)).ToArray();

            Assert.Equal(expected, journal);
        }
    }

    [Fact]
    public void A_box_is_seen_where_it_is_now_after_it_its_parent_or_its_shape_changed()
    {
        using var scene = new PhysicsScene();
        var parent = scene.Host.CreateObject("parent");
        var child = scene.Host.CreateObject("child");
        child.Transform.SetParent(parent.Transform, keepWorldPose: false);
        var box = child.AddBehaviour(new BoxCollider());
        Assert.Equal(Vector3.Zero, box.WorldBox.Center);

        parent.Transform.Position = new Vector3(3f, 0f, 0f);
        Assert.Equal(new Vector3(3f, 0f, 0f), box.WorldBox.Center);

        // Twice before a look: the second change must not hide behind the first.
        child.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        child.Transform.LocalPosition = new Vector3(0f, 2f, 0f);
        Assert.Equal(new Vector3(3f, 2f, 0f), box.WorldBox.Center);

        parent.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        box.Center = new Vector3(1f, 0f, 0f);
        box.Size = new Vector3(1f, 2f, 3f);
        Assert.Equal(new Vector3(5f, 4f, 0f), box.WorldBox.Center);
        Assert.Equal(new Vector3(1f, 2f, 3f), box.WorldBox.HalfExtents);
    }

    // Every live trigger against every live collider in creation order, each pair once, as the enter or stay calls it
    // makes; the pairs touching now replace those of the last check.
    private static string[] ReferenceContacts(List<BoxCollider> colliders, HashSet<(string, string)> touching)
    {
        var calls = new List<string>();
        var now = new HashSet<(string, string)>();
        for (var i = 0; i < colliders.Count; i++)
        {
            if (!colliders[i].IsTrigger || !colliders[i].IsLive)
            {
                continue;
            }

            for (var j = 0; j < colliders.Count; j++)
            {
                if (i == j || !colliders[j].IsLive || (colliders[j].IsTrigger && j < i) || !colliders[i].WorldBox.Overlaps(colliders[j].WorldBox))
                {
                    continue;
                }

                // A contact is between two colliders, whichever of them is the trigger now.
                var (a, b) = (colliders[i].SceneObject.Name, colliders[j].SceneObject.Name);
                var key = string.CompareOrdinal(a, b) < 0 ? (a, b) : (b, a);
                var phase = touching.Contains(key) ? "Stay" : "Enter";
                now.Add(key);
                calls.Add($"{a}.{phase}({b})");
                calls.Add($"{b}.{phase}({a})");
            }
        }

        touching.Clear();
        touching.UnionWith(now);
        return [.. calls];
    }
}
