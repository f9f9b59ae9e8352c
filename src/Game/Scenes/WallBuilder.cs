using System.Numerics;
using Roadblock.Engine.Animation;
using Roadblock.Engine.Objects;
using Roadblock.Engine.Rendering;
using Roadblock.Engine.Scenes;
using Roadblock.Game.Board;
using static Roadblock.Game.Board.BoardGeometry;

namespace Roadblock.Game.Scenes;

/// <summary>The player's wall pieces on their tray and the opponent's walls in its store.</summary>
internal static class WallBuilder
{
    /// <summary>Pieces the player gets per level.</summary>
    public const int PlayerPieces = 5;

    private static readonly Color PlayerWall = new(70, 140, 240);
    private static readonly Color EnemyWall = new(200, 70, 66);

    /// <summary>The rotation of a wall across a forward road.</summary>
    public static Quaternion AcrossForward => Engine.Objects.EulerMath.FromEuler(EnemyWallPos.Rot90Euler);

    /// <summary>The rotation of a wall across a sideways road.</summary>
    public static Quaternion AcrossSideways => Engine.Objects.EulerMath.FromEuler(EnemyWallPos.Rot180Euler);

    /// <summary>A piece at rest on the tray: leaning back so its face looks up at the camera.</summary>
    public static Quaternion TrayFacing => Engine.Objects.EulerMath.FromEuler(new Vector3(-35f, 0f, 0f));

    /// <summary>The player's pieces, standing on the tray in front of the board.</summary>
    public static void PlayerPiecesOnTray(LevelContext ctx)
    {
        var b = ctx.Builder;
        for (var i = 0; i < PlayerPieces; i++)
        {
            var x = (i - ((PlayerPieces - 1) / 2f)) * 2.1f;
            var piece = Wall(b, $"Wall piece {i}", new Vector3(x, HeldWallY, Z(-1) - 2.4f), AcrossSideways, PlayerWall, trigger: true);
            var drag = piece.AddBehaviour<WallDrag>();
            drag.rot90 = AcrossForward;
            drag.rot180 = AcrossSideways;
            ctx.PlayerPieces.Add(drag);
            var pose = piece.AddBehaviour<TrayPose>();
            pose.Drag = drag;
            pose.Body = piece.Transform.Find("Body");
            pose.Facing = TrayFacing;
            pose.Grip = Grip(b, piece);
            var landing = piece.AddBehaviour<WallLanding>();
            landing.Drag = drag;
            landing.Body = pose.Body;
            landing.Dust = Dust(b, piece, ctx.Layout.Theme);
        }
    }

    /// <summary>The opponent's eight walls, lying flat in two stacks in its crate behind the finish.</summary>
    public static SceneObject[] EnemyWalls(LevelContext ctx)
    {
        var b = ctx.Builder;
        var walls = new SceneObject[EnemyBehaviour.StartingWalls];
        var crate = BoardBuilder.StoreCentre(ctx.Layout);
        for (var i = 0; i < walls.Length; i++)
        {
            var stack = i % 4;
            var level = i / 4;
            var at = crate + new Vector3((stack - 1.5f) * 1.85f, 0.02f + (level * 0.22f), 0f);
            var wall = Wall(b, $"Enemy wall {i}", at, Quaternion.Identity, EnemyWall, trigger: false);
            var anim = wall.Transform.Find("Body")!.SceneObject.AddBehaviour<Animator>();
            anim.Controller = FigureAnimations.Wall();
            wall.AddBehaviour<WallLanding>().Dust = Dust(b, wall, ctx.Layout.Theme);
            walls[i] = wall;
        }

        return walls;
    }

    /// <summary>Puffs of dust in the board's colours, thrown low and sideways from the wall's foot.</summary>
    private static ParticleEmitter Dust(SceneBuilder b, SceneObject wall, BoardTheme theme)
    {
        var node = b.Node("Dust", Vector3.Zero, wall);
        var dust = node.AddBehaviour<ParticleEmitter>();
        dust.Capacity = 48;
        dust.Mesh = MeshKind.Sphere;
        dust.Colors = [theme.Road.Lerp(Color.White, 0.3f), theme.RoadAlt, theme.Ground.Lerp(Color.White, 0.5f)];
        dust.PieceSize = new Vector3(0.16f);
        dust.Speed = (1.2f, 2.6f);
        dust.Spread = 80f;
        dust.Gravity = 2f;
        dust.Drag = 2.5f;
        dust.Lifetime = 0.7f;
        dust.Random = new Random(wall.Name.Length);
        return dust;
    }

    /// <summary>A box over the piece's resting face that hands its presses to the piece, whose own collider is edge-on there.</summary>
    private static SceneObject Grip(SceneBuilder b, SceneObject piece)
    {
        var grip = b.Node($"{piece.Name} grip", piece.Transform.Position);
        grip.Box(new Vector3(2f, 1.4f, 1.4f), trigger: true);
        grip.AddBehaviour<Engine.Input.PointerProxy>().Target = piece;
        return grip;
    }

    private static SceneObject Wall(SceneBuilder b, string name, Vector3 position, Quaternion rotation, Color color, bool trigger)
    {
        var wall = b.Node(name, position, tag: GameTags.Wall);
        wall.Transform.LocalRotation = rotation;
        wall.Box(WallSize, trigger: trigger);
        wall.AddBehaviour<WallColliderDel>();
        var body = b.Node("Body", Vector3.Zero, wall);
        b.Mesh(body, MeshKind.BevelledBox, Vector3.Zero, WallSize, color, "Slab");

        // A lighter cap along the top edge and a darker foot make the block read upright from the camera.
        b.Mesh(body, MeshKind.BevelledBox, new Vector3(0f, 0f, 0.5f), new Vector3(WallSize.X * 1.02f, WallSize.Y * 1.15f, 0.2f), color.Lerp(Color.White, 0.35f), "Cap");
        b.Mesh(body, MeshKind.BevelledBox, new Vector3(0f, 0f, -0.52f), new Vector3(WallSize.X * 1.04f, WallSize.Y * 1.2f, 0.16f), color.Lerp(Color.Black, 0.3f), "Foot");
        b.Mesh(body, MeshKind.Box, new Vector3(0f, 0.105f, 0.1f), new Vector3(WallSize.X * 0.7f, 0.01f, 0.08f), color.Lerp(Color.White, 0.55f), "Stripe").Flat();
        return wall;
    }
}
