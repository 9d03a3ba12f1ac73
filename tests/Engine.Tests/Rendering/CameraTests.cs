/*
 * Checks the camera's conversions between pointer, screen and world coordinates, its projection
 * matrix, and which camera counts as the main one. Each test opens a HeadlessHost first and sets
 * its ScreenSize where pixels matter, since the expected pixel positions follow from that size.
 * The two theories run over Poses and get their camera from MakeCamera, while the other tests
 * build simpler cameras whose expected values can be worked out by hand.
 */
using System.Numerics;
using Bladeholm.Engine.Rendering;
using Xunit;
using Bladeholm.Engine.Hosting;

namespace Bladeholm.Engine.Tests.Rendering;

public sealed class CameraTests
{
    public static TheoryData<bool, float, float, float> Poses => new()
    {
        // orthographic, yaw, pitch, roll (degrees)
        { false, 0, 0, 0 },
        { false, 35, 20, 0 },
        { false, 200, -40, 15 },
        { true, 0, 0, 0 },
        { true, 120, 30, 0 },
    };

    /// <summary>
    /// Builds a tagged camera away from the origin, so a conversion that left out the camera's
    /// position would fail. The angles arrive yaw first but EulerAngles takes pitch, yaw, roll.
    /// Without a viewport the camera keeps its default Rect.
    /// </summary>
    private static Camera MakeCamera(bool ortho, float yaw, float pitch, float roll, Rect? viewport = null)
    {
        var o = new SceneObject("Cam") { Tag = Camera.MainCameraTag };
        o.Transform.Position = new Vector3(3, 4, -7);
        o.Transform.EulerAngles = new Vector3(pitch, yaw, roll);
        var cam = o.AddComponent<Camera>();
        cam.Orthographic = ortho;
        cam.OrthographicSize = 6;
        cam.FieldOfView = 55;
        if (viewport is { } r) cam.Rect = r;
        return cam;
    }

    [Theory]
    [MemberData(nameof(Poses))]
    public void Ray_through_the_screen_centre_is_the_camera_forward(bool ortho, float yaw, float pitch, float roll)
    {
        using var host = new HeadlessHost();
        host.Input.ScreenSize = new Vector2(1280, 720);
        var cam = MakeCamera(ortho, yaw, pitch, roll);

        // Half of 1280 x 720 is (640, 360), the one pixel whose ray must match the forward axis in
        // both projections.
        var ray = cam.ScreenPointToRay(new Vector2(640, 360));

        var fwd = cam.Transform.Forward;
        Assert.True(Vector3.Distance(fwd, ray.Direction) < 1e-4f, $"{ray.Direction} vs {fwd}");
        // The ray starts on the near plane, not at the camera's position, so the expected origin
        // is moved forward by NearClipPlane.
        var expectedOrigin = cam.Transform.Position + (fwd * cam.NearClipPlane);
        Assert.True(Vector3.Distance(expectedOrigin, ray.Origin) < 1e-4f, $"{ray.Origin} vs {expectedOrigin}");
    }

    [Theory]
    [MemberData(nameof(Poses))]
    public void Screen_and_world_points_round_trip(bool ortho, float yaw, float pitch, float roll)
    {
        using var host = new HeadlessHost();
        host.Input.ScreenSize = new Vector2(1000, 600);
        var cam = MakeCamera(ortho, yaw, pitch, roll, new Rect(0.1f, 0.2f, 0.8f, 0.7f));

        // X and Y are pixels and Z is the depth in front of the camera. The viewport spans 100 to
        // 900 px across a 1000 px screen, so X values 0 and 990 lie outside it: the conversion has
        // to extrapolate rather than clamp.
        foreach (var screen in new[] { new Vector3(500, 300, 10), new Vector3(0, 0, 0.5f), new Vector3(990, 20, 42), new Vector3(130, 580, 3) })
        {
            var world = cam.ScreenToWorldPoint(screen);
            var back = cam.WorldToScreenPoint(world);
            Assert.True(Vector3.Distance(screen, back) < 2e-2f, $"{screen} -> {world} -> {back}");

            // The point lies on the ray through the same screen point.
            var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
            // Projects the world point onto the ray, which relies on a unit direction, so
            // GetPoint(along) is the nearest point on the ray. The allowed gap grows with depth,
            // to 0.042 at depth 42.
            var along = Vector3.Dot(world - ray.Origin, ray.Direction);
            Assert.True(Vector3.Distance(ray.GetPoint(along), world) < 1e-3f * Math.Max(1f, screen.Z));
        }
    }

