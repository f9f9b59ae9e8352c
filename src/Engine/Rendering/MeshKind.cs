namespace Roadblock.Engine.Rendering;

/// <summary>The built-in meshes; each fits a unit cube around the object's origin before scaling.</summary>
public enum MeshKind
{
    /// <summary>A 1 x 1 x 1 box.</summary>
    Box,

    /// <summary>A cylinder along +Y, 1 high and 1 across.</summary>
    Cylinder,

    /// <summary>A sphere 1 across.</summary>
    Sphere,

    /// <summary>A 1 x 1 square in the XZ plane, facing +Y.</summary>
    Plane,

    /// <summary>A 1 x 1 x 1 box whose edges are bevelled, so its sides catch the light.</summary>
    BevelledBox,

    /// <summary>A cone along +Y, 1 high, 1 across at its base.</summary>
    Cone,

    /// <summary>A flat ring in the XZ plane, 1 across outside and half that inside, 0.1 thick.</summary>
    Ring,
}
