using System.Numerics;

namespace Bladeholm.Engine.Rendering;

public enum ParticleSimulationSpace
{
    /// <summary>Particles move with the emitter.</summary>
    Local,

    /// <summary>Particles stay where they were emitted; the emitter moves on.</summary>
    World,
}

public enum ParticleShape
{
    /// <summary>From the centre in every direction.</summary>
    Point,

    /// <summary>From inside a sphere, outwards.</summary>
    Sphere,

    /// <summary>From inside a half sphere on the +Z side, outwards.</summary>
    Hemisphere,

    /// <summary>From a disc in the XY plane, spreading around +Z by the cone angle.</summary>
    Cone,

    /// <summary>From inside a box, along +Z.</summary>
    Box,
}

public enum ParticleRenderMode
{
    /// <summary>Square facing the camera.</summary>
    Billboard,

    /// <summary>Camera-facing, stretched along the velocity (sparks).</summary>
    Stretched,
}

/// <summary>A value picked at random between two bounds (equal bounds give a constant).</summary>
public readonly record struct MinMax(float Min, float Max)
{
    public MinMax(float constant)
        : this(constant, constant)
    {
    }

    public static implicit operator MinMax(float constant) => new(constant);

    public float Pick(Random rng) => Min == Max ? Min : Min + ((Max - Min) * (float)rng.NextDouble());
}

/// <summary>Two colours: a random pick between them, or the start and end of a blend over a lifetime.</summary>
public readonly record struct ColorRange(Color A, Color B)
{
    public ColorRange(Color constant)
        : this(constant, constant)
    {
    }

    public static implicit operator ColorRange(Color constant) => new(constant);

    public Color Pick(Random rng) => A == B ? A : Color.Lerp(A, B, (float)rng.NextDouble());

    public Color At(float t) => Color.Lerp(A, B, t);
}

public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>One live particle, in the system's simulation space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public Color StartColor;
    public float StartSize;
    public float Lifetime;
    public float Age;

    /// <summary>Spin of the quad, degrees.</summary>
    public float Rotation;
    public float AngularVelocity;

    public readonly float NormalizedAge => Lifetime > 0 ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}

/// <summary>How the renderer draws a particle system.</summary>
public sealed class ParticleRendering
{
    /// <summary>Higher draws later, on top of lower orders.</summary>
    public int SortingOrder { get; set; }

    public BlendMode Blend { get; set; } = BlendMode.Transparent;

    /// <summary>Optional: its texture and colour tint the particles. Without one, particles are soft round dots.</summary>
    public Material? Material { get; set; }

    public ParticleRenderMode RenderMode { get; set; } = ParticleRenderMode.Billboard;

    /// <summary>Stretched mode: length added per unit of speed.</summary>
    public float VelocityScale { get; set; } = 0.05f;
}

/// <summary>
/// Emits, moves and retires camera-facing particles. Advanced once per frame in scaled time by the
/// <see cref="RenderWorld"/>, after the frame's poses are final.
/// </summary>
public sealed class ParticleSystem : Component
{
    public static readonly Vector3 Gravity = new(0, -9.81f, 0);

    private Particle[] _particles = [];
    private int _count;
    private Random _rng = new();
    private RenderWorld? _world;
    private bool _playing;
    private bool _emitting;
    private float _time;
    private int _nextBurst;
    private float _emitDebt;
    private Vector3 _lastEmitterPosition;
    private bool _haveLastPosition;

    /// <summary>Length of one run of emission, seconds.</summary>
    public float Duration { get; set; } = 5f;

    public bool Looping { get; set; } = true;

    /// <summary>Start playing each time the object becomes active.</summary>
    public bool PlayOnAwake { get; set; } = true;

    public MinMax StartLifetime { get; set; } = 1f;

    public MinMax StartSpeed { get; set; } = 5f;

    public MinMax StartSize { get; set; } = 0.2f;

    public ColorRange StartColor { get; set; } = Color.White;

    /// <summary>Degrees.</summary>
    public MinMax StartRotation { get; set; } = 0f;

    /// <summary>Degrees per second.</summary>
    public MinMax AngularVelocity { get; set; } = 0f;

