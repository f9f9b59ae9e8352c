/*
 * Checks the mapping between world and screen, the choice of main camera, the render scale and the
 * list of meshes to draw. Each test has its own ManualEngine, whose screen starts at 540 by 960.
 * Screen x grows to the right and y downward, and the third component of a screen point is its
 * depth along the view. No frame is run, so results must be right straight after the setup.
 */
using System.Numerics;
using Roadblock.Engine.Rendering;
using Roadblock.Engine.Tests.Core;

namespace Roadblock.Engine.Tests.Rendering;

public sealed class CameraTests
{
    /// <summary>
    /// Puts each camera on its own object, all with the same name, so a test has to tell them apart
    /// by reference.
    /// </summary>
    private static Camera MakeCamera(ManualEngine test, Vector3 position, Vector3 target, bool main = true)
    {
        var camera = test.Host.CreateObject("camera").AddBehaviour(new Camera { IsMain = main });
        camera.LookAt(position, target);
        return camera;
    }

    [Fact]
    public void Looking_along_z_world_x_is_screen_right_and_world_y_is_screen_up()
    {
        using var test = new ManualEngine();
        var camera = MakeCamera(test, Vector3.Zero, new Vector3(0f, 0f, 10f));

        var center = camera.WorldToScreenPoint(new Vector3(0f, 0f, 10f));
        var right = camera.WorldToScreenPoint(new Vector3(1f, 0f, 10f));
        var up = camera.WorldToScreenPoint(new Vector3(0f, 1f, 10f));

        // A point straight ahead lands in the middle of the screen, half of 540 by 960, and its Z
        // is the distance of 10 along the view.
        Assert.Equal(new Vector2(270f, 480f), new Vector2(center.X, center.Y));
        Assert.Equal(10f, center.Z, 4);
        Assert.True(right.X > center.X + 10f, "+X must be drawn to the right");
        Assert.True(up.Y < center.Y - 10f, "+Y must be drawn upward (smaller screen y)");
    }

    [Fact]
    public void Turned_by_yaw_90_the_camera_looks_along_x_with_minus_z_to_its_right()
    {
        using var test = new ManualEngine();
        var camera = MakeCamera(test, Vector3.Zero, new Vector3(10f, 0f, 0f));

        var ahead = camera.WorldToScreenPoint(new Vector3(10f, 0f, 0f));
        // Turning the view from +Z to +X carries the right-hand side from +X to -Z, so a point at
        // z = -1 must land right of the centre.
        var minusZ = camera.WorldToScreenPoint(new Vector3(10f, 0f, -1f));
        var behind = camera.WorldToScreenPoint(new Vector3(-10f, 0f, 0f));

        Assert.Equal(270f, ahead.X, 3);
        Assert.True(minusZ.X > ahead.X);
        // A point behind the camera still gets a screen position; the negative Z is what tells it
        // apart.
        Assert.True(behind.Z < 0f);
    }

    [Theory]
    [InlineData(0f, 0f, 5f)]
    [InlineData(270f, 480f, 12f)]
    [InlineData(539f, 959f, 30f)]
    [InlineData(100f, 700f, 3f)]
    public void Screen_ray_and_world_to_screen_agree(float x, float y, float distance)
    {
        using var test = new ManualEngine();
        var camera = MakeCamera(test, new Vector3(3f, 14f, -9f), new Vector3(0f, 0f, 2f));
        // Set after aiming, so both conversions have to use the current value, or the round trip
        // would not return to its starting pixel.
        camera.FieldOfView = 50f;

        var ray = camera.ScreenPointToRay(new Vector2(x, y));
        var back = camera.WorldToScreenPoint(ray.GetPoint(distance));

        Assert.Equal(x, back.X, 2);
        Assert.Equal(y, back.Y, 2);
    }

    [Fact]
    public void Projection_follows_the_screen_aspect()
    {
        using var test = new ManualEngine();
        var camera = MakeCamera(test, Vector3.Zero, new Vector3(0f, 0f, 10f));
        var portrait = camera.WorldToScreenPoint(new Vector3(1f, 1f, 10f));

        // Both sides double, so the aspect stays the same and each pixel coordinate doubles.
        test.Host.Screen.SetWindowSize(1080, 1920);
        var bigger = camera.WorldToScreenPoint(new Vector3(1f, 1f, 10f));

        Assert.Equal(portrait.X * 2f, bigger.X, 2);
        Assert.Equal(portrait.Y * 2f, bigger.Y, 2);
    }

    [Fact]
    public void Main_camera_is_the_first_shown_enabled_one_marked_main()
    {
        using var test = new ManualEngine();
        var unmarked = MakeCamera(test, Vector3.Zero, Vector3.UnitZ, main: false);
        var first = MakeCamera(test, Vector3.Zero, Vector3.UnitZ);
        var second = MakeCamera(test, Vector3.Zero, Vector3.UnitZ);

        Assert.Same(first, test.Host.Graphics.MainCamera);
        // Each step takes away the current answer. Hiding the object and disabling the camera both
        // rule it out, and the unmarked camera never steps in.
        first.SceneObject.SetActive(false);
        Assert.Same(second, test.Host.Graphics.MainCamera);
        second.Enabled = false;
        Assert.Null(test.Host.Graphics.MainCamera);
        Assert.False(unmarked.IsMain);
    }

    /// <summary>
    /// The scale is the smaller of the two side ratios: 390 / 540 = 0.7222 beats 845 / 960 = 0.88,
    /// and 960 * 0.7222 gives a height of 693. It is capped at 1 for 2000 by 2000, and held at 0.1
    /// for 10 by 10, giving 54 by 96.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1f, 540, 960)]
    [InlineData(270, 480, 0.5f, 270, 480)]
    [InlineData(390, 845, 0.7222f, 390, 693)]
    [InlineData(2000, 2000, 1f, 540, 960)]
    [InlineData(10, 10, 0.1f, 54, 96)]
    public void Requested_resolution_becomes_a_render_scale_of_the_window(int width, int height, float scale, int renderWidth, int renderHeight)
    {
        using var test = new ManualEngine();

        test.Host.Screen.SetResolution(width, height);

        Assert.Equal(scale, test.Host.Screen.RenderScale, 3);
        Assert.Equal(renderWidth, test.Host.Screen.RenderWidth);
        Assert.Equal(renderHeight, test.Host.Screen.RenderHeight);
        // The window keeps its own width; only the render size follows the request.
        Assert.Equal(540, test.Host.Screen.Width);
    }

    [Fact]
    public void Visible_meshes_are_listed_with_their_world_matrix_and_colour()
    {
        using var test = new ManualEngine();
        var shown = test.Host.CreateObject("shown");
        shown.Transform.Position = new Vector3(1f, 2f, 3f);
        shown.AddBehaviour(new MeshRenderer { Mesh = MeshKind.Sphere, Color = new Color(10, 20, 30) });
        // A disabled renderer and, below, a hidden object are two ways to be left out;
        // Assert.Single fails if either is listed.
        test.Host.CreateObject("switched off").AddBehaviour(new MeshRenderer()).Enabled = false;
        var hidden = test.Host.CreateObject("hidden");
        hidden.AddBehaviour(new MeshRenderer());
        hidden.SetActive(false);
        var list = new List<MeshDraw>();

        test.Host.Graphics.CollectMeshes(list);

        var draw = Assert.Single(list);
        Assert.Equal(MeshKind.Sphere, draw.Kind);
        Assert.Equal(new Vector3(1f, 2f, 3f), draw.World.Translation);
        Assert.Equal(new Color(10, 20, 30), draw.Color);
    }
}
