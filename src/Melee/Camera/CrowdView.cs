using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Melee.Characters;

namespace Bladeholm.Melee.Camera;

/// <summary>
/// Keeps the player (and a locked foe) in sight when other knights crowd between them and the lens:
/// picks how many degrees the orbit should rise to look over them, and eases there and back so a
/// knight stepping across the line does not make the view bob.
/// </summary>
public sealed class CrowdView
{
    private static readonly float[] Steps = [0f, 0.2f, 0.4f, 0.6f, 0.8f, 1f];

    private float _goal;
    private float _lift;
    private float _liftVelocity;
    private float _lowerFor;
    private float _raiseFor;

    /// <summary>Most degrees the orbit rises over a crowd.</summary>
    public float MaxLift { get; set; } = 40f;

    /// <summary>Share of the orbit distance given up at the full lift, so the lens comes in over the crowd.</summary>
    public float Closer { get; set; } = 0.2f;

    /// <summary>Radius round a knight's upright axis that hides what is behind it (shoulders and shield).</summary>
    public float KnightRadius { get; set; } = 0.5f;

    /// <summary>Height of a standing knight, helmet included.</summary>
    public float KnightHeight { get; set; } = 2.05f;

    /// <summary>Seconds a view must stay blocked before the lens starts to rise: a knight darting across is let pass.</summary>
    public float RaiseDelay { get; set; } = 0.12f;

    /// <summary>Seconds the way must stay clear before the lens comes back down.</summary>
    public float LowerDelay { get; set; } = 0.7f;

    /// <summary>Smoothing time of the rise and the fall.</summary>
    public float EaseTime { get; set; } = 0.35f;

    /// <summary>
    /// Optional test for a prop (not a knight) hiding the point <c>to</c> from the eye <c>from</c>: a
    /// training dummy or a rack is looked over like a knight. Walls are kept out by the camera's sweep.
    /// </summary>
    public Func<Vector3, Vector3, bool>? PropInTheWay { get; set; }

    /// <summary>Degrees the orbit is raised now.</summary>
    public float Lift => _lift;

    /// <summary>Degrees it is heading for.</summary>
    public float Goal => _goal;

    /// <summary>Shrink factor of the orbit distance at <paramref name="lift"/> degrees.</summary>
    public float ScaleFor(float lift) => MaxLift > 0f ? 1f - (Closer * Math.Clamp(lift / MaxLift, 0f, 1f)) : 1f;

    public void Reset()
    {
        _goal = 0f;
        _lift = 0f;
        _liftVelocity = 0f;
        _lowerFor = 0f;
        _raiseFor = 0f;
    }

    /// <summary>
    /// Chooses the least lift that clears every sight line and eases toward it. <paramref name="lens"/>
    /// gives where the lens would sit for a lift in degrees; <paramref name="snap"/> goes there at once.
    /// </summary>
    public void Update(Func<float, Vector3> lens, MeleeCharacter player, MeleeCharacter? locked, float dt, bool snap)
    {
        var want = Needed(lens, player, locked);
        if (snap)
        {
            _goal = want;
            _lift = want;
            _liftVelocity = 0f;
            _lowerFor = 0f;
            _raiseFor = 0f;
            return;
        }

        if (want > _goal)
        {
            _lowerFor = 0f;
            _raiseFor += dt;
            if (_raiseFor >= RaiseDelay)
            {
                _goal = want;
            }
        }
        else if (want < _goal)
        {
            _raiseFor = 0f;
            _lowerFor += dt;
            if (_lowerFor >= LowerDelay)
            {
                _goal = want;
            }
        }
        else
        {
            _raiseFor = 0f;
            _lowerFor = 0f;
        }

        _lift = MathUtil.SmoothDamp(_lift, _goal, ref _liftVelocity, EaseTime, dt);
    }

    /// <summary>The least lift (one of a few steps) whose lens sees the player and the locked foe; the clearest one when none does.</summary>
    public float Needed(Func<float, Vector3> lens, MeleeCharacter player, MeleeCharacter? locked)
    {
        var best = 0f;
        var bestBlocked = int.MaxValue;
        foreach (var step in Steps)
        {
            var lift = step * MaxLift;
            var blocked = Blocked(lens(lift), player, locked);
            if (blocked == 0)
            {
                return lift;
            }

            if (blocked < bestBlocked)
            {
                bestBlocked = blocked;
                best = lift;
            }
        }

        return best;
    }

    /// <summary>How many of the sight lines from <paramref name="eye"/> (to the player's head and chest, and the locked foe's chest) another knight cuts.</summary>
    public int Blocked(Vector3 eye, MeleeCharacter player, MeleeCharacter? locked)
    {
        var feet = player.Position;
        var n = Cut(eye, feet + new Vector3(0f, 1.7f, 0f), player, null) + Cut(eye, feet + new Vector3(0f, 1.25f, 0f), player, null);
        if (locked != null)
        {
            n += Cut(eye, locked.Position + new Vector3(0f, 1.25f, 0f), player, locked);
        }

        return n;
    }

    private int Cut(Vector3 eye, Vector3 to, MeleeCharacter player, MeleeCharacter? also)
    {
        var all = MeleeCharacter.All;
        for (var i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c == player || c == also || c.IsDead || !c.IsActiveAndEnabled)
            {
                continue;
            }

            if (Crosses(eye, to, c.Position, KnightRadius, KnightHeight))
            {
                return 1;
            }
        }

        return PropInTheWay?.Invoke(eye, to) == true ? 1 : 0;
    }

    /// <summary>True when the segment from <paramref name="a"/> to <paramref name="b"/> passes within <paramref name="radius"/> of the upright segment from <paramref name="feet"/> up <paramref name="height"/>.</summary>
    public static bool Crosses(Vector3 a, Vector3 b, Vector3 feet, float radius, float height) =>
        SegmentDistance(a, b, feet, feet + new Vector3(0f, height, 0f)) < radius;

    // Closest distance between two segments (clamped closest points of the two lines).
    private static float SegmentDistance(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        var a = Vector3.Dot(d1, d1);
        var e = Vector3.Dot(d2, d2);
        var f = Vector3.Dot(d2, r);
        float s;
        float t;
        if (a <= 1e-8f && e <= 1e-8f)
        {
            return r.Length();
        }

        if (a <= 1e-8f)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= 1e-8f)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denom = (a * e) - (b * b);
                s = denom > 1e-8f ? Math.Clamp(((b * f) - (c * e)) / denom, 0f, 1f) : 0f;
                t = ((b * s) + f) / e;
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }

        return Vector3.Distance(p1 + (d1 * s), p2 + (d2 * t));
    }
}