    /// <summary>Multiplies world gravity (0 floats, 1 falls like a stone).</summary>
    public float GravityModifier { get; set; }

    /// <summary>Fraction of speed lost per second.</summary>
    public float Drag { get; set; }

    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.Local;

    public int MaxParticles { get; set; } = 1000;

    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime { get; set; } = 10f;

    /// <summary>Counts emitted at given seconds of each run; a burst at 0 fires on play.</summary>
    public List<ParticleBurst> Bursts { get; } = new();

    public ParticleShape Shape { get; set; } = ParticleShape.Cone;

    public float ShapeRadius { get; set; } = 0.5f;

    /// <summary>Cone spread from +Z, degrees.</summary>
    public float ConeAngle { get; set; } = 25f;

    /// <summary>Box shape size.</summary>
    public Vector3 ShapeBox { get; set; } = Vector3.One;

    /// <summary>Multiplier over each particle's life, from birth (A) to death (B); null leaves colours alone.</summary>
    public ColorRange? ColorOverLifetime { get; set; }

    /// <summary>Size multiplier reached at the end of life (1 keeps the size).</summary>
    public float SizeOverLifetimeEnd { get; set; } = 1f;

    public bool UseUnscaledTime { get; set; }

    public ParticleRendering Renderer { get; } = new();

    /// <summary>Fixes the random sequence (tests, repeatable effects).</summary>
    public int RandomSeed
    {
        set => _rng = new Random(value);
    }

    public bool IsPlaying => _playing;

    public bool IsEmitting => _emitting;

    /// <summary>Emitting, or some particles are still alive.</summary>
    public bool IsAlive => _emitting || _count > 0;

    public int ParticleCount => _count;

    /// <summary>Seconds into the current run.</summary>
    public float Time => _time;

    /// <summary>The live particles, for drawing. Valid until the next simulation step.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Simulation space to world: identity in world space, the object's transform in local space.</summary>
    public Matrix4x4 SimulationToWorld => SimulationSpace == ParticleSimulationSpace.World ? Matrix4x4.Identity : Transform.LocalToWorld;

    public Color GetCurrentColor(in Particle p) =>
        ColorOverLifetime is { } over ? p.StartColor * over.At(p.NormalizedAge) : p.StartColor;

    public float GetCurrentSize(in Particle p) => p.StartSize * (1f + ((SizeOverLifetimeEnd - 1f) * p.NormalizedAge));

    /// <summary>Starts a new run of emission (bursts at time 0 fire on the next step). Does nothing while already playing.</summary>
    public void Play()
    {
        if (_playing && _emitting) return;
        _playing = true;
        _emitting = true;
        _time = 0f;
        _nextBurst = 0;
        _emitDebt = 0f;
        _haveLastPosition = false;
        SortBursts();
    }

