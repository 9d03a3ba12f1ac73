namespace Bladeholm.Melee.Characters;

/// <summary>
/// The physics layers the knights use. Living knights' capsules sit on <see cref="Knight"/>, fallen
/// knights' ragdoll bones on <see cref="Ragdoll"/>; the two never collide, so a body on the floor does
/// not trip or shove the living. Both still collide with everything else (the arena is on layer 0).
/// </summary>
public static class MeleeLayers
{
    public const int Knight = 8;

    public const int Ragdoll = 9;
}
