using System.Numerics;
using Raylib_cs;
using Roadblock.Engine.Rendering;

namespace Roadblock.Desktop.Bench;

/// <summary>
/// The same picture drawn with Raylib-cs alone: the same meshes, shader, matrices and panel, prepared once,
/// with no engine in between. This is the floor the engine backend is measured against.
/// </summary>
internal sealed unsafe class BareLoop : IDisposable
{
    private readonly Mesh _cube;
    private readonly Material _material;
    private readonly Matrix4x4[] _models = new Matrix4x4[BoardScene.BoxCount];
    private readonly Raylib_cs.Color[] _colors = new Raylib_cs.Color[BoardScene.BoxCount];
    private readonly Matrix4x4 _projection;
    private readonly Matrix4x4 _view;
    private readonly Font _font;
    private readonly Vector3 _light;
    private readonly int _lightLocation;
    private readonly int _ambientLocation;

    public BareLoop(Camera camera, Vector3 light, string vertexShader, string fragmentShader, Font font)
    {
        var shader = Raylib.LoadShaderFromMemory(vertexShader, fragmentShader);
        _lightLocation = Raylib.GetShaderLocation(shader, "lightDirection");
        _ambientLocation = Raylib.GetShaderLocation(shader, "ambient");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = shader;
        _cube = Raylib.GenMeshCube(1f, 1f, 1f);
        for (var i = 0; i < _models.Length; i++)
        {
            var (position, scale, color) = BoardScene.Box(i);
            _models[i] = Matrix4x4.Transpose(Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(position));
            _colors[i] = new Raylib_cs.Color(color.R, color.G, color.B, color.A);
        }

        _projection = Matrix4x4.Transpose(camera.ProjectionMatrix);
        _view = Matrix4x4.Transpose(camera.ViewMatrix);
        _light = light;
        _font = font;
    }

    public void Frame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(40, 44, 52, 255));
        Raylib.BeginMode3D(new Camera3D(new Vector3(0f, 0f, -1f), Vector3.Zero, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(_projection);
        Rlgl.SetMatrixModelView(_view);
        Rlgl.SetCullFace(0);
        var light = _light;
        var ambient = 0.45f;
        Raylib.SetShaderValue(_material.Shader, _lightLocation, &light, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_material.Shader, _ambientLocation, &ambient, ShaderUniformDataType.Float);
        for (var i = 0; i < _models.Length; i++)
        {
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = _colors[i];
            Raylib.DrawMesh(_cube, _material, _models[i]);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
        Raylib.DrawRectangleRounded(new Rectangle(30f, 24f, 480f, 120f), 16f * 2f / 120f, 8, new Raylib_cs.Color(20, 24, 32, 220));
        var size = Raylib.MeasureTextEx(_font, "Level 3 - your turn", 32f, 1.6f);
        Raylib.DrawTextEx(_font, "Level 3 - your turn", new Vector2(MathF.Round(270f - (size.X / 2f)), MathF.Round(36f + ((50f - size.Y) / 2f))), 32f, 1.6f, Raylib_cs.Color.White);
        Raylib.DrawRectangleRounded(new Rectangle(50f, 102f, 440f, 26f), 10f * 2f / 26f, 8, new Raylib_cs.Color(255, 255, 255, 60));
        Raylib.DrawRectangleRounded(new Rectangle(50f, 102f, 264f, 26f), 10f * 2f / 26f, 8, new Raylib_cs.Color(250, 200, 60, 255));
        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        Raylib.UnloadMesh(_cube);
        Raylib.UnloadMaterial(_material);
    }
}
