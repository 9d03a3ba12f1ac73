using System.Numerics;

namespace Bladeholm.Engine.Rendering;

public enum LightShadows
{
    None,
    Hard,
    Soft,
}

/// <summary>A light from far away (the sun): shines along its object's forward axis.</summary>
public sealed class DirectionalLight : Component
{
    private RenderWorld? _world;

    public Color Color { get; set; } = new(1f, 0.96f, 0.88f);

    public float Intensity { get; set; } = 1f;

    public LightShadows Shadows { get; set; } = LightShadows.Soft;

    /// <summary>0 no darkening .. 1 full shadow.</summary>
    public float ShadowStrength { get; set; } = 0.85f;

    /// <summary>Depth bias in world units against shadow acne.</summary>
    public float ShadowBias { get; set; } = 0.05f;

    /// <summary>Direction the light travels in (world).</summary>
    public Vector3 Direction => Transform.Forward;

    protected internal override void OnEnabled()
    {
        _world ??= SceneObject.Runtime.RequireSystem<RenderWorld>();
        _world.Add(this);
    }

    protected internal override void OnDisabled() => _world?.Remove(this);

    protected internal override void OnDestroyed() => _world?.Remove(this);
}
