using System.Numerics;
using Roadblock.Engine.Animation;
using Roadblock.Engine.Objects;
using Roadblock.Engine.Rendering;
using Roadblock.Engine.Scenes;
using Roadblock.Game.Board;
using static Roadblock.Game.Board.BoardGeometry;

namespace Roadblock.Game.Scenes;

/// <summary>The two figures with their markers, road blocks, the player's slots and next-position points.</summary>
internal static class FigureBuilder
{
    private static readonly Color PlayerColor = new(52, 120, 232);
    private static readonly Color EnemyColor = new(222, 64, 60);
    private static readonly Color PlayerArrow = new(255, 214, 64);
    private static readonly Color EnemyArrow = new(240, 120, 110);

    /// <summary>Local offsets of the player's roads by direction number: 0 front, 1 right, 2 left.</summary>
    private static readonly Vector3[] PlayerRoads = [new(0f, 0f, Cell), new(Cell, 0f, 0f), new(-Cell, 0f, 0f)];

    /// <summary>Local offsets of the opponent's roads: 0 front, 1 left, 2 right.</summary>
    private static readonly Vector3[] EnemyRoads = [new(0f, 0f, Cell), new(-Cell, 0f, 0f), new(Cell, 0f, 0f)];

    /// <summary>The player's figure.</summary>
    public static void Player(LevelContext ctx)
    {
        var b = ctx.Builder;
        var root = b.Node("Player", CellTop(0, BoardLayout.PlayerColumn) + new Vector3(0f, FigureHeight, 0f), tag: GameTags.Player);
        root.Box(FigureSize);
        root.AddBehaviour<Mover>();
        var choosing = root.AddBehaviour<PlayerChoosing>();
        var body = Body(b, root, PlayerColor);
        var anim = body.AddBehaviour<Animator>();
        anim.Controller = FigureAnimations.Player();
        choosing.anim = anim;
        ctx.PlayerAnimator = anim;

        for (var k = 0; k < 3; k++)
        {
            var road = PlayerRoads[k];
            var marker = Marker(b, root, $"Marker {k}", road + new Vector3(0f, PlayerMarkerY, 0f), PlayerMarkerSize, PlayerArrow, road, enemy: false, GameTags.Player);
            marker.GetBehaviour<Direction>()!.posNum = k;
            choosing.pos[k] = marker;

            // The point the opponent measures the player's progress on this road by.
            ctx.PlayerPoses[k] = b.Node($"Next position {k}", road + new Vector3(0f, -FigureHeight, 0f), root);

            // The slot where the opponent can wall this road: on the road's edge, where its wall spot lies.
            var slot = b.Node($"Slot {k}", (road / 2f) + new Vector3(0f, EdgeProbeY - FigureHeight, 0f), root);
            slot.Box(EdgeProbeSize, trigger: true);
            slot.AddBehaviour<EnemyWallPos>();
            ctx.Slots[k] = slot;
        }
    }

    /// <summary>The opponent's figure, wired to the player's slots and positions.</summary>
    public static void Enemy(LevelContext ctx)
    {
        var b = ctx.Builder;
        var root = b.Node("Enemy", CellTop(0, BoardLayout.EnemyColumn) + new Vector3(0f, FigureHeight, 0f), tag: GameTags.Enemy);
        root.Box(FigureSize);
        root.AddBehaviour<Mover>();
        var enemy = root.AddBehaviour<EnemyBehaviour>();
        var body = Body(b, root, EnemyColor);
        var anim = body.AddBehaviour<Animator>();
        anim.Controller = FigureAnimations.Enemy();
        ThinkingRing(b, root);
        enemy.anim = anim;
        enemy.Random = ctx.Configuration.Seed is { } seed ? new Random(GameSeeds.ForOpponent(seed, ctx.BuildIndex)) : new Random();
        for (var k = 0; k < 3; k++)
        {
            var road = EnemyRoads[k];
            enemy.poses[k] = Marker(b, root, $"Marker {k}", road + new Vector3(0f, EnemyMarkerY, 0f), EnemyMarkerSize, EnemyArrow, road, enemy: true, tag: null);
            enemy.plantWallPoses[k] = ctx.Slots[k];
            enemy.playerPoses[k] = ctx.PlayerPoses[k];
        }

        enemy.Walls = WallBuilder.EnemyWalls(ctx);
    }

