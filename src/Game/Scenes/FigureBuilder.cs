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

    private static SceneObject Body(SceneBuilder b, SceneObject root, Color color)
    {
        var body = b.Node("Body", Vector3.Zero, root);
        body.Transform.LocalScale = new Vector3(1.35f, 1.35f, 1.35f);
        b.Mesh(body, MeshKind.Cylinder, new Vector3(0f, -0.15f, 0f), new Vector3(0.7f, 0.6f, 0.7f), color, "Torso");
        b.Mesh(body, MeshKind.Sphere, new Vector3(0f, 0.35f, 0f), new Vector3(0.5f, 0.5f, 0.5f), color.Lerp(Color.White, 0.25f), "Head");
        b.Mesh(body, MeshKind.Box, new Vector3(0f, 0.38f, 0.24f), new Vector3(0.3f, 0.08f, 0.08f), Color.Black.Lerp(Color.White, 0.1f), "Eyes");
        return body;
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