    [Fact]
    public void Right_and_up_in_the_world_are_right_and_up_on_the_screen()
    {
        using var host = new HeadlessHost();
        host.Input.ScreenSize = new Vector2(800, 600);
        var cam = new SceneObject("c").AddComponent<Camera>();

        // An unrotated camera at the origin looks along +Z, so this point lands mid-screen at
        // (400, 300) and keeps its distance, 10, as Z.
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        var right = cam.WorldToScreenPoint(new Vector3(1, 0, 10));
        var up = cam.WorldToScreenPoint(new Vector3(0, 1, 10));
        Assert.Equal(new Vector3(400, 300, 10), centre);
        Assert.True(right.X > centre.X);
        Assert.True(up.Y > centre.Y);

        // Turned round to look along -Z, world +X shows on the left.
        cam.Transform.EulerAngles = new Vector3(0, 180, 0);
        Assert.True(cam.WorldToScreenPoint(new Vector3(1, 0, -10)).X < 400);
    }

    [Fact]
    public void Orthographic_bottom_left_corner_sits_half_the_view_width_to_the_left()
    {
        using var host = new HeadlessHost();
        host.Input.ScreenSize = new Vector2(1920, 1080);
        var o = new SceneObject("c");
        o.Transform.Position = new Vector3(10, 2, -10);
        var cam = o.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 5;

        // OrthographicSize is half the view height. Half the width is 5 * 1920 / 1080 = 8.889,
        // which puts the corner at X 1.111 and Y -3. Depth 0 leaves Z in the camera's own plane,
        // at -10.
        var corner = cam.ScreenToWorldPoint(Vector3.Zero);
        Assert.Equal(10 - (5 * 1920f / 1080f), corner.X, 3);
        Assert.Equal(2 - 5, corner.Y, 3);
        Assert.Equal(-10, corner.Z, 3);
        // Pointer Y runs down from the top and screen Y runs up from the bottom, so 40 becomes
        // 1040 while X stays.
        Assert.Equal(new Vector2(100, 1080 - 40), cam.PointerToScreenPoint(new Vector2(100, 40)));
    }

    [Fact]
    public void Main_prefers_the_tagged_camera_and_skips_disabled_ones()
    {
        using var host = new HeadlessHost();
        Assert.Null(Camera.Main);
        var plain = new SceneObject("plain").AddComponent<Camera>();
        var tagged = new SceneObject("main") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();

        // Found even before the objects join the frame loop.
        Assert.Same(tagged, Camera.Main);
        host.Step();
        Assert.Same(tagged, Camera.Main);
        Assert.Equal(2, Camera.AllCameras.Count);

        // With the tagged camera disabled, Main falls back to an enabled camera without the tag.
        tagged.Enabled = false;
        Assert.Same(plain, Camera.Main);
        tagged.SceneObject.SetActive(true);
        tagged.Enabled = true;
        plain.SceneObject.SetActive(false);
        Assert.Same(tagged, Camera.Main);
        // An inactive object rules its camera out just as Enabled = false does. Both are now
        // inactive, so Main is null again.
        tagged.SceneObject.SetActive(false);
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void Projection_puts_the_near_plane_at_minus_one_and_the_far_plane_at_one()
    {
        using var host = new HeadlessHost();
        var cam = new SceneObject("c").AddComponent<Camera>();
        cam.NearClipPlane = 0.5f;
        cam.FarClipPlane = 80f;
        foreach (var ortho in new[] { false, true })
        {
            cam.Orthographic = ortho;
            var p = cam.GetProjectionMatrix(1.5f);
            // The point is in view space with +Z forward. Dividing by W afterwards is what brings
            // the perspective depth into the -1 to 1 range.
            var near = Vector4.Transform(new Vector4(0, 0, 0.5f, 1), p);
            var far = Vector4.Transform(new Vector4(0, 0, 80f, 1), p);
            Assert.Equal(-1f, near.Z / near.W, 4);
            Assert.Equal(1f, far.Z / far.W, 4);
        }
    }
}
