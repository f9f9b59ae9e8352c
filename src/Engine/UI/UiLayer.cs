using System.Numerics;
using Roadblock.Engine.Objects;
using Roadblock.Engine.Rendering;

namespace Roadblock.Engine.UI;

/// <summary>
/// The controls over the 3D scene: lays them out, lists what to draw, and finds the control under the
/// pointer. Controls are drawn parent before child, and top-level controls in the order their objects were
/// created; a later control is on top and is hit first.
/// </summary>
public sealed class UiLayer
{
    /// <summary>The width of the screen that sizes are given for.</summary>
    public const float ReferenceWidth = 540f;

    /// <summary>The height of the screen that sizes are given for.</summary>
    public const float ReferenceHeight = 960f;

    private readonly Screen _screen;
    private readonly ObjectRegistry _objects;
    private readonly List<UiElement> _ordered = new(64);
    private float _scale = 1f;

    internal UiLayer(Screen screen, ObjectRegistry objects)
    {
        _screen = screen;
        _objects = objects;
    }

    /// <summary>Screen pixels per reference pixel, as of the latest layout.</summary>
    public float Scale => _scale;

    /// <summary>The shown controls in drawing order, as of the latest layout.</summary>
    public IReadOnlyList<UiElement> Shown => _ordered;

    /// <summary>Places every shown control for the current window size.</summary>
    public void Layout()
    {
        _ordered.Clear();
        _scale = MathF.Min(_screen.Width / ReferenceWidth, _screen.Height / ReferenceHeight);
        var canvas = new UiRect(0f, 0f, _screen.Width, _screen.Height);
        var behaviours = _objects.Behaviours;
        for (var i = 0; i < behaviours.Count; i++)
        {
            if (behaviours[i] is UiElement element && element.IsAlive && IsFirstControlOf(element) && !HasControlAbove(element.SceneObject)
                && element.SceneObject.ActiveInHierarchy)
            {
                Visit(element.SceneObject, canvas);
            }
        }
    }

    /// <summary>Lays out, then fills the list (cleared first) with the draw commands of the shown controls.</summary>
    public void CollectDrawCommands(List<UiDrawCommand> into)
    {
        into.Clear();
        Layout();
        foreach (var element in _ordered)
        {
            element.Emit(into, element.ScreenRect, _scale);
        }
    }

    /// <summary>The topmost shown control that catches the pointer at a screen point, as of the latest layout.</summary>
    public UiElement? HitTest(Vector2 screenPoint)
    {
        for (var i = _ordered.Count - 1; i >= 0; i--)
        {
            var element = _ordered[i];
            if (element.BlocksPointer && element.IsShown && element.ScreenRect.Contains(screenPoint))
            {
                return element;
            }
        }

        return null;
    }

    private static bool IsFirstControlOf(UiElement element)
    {
        var behaviours = element.SceneObject.Behaviours;
        for (var i = 0; i < behaviours.Count; i++)
        {
            if (behaviours[i] is UiElement && !behaviours[i].IsDestroyed)
            {
                return ReferenceEquals(behaviours[i], element);
            }
        }

        return false;
    }

    private static bool HasControlAbove(SceneObject obj)
    {
        for (var t = obj.Transform.Parent; t is not null; t = t.Parent)
        {
            var behaviours = t.SceneObject.Behaviours;
            for (var i = 0; i < behaviours.Count; i++)
            {
                if (behaviours[i] is UiElement && !behaviours[i].IsDestroyed)
                {
                    return true;
                }
            }
        }

        return false;
    }

    private void Visit(SceneObject obj, UiRect parent)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed)
        {
            return;
        }

        var own = parent;
        var placed = false;
        var behaviours = obj.Behaviours;
        for (var i = 0; i < behaviours.Count; i++)
        {
            if (behaviours[i] is UiElement { IsShown: true } element)
            {
                var rect = element.Layout(parent, _scale);
                element.ScreenRect = rect;
                _ordered.Add(element);
                if (!placed)
                {
                    own = rect;
                    placed = true;
                }
            }
        }

        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Visit(children[i].SceneObject, own);
        }
    }
}
