/*
 * Loads every mesh, texture, shader and matrix of the bench board up front, so that a frame holds
 * little but draw calls. The constructor talks to OpenGL and so needs an open window. Frame
 * renders the shadow map first, because the lit pass samples it through the shared material, then
 * draws the pieces, the vignette and the panel. The piece, model and colour arrays run in parallel
 * on the index given to BoardScene.Piece, while meshes and textures are found by enum value.
 * Dispose has to run while the window's context still exists.
 */
using System.Numerics;
using Raylib_cs;
using Roadblock.Engine.Rendering;

namespace Roadblock.Desktop.Bench;

/// <summary>
/// The same picture drawn with Raylib-cs alone: the same meshes, textures, shaders, matrices, shadow pass,
/// vignette and panel, prepared once, with no engine in between. This is the floor the engine backend is
/// measured against.
/// </summary>
internal sealed unsafe class BareLoop : IDisposable
{
    /// <summary>
    /// Side of the square shadow map in pixels; 0 means shadows are off and Frame skips the shadow
    /// pass.
    /// </summary>
    private readonly int _shadowSize;
    /// <summary>
    /// BeginMode3D needs some camera to set up 3D state such as the depth test; both passes
    /// overwrite its matrices straight afterwards, so these values never reach the picture.
    /// </summary>
    private static readonly Camera3D Placeholder = new(new Vector3(0f, 0f, -1f), Vector3.Zero, Vector3.UnitY, 60f, CameraProjection.Perspective);
    private readonly Mesh[] _meshes = new Mesh[Enum.GetValues<MeshKind>().Length];
    private readonly Texture2D[] _textures = new Texture2D[Enum.GetValues<SurfacePattern>().Length];
    private readonly BenchPiece[] _pieces = new BenchPiece[BoardScene.PieceCount];
    private readonly Matrix4x4[] _models = new Matrix4x4[BoardScene.PieceCount];
    private readonly Raylib_cs.Color[] _colors = new Raylib_cs.Color[BoardScene.PieceCount];
    private readonly Matrix4x4 _projection;
    private readonly Matrix4x4 _view;
    /// <summary>
    /// Kept in System.Numerics layout, unlike the projection and view above, so it is transposed at
    /// each use.
    /// </summary>
    private readonly Matrix4x4 _lightViewProjection;
    private readonly Font _font;
    private readonly Vector3 _light;
    /// <summary>
    /// The struct is readonly, but Maps is a pointer, so Frame can still change the colour and
    /// texture it points to.
    /// </summary>
    private readonly Material _material;
    private readonly Material _depth;
    private readonly RenderTexture2D _shadow;
    private readonly Texture2D _vignette;
    private readonly int _width;
    private readonly int _height;

