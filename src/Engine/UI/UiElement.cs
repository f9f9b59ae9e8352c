using System.Numerics;
using Roadblock.Engine.Objects;

namespace Roadblock.Engine.UI;

/// <summary>
/// Base of the controls drawn over the 3D scene. A control is placed in its parent control's rectangle (or
/// the whole window): <see cref="Anchor"/> picks a point of the parent, <see cref="Pivot"/> the point of the
/// control that sits there, <see cref="Position"/> shifts it. Sizes and offsets are in reference pixels of
/// a 540 x 960 screen, scaled with the window. Showing and hiding is the object's; children of a hidden
/// control are hidden too.
/// </summary>
public abstract class UiElement : Behaviour
{
    private protected UiElement()
    {
    }

    /// <summary>The point of the parent's rectangle the control hangs from (0,0 top left; 1,1 bottom right).</summary>
    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);

    /// <summary>The point of the control placed at the anchor (0,0 its top left; 1,1 its bottom right).</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Offset from the anchor in reference pixels (+Y down).</summary>
    public Vector2 Position { get; set; }

    /// <summary>Size in reference pixels.</summary>
    public Vector2 Size { get; set; } = new(200f, 60f);

    /// <summary>When true the control is as large as its parent (anchor, pivot, position and size are ignored).</summary>
    public bool FillParent { get; set; }

    /// <summary>True when a pointer press on the control is kept from the 3D scene behind it.</summary>
    public virtual bool BlocksPointer => true;

    /// <summary>The control's rectangle in screen pixels as of the latest layout.</summary>
    public UiRect ScreenRect { get; internal set; }

    /// <summary>True while the control is shown and enabled.</summary>
    public bool IsShown => IsActiveAndEnabled;

    /// <summary>Places the control in its parent's rectangle.</summary>
    internal UiRect Layout(UiRect parent, float scale)
    {
        if (FillParent)
        {
            return parent;
        }

        var size = Size * scale;
        var x = parent.X + (parent.Width * Anchor.X) + (Position.X * scale) - (size.X * Pivot.X);
        var y = parent.Y + (parent.Height * Anchor.Y) + (Position.Y * scale) - (size.Y * Pivot.Y);
        return new UiRect(x, y, size.X, size.Y);
    }

    /// <summary>Adds the control's own draw commands.</summary>
    internal abstract void Emit(List<UiDrawCommand> into, UiRect rect, float scale);

    /// <summary>The pointer went down on the control.</summary>
    internal virtual void PointerPressed()
    {
    }

    /// <summary>The pointer pressed on the control came up, over the control or not.</summary>
    internal virtual void PointerReleased(bool over)
    {
    }
}
