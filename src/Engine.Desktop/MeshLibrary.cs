using System.Numerics;
using Raylib_cs;
using Roadblock.Engine.Rendering;
using static Raylib_cs.Raylib;
using EngineColor = Roadblock.Engine.Rendering.Color;

namespace Roadblock.Engine.Desktop;

/// <summary>
/// The GPU meshes of the built-in mesh kinds, the lit material they are drawn with (surface texture in the
/// first slot, shadow map in the second) and the depth-only material of the shadow pass.
/// </summary>
internal sealed unsafe class MeshLibrary : IDisposable
{
    private readonly Mesh[] _meshes;
    private readonly Matrix4x4[] _fit;
    private readonly SurfaceTextureSet _surfaces = new();
    private readonly int _lightLocation;
    private readonly int _ambientLocation;
    private readonly int _lightMatrixLocation;
    private readonly int _tapsLocation;
    private readonly int _texelLocation;
    private readonly int _textureScaleLocation;
    private Material _material;
    private Material _depth;

    public MeshLibrary()
    {
        var shader = LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        _lightLocation = GetShaderLocation(shader, "lightDirection");
        _ambientLocation = GetShaderLocation(shader, "ambient");
        _lightMatrixLocation = GetShaderLocation(shader, "lightViewProjection");
        _tapsLocation = GetShaderLocation(shader, "shadowTaps");
        _texelLocation = GetShaderLocation(shader, "shadowTexel");
        _textureScaleLocation = GetShaderLocation(shader, "textureScale");
        _material = LoadMaterialDefault();
        _material.Shader = shader;
        var scale = 1f / SurfaceTextureSet.WorldSize;
        SetShaderValue(shader, _textureScaleLocation, &scale, ShaderUniformDataType.Float);
        _depth = LoadMaterialDefault();
        _depth.Shader = LoadShaderFromMemory(LitShader.DepthVertex, LitShader.DepthFragment);

        var kinds = Enum.GetValues<MeshKind>();
        _meshes = new Mesh[kinds.Length];
        _fit = new Matrix4x4[kinds.Length];
        foreach (var kind in kinds)
        {
            _fit[(int)kind] = Matrix4x4.Identity;
            _meshes[(int)kind] = kind switch
            {
                MeshKind.Box => GenMeshCube(1f, 1f, 1f),
                MeshKind.Cylinder => GenMeshCylinder(0.5f, 1f, 24),
                MeshKind.Sphere => GenMeshSphere(0.5f, 16, 24),
                MeshKind.Plane => GenMeshPlane(1f, 1f, 1, 1),
                _ => Upload(MeshShapes.For(kind)!),
            };
        }

        // The generated cylinder stands on its base; ours is centred like the other kinds.
        _fit[(int)MeshKind.Cylinder] = Matrix4x4.CreateTranslation(0f, -0.5f, 0f);
    }

    /// <summary>Sets the light for the meshes drawn next; a shadow map of size 0 draws without shadows.</summary>
    public void SetLight(Vector3 direction, float ambient, in Matrix4x4 lightViewProjection, Texture2D shadowMap, int shadowSize, ShadowQuality quality)
    {
        var d = direction.LengthSquared() > 0f ? Vector3.Normalize(direction) : -Vector3.UnitY;
        var shader = _material.Shader;
        SetShaderValue(shader, _lightLocation, &d, ShaderUniformDataType.Vec3);
        SetShaderValue(shader, _ambientLocation, &ambient, ShaderUniformDataType.Float);
        var taps = shadowSize == 0 ? -1 : quality == ShadowQuality.High ? 1 : 0;
        SetShaderValue(shader, _tapsLocation, &taps, ShaderUniformDataType.Int);
        var texel = shadowSize == 0 ? 0f : 1f / shadowSize;
        SetShaderValue(shader, _texelLocation, &texel, ShaderUniformDataType.Float);
        SetShaderValueMatrix(shader, _lightMatrixLocation, GlMatrix.From(lightViewProjection));
        _material.Maps[(int)MaterialMapIndex.Metalness].Texture = shadowSize == 0 ? _surfaces[SurfacePattern.Plain] : shadowMap;
    }

    /// <summary>Draws one mesh with a world matrix (engine convention) in a colour on its surface.</summary>
    public void Draw(MeshKind kind, in Matrix4x4 world, EngineColor color, SurfacePattern pattern)
    {
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(color.R, color.G, color.B, color.A);
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _surfaces[pattern];
        DrawMesh(_meshes[(int)kind], _material, GlMatrix.From(_fit[(int)kind] * world));
    }

    /// <summary>Draws one mesh into the shadow map.</summary>
    public void DrawDepth(MeshKind kind, in Matrix4x4 world) =>
        DrawMesh(_meshes[(int)kind], _depth, GlMatrix.From(_fit[(int)kind] * world));

    public void Dispose()
    {
        foreach (var mesh in _meshes)
        {
            UnloadMesh(mesh);
        }

        // The materials' textures belong to the surface set and the shadow map; only the shaders go with them.
        UnloadShader(_material.Shader);
        UnloadShader(_depth.Shader);
        MemFree(_material.Maps);
        MemFree(_depth.Maps);
        _surfaces.Dispose();
    }

    private static Mesh Upload(MeshData data)
    {
        var mesh = new Mesh(data.VertexCount, data.VertexCount / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        data.Positions.AsSpan().CopyTo(mesh.VerticesAs<float>());
        data.Normals.AsSpan().CopyTo(mesh.NormalsAs<float>());
        UploadMesh(ref mesh, false);
        return mesh;
    }
}
