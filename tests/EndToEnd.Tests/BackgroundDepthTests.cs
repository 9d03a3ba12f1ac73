using System.Numerics;
using Bladeholm.Desktop.Render3D;
using Bladeholm.Engine.Rendering;
using Xunit;

namespace Bladeholm.EndToEnd.Tests;

/// <summary>The sky dome's projection: anything it draws lands behind every surface, where it would have been on the screen.</summary>
public sealed class BackgroundDepthTests
{
    [Theory]
    [InlineData(60f, 0.3f, 1000f)]
    [InlineData(40f, 0.05f, 200f)]
    public void A_background_point_keeps_its_place_on_screen_and_lies_behind_the_farthest_surface(float fov, float near, float far)
    {
        using var host = new Bladeholm.Engine.Hosting.HeadlessHost();
        var o = new Bladeholm.Engine.SceneObject("Camera");
        var cam = o.AddComponent<Camera>();
        cam.FieldOfView = fov;
        cam.NearClipPlane = near;
        cam.FarClipPlane = far;
        var proj = cam.GetProjectionMatrix(16f / 9f);
        var pinned = SceneRenderer.AtFarPlane(proj);

        // View space looks down +z. The depth of a surface just before the far plane: the sky must end up farther still.
        var farthest = Ndc(new Vector3(0f, 0f, far * 0.98f), proj);
        foreach (var p in new[] { new Vector3(0f, 0f, 1f), new Vector3(3f, 2f, 20f), new Vector3(-9f, 4f, 15f), new Vector3(0.5f, -0.2f, far * 0.9f) })
        {
            var plain = Ndc(p, proj);
            var sky = Ndc(p, pinned);
            Assert.Equal(plain.X, sky.X, 4);
            Assert.Equal(plain.Y, sky.Y, 4);
            Assert.InRange(sky.Z, farthest.Z, 1f - 1e-7f);
        }
    }

    private static Vector3 Ndc(Vector3 view, Matrix4x4 proj)
    {
        var c = Vector4.Transform(new Vector4(view, 1f), proj);
        return new Vector3(c.X, c.Y, c.Z) / c.W;
    }
}