    public BareLoop(Camera camera, Vector3 light, Font font, int width, int height, ShadowQuality quality)
    {
        _shadowSize = quality switch { ShadowQuality.High => 2048, ShadowQuality.Low => 1024, _ => 0 };
        // With shadows off the map shrinks to 1 x 1 instead of 0, which keeps the depth texture
        // valid and the texel division below finite.
        var mapSize = Math.Max(_shadowSize, 1);
        var shader = Raylib.LoadShaderFromMemory(Engine.Desktop.LitShader.Vertex, Engine.Desktop.LitShader.Fragment);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = shader;
        _depth = Raylib.LoadMaterialDefault();
        _depth.Shader = Raylib.LoadShaderFromMemory(Engine.Desktop.LitShader.DepthVertex, Engine.Desktop.LitShader.DepthFragment);
        var ambient = 0.45f;
        var scale = 1f / SurfaceTextures.WorldSize;
        // The shader gets 1 for High, 0 for Low and -1 for no shadows, in step with the sizes
        // 2048, 1024 and 0.
        var taps = quality switch { ShadowQuality.High => 1, ShadowQuality.Low => 0, _ => -1 };
        var texel = 1f / mapSize;
        var d = Vector3.Normalize(light);
        // Uniforms stay with the shader program, so setting them once here is enough for every
        // later frame.
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "lightDirection"), &d, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "ambient"), &ambient, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "textureScale"), &scale, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "shadowTaps"), &taps, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "shadowTexel"), &texel, ShaderUniformDataType.Float);
        // Takes the same focus and radius that BoardScene.Build hands to the engine; if they
        // differed, the two shadow maps would cover different areas.
        _lightViewProjection = new ShadowView(light, BoardScene.ShadowFocus, BoardScene.ShadowRadius).ViewProjection;
        Raylib.SetShaderValueMatrix(shader, Raylib.GetShaderLocation(shader, "lightViewProjection"), Matrix4x4.Transpose(_lightViewProjection));

        // The meshes are one unit across, so a piece's Scale is also its size in the world.
        _meshes[(int)MeshKind.Box] = Raylib.GenMeshCube(1f, 1f, 1f);
        _meshes[(int)MeshKind.Cylinder] = Raylib.GenMeshCylinder(0.5f, 1f, 24);
        _meshes[(int)MeshKind.Sphere] = Raylib.GenMeshSphere(0.5f, 16, 24);
        _meshes[(int)MeshKind.BevelledBox] = Upload(MeshShapes.For(MeshKind.BevelledBox)!);
        foreach (var pattern in Enum.GetValues<SurfacePattern>())
        {
            _textures[(int)pattern] = Texture(SurfaceTextures.Generate(pattern, pattern == SurfacePattern.Plain ? 8 : 256));
        }

        for (var i = 0; i < _pieces.Length; i++)
        {
            var piece = BoardScene.Piece(i);
            _pieces[i] = piece;
            // Raylib builds a cylinder upwards from y = 0, while the other meshes are centred. The
            // shift comes before the scale, so a cylinder 0.9 high moves down by 0.45.
            var fit = piece.Mesh == MeshKind.Cylinder ? Matrix4x4.CreateTranslation(0f, -0.5f, 0f) : Matrix4x4.Identity;
            // System.Numerics multiplies row vectors, so this reads left to right: fit, scale,
            // move. Raylib expects the transposed layout.
            _models[i] = Matrix4x4.Transpose(fit * Matrix4x4.CreateScale(piece.Scale) * Matrix4x4.CreateTranslation(piece.Position));
            _colors[i] = new Raylib_cs.Color(piece.Color.R, piece.Color.G, piece.Color.B, piece.Color.A);
        }

        // A framebuffer with a depth texture only. The colour texture has Id 0 but still carries a
        // size, because BeginTextureMode takes the viewport from it.
        _shadow = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        Rlgl.EnableFramebuffer(_shadow.Id);
        _shadow.Depth = new Texture2D { Id = Rlgl.LoadTextureDepth(mapSize, mapSize, false), Width = mapSize, Height = mapSize, Mipmaps = 1 };
        _shadow.Texture = new Texture2D { Id = 0, Width = mapSize, Height = mapSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Rlgl.FramebufferAttach(_shadow.Id, _shadow.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.DisableFramebuffer();
        // The metalness slot carries the shadow map into the lit shader. With shadows off it holds
        // the plain texture, so the unused depth map is not bound.
        _material.Maps[(int)MaterialMapIndex.Metalness].Texture = _shadowSize > 0 ? _shadow.Depth : _textures[(int)SurfacePattern.Plain];

        var image = Raylib.GenImageGradientRadial(256, 256, 0.45f, Raylib_cs.Color.Blank, Raylib_cs.Color.Black);
        _vignette = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);

        // The camera is read once, so moving it later changes the engine's picture but not this
        // one.
        _projection = Matrix4x4.Transpose(camera.ProjectionMatrix);
        _view = Matrix4x4.Transpose(camera.ViewMatrix);
        _light = light;
        _font = font;
        _width = width;
        _height = height;
    }

    public void Frame()
    {
        Raylib.BeginDrawing();
        if (_shadowSize > 0)
        {
            DrawShadowMap();
        }

        Raylib.ClearBackground(new Raylib_cs.Color(40, 44, 52, 255));
        Raylib.BeginMode3D(Placeholder);
        Rlgl.SetMatrixProjection(_projection);
        Rlgl.SetMatrixModelView(_view);
        // In rlgl 0 culls front faces and 1 back faces. The setting outlives the 3D pass, so it
        // goes back to 1 before the 2D drawing, which would otherwise be culled.
        Rlgl.SetCullFace(0);
        for (var i = 0; i < _pieces.Length; i++)
        {
            // DrawMesh draws at once instead of batching, so one material can be refilled for each
            // piece.
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = _colors[i];
            _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _textures[(int)_pieces[i].Pattern];
            Raylib.DrawMesh(_meshes[(int)_pieces[i].Mesh], _material, _models[i]);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
        // Alpha 89 is the scene's vignette strength of 0.35 times 255, rounded down.
        Raylib.DrawTexturePro(_vignette, new Rectangle(0f, 0f, 256f, 256f), new Rectangle(0f, 0f, _width, _height), Vector2.Zero, 0f, new Raylib_cs.Color(255, 255, 255, 89));

        var centre = _width / 2f;
        // Raylib's roundness is twice the corner radius over the shorter side, so a 16 pixel
        // radius on a height of 120 gives about 0.27.
        Raylib.DrawRectangleRounded(new Rectangle(centre - 240f, 24f, 480f, 120f), 16f * 2f / 120f, 8, new Raylib_cs.Color(20, 24, 32, 220));
        var size = Raylib.MeasureTextEx(_font, "Level 3 - your turn", 32f, 1.6f);
        // The text is centred in the label's box, whose top is 36 (panel at 24 plus 12) and whose
        // height is 50, then rounded to whole pixels.
        Raylib.DrawTextEx(_font, "Level 3 - your turn", new Vector2(MathF.Round(centre - (size.X / 2f)), MathF.Round(36f + ((50f - size.Y) / 2f))), 32f, 1.6f, Raylib_cs.Color.White);
        // The bar's top is 24 + 120 - 16 - 26 = 102, and its filled part below is 0.6 of 440, or
        // 264. Both repeat BoardScene.Build's layout and must change with it.
        Raylib.DrawRectangleRounded(new Rectangle(centre - 220f, 102f, 440f, 26f), 10f * 2f / 26f, 8, new Raylib_cs.Color(255, 255, 255, 60));
        Raylib.DrawRectangleRounded(new Rectangle(centre - 220f, 102f, 264f, 26f), 10f * 2f / 26f, 8, new Raylib_cs.Color(250, 200, 60, 255));
        Raylib.EndDrawing();
    }

    private void DrawShadowMap()
    {
        Raylib.BeginTextureMode(_shadow);
        // Clearing also resets depth to the far plane, so texels that no piece covers cast no
        // shadow.
        Raylib.ClearBackground(Raylib_cs.Color.White);
        Raylib.BeginMode3D(Placeholder);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(_lightViewProjection));
        // The light's view is already part of the projection set above, so the model view must add
        // nothing.
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.SetCullFace(1);
        for (var i = 0; i < _pieces.Length; i++)
        {
            if (_pieces[i].CastsShadow)
            {
                Raylib.DrawMesh(_meshes[(int)_pieces[i].Mesh], _depth, _models[i]);
            }
        }

        Rlgl.DrawRenderBatchActive();
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
    }

    public void Dispose()
    {
        foreach (var mesh in _meshes)
        {
            // A MeshKind that the constructor gave no mesh leaves an empty slot, which is skipped.
            if (mesh.VertexCount > 0)
            {
                Raylib.UnloadMesh(mesh);
            }
        }

        foreach (var texture in _textures)
        {
            Raylib.UnloadTexture(texture);
        }

        Raylib.UnloadTexture(_vignette);
        Rlgl.UnloadTexture(_shadow.Depth.Id);
        Rlgl.UnloadFramebuffer(_shadow.Id);
        Raylib.UnloadShader(_material.Shader);
        Raylib.UnloadShader(_depth.Shader);
    }

    private static Mesh Upload(MeshData data)
    {
        // The vertices are not indexed: each run of three makes one triangle, so 36 vertices give
        // 12.
        var mesh = new Mesh(data.VertexCount, data.VertexCount / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        data.Positions.AsSpan().CopyTo(mesh.VerticesAs<float>());
        data.Normals.AsSpan().CopyTo(mesh.NormalsAs<float>());
        // Uploading writes the GPU buffer ids into the struct, so it is passed by ref and returned
        // only afterwards.
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    private static Texture2D Texture(byte[] pixels)
    {
        // Expects a square image of four bytes per pixel: 262,144 bytes are 65,536 pixels, so the
        // side is 256.
        var side = (int)Math.Sqrt(pixels.Length / 4);
        fixed (byte* data = pixels)
        {
            var texture = Raylib.LoadTextureFromImage(new Image { Data = data, Width = side, Height = side, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
            // Mipmaps come first, since trilinear filtering blends between them. The pin need only
            // last until the pixels are loaded.
            Raylib.GenTextureMipmaps(ref texture);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Repeat);
            return texture;
        }
    }
}
