using Roadblock.Engine.Objects;

namespace Roadblock.Engine.Rendering;

/// <summary>
/// Draws one built-in mesh in a colour with the object's transform. <see cref="Behaviour.Enabled"/> is
/// the mesh's visibility switch: a disabled renderer, or one on a hidden object, draws nothing.
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    /// <summary>Which mesh to draw.</summary>
    public MeshKind Mesh { get; set; } = MeshKind.Box;

    /// <summary>The mesh's colour.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>The texture the colour is multiplied by.</summary>
    public SurfacePattern Pattern { get; set; } = SurfacePattern.Plain;

    /// <summary>Whether the mesh darkens what lies behind it from the light (flat decals and glows should not).</summary>
    public bool CastsShadow { get; set; } = true;

    /// <summary>True when the mesh is drawn this frame.</summary>
    public bool IsVisible => IsActiveAndEnabled;
}
