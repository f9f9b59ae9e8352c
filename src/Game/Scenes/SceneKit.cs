using System.Numerics;
using Roadblock.Engine.Objects;
using Roadblock.Engine.Physics;
using Roadblock.Engine.Rendering;
using Roadblock.Engine.Scenes;

namespace Roadblock.Game.Scenes;

/// <summary>Small helpers for building scene objects in code.</summary>
internal static class SceneKit
{
    /// <summary>An object at a local position under a parent (or the root).</summary>
    public static SceneObject Node(this SceneBuilder b, string name, Vector3 position, SceneObject? parent = null, string? tag = null)
    {
        var obj = b.CreateObject(name, parent);
        obj.Transform.LocalPosition = position;
        if (tag is not null)
        {
            obj.Tag = tag;
        }

        return obj;
    }

    /// <summary>A visible mesh as a child, scaled without touching the parent's colliders.</summary>
    public static MeshRenderer Mesh(this SceneBuilder b, SceneObject parent, MeshKind kind, Vector3 position, Vector3 scale, Color color, string name = "Mesh")
    {
        var obj = b.CreateObject(name, parent);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = scale;
        var renderer = obj.AddBehaviour<MeshRenderer>();
        renderer.Mesh = kind;
        renderer.Color = color;
        return renderer;
    }

    /// <summary>Lays a surface texture on the mesh.</summary>
    public static MeshRenderer Textured(this MeshRenderer renderer, SurfacePattern pattern)
    {
        renderer.Pattern = pattern;
        return renderer;
    }

    /// <summary>Makes the mesh cast no shadow: decals, glows and things lying flat.</summary>
    public static MeshRenderer Flat(this MeshRenderer renderer)
    {
        renderer.CastsShadow = false;
        return renderer;
    }

    /// <summary>A box collider on the object.</summary>
    public static BoxCollider Box(this SceneObject obj, Vector3 size, Vector3 center = default, bool trigger = false)
    {
        var box = obj.AddBehaviour<BoxCollider>();
        box.Size = size;
        box.Center = center;
        box.IsTrigger = trigger;
        return box;
    }
}
