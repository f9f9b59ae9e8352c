/*
 * Builds the scene shared by the screenshot program and the tap probe. Build adds the camera, the
 * meshes and the panel to the engine it is given, while the public positions, colours and panel
 * rectangle let callers work out where things should appear. Changing a value here therefore moves
 * what those callers look for.
 */
using System.Numerics;
using Roadblock.Engine.Rendering;
using Roadblock.Engine.UI;

namespace Roadblock.Engine.Desktop.Tests;

/// <summary>A small fixed scene: a red box on the right (+X), a blue one on the left, ground, and a green panel on top.</summary>
internal static class KnownScene
{
    /// <summary>
    /// Each centre's height is half the object's vertical scale, 0.75 of 1.5 for the boxes and 1 of
    /// 2 for the post, so that centred unit meshes stand on the ground at height 0.
    /// </summary>
    public static readonly Vector3 RedCenter = new(2.5f, 0.75f, 0f);
    public static readonly Vector3 BlueCenter = new(-2.5f, 0.75f, 0f);
    public static readonly Vector3 PostCenter = new(0f, 1f, -2f);
    public static readonly Color Red = new(220, 40, 40);
    public static readonly Color Blue = new(40, 70, 220);
    public static readonly Color Green = new(30, 200, 60);

    /// <summary>The panel's rectangle in reference pixels at 540 x 960.</summary>
    public static readonly UiRect PanelRect = new(70f, 40f, 400f, 100f);

    /// <summary>
    /// Returns the camera so that a caller can project a scene point to the screen, as the tap
    /// probe does with RedCenter.
    /// </summary>
    public static Camera Build(EngineHost engine)
    {
        var camera = engine.CreateObject("camera").AddBehaviour(new Camera { IsMain = true, FieldOfView = 55f });
        camera.LookAt(new Vector3(0f, 9f, -12f), new Vector3(0f, 0f, 1f));
        Mesh(engine, "ground", MeshKind.Plane, new Vector3(0f, 0f, 1f), new Vector3(12f, 1f, 14f), new Color(120, 120, 120));
        // The tap probe finds this object by the name "red" to attach its collider and counter.
        Mesh(engine, "red", MeshKind.Box, RedCenter, new Vector3(1.5f), Red);
        Mesh(engine, "blue", MeshKind.Box, BlueCenter, new Vector3(1.5f), Blue);
        Mesh(engine, "ball", MeshKind.Sphere, new Vector3(0f, 0.6f, 4f), new Vector3(1.2f), new Color(250, 200, 60));
        Mesh(engine, "post", MeshKind.Cylinder, PostCenter, new Vector3(0.8f, 2f, 0.8f), new Color(240, 240, 240));
        var panel = engine.CreateObject("panel");
        // Anchor and pivot are both top centre, so an X position of 0 centres the panel: (540 -
        // 400) / 2 = 70, which is PanelRect.X.
        panel.AddBehaviour(new Panel
        {
            Anchor = new Vector2(0.5f, 0f),
            Pivot = new Vector2(0.5f, 0f),
            Position = new Vector2(0f, PanelRect.Y),
            Size = new Vector2(PanelRect.Width, PanelRect.Height),
            Color = Green,
        });
        var label = engine.CreateObject("title");
        // The parent has to be the panel, because FillParent takes the label's size from it.
        label.Transform.SetParent(panel.Transform);
        label.AddBehaviour(new Label { Text = "Known scene", FillParent = true, FontSize = 40f });
        return camera;
    }

    private static void Mesh(EngineHost engine, string name, MeshKind kind, Vector3 position, Vector3 scale, Color color)
    {
        var obj = engine.CreateObject(name);
        obj.Transform.Position = position;
        obj.Transform.LocalScale = scale;
        obj.AddBehaviour(new MeshRenderer { Mesh = kind, Color = color });
    }
}
