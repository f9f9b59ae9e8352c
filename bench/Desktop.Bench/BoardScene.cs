using System.Numerics;
using Roadblock.Engine;
using Roadblock.Engine.Rendering;
using Roadblock.Engine.UI;

namespace Roadblock.Desktop.Bench;

/// <summary>A board-sized scene: 150 boxes (tiles, walls and figures) and a status panel with text and a bar.</summary>
internal static class BoardScene
{
    public const int BoxCount = 150;

    public static void Build(EngineHost engine)
    {
        var camera = engine.CreateObject("camera").AddBehaviour(new Camera { IsMain = true, FieldOfView = 50f });
        camera.LookAt(new Vector3(0f, 16f, -12f), new Vector3(0f, 0f, 4f));
        for (var i = 0; i < BoxCount; i++)
        {
            var (position, scale, color) = Box(i);
            var obj = engine.CreateObject($"box{i}");
            obj.Transform.Position = position;
            obj.Transform.LocalScale = scale;
            obj.AddBehaviour(new MeshRenderer { Mesh = MeshKind.Box, Color = color });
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

    /// <summary>The i-th box: a 10 x 12 grid of road tiles, then 30 taller pieces standing on it.</summary>
    public static (Vector3 Position, Vector3 Scale, Color Color) Box(int i)
    {
        if (i < 120)
        {
            var x = (i % 10) - 4.5f;
            var z = (i / 10) - 2f;
            var color = ((i % 10) + (i / 10)) % 2 == 0 ? new Color(110, 120, 130) : new Color(90, 150, 90);
            return (new Vector3(x, 0f, z), new Vector3(0.95f, 0.2f, 0.95f), color);
        }

        var k = i - 120;
        return (new Vector3((k % 10) - 4.5f, 0.6f, (k / 10 * 4) - 1f), new Vector3(0.6f, 1f, 0.6f), new Color(220, (byte)(60 + (k * 6)), 60));
    }
}
