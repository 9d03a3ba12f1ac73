/*
 * Copies vectors and quaternions component by component between the two maths libraries, and works
 * out the spin that links two orientations.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace Bladeholm.Engine.Physics;

/// <summary>Conversions between the engine's maths types and the physics library's (same layout, same conventions).</summary>
internal static class PhysicsMath
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ToN(in JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion ToN(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static JMatrix RotationMatrix(Quaternion q) => JMatrix.CreateFromQuaternion(ToJ(q));

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>Angular velocity (world, rad/s) that turns <paramref name="from"/> into <paramref name="to"/> in <paramref name="dt"/>.</summary>
    public static Vector3 AngularVelocity(Quaternion from, Quaternion to, float dt)
    {
        var d = to * Quaternion.Conjugate(from);
        if (d.W < 0f)
        {
            // A quaternion and its negative are the same rotation; with W not negative the angle
            // below is at most half a turn, so the body takes the shorter way.
            d = -d;
        }

        var v = new Vector3(d.X, d.Y, d.Z);
        var s = v.Length();
        // So small a turn has no usable axis, and s is a divisor below.
        if (s < 1e-7f)
        {
            return Vector3.Zero;
        }

        var angle = 2f * MathF.Atan2(s, d.W);
        // Dividing by s makes the axis unit length. A quarter turn about Y in 0.1 s has s = 0.707
        // and angle = 1.571, giving 15.71 rad/s; dt must not be zero.
        return v * (angle / (s * dt));
    }
}
