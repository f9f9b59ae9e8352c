using System.Numerics;
using Raylib_cs;
using Roadblock.Engine.Rendering;
using static Raylib_cs.Raylib;

namespace Roadblock.Engine.Desktop;

/// <summary>
/// Draws the visible meshes through the main camera, after a depth pass from the light fills the shadow
/// map. The engine's world is left-handed (+Z forward) and Raylib's conventions are right-handed, so rather
/// than Raylib's own camera the engine camera's view and projection are loaded as they are: the picture is
/// exactly what <see cref="Camera.WorldToScreenPoint"/> predicts, with world +X on the right for a camera
/// looking along +Z. Keeping the handedness means the generated meshes' outward faces wind clockwise on
/// screen, so the culled side is flipped while drawing. The depth pass keeps the faces turned away from the
/// light instead, so a lit surface never shadows itself.
/// </summary>
internal sealed class SceneRenderer(MeshLibrary meshes) : IDisposable
{
    private const int CullFront = 0;
    private const int CullBack = 1;
    private static readonly Camera3D Placeholder = new(new Vector3(0f, 0f, -1f), Vector3.Zero, Vector3.UnitY, 60f, CameraProjection.Perspective);
    private readonly List<MeshDraw> _draws = new(256);
    private readonly ShadowMap _shadow = new();
    private Matrix4x4 _lightViewProjection = Matrix4x4.Identity;
    private int _shadowSize;
    private ShadowQuality _quality;

    /// <summary>Number of meshes drawn in the last frame.</summary>
    public int LastCount => _draws.Count;

    /// <summary>Side of the shadow map used in the last frame (0 when shadows were off).</summary>
    public int ShadowMapSize => _shadowSize;

    /// <summary>True when the driver could not make a shadow map, so shadows stay off.</summary>
    public bool ShadowsRefused => _shadow.Refused;

    /// <summary>Collects the frame's meshes and draws the casters into the shadow map; call before the scene pass.</summary>
    public void DrawShadows(EngineHost engine)
    {
        var graphics = engine.Graphics;
        _shadowSize = 0;
        if (graphics.MainCamera is null)
        {
            _draws.Clear();
            return;
        }

        graphics.CollectMeshes(_draws);
        _quality = graphics.Shadows;

        // Nothing casts a shadow (a loading screen): the map is neither made nor drawn, and the scene draws unshadowed.
        if (!AnyCastsShadow() || !_shadow.Begin(_quality))
        {
            return;
        }

        _lightViewProjection = graphics.ShadowView.ViewProjection;
        BeginMode3D(Placeholder);
        Rlgl.SetMatrixProjection(GlMatrix.From(_lightViewProjection));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.SetCullFace(CullBack);
        foreach (var draw in _draws)
        {
            if (draw.CastsShadow)
            {
                meshes.DrawDepth(draw.Kind, draw.World);
            }
        }

        Rlgl.DrawRenderBatchActive();
        EndMode3D();
        _shadow.End();
        _shadowSize = _shadow.Size;
    }

    private bool AnyCastsShadow()
    {
        foreach (var draw in _draws)
        {
            if (draw.CastsShadow)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Draws the meshes collected by <see cref="DrawShadows"/> through the main camera.</summary>
    public void Draw(EngineHost engine)
    {
        var camera = engine.Graphics.MainCamera;
        if (camera is null)
        {
            return;
        }

        BeginMode3D(Placeholder);
        Rlgl.SetMatrixProjection(GlMatrix.From(camera.ProjectionMatrix));
        Rlgl.SetMatrixModelView(GlMatrix.From(camera.ViewMatrix));
        Rlgl.SetCullFace(CullFront);
        meshes.SetLight(engine.Graphics.LightDirection, engine.Graphics.Ambient, _lightViewProjection, _shadow.Depth, _shadowSize, _quality);
        foreach (var draw in _draws)
        {
            meshes.Draw(draw.Kind, draw.World, draw.Color, draw.Pattern);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullBack);
        EndMode3D();
    }

    public void Dispose() => _shadow.Dispose();
}
