using System.Numerics;
using Bladeholm.Engine;

namespace Bladeholm.Melee.Combat;

/// <summary>
/// A sword's hitting volume: a capsule from <see cref="BladeBase"/> to <see cref="BladeTip"/> (local
/// points of this object) with <see cref="Radius"/>. Its owner sweeps it every physics step of an
/// attack's active phase. <see cref="SwordNumber"/> picks the damage row of <see cref="LoadoutStats"/>.
/// </summary>
public sealed class MeleeWeapon : Component
{
    public int SwordNumber { get; set; } = 1;

    public Vector3 BladeBase { get; set; } = new(0f, 0.12f, 0f);

    public Vector3 BladeTip { get; set; } = new(0f, 1f, 0f);

    public float Radius { get; set; } = 0.07f;

    public Vector3 WorldBase => Transform.TransformPoint(BladeBase);

    public Vector3 WorldTip => Transform.TransformPoint(BladeTip);

    public SwordStats Stats => LoadoutStats.Sword(SwordNumber);
}

/// <summary>A shield in a knight's hand; <see cref="ShieldNumber"/> picks its block fraction.</summary>
public sealed class MeleeShield : Component
{
    public int ShieldNumber { get; set; } = 1;

    public ShieldStats Stats => LoadoutStats.Shield(ShieldNumber);
}
