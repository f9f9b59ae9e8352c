using System.Numerics;
using Raylib_cs;
using Roadblock.Engine.Rendering;
using static Raylib_cs.Raylib;

namespace Roadblock.Engine.Desktop;

/// <summary>
/// Draws the visible meshes through the main camera. The engine's world is left-handed (+Z forward) and
/// Raylib's conventions are right-handed, so rather than Raylib's own camera the engine camera's view and
/// projection are loaded as they are: the picture is exactly what <see cref="Camera.WorldToScreenPoint"/>
/// predicts, with world +X on the right for a camera looking along +Z. Keeping the handedness means the
/// generated meshes' outward faces wind clockwise on screen, so the culled side is flipped while drawing.
/// </summary>
internal sealed class SceneRenderer(MeshLibrary meshes)
{
    private const int CullFront = 0;
    private const int CullBack = 1;
    private static readonly Camera3D Placeholder = new(new Vector3(0f, 0f, -1f), Vector3.Zero, Vector3.UnitY, 60f, CameraProjection.Perspective);
    private readonly List<MeshDraw> _draws = new(256);

    /// <summary>Number of meshes drawn in the last frame.</summary>
    public int LastCount => _draws.Count;

    public void Draw(EngineHost engine)
    {
        var camera = engine.Graphics.MainCamera;
        if (camera is null)
        {
            _draws.Clear();
            return;
        }

        engine.Graphics.CollectMeshes(_draws);
        BeginMode3D(Placeholder);
        Rlgl.SetMatrixProjection(GlMatrix.From(camera.ProjectionMatrix));
        Rlgl.SetMatrixModelView(GlMatrix.From(camera.ViewMatrix));
        Rlgl.SetCullFace(CullFront);
        meshes.SetLight(engine.Graphics.LightDirection, engine.Graphics.Ambient);
        foreach (var draw in _draws)
        {
            meshes.Draw(draw.Kind, draw.World, draw.Color);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullBack);
        EndMode3D();
    }
}
