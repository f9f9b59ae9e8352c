using System.Numerics;
using Roadblock.Engine;
using Roadblock.Engine.Input;
using Roadblock.Engine.Objects;
using Roadblock.Engine.UI;

namespace Roadblock.Game.Controls;

/// <summary>Finds where on screen to put the pointer so that it lands on a given object or control, as a person would aim.</summary>
public static class ScreenTargets
{
    private static readonly Vector2[] Offsets =
    [
        Vector2.Zero, new(0f, 10f), new(0f, -10f), new(10f, 0f), new(-10f, 0f), new(0f, 18f), new(14f, 14f), new(-14f, 14f),
    ];

    /// <summary>The screen point of a world point, or null without a main camera or behind it.</summary>
    public static Vector2? Project(EngineHost engine, Vector3 world)
    {
        var camera = engine.Graphics.MainCamera;
        if (camera is null)
        {
            return null;
        }

        var screen = camera.WorldToScreenPoint(world);
        return screen.Z <= 0f ? null : new Vector2(screen.X, screen.Y);
    }

    /// <summary>A screen point near the projection of <paramref name="aim"/> whose pointer ray hits <paramref name="target"/> (or a grip for it) first.</summary>
    public static Vector2? OnObject(EngineHost engine, SceneObject target, Vector3 aim)
    {
        if (Project(engine, aim) is not { } center)
        {
            return null;
        }

        // Controls are placed only when laid out; a press is judged against their laid-out places.
        engine.Ui.Layout();
        foreach (var offset in Offsets)
        {
            var point = center + offset;
            if (engine.Ui.HitTest(point) is null
                && engine.Physics.RaycastFromScreen(point, out var hit)
                && (ReferenceEquals(hit.SceneObject, target) || ReferenceEquals(hit.SceneObject.GetBehaviour<PointerProxy>()?.Target, target)))
            {
                return point;
            }
        }

        return null;
    }

    /// <summary>The centre of a shown control, after laying out the controls.</summary>
    public static Vector2? OnControl(EngineHost engine, UiElement control)
    {
        if (!control.IsShown)
        {
            return null;
        }

        engine.Ui.Layout();
        return control.ScreenRect.Center;
    }
}
