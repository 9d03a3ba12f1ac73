/*
 * Builds a humanoid figure from primitive parts and moves it in code. The arm parts hang from
 * joints that Build names "Shoulder L" and "Shoulder R"; Walker and Swinger look these up by name
 * on their first frame and then rotate them, so a renamed joint must be renamed in both places.
 * Walker, Swinger and CameraDrift compute each pose from Time.GameTime instead of adding to the
 * last one, so frame rate does not change the path.
 */
using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Rendering;

namespace Bladeholm.Game.Content.Dev;

/// <summary>A knight made of twelve primitives: legs, hips, torso, arms, head and helmet, sword (blade and guard), shield.</summary>
internal static class Figure
{
    public static SceneObject Build(SandboxScene.Kit kit, string name, int team, bool withTrail)
    {
        var root = new SceneObject(name);
        // The remainder wraps team numbers past the end: with two cloths, team 3 wears cloth 1. A
        // team must not be negative, since the remainder would then be an invalid index.
        var cloth = kit.Teams[team % kit.Teams.Length];
        Part(kit, root, "Leg L", kit.Leg, kit.DarkStone, new Vector3(-0.15f, 0.5f, 0f));
        Part(kit, root, "Leg R", kit.Leg, kit.DarkStone, new Vector3(0.15f, 0.5f, 0f));
        Part(kit, root, "Hips", kit.Hips, kit.DarkWood, new Vector3(0f, 0.98f, 0f));
        Part(kit, root, "Torso", kit.Torso, cloth, new Vector3(0f, 1.42f, 0f));
        Part(kit, root, "Head", kit.Head, kit.Skin, new Vector3(0f, 1.98f, 0f));
        Part(kit, root, "Helmet", kit.Helmet, kit.Steel, new Vector3(0f, 2.02f, 0f));
        Part(kit, root, "Plume", kit.Guard, cloth, new Vector3(0f, 2.22f, -0.02f), new Vector3(0f, 90f, 0f));

        // The joint sits at the shoulder and the arm hangs below it, so turning the joint swings
        // arm and shield together about the shoulder.
        var armL = Joint(root, "Shoulder L", new Vector3(-0.42f, 1.7f, 0f));
        Part(kit, armL, "Arm L", kit.Limb, cloth, new Vector3(0f, -0.34f, 0f));
        Part(kit, armL, "Shield", kit.Shield, kit.Wood, new Vector3(-0.08f, -0.45f, 0.18f), new Vector3(90f, 0f, 90f));

        var armR = Joint(root, "Shoulder R", new Vector3(0.42f, 1.7f, 0f));
        Part(kit, armR, "Arm R", kit.Limb, cloth, new Vector3(0f, -0.34f, 0f));
        var hand = Joint(armR, "Hand R", new Vector3(0f, -0.68f, 0.05f));
        // This quarter turn lays the hand's Y axis along the figure's Z axis while the arm is at
        // rest, so the Y offsets of guard, blade and trail points run horizontally.
        hand.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        Part(kit, hand, "Guard", kit.Guard, kit.DarkStone, new Vector3(0f, 0.05f, 0f));
        var blade = Part(kit, hand, "Blade", kit.Blade, kit.Steel, new Vector3(0f, 0.62f, 0f));

        if (withTrail)
        {
            // Both ends are children of the hand, not the root, so the trail follows the sword
            // through each swing.
            var tip = Joint(hand, "Blade Tip", new Vector3(0f, 1.15f, 0f));
            var baseT = Joint(hand, "Blade Base", new Vector3(0f, 0.2f, 0f));
            var trail = blade.AddComponent<WeaponTrail>();
            trail.Base = baseT.Transform;
            trail.Tip = tip.Transform;
            trail.Lifetime = 0.22f;
            trail.StartColor = new Color(0.85f, 0.92f, 1f, 0.75f);
            trail.EndColor = new Color(0.5f, 0.7f, 1f, 0f);
            trail.Blend = BlendMode.Additive;
        }

        return root;
    }

    private static SceneObject Joint(SceneObject parent, string name, Vector3 at)
    {
        var j = new SceneObject(name, parent.Transform);
        j.Transform.LocalPosition = at;
        return j;
    }

