namespace Bladeholm.Engine.Rendering;

/// <summary>
/// What a frame draws, per runtime: live renderers, cameras, lights, particle systems and trails
/// (each listed while enabled and active), plus the scene-wide light and fog settings.
/// It also advances particles and trails once per frame, after every pose of the frame is final.
/// </summary>
public sealed class RenderWorld : EngineSystem
{
    private readonly List<Renderer> _renderers = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<DirectionalLight> _lights = new();
    private readonly List<ParticleSystem> _particles = new();
    private readonly List<WeaponTrail> _trails = new();

    public override SystemSlot Slot => SystemSlot.Rendering;

    public RenderSettings Settings { get; } = new();

    public IReadOnlyList<Renderer> Renderers => _renderers;

    /// <summary>Enabled cameras, lowest depth first (the order they draw in).</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;

    public IReadOnlyList<DirectionalLight> Lights => _lights;

    public IReadOnlyList<ParticleSystem> ParticleSystems => _particles;

    public IReadOnlyList<WeaponTrail> Trails => _trails;

    /// <summary>The render world of the running runtime, if it has one.</summary>
    public static RenderWorld? Current => EngineRuntime.Current?.GetSystem<RenderWorld>();

    /// <summary>The light that lights the scene: the brightest enabled directional light.</summary>
    public DirectionalLight? MainLight
    {
        get
        {
            DirectionalLight? best = null;
            foreach (var l in _lights)
            {
                if (best == null || l.Intensity > best.Intensity) best = l;
            }

            return best;
        }
    }

    public override void AfterLateFrame()
    {
        float dt = Runtime.Time.DeltaTime;
        float unscaled = Runtime.Time.UnscaledDeltaTime;
        for (int i = 0; i < _particles.Count; i++)
        {
            var p = _particles[i];
            p.Simulate(p.UseUnscaledTime ? unscaled : dt);
        }

        for (int i = 0; i < _trails.Count; i++)
        {
            var t = _trails[i];
            t.Advance(t.UseUnscaledTime ? unscaled : dt);
        }
    }

    internal void Add(Renderer r) => AddOnce(_renderers, r);

    internal void Remove(Renderer r) => _renderers.Remove(r);

    internal void Add(Camera c)
    {
        if (_cameras.Contains(c)) return;
        int i = 0;
        while (i < _cameras.Count && _cameras[i].Depth <= c.Depth) i++;
        _cameras.Insert(i, c);
    }

    internal void Remove(Camera c) => _cameras.Remove(c);

    internal void Resort(Camera c)
    {
        if (_cameras.Remove(c)) Add(c);
    }

    internal void Add(DirectionalLight l) => AddOnce(_lights, l);

    internal void Remove(DirectionalLight l) => _lights.Remove(l);

    internal void Add(ParticleSystem p) => AddOnce(_particles, p);

    internal void Remove(ParticleSystem p) => _particles.Remove(p);

    internal void Add(WeaponTrail t) => AddOnce(_trails, t);

    internal void Remove(WeaponTrail t) => _trails.Remove(t);

    private static void AddOnce<T>(List<T> list, T item)
        where T : class
    {
        if (!list.Contains(item)) list.Add(item);
    }
}

public enum FogMode
{
    /// <summary>Fog grows from <see cref="RenderSettings.FogStart"/> to full at <see cref="RenderSettings.FogEnd"/>.</summary>
    Linear,

    /// <summary>Fog = 1 - exp(-(density × distance)²).</summary>
    ExponentialSquared,
}

/// <summary>Ambient light and fog for everything the runtime draws.</summary>
public sealed class RenderSettings
{
    /// <summary>Ambient light from above (sky side of the hemisphere).</summary>
    public Color AmbientSkyColor { get; set; } = new(0.52f, 0.58f, 0.70f);

    /// <summary>Ambient light from below (ground bounce).</summary>
    public Color AmbientGroundColor { get; set; } = new(0.26f, 0.23f, 0.20f);

    /// <summary>Colour of the sky straight up; it blends into <see cref="FogColor"/> at the horizon.</summary>
    public Color SkyColor { get; set; } = new(0.33f, 0.50f, 0.78f);

    public float AmbientIntensity { get; set; } = 1f;

    public bool Fog { get; set; } = true;

    public FogMode FogMode { get; set; } = FogMode.Linear;

    public Color FogColor { get; set; } = new(0.62f, 0.68f, 0.76f);

    public float FogStart { get; set; } = 25f;

    public float FogEnd { get; set; } = 120f;

    public float FogDensity { get; set; } = 0.01f;

    /// <summary>How far from the camera shadows are drawn (size of the light's shadow box).</summary>
    public float ShadowDistance { get; set; } = 30f;

    public void CopyFrom(RenderSettings other)
    {
        ArgumentNullException.ThrowIfNull(other);
        AmbientSkyColor = other.AmbientSkyColor;
        AmbientGroundColor = other.AmbientGroundColor;
        AmbientIntensity = other.AmbientIntensity;
        SkyColor = other.SkyColor;
        Fog = other.Fog;
        FogMode = other.FogMode;
        FogColor = other.FogColor;
        FogStart = other.FogStart;
        FogEnd = other.FogEnd;
        FogDensity = other.FogDensity;
        ShadowDistance = other.ShadowDistance;
    }

    /// <summary>The settings of the running runtime.</summary>
    public static RenderSettings Current => RenderWorld.Current?.Settings ?? throw new InvalidOperationException("No engine runtime is running.");
}
