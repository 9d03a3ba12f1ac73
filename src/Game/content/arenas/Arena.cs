using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Rendering;

namespace Bladeholm.Game.Content.Arenas;

/// <summary>
/// One area's arena as built: its root group, the hazards by kind, the trigger under the platform that
/// catches a fall, and the area's light and sky (<see cref="ApplyLook"/>). Positions of levels are given
/// in the root's local space, where the fighting deck's top is at <see cref="DeckHeight"/>. An arena is
/// built active; a scene that builds all three and shows one deactivates the other two roots.
/// </summary>
public sealed class Arena
{
    internal Arena(int area, SceneObject root, ArenaLook look)
    {
        Area = area;
        Root = root;
        Look = look;
    }

    /// <summary>The area this arena serves (1, 2 or 3).</summary>
    public int Area { get; }

    /// <summary>The arena's group: everything it is made of hangs under it.</summary>
    public SceneObject Root { get; }

    /// <summary>A trigger box under the platform, far wider than it, that anything falling off enters.</summary>
    public SceneObject GroundTrigger { get; internal set; } = null!;

    /// <summary>Height of the fighting deck's top in the root's space.</summary>
    public float DeckHeight { get; internal set; }

    /// <summary>Half the side of the square fighting area (metres), inside the dirt border.</summary>
    public float FightHalfSize { get; internal set; }

    /// <summary>Where the unwalled edge is: a unit vector along X or Z pointing out of the arena from its centre.</summary>
    public Vector3 OpenEdge { get; internal set; }

    /// <summary>The dirt border outside the fighting area, tagged "Dirt", solid to stand on.</summary>
    public List<SceneObject> Dirt { get; } = new();

    /// <summary>Floor spikes, tagged "Spikes", solid: touching them hurts.</summary>
    public List<SceneObject> Spikes { get; } = new();

    /// <summary>Hanging spikes, tagged "DownSpikes", solid at head height.</summary>
    public List<SceneObject> DownSpikes { get; } = new();

    /// <summary>The area's sun; it lives under <see cref="Root"/>, so only the shown arena lights the scene.</summary>
    public DirectionalLight Sun { get; internal set; } = null!;

    internal ArenaLook Look { get; }

    /// <summary>True when a point (root space) lies on the fighting area, inside the dirt border.</summary>
    public bool InFightArea(Vector3 local, float margin = 0f) =>
        MathF.Abs(local.X) <= FightHalfSize - margin && MathF.Abs(local.Z) <= FightHalfSize - margin;

    /// <summary>Sets the scene's sky, fog and ambient light to this area's and makes its sun the one that shines.</summary>
    public void ApplyLook()
    {
        var settings = RenderSettings.Current;
        var l = Look;
        settings.SkyColor = l.Sky;
        settings.AmbientSkyColor = l.AmbientSky;
        settings.AmbientGroundColor = l.AmbientGround;
        settings.AmbientIntensity = l.AmbientIntensity;
        settings.Fog = true;
        settings.FogMode = FogMode.Linear;
        settings.FogColor = l.Fog;
        settings.FogStart = l.FogStart;
        settings.FogEnd = l.FogEnd;
        settings.ShadowDistance = l.ShadowDistance;
        Sun.Color = l.SunColor;
        Sun.Intensity = l.SunIntensity;
        Sun.Transform.LocalEulerAngles = l.SunAngles;
        Sun.Enabled = true;
    }
}

/// <summary>The light, sky and fog of one area.</summary>
internal sealed record ArenaLook(
    Color Sky,
    Color AmbientSky,
    Color AmbientGround,
    float AmbientIntensity,
    Color Fog,
    float FogStart,
    float FogEnd,
    Color SunColor,
    float SunIntensity,
    Vector3 SunAngles,
    float ShadowDistance = 40f);