    private static SceneObject Part(SandboxScene.Kit kit, SceneObject parent, string name, Mesh mesh, Material mat, Vector3 at, Vector3? euler = null)
    {
        var o = new SceneObject(name, parent.Transform);
        o.Transform.LocalPosition = at;
        if (euler is { } e)
        {
            o.Transform.LocalEulerAngles = e;
        }

        kit.Render(o, mesh, mat);
        return o;
    }
}

/// <summary>Walks its figure around the arena's centre, swinging the arms a little.</summary>
internal sealed class Walker : Behaviour
{
    private Transform? _armL;
    private Transform? _armR;

    public float Radius = 4f;

    /// <summary>Radians per second around the centre; negative walks the other way.</summary>
    public float Speed = 0.4f;

    public float Phase;

    protected override void OnFirstFrame()
    {
        _armL = Transform.Find("Shoulder L");
        _armR = Transform.Find("Shoulder R");
    }

    protected override void OnFrame()
    {
        var a = Phase + (Time.GameTime * Speed);
        var pos = new Vector3(MathF.Cos(a) * Radius, SandboxScene.Kit.PlatformTop, MathF.Sin(a) * Radius);
        // This is the direction of travel along the circle. The sign of Speed flips it, so a
        // figure going the other way still faces forwards; a Speed of zero leaves no direction to
        // face.
        var tangent = new Vector3(-MathF.Sin(a), 0f, MathF.Cos(a)) * MathF.Sign(Speed);
        var step = MathF.Sin(Time.GameTime * 7f + Phase);
        // The absolute value gives two bobs per arm cycle and never sinks the figure below the
        // platform height.
        Transform.Position = pos + new Vector3(0f, MathF.Abs(step) * 0.06f, 0f);
        Transform.Rotation = MathUtil.LookRotation(tangent, Vector3.UnitY);
        if (_armL != null && _armR != null)
        {
            _armL.LocalEulerAngles = new Vector3(step * 25f, 0f, 0f);
            _armR.LocalEulerAngles = new Vector3(-step * 25f, 0f, 0f);
        }
    }
}

/// <summary>Turns in place and swings the sword in a wide arc, once a period (the sparks burst in step).</summary>
internal sealed class Swinger : Behaviour
{
    public const float Period = 1.6f;

    private Transform? _arm;

    protected override void OnFirstFrame() => _arm = Transform.Find("Shoulder R");

    protected override void OnFrame()
    {
        var t = Time.GameTime;
        Transform.LocalEulerAngles = new Vector3(0f, t * 20f, 0f);
        if (_arm == null)
        {
            return;
        }

        // A fast sweep across the body, then a slow recovery.
        var phase = (t % Period) / Period;
        // Both branches give 1 at phase 0.35, and the recovery ends at 0 where the next sweep
        // starts, so the arm never jumps. At 0.28 s the phase is 0.175, Ease(0.5) gives 0.75, and
        // the arm stands at -100 and 52.5 degrees.
        var swing = phase < 0.35f ? Ease(phase / 0.35f) : 1f - ((phase - 0.35f) / 0.65f);
        _arm.LocalEulerAngles = new Vector3(-70f - (swing * 40f), -60f + (swing * 150f), 0f);
    }

    /// <summary>
    /// Quadratic ease-out: fast at first, slowing to a stop as x reaches 1.
    /// </summary>
    private static float Ease(float x) => 1f - ((1f - x) * (1f - x));
}

/// <summary>Lets the camera sway slowly so the shadows and fog read as 3D.</summary>
internal sealed class CameraDrift : Behaviour
{
    private Vector3 _start;

    protected override void OnFirstFrame() => _start = Transform.Position;

    protected override void OnFrame()
    {
        var t = Time.GameTime * 0.15f;
        // The sway is added to the stored start, not the current position, so it stays within 2.5
        // units either side.
        Transform.Position = _start + new Vector3(MathF.Sin(t) * 2.5f, 0f, 0f);
        Transform.LookAt(new Vector3(0f, 0.8f, 0f));
    }
}
