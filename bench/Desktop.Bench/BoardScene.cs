/*
 * Defines the board as a pure function from index to piece, so that two renderers can draw
 * identical content. Build turns each piece into an engine object and adds the camera, lighting
 * settings and panel, while BareLoop calls Piece directly and repeats the panel's layout in
 * pixels. A change to the panel or vignette here therefore has to be made there too.
 */
using System.Numerics;
using Roadblock.Engine;
using Roadblock.Engine.Rendering;
using Roadblock.Engine.UI;

namespace Roadblock.Desktop.Bench;

/// <summary>
/// A board-sized scene lit with shadows: textured ground, 120 bevelled road tiles, and 30 standing pieces
/// (walls, figures' bodies and heads) that cast shadows on them, under a status panel with text and a bar.
/// </summary>
internal static class BoardScene
{
    /// <summary>
    /// 1 ground piece + 120 tiles + 30 standing pieces; it has to follow any change to the ranges
    /// in Piece.
    /// </summary>
    public const int PieceCount = 151;

    /// <summary>
    /// The middle of the tile grid, whose rows run from z = -2 to 9. The farthest tile corner lies
    /// about 7.8 away on the ground, inside the radius of 9.
    /// </summary>
    public static readonly Vector3 ShadowFocus = new(0f, 0f, 3.5f);
    public const float ShadowRadius = 9f;

    public static void Build(EngineHost engine)
    {
        var camera = engine.CreateObject("camera").AddBehaviour(new Camera { IsMain = true, FieldOfView = 50f });
        camera.LookAt(new Vector3(0f, 16f, -12f), new Vector3(0f, 0f, 4f));
        // Only a starting value: the program sets the chosen quality after Build returns.
        engine.Graphics.Shadows = ShadowQuality.High;
        engine.Graphics.ShadowFocus = ShadowFocus;
        engine.Graphics.ShadowRadius = ShadowRadius;
        engine.Graphics.Vignette = 0.35f;
        for (var i = 0; i < PieceCount; i++)
        {
            var piece = Piece(i);
            var obj = engine.CreateObject($"piece{i}");
            obj.Transform.Position = piece.Position;
            obj.Transform.LocalScale = piece.Scale;
            obj.AddBehaviour(new MeshRenderer { Mesh = piece.Mesh, Color = piece.Color, Pattern = piece.Pattern, CastsShadow = piece.CastsShadow });
        }

        var panel = engine.CreateObject("panel");
        panel.AddBehaviour(new Panel { Anchor = new Vector2(0.5f, 0f), Pivot = new Vector2(0.5f, 0f), Position = new Vector2(0f, 24f), Size = new Vector2(480f, 120f) });
        var label = engine.CreateObject("label");
        label.Transform.SetParent(panel.Transform);
        label.AddBehaviour(new Label { Text = "Level 3 - your turn", Anchor = new Vector2(0.5f, 0f), Pivot = new Vector2(0.5f, 0f), Position = new Vector2(0f, 12f), Size = new Vector2(460f, 50f) });
        var bar = engine.CreateObject("bar");
        bar.Transform.SetParent(panel.Transform);
        bar.AddBehaviour(new ProgressBar { Value = 0.6f, Anchor = new Vector2(0.5f, 1f), Pivot = new Vector2(0.5f, 1f), Position = new Vector2(0f, -16f), Size = new Vector2(440f, 26f) });
    }

    /// <summary>The i-th piece: the ground, a 10 x 12 grid of road tiles, then 30 standing pieces.</summary>
    public static BenchPiece Piece(int i)
    {
        if (i == 0)
        {
            // The ground's top is at -0.25 + 0.15 = -0.1, just where the undersides of the tiles
            // lie.
            return new BenchPiece(MeshKind.Box, new Vector3(0f, -0.25f, 3f), new Vector3(30f, 0.3f, 30f), new Color(96, 160, 82), SurfacePattern.Grass, false);
        }

        i--;
        if (i < 120)
        {
            // Counting from the first tile, tile 23 is column 3 of row 2, at x = -1.5 and z = 0; 3
            // + 2 is odd, so it gets the darker colour of the checkerboard.
            var x = (i % 10) - 4.5f;
            var z = (i / 10) - 2f;
            var color = ((i % 10) + (i / 10)) % 2 == 0 ? new Color(210, 196, 168) : new Color(196, 182, 154);
            return new BenchPiece(MeshKind.BevelledBox, new Vector3(x, 0f, z), new Vector3(0.95f, 0.2f, 0.95f), color, SurfacePattern.Sand, true);
        }

        var k = i - 120;
        // Integer division comes before the factor 4, so the three rows stand at z = -1, 3 and 7.
        // For k = 17 that is x = 2.5 and z = 3, and 17 % 3 = 2 makes it a sphere, raised to y = 1.
        var at = new Vector3((k % 10) - 4.5f, 0.6f, (k / 10 * 4) - 1f);
        return (k % 3) switch
        {
            0 => new BenchPiece(MeshKind.BevelledBox, at, new Vector3(0.9f, 0.8f, 0.25f), new Color(52, 120, 232), SurfacePattern.Plain, true),
            1 => new BenchPiece(MeshKind.Cylinder, at, new Vector3(0.5f, 0.9f, 0.5f), new Color(222, 64, 60), SurfacePattern.Plain, true),
            _ => new BenchPiece(MeshKind.Sphere, at + new Vector3(0f, 0.4f, 0f), new Vector3(0.5f, 0.5f, 0.5f), new Color(240, 200, 160), SurfacePattern.Plain, true),
        };
    }
}
