using System.Numerics;
using RlColor = Raylib_cs.Color;

namespace Bladeholm.Desktop.Render3D;

/// <summary>
/// The one place where our conventions meet raylib's.
/// <list type="bullet">
/// <item>Matrices: ours are System.Numerics (row vectors, translation in M41..M43); raymath stores the transpose.
/// Every matrix handed to raylib (model transform, view, projection, shader uniforms) goes through <see cref="ToRaylib"/>.</item>
/// <item>Handedness: the world is left-handed (+Z forward). Instead of mirroring every position into raylib's
/// right-handed camera, the 3D pass loads our own view and projection (<c>Camera.ViewMatrix</c> and
/// <c>Camera.GetProjectionMatrix</c>, which map +Z forward into OpenGL clip space) over the ones
/// <c>BeginMode3D</c> sets, so world coordinates reach the GPU unchanged. Seen through that projection our
/// front faces wind clockwise on screen, so the mesh upload (GpuCache) reverses each triangle and
/// OpenGL's default counter-clockwise front-face culling stays as it is for the 2D drawing that follows.</item>
/// </list>
/// </summary>
internal static class RaylibSpace
{
    public static Matrix4x4 ToRaylib(in Matrix4x4 m) => Matrix4x4.Transpose(m);

    public static RlColor ToRaylib(Bladeholm.Engine.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    public static Vector3 Rgb(Bladeholm.Engine.Color c) => new(c.R, c.G, c.B);

    public static Vector4 Rgba(Bladeholm.Engine.Color c) => new(c.R, c.G, c.B, c.A);
}
