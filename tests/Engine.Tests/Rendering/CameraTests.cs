/*
 * Checks the camera's mapping between world, viewport, screen and rays, then main camera choice,
 * draw order, culling and property limits. xUnit builds the class anew for each test, so screen
 * size, tags and cameras set in one do not reach the next. Tests that expect pixel values set the
 * screen size first, since the expected numbers follow from it. Make supplies a camera on its own
 * object, and the unturned camera looks along +Z.
 */
using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.Rendering;
using Steelbay.Engine.Tests.Core;

namespace Steelbay.Engine.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    readonly World w = new();

    public void Dispose() => w.Dispose();

    Camera Make(string name = "Cam", Vector3? at = null)
    {
        var cam = new GameObject(name).AddComponent<Camera>();
        cam.Transform.Position = at ?? Vector3.Zero;
        return cam;
    }

    [Fact]
    public void World_to_screen_puts_the_view_centre_mid_screen_with_the_distance_as_depth()
    {
        w.Runtime.Screen.SetSize(800, 600);
        var cam = Make(at: new Vector3(0, 0, -10));
        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        Approx.Equal(new Vector3(400, 300, 10), centre, 1e-3f);

        var behind = cam.WorldToScreenPoint(new Vector3(0, 0, -20));
        // Depth is signed along the view: this point lies 10 behind the camera, and only the sign
        // tells it from one in front.
        Assert.True(behind.Z < 0);

        // Up and right on screen are up and right in the world; y counts from the bottom.
        var upRight = cam.WorldToScreenPoint(new Vector3(1, 1, 0));
        Assert.True(upRight.X > 400 && upRight.Y > 300);

        // The top edge of a 60 degree view at distance 10 is tan(30) x 10 above the centre.
        var top = cam.WorldToViewportPoint(new Vector3(0, MathF.Tan(MathF.PI / 6) * 10, 0));
        Assert.Equal(1f, top.Y, 4);
        Assert.Equal(800f / 600f, cam.Aspect, 4);
    }

    [Fact]
    public void Screen_points_round_trip_through_rays_and_world_points()
    {
        w.Runtime.Screen.SetSize(1136, 640);
        var cam = Make(at: new Vector3(3, 2, -8));
        cam.Transform.EulerAngles = new Vector3(15, 20, 0);
        var world = new Vector3(1.5f, 0.5f, 4);
        var screen = cam.WorldToScreenPoint(world);
        // The screen point's Z still holds the depth, which is what lets a 2D position lead back
        // to one world point.
        Approx.Equal(world, cam.ScreenToWorldPoint(screen), 1e-3f);

        // Only X and Y go in, so the depth is lost and the ray can match the point in direction
        // alone. That direction is measured from the ray's own origin, which need not be the
        // camera's position.
        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        var toPoint = Vector3.Normalize(world - ray.Origin);
        Assert.True(Vector3.Dot(toPoint, ray.Direction) > 0.99999f);
        Assert.Equal(1f, ray.Direction.Length(), 4);
    }

    [Fact]
    public void Orthographic_size_is_half_the_view_height_and_viewports_take_a_part_of_the_screen()
    {
        w.Runtime.Screen.SetSize(1000, 500);
        var cam = Make(at: new Vector3(0, 0, -5));
        cam.Orthographic = true;
        cam.OrthographicSize = 2;
        cam.Viewport = new Rect(0.5f, 0, 0.5f, 1);
        Assert.Equal(new Rect(500, 0, 500, 500), cam.PixelRect);
        // The right half of a 1000 x 500 screen is 500 x 500, so the aspect comes from the
        // viewport's rectangle and not from the screen's 2:1.
        Assert.Equal(1f, cam.Aspect, 4);
        // With a half height of 2 and aspect 1 the half width is 2 as well, so (2, 2) is the
        // view's top right corner: pixel 500 + 500 = 1000 across, 500 up, at depth 0 - (-5) = 5.
        var edge = cam.WorldToScreenPoint(new Vector3(2, 2, 0));
        Approx.Equal(new Vector3(1000, 500, 5), edge, 1e-3f);
        var ray = cam.ViewportPointToRay(new Vector2(0, 0));
        Approx.Equal(Vector3.UnitZ, ray.Direction);
        // Orthographic rays are parallel, so the viewport corner shifts the origin, here to the
        // bottom left of the near plane, and not the direction.
        Approx.Equal(new Vector3(-2, -2, -5 + cam.NearClipPlane), ray.Origin, 1e-4f);
    }

    [Fact]
    public void The_main_camera_is_the_tagged_one_and_cameras_draw_by_depth()
    {
        var a = Make("A");
        a.Depth = 2;
        var b = Make("B");
        b.Depth = -1;
        Assert.Null(Camera.Main);
        a.GameObject.Tag = Camera.MainCameraTag;
        Assert.Same(a, Camera.Main);
        // Lower depth comes first: B at -1 precedes A at 2, though A was made earlier.
        Assert.Equal(new[] { b, a }, w.Runtime.Graphics.Cameras);
        a.Enabled = false;
        Assert.Null(Camera.Main);
        Assert.Equal(new[] { b }, w.Runtime.Graphics.Cameras);
    }

    [Fact]
    public void Frustum_tests_see_what_is_in_front_within_the_clip_planes()
    {
        var cam = Make();
        cam.FarClipPlane = 50;
        Assert.True(cam.CanSee(new Bounds(new Vector3(0, 0, 10), Vector3.One)));
        Assert.False(cam.CanSee(new Bounds(new Vector3(0, 0, -10), Vector3.One)));
        Assert.False(cam.CanSee(new Bounds(new Vector3(0, 0, 60), Vector3.One)));
        Assert.False(cam.CanSee(new Bounds(new Vector3(100, 0, 10), Vector3.One)));
        // The centre is 0.2 past the far plane, so a test of the centre alone would wrongly drop
        // this box.
        Assert.True(cam.CanSee(new Bounds(new Vector3(0, 0, 50.2f), Vector3.One))); // straddles the far plane
    }

    [Fact]
    public void Field_of_view_and_clip_planes_stay_usable()
    {
        var cam = Make();
        cam.FieldOfView = 500;
        Assert.Equal(179f, cam.FieldOfView);
        cam.NearClipPlane = -1;
        Assert.True(cam.NearClipPlane > 0);
        // Zero lies in front of the near plane just set, so the far plane must be held beyond it
        // or the projection would break down.
        cam.FarClipPlane = 0;
        Assert.True(cam.FarClipPlane > cam.NearClipPlane);
        cam.DepthTextureMode |= DepthTextureMode.Depth;
        Assert.Equal(DepthTextureMode.Depth, cam.DepthTextureMode);
    }
}
