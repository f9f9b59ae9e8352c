using System.Numerics;
using Roadblock.Engine;

namespace Roadblock.Game.Board;

/// <summary>The pointer's point on the board: where the camera's ray through the cursor meets the plane of the wall spots, which is where the player sees the cursor.</summary>
public static class BoardPointer
{
    /// <summary>The board point under the pointer, or null without a main camera or when the ray runs away from the board.</summary>
    public static Vector3? Point(EngineHost engine) =>
        engine.Graphics.MainCamera is { } camera ? OnPlane(camera.ScreenPointToRay(engine.Pointer.Position), BoardGeometry.SpotY) : null;

    /// <summary>Where a ray meets the horizontal plane at <paramref name="height"/>, or null when it never does.</summary>
    public static Vector3? OnPlane(Engine.Physics.Ray ray, float height)
    {
        if (MathF.Abs(ray.Direction.Y) < 1e-6f)
        {
            return null;
        }

        var distance = (height - ray.Origin.Y) / ray.Direction.Y;
        return distance < 0f ? null : ray.GetPoint(distance);
    }
}
