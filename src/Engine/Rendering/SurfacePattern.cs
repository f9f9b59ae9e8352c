namespace Roadblock.Engine.Rendering;

/// <summary>The texture a mesh's colour is multiplied by; generated at start-up and laid in world space.</summary>
public enum SurfacePattern
{
    /// <summary>No texture: the flat colour.</summary>
    Plain,

    /// <summary>Blades and tufts of grass.</summary>
    Grass,

    /// <summary>Fine grain with wind ripples.</summary>
    Sand,

    /// <summary>Wooden planks with grain and seams.</summary>
    Planks,

    /// <summary>Pale ice with cracks.</summary>
    Ice,

    /// <summary>Soft ripples of water.</summary>
    Water,

    /// <summary>Rough stone.</summary>
    Stone,

    /// <summary>Black and white squares, four to a world unit.</summary>
    Checker,
}
