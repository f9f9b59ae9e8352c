using System.Numerics;
using Raylib_cs;
using Roadblock.Engine.Rendering;
using static Raylib_cs.Raylib;
using EngineColor = Roadblock.Engine.Rendering.Color;

namespace Roadblock.Engine.Desktop;

/// <summary>The GPU meshes of the built-in mesh kinds and the lit material they are drawn with.</summary>
internal sealed unsafe class MeshLibrary : IDisposable
{
    private readonly Mesh[] _meshes;
    private readonly Matrix4x4[] _fit;
    private readonly int _lightLocation;
    private readonly int _ambientLocation;
    private Material _material;

    public MeshLibrary()
    {
        var shader = LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        _lightLocation = GetShaderLocation(shader, "lightDirection");
        _ambientLocation = GetShaderLocation(shader, "ambient");
        _material = LoadMaterialDefault();
        _material.Shader = shader;
        _meshes = new Mesh[4];
        _fit = new Matrix4x4[4];
        _meshes[(int)MeshKind.Box] = GenMeshCube(1f, 1f, 1f);
        _meshes[(int)MeshKind.Cylinder] = GenMeshCylinder(0.5f, 1f, 24);
        _meshes[(int)MeshKind.Sphere] = GenMeshSphere(0.5f, 16, 24);
        _meshes[(int)MeshKind.Plane] = GenMeshPlane(1f, 1f, 1, 1);
        for (var i = 0; i < _fit.Length; i++)
        {
            _fit[i] = Matrix4x4.Identity;
        }

        // The generated cylinder stands on its base; ours is centred like the other kinds.
        _fit[(int)MeshKind.Cylinder] = Matrix4x4.CreateTranslation(0f, -0.5f, 0f);
    }

    /// <summary>Sets the light for the meshes drawn next.</summary>
    public void SetLight(Vector3 direction, float ambient)
    {
        var d = direction.LengthSquared() > 0f ? Vector3.Normalize(direction) : -Vector3.UnitY;
        SetShaderValue(_material.Shader, _lightLocation, &d, ShaderUniformDataType.Vec3);
        SetShaderValue(_material.Shader, _ambientLocation, &ambient, ShaderUniformDataType.Float);
    }

    /// <summary>Draws one mesh with a world matrix (engine convention) in a colour.</summary>
    public void Draw(MeshKind kind, in Matrix4x4 world, EngineColor color)
    {
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(color.R, color.G, color.B, color.A);
        DrawMesh(_meshes[(int)kind], _material, GlMatrix.From(_fit[(int)kind] * world));
    }

    public void Dispose()
    {
        foreach (var mesh in _meshes)
        {
            UnloadMesh(mesh);
        }

        UnloadMaterial(_material);
    }
}