    /// <summary>
    /// The figure's look: a base, a body and a head in the team's colour, eyes and a tuft. The animated node
    /// stands at the figure's feet so a squash keeps them on the road; the idle bob moves a node inside it.
    /// </summary>
    private static SceneObject Body(SceneBuilder b, SceneObject root, Color color)
    {
        var body = b.Node("Body", new Vector3(0f, -FigureHeight, 0f), root);
        body.Transform.LocalScale = new Vector3(1.35f, 1.35f, 1.35f);
        var bob = b.Node("Bob", Vector3.Zero, body);
        bob.AddBehaviour<FigureIdle>();
        var dark = color.Lerp(Color.Black, 0.35f);
        var light = color.Lerp(Color.White, 0.3f);
        b.Mesh(bob, MeshKind.Cylinder, new Vector3(0f, 0.05f, 0f), new Vector3(0.7f, 0.1f, 0.7f), dark, "Base");
        b.Mesh(bob, MeshKind.Cone, new Vector3(0f, 0.4f, 0f), new Vector3(0.62f, 0.64f, 0.62f), color, "Torso");
        b.Mesh(bob, MeshKind.Sphere, new Vector3(0f, 0.62f, 0f), new Vector3(0.34f, 0.16f, 0.34f), dark, "Collar");
        b.Mesh(bob, MeshKind.Sphere, new Vector3(0f, 0.86f, 0f), new Vector3(0.44f, 0.44f, 0.44f), light, "Head");
        for (var side = -1; side <= 1; side += 2)
        {
            b.Mesh(bob, MeshKind.Sphere, new Vector3(side * 0.09f, 0.9f, 0.18f), new Vector3(0.08f, 0.1f, 0.06f), new Color(24, 24, 30), "Eye").Flat();
        }

        b.Mesh(bob, MeshKind.Sphere, new Vector3(0f, 1.1f, -0.02f), new Vector3(0.16f, 0.14f, 0.16f), dark, "Tuft");
        return body;
    }

    /// <summary>A ring on the road under the opponent that pulses while it is about to act.</summary>
    private static void ThinkingRing(SceneBuilder b, SceneObject root)
    {
        var node = b.Node("Thinking ring", new Vector3(0f, 0.04f - FigureHeight, 0f), root);
        var ring = b.Mesh(node, MeshKind.Ring, Vector3.Zero, new Vector3(1.5f, 0.3f, 1.5f), new Color(255, 236, 120), "Ring").Flat();
        var pulse = node.AddBehaviour<ThinkingRing>();
        pulse.Ring = ring;
    }

    private static SceneObject Marker(SceneBuilder b, SceneObject root, string name, Vector3 local, Vector3 size, Color arrowColor, Vector3 road, bool enemy, string? tag)
    {
        var marker = b.Node(name, local, root, tag);
        marker.Box(size, trigger: true);
        var direction = marker.AddBehaviour<Direction>();

        // Visuals sit on the road top whatever the marker's own height.
        var visualY = -local.Y - FigureHeight;
        var scale = enemy ? 0.7f : 1f;
        var disc = b.Mesh(marker, MeshKind.Cylinder, new Vector3(0f, visualY + 0.03f, 0f), new Vector3(1.2f * scale, 0.04f, 1.2f * scale), arrowColor.Lerp(Color.White, 0.55f), "Disc");
        var arrow = b.Node("Arrow", new Vector3(0f, visualY + 0.08f, 0f), marker);
        arrow.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(road.X, road.Z));
        b.Mesh(arrow, MeshKind.Box, new Vector3(0f, 0f, -0.12f * scale), new Vector3(0.22f * scale, 0.06f, 0.5f * scale), arrowColor, "Shaft");
        var head = b.Node("Head", new Vector3(0f, 0f, 0.18f * scale), arrow);
        head.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f);
        b.Mesh(head, MeshKind.Box, Vector3.Zero, new Vector3(0.36f * scale, 0.06f, 0.36f * scale), arrowColor, "Tip");
        direction.arrow = arrow;
        var visual = marker.AddBehaviour<MarkerVisual>();
        visual.Disc = disc;
        visual.Opponent = enemy;

        // The road block lies on the road's edge, halfway back toward the figure.
        var block = b.Node("Road block", (-road / 2f) + new Vector3(0f, EdgeProbeY - FigureHeight - local.Y, 0f), marker);
        block.Box(EdgeProbeSize, trigger: true);
        block.AddBehaviour<WallBlock>().Enemy = enemy;
        return marker;
    }
}
