using System.Numerics;
using Bladeholm.Engine.Rendering;

namespace Bladeholm.Desktop.Render3D;

/// <summary>The six planes of a view-projection (row-vector, OpenGL clip range), for culling boxes.</summary>
internal struct Frustum
{
    private Vector4 _l, _r, _b, _t, _n, _f;

    public static Frustum From(in Matrix4x4 vp)
    {
        var c1 = new Vector4(vp.M11, vp.M21, vp.M31, vp.M41);
        var c2 = new Vector4(vp.M12, vp.M22, vp.M32, vp.M42);
        var c3 = new Vector4(vp.M13, vp.M23, vp.M33, vp.M43);
        var c4 = new Vector4(vp.M14, vp.M24, vp.M34, vp.M44);
        return new Frustum { _l = c4 + c1, _r = c4 - c1, _b = c4 + c2, _t = c4 - c2, _n = c4 + c3, _f = c4 - c3 };
    }

    public readonly bool Intersects(in Bounds b) =>
        Inside(_l, b) && Inside(_r, b) && Inside(_b, b) && Inside(_t, b) && Inside(_n, b) && Inside(_f, b);

    private static bool Inside(Vector4 p, in Bounds b)
    {
        var n = new Vector3(p.X, p.Y, p.Z);
        // The box's extent along the plane normal, added to its centre's distance.
        float r = (MathF.Abs(n.X) * b.Extents.X) + (MathF.Abs(n.Y) * b.Extents.Y) + (MathF.Abs(n.Z) * b.Extents.Z);
        return Vector3.Dot(n, b.Center) + p.W + r >= 0f;
    }
}
