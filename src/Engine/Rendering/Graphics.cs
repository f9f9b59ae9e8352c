using System.Numerics;
using Roadblock.Engine.Objects;

namespace Roadblock.Engine.Rendering;

/// <summary>What the backend draws: the main camera, the light and its shadow, the visible meshes and particles.</summary>
public sealed class Graphics
{
    private readonly ObjectRegistry _objects;
    private float _vignette;

    internal Graphics(ObjectRegistry objects)
    {
        _objects = objects;
    }

    /// <summary>The colour used when there is no main camera.</summary>
    public Color ClearColor { get; set; } = new(40, 44, 52);

    /// <summary>The direction the light shines in, in world space (from above and in front by default).</summary>
    public Vector3 LightDirection { get; set; } = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.55f));

    /// <summary>How much light a face turned away from the light, or in shadow, still gets (0 to 1).</summary>
    public float Ambient { get; set; } = 0.45f;

    /// <summary>How the light's shadows are drawn.</summary>
    public ShadowQuality Shadows { get; set; } = ShadowQuality.High;

    /// <summary>The centre of the area the light's shadows cover.</summary>
    public Vector3 ShadowFocus { get; set; }

    /// <summary>The radius of the area the light's shadows cover; things outside it cast none.</summary>
    public float ShadowRadius { get; set; } = 12f;

    /// <summary>The light's view over the shadowed area.</summary>
    public ShadowView ShadowView => new(LightDirection, ShadowFocus, ShadowRadius);

    /// <summary>How much the picture's corners are darkened (0 none, 1 to black).</summary>
    public float Vignette
    {
        get => _vignette;
        set => _vignette = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The first shown, enabled camera marked as main, or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            var behaviours = _objects.Behaviours;
            for (var i = 0; i < behaviours.Count; i++)
            {
                if (behaviours[i] is Camera { IsMain: true, IsActiveAndEnabled: true } camera)
                {
                    return camera;
                }
            }

            return null;
        }
    }

    /// <summary>Fills the list (cleared first) with every visible mesh, in creation order, then every live particle.</summary>
    public void CollectMeshes(List<MeshDraw> into)
    {
        into.Clear();
        var behaviours = _objects.Behaviours;
        for (var i = 0; i < behaviours.Count; i++)
        {
            if (behaviours[i] is MeshRenderer { IsVisible: true } renderer)
            {
                into.Add(new MeshDraw(renderer.Mesh, renderer.Transform.LocalToWorld, renderer.Color, renderer.Pattern, renderer.CastsShadow));
            }
        }

        for (var i = 0; i < behaviours.Count; i++)
        {
            if (behaviours[i] is ParticleEmitter { IsActiveAndEnabled: true } emitter)
            {
                emitter.CollectDraws(into);
            }
        }
    }
}