    /// <summary>Stops emitting; live particles finish their lives (or vanish with <paramref name="clear"/>).</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        _playing = false;
        if (clear) Clear();
    }

    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        var pos = Transform.Position;
        for (int i = 0; i < count; i++) Spawn(pos, pos, 1f);
    }

    /// <summary>Advances the system by <paramref name="dt"/> seconds (the render world calls this each frame).</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        Age(dt);
        if (!_emitting) return;

        var now = Transform.Position;
        var from = _haveLastPosition ? _lastEmitterPosition : now;
        float start = _time;
        _time += dt;

        while (_nextBurst < Bursts.Count && Bursts[_nextBurst].Time <= _time && Bursts[_nextBurst].Time < Duration + 1e-6f)
        {
            int n = Bursts[_nextBurst].Count;
            for (int i = 0; i < n; i++) Spawn(now, now, 1f);
            _nextBurst++;
        }

        _emitDebt += RateOverTime * dt;
        int due = (int)_emitDebt;
        _emitDebt -= due;
        for (int i = 0; i < due; i++)
        {
            // Spread along the emitter's path this frame so a fast emitter leaves an even stream.
            float f = (i + 1f) / due;
            Spawn(from, now, f);
        }

        _lastEmitterPosition = now;
        _haveLastPosition = true;

        if (_time >= Duration)
        {
            if (Looping)
            {
                _time -= Duration;
                _nextBurst = 0;
                while (_nextBurst < Bursts.Count && Bursts[_nextBurst].Time <= _time && start > _time)
                {
                    int n = Bursts[_nextBurst].Count;
                    for (int i = 0; i < n; i++) Spawn(now, now, 1f);
                    _nextBurst++;
                }
            }
            else
            {
                _emitting = false;
                _playing = false;
            }
        }
    }

    private void Age(float dt)
    {
        var g = Gravity * GravityModifier;
        if (SimulationSpace == ParticleSimulationSpace.Local && GravityModifier != 0f)
        {
            g = Transform.InverseTransformDirection(g);
        }

        float keep = Math.Clamp(1f - (Drag * dt), 0f, 1f);
        int i = 0;
        while (i < _count)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[_count - 1];
                _count--;
                continue;
            }

            p.Velocity = (p.Velocity + (g * dt)) * keep;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
            i++;
        }
    }

    private void Spawn(Vector3 worldFrom, Vector3 worldTo, float along)
    {
        if (_count >= MaxParticles) return;
        if (_count == _particles.Length)
        {
            Array.Resize(ref _particles, Math.Min(MaxParticles, Math.Max(16, _particles.Length * 2)));
        }

        ShapePoint(out var localPos, out var localDir);
        ref var p = ref _particles[_count++];
        float speed = StartSpeed.Pick(_rng);
        if (SimulationSpace == ParticleSimulationSpace.World)
        {
            var origin = Vector3.Lerp(worldFrom, worldTo, along);
            p.Position = origin + (Transform.TransformPoint(localPos) - Transform.Position);
            p.Velocity = Transform.TransformDirection(localDir) * speed;
        }
        else
        {
            p.Position = localPos;
            p.Velocity = localDir * speed;
        }

        p.Lifetime = Math.Max(1e-3f, StartLifetime.Pick(_rng));
        p.Age = 0f;
        p.StartSize = StartSize.Pick(_rng);
        p.StartColor = StartColor.Pick(_rng);
        p.Rotation = StartRotation.Pick(_rng);
        p.AngularVelocity = AngularVelocity.Pick(_rng);
    }

    private void ShapePoint(out Vector3 pos, out Vector3 dir)
    {
        switch (Shape)
        {
            case ParticleShape.Sphere:
            case ParticleShape.Hemisphere:
                dir = RandomUnit();
                if (Shape == ParticleShape.Hemisphere && dir.Z < 0) dir.Z = -dir.Z;
                pos = dir * ShapeRadius * MathF.Cbrt((float)_rng.NextDouble());
                break;
            case ParticleShape.Cone:
            {
                float a = (float)_rng.NextDouble() * MathF.Tau;
                float r = MathF.Sqrt((float)_rng.NextDouble());
                var disc = new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
                pos = new Vector3(disc * ShapeRadius, 0);
                float spread = MathF.Tan(Math.Clamp(ConeAngle, 0f, 89f) * MathUtil.Deg2Rad);
                dir = Vector3.Normalize(new Vector3(disc * spread, 1f));
                break;
            }

            case ParticleShape.Box:
                pos = new Vector3(
                    ((float)_rng.NextDouble() - 0.5f) * ShapeBox.X,
                    ((float)_rng.NextDouble() - 0.5f) * ShapeBox.Y,
                    ((float)_rng.NextDouble() - 0.5f) * ShapeBox.Z);
                dir = Vector3.UnitZ;
                break;
            default:
                pos = Vector3.Zero;
                dir = RandomUnit();
                break;
        }
    }

    private Vector3 RandomUnit()
    {
        float z = ((float)_rng.NextDouble() * 2f) - 1f;
        float a = (float)_rng.NextDouble() * MathF.Tau;
        float r = MathF.Sqrt(Math.Max(0f, 1f - (z * z)));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    private void SortBursts()
    {
        if (Bursts.Count > 1) Bursts.Sort(static (a, b) => a.Time.CompareTo(b.Time));
    }

    protected internal override void OnEnabled()
    {
        _world ??= SceneObject.Runtime.RequireSystem<RenderWorld>();
        _world.Add(this);
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisabled()
    {
        _world?.Remove(this);
        Stop(clear: true);
    }

    protected internal override void OnDestroyed() => _world?.Remove(this);
}
