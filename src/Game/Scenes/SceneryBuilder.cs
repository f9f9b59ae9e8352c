/*
 * Lines both sides of a board with simple mesh props picked by the theme's scenery value. Around
 * steps along the board from before its near end to past its far end, draws a place, size and
 * variant for each prop, and hands them to Piece, which builds the meshes under one shared root
 * node. The random source is seeded from the build index alone, so a board gets the same draws on
 * each load.
 */
using System.Numerics;
using Roadblock.Engine.Objects;
using Roadblock.Engine.Rendering;
using Roadblock.Engine.Scenes;
using static Roadblock.Game.Board.BoardGeometry;

namespace Roadblock.Game.Scenes;

/// <summary>Sets the scene around a board: things that fit its theme, on both sides, always in the same places for a board.</summary>
internal static class SceneryBuilder
{
    /// <summary>Nearest a piece of scenery stands to the board's middle line, clear of the ring of ground around the roads.</summary>
    public const float InnerX = 7.6f;

    public static void Around(LevelContext ctx)
    {
        var b = ctx.Builder;
        var theme = ctx.Layout.Theme;
        if (theme.Scenery == Scenery.None)
        {
            return;
        }

        var random = new Random(ctx.BuildIndex * 7919);
        var root = b.Node("Scenery", Vector3.Zero);
        var far = Z(ctx.Layout.RowCount + 1) + 8f;
        // Rows start 2.6 apart and the random shift along z is at most 1.6, so neighbours on one
        // side keep their order and stay at least 1.0 apart along the board.
        for (var z = -8f; z < far; z += 2.6f)
        {
            for (var side = -1; side <= 1; side += 2)
            {
                // Each prop takes four draws in a fixed order: x, z, size, variant. Adding,
                // removing or reordering a draw changes the props that follow on existing boards.
                // Here x lands between 7.6 and 12.6 from the middle line, and side gives the sign.
                var x = side * (InnerX + ((float)random.NextDouble() * 5f));
                var at = new Vector3(x, 0f, z + ((float)random.NextDouble() * 1.6f));
                var size = 0.8f + ((float)random.NextDouble() * 0.6f);
                Piece(b, root, theme, at, size, random.Next(3));
            }
        }
    }

    private static void Piece(SceneBuilder b, SceneObject root, BoardTheme theme, Vector3 at, float size, int variant)
    {
        var node = b.Node("Scenery piece", at, root);
        node.Transform.LocalScale = new Vector3(size);
        switch (theme.Scenery)
        {
            // The guarded case has to come before the plain one for the same scenery, which then
            // handles only variants 1 and 2.
            case Scenery.Meadow when variant == 0:
                b.Mesh(node, MeshKind.Sphere, new Vector3(0f, 0.45f, 0f), new Vector3(1.4f, 0.9f, 1.3f), new Color(70, 140, 60), "Bush");
                break;
            case Scenery.Meadow:
                b.Mesh(node, MeshKind.Cylinder, new Vector3(0f, 0.7f, 0f), new Vector3(0.3f, 1.4f, 0.3f), new Color(120, 84, 52), "Trunk");
                b.Mesh(node, MeshKind.Sphere, new Vector3(0f, 1.9f, 0f), new Vector3(1.7f, 1.6f, 1.7f), variant == 1 ? new Color(60, 130, 60) : new Color(90, 150, 60), "Crown");
                break;
            case Scenery.Canyon:
                var rock = new Color(178, 96, 60).Lerp(new Color(120, 64, 44), variant * 0.3f);
                // The centre rises by half of what the height gains, so the foot stays at ground
                // level: variant 2 is 3.8 tall with its centre at 1.9.
                b.Mesh(node, MeshKind.BevelledBox, new Vector3(0f, 0.9f + (variant * 0.5f), 0f), new Vector3(1.4f, 1.8f + variant, 1.3f), rock, "Rock").Textured(SurfacePattern.Stone);
                b.Mesh(node, MeshKind.BevelledBox, new Vector3(0.2f, 0.25f, 0.1f), new Vector3(1.9f, 0.5f, 1.8f), rock.Lerp(Color.Black, 0.15f), "Base").Textured(SurfacePattern.Stone);
                break;
            case Scenery.Harbour when variant == 0:
                b.Mesh(node, MeshKind.BevelledBox, new Vector3(0f, 0.45f, 0f), new Vector3(0.9f, 0.9f, 0.9f), new Color(170, 120, 70), "Crate").Textured(SurfacePattern.Planks);
                break;
            case Scenery.Harbour:
                b.Mesh(node, MeshKind.Cylinder, new Vector3(0f, 0.6f, 0f), new Vector3(0.4f, 1.2f, 0.4f), new Color(110, 80, 56), "Post").Textured(SurfacePattern.Planks);
                b.Mesh(node, MeshKind.Cylinder, new Vector3(0f, 0.9f, 0f), new Vector3(0.46f, 0.12f, 0.46f), new Color(230, 230, 220), "Rope").Flat();
                break;
            case Scenery.Glacier when variant == 0:
                b.Mesh(node, MeshKind.Sphere, new Vector3(0f, 0.1f, 0f), new Vector3(1.8f, 0.7f, 1.5f), new Color(240, 246, 255), "Snow");
                break;
            case Scenery.Glacier:
                b.Mesh(node, MeshKind.Cone, new Vector3(0f, 0.9f, 0f), new Vector3(0.9f, 1.8f + variant, 0.9f), new Color(200, 230, 250), "Spike").Textured(SurfacePattern.Ice);
                b.Mesh(node, MeshKind.Cone, new Vector3(0.5f, 0.5f, 0.3f), new Vector3(0.5f, 1f, 0.5f), new Color(220, 240, 255), "Spike").Textured(SurfacePattern.Ice);
                break;
            default:
                break;
        }
    }
}
