using System.Numerics;
using Roadblock.Engine.Objects;
using Roadblock.Engine.Physics;

namespace Roadblock.Engine.Rendering;

/// <summary>
/// A perspective camera at its object's transform, looking along the object's forward axis (+Z), with +X
/// to the right and +Y up on screen. The one marked <see cref="IsMain"/> is the one the scene is drawn
/// through and that pointer rays start from.
/// </summary>
public sealed class Camera : Behaviour
{
    private float _fieldOfView = 60f;

    /// <summary>Marks the main camera; the first shown, enabled camera so marked is used.</summary>
    public bool IsMain { get; set; }

    /// <summary>Vertical field of view in degrees (1 to 179).</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = Math.Clamp(value, 1f, 179f);
    }

    /// <summary>Distance of the near clipping plane.</summary>
    public float NearClip { get; set; } = 0.1f;

    /// <summary>Distance of the far clipping plane.</summary>
    public float FarClip { get; set; } = 500f;

    /// <summary>The colour the picture is cleared to before the scene is drawn.</summary>
    public Color Background { get; set; } = new(40, 44, 52);

    /// <summary>Width over height of the screen this camera draws to.</summary>
    public float Aspect => Engine.Screen.Width / (float)Engine.Screen.Height;

    /// <summary>Places the camera and turns it toward a point.</summary>
    public void LookAt(Vector3 position, Vector3 target)
    {
        Transform.Position = position;
        Transform.LookAt(target);
    }

    /// <summary>World to camera space (row vectors): +X right, +Y up, +Z the viewing direction.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var pose = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(pose, out var view) ? view : Matrix4x4.Identity;
        }
    }

    /// <summary>
    /// Camera space to clip space (row vectors). Depth runs from -1 at the near plane to +1 at the far
    /// plane after the divide, and camera +X stays screen right: no axis is flipped, so the picture is not
    /// mirrored.
    /// </summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            var f = 1f / MathF.Tan(_fieldOfView * MathF.PI / 360f);
            var near = NearClip;
            var far = MathF.Max(FarClip, near + 1e-3f);
            return new Matrix4x4(
                f / Aspect, 0f, 0f, 0f,
                0f, f, 0f, 0f,
                0f, 0f, (far + near) / (far - near), 1f,
                0f, 0f, -2f * far * near / (far - near), 0f);
        }
    }

    /// <summary>World to clip space (row vectors).</summary>
    public Matrix4x4 ViewProjection => ViewMatrix * ProjectionMatrix;

    /// <summary>
    /// The screen position (pixels, origin top left) of a world point; Z is the point's depth in front
    /// of the camera (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewProjection);
        var w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        var x = ((clip.X / w) + 1f) * 0.5f * Engine.Screen.Width;
        var y = (1f - (clip.Y / w)) * 0.5f * Engine.Screen.Height;
        return new Vector3(x, y, clip.W);
    }

    /// <summary>The ray from the near plane through a screen point (pixels, origin top left).</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint)
    {
        var screen = Engine.Screen;
        var ndcX = (2f * screenPoint.X / screen.Width) - 1f;
        var ndcY = 1f - (2f * screenPoint.Y / screen.Height);
        var tan = MathF.Tan(_fieldOfView * MathF.PI / 360f);
        var local = new Vector3(ndcX * tan * Aspect, ndcY * tan, 1f);
        var rotation = Transform.Rotation;
        var direction = Vector3.Transform(local, rotation);
        var origin = Transform.Position + (direction * NearClip);
        return new Ray(origin, direction);
    }
}
