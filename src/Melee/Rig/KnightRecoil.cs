using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Animation;
using Bladeholm.Melee.Characters;
using Bladeholm.Melee.Combat;

namespace Bladeholm.Melee.Rig;

/// <summary>
/// The jolt a blow sends through the body, laid over whatever clip is playing: a blade that meets a
/// shield bounces back up the attacker's arm and twists its chest; the shield arm that took it gives
/// and the body leans away. Only the look changes; the fight's timing is the character's own. The
/// builder adds it to every knight.
/// </summary>
public sealed class KnightRecoil : Behaviour
{
    private MeleeCharacter? _character;
    private Animator? _animator;
    private Transform? _chest;
    private Transform? _swordArm;
    private Transform? _swordElbow;
    private Transform? _shieldArm;
    private float _bounce;
    private float _give;
    private Action<HitInfo>? _onLanded;
    private Action<HitInfo>? _onBlocked;

    /// <summary>Seconds a jolt takes to die away.</summary>
    public float Seconds { get; set; } = 0.32f;

    /// <summary>0..1: how much of the attacker's bounce is still showing.</summary>
    public float Bounce => _bounce;

    /// <summary>0..1: how much of the defender's give is still showing.</summary>
    public float Give => _give;

    protected override void OnCreate()
    {
        _character = GetComponent<MeleeCharacter>();
        _animator = GetComponent<Animator>();
        _chest = Transform.FindDeep(KnightRig.Chest);
        _swordArm = Transform.FindDeep(KnightRig.RightUpperArm);
        _swordElbow = Transform.FindDeep(KnightRig.RightLowerArm);
        _shieldArm = Transform.FindDeep(KnightRig.LeftUpperArm);
        if (_character == null)
        {
            return;
        }

        _onLanded = info =>
        {
            if (info.Result is HitResult.Blocked or HitResult.Parried)
            {
                _bounce = 1f;
            }
        };
        _onBlocked = _ => _give = 1f;
        _character.Events.Landed.AddListener(_onLanded);
        _character.Events.BlockedHit.AddListener(_onBlocked);
    }

    protected override void OnDestroyed()
    {
        if (_character != null)
        {
            if (_onLanded != null)
            {
                _character.Events.Landed.RemoveListener(_onLanded);
            }

            if (_onBlocked != null)
            {
                _character.Events.BlockedHit.RemoveListener(_onBlocked);
            }
        }
    }

    protected override void OnLateFrame()
    {
        var c = _character;
        if (c == null || (_bounce <= 0f && _give <= 0f))
        {
            return;
        }

        var dt = Time.DeltaTime * c.LocalTimeScale;
        if (dt <= 0f)
        {
            return;
        }

        var step = Seconds > 0f ? dt / Seconds : 1f;
        _bounce = MathF.Max(0f, _bounce - step);
        _give = MathF.Max(0f, _give - step);

        // The animator writes every joint each frame; with it stopped (a ragdoll) an offset would pile up.
        if (c.IsDead || _animator is not { Enabled: true })
        {
            return;
        }

        // A quick kick that eases off: strongest at once, gone by the end.
        var b = Kick(_bounce);
        var g = Kick(_give);
        Turn(_swordArm, (-28f * b) + (6f * g), 0f, 10f * b);
        Turn(_swordElbow, -22f * b, 0f, 0f);
        Turn(_shieldArm, 14f * g, 0f, -10f * g);
        Turn(_chest, (-6f * b) - (8f * g), 14f * b, 0f);
    }

    private static float Kick(float left) => left * left;

    private static void Turn(Transform? t, float x, float y, float z)
    {
        if (t != null && (x != 0f || y != 0f || z != 0f))
        {
            t.LocalRotation *= MathUtil.FromEulerDegrees(x, y, z);
        }
    }
}
