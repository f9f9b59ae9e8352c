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

    // Every trigger against every collider in creation order, each pair once, as the enter or stay calls it makes;
    // the pairs touching now replace those of the last check.
    private static string[] ReferenceContacts(List<BoxCollider> colliders, HashSet<(string, string)> touching)
    {
        var calls = new List<string>();
        var now = new HashSet<(string, string)>();
        for (var i = 0; i < colliders.Count; i++)
        {
            if (!colliders[i].IsTrigger)
            {
                continue;
            }

            for (var j = 0; j < colliders.Count; j++)
            {
                if (i == j || (colliders[j].IsTrigger && j < i) || !colliders[i].WorldBox.Overlaps(colliders[j].WorldBox))
                {
                    continue;
                }

                var (a, b) = (colliders[i].SceneObject.Name, colliders[j].SceneObject.Name);
                var phase = touching.Contains((a, b)) ? "Stay" : "Enter";
                now.Add((a, b));
                calls.Add($"{a}.{phase}({b})");
                calls.Add($"{b}.{phase}({a})");
            }
        }

        touching.Clear();
        touching.UnionWith(now);
        return [.. calls];
    }
}
