/*
 * Drives a particle system frame by frame through a HeadlessHost and checks its counts, positions
 * and colours against simple arithmetic. Make applies each test's settings before the first step,
 * so every test body starts one frame in. Most tests use a fixed step of 0.02 s, from which the
 * expected counts and ages follow.
 */
using System.Numerics;
using Bladeholm.Engine.Rendering;
using Xunit;
using Bladeholm.Engine.Hosting;

namespace Bladeholm.Engine.Tests.Rendering;

public sealed class ParticleSystemTests
{
    /// <summary>
    /// The settings must be in place before Step, since a system that plays on awake emits in that
    /// very frame. The fixed seed keeps runs repeatable, and zero rate means that particles come
    /// only from what a test asks for.
    /// </summary>
    private static ParticleSystem Make(HeadlessHost host, Action<ParticleSystem> setup)
    {
        var ps = new SceneObject("fx").AddComponent<ParticleSystem>();
        ps.RandomSeed = 7;
        ps.StartLifetime = 1f;
        ps.Shape = ParticleShape.Point;
        ps.RateOverTime = 0f;
        setup(ps);
        host.Step();
        return ps;
    }

    [Fact]
    public void Burst_fires_on_play_rate_adds_over_time_and_stop_lets_the_rest_die()
    {
        using var host = new HeadlessHost(0.02f);
        var ps = Make(host, p =>
        {
            p.RateOverTime = 50f;
            p.Bursts.Add(new ParticleBurst(0f, 30));
            p.StartLifetime = 0.5f;
        });

        // The first frame: the burst plus one step of rate.
        Assert.Equal(31, ps.ParticleCount);
        // 0.2 s at 50 per second adds 10 to the 31, and nothing has reached its 0.5 s lifetime
        // yet. The range leaves room for one particle of rounding either way.
        host.StepSeconds(0.2f);
        Assert.InRange(ps.ParticleCount, 40, 42);

        ps.Stop();
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsAlive);
        var before = ps.ParticleCount;
        host.Step();
        Assert.True(ps.ParticleCount <= before);
        // Stop ends emission but leaves living particles alone. Together with the step above this
        // makes 0.52 s, longer than the 0.5 s lifetime, so even the youngest is gone.
        host.StepSeconds(0.5f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive);
    }

    [Fact]
    public void Emit_works_while_stopped_and_clear_removes_everything()
    {
        using var host = new HeadlessHost(0.02f);
        var ps = Make(host, p => p.PlayOnAwake = false);
        Assert.False(ps.IsPlaying);
        Assert.Equal(0, ps.ParticleCount);

        ps.Emit(12);
        Assert.Equal(12, ps.ParticleCount);
        // Half a second is less than the 1 s lifetime set in Make, so all 12 must still be there.
        host.StepSeconds(0.5f);
        Assert.Equal(12, ps.ParticleCount);
        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);

        ps.MaxParticles = 5;
        // The cap cuts the request from 20 to 5 without an error.
        ps.Emit(20);
        Assert.Equal(5, ps.ParticleCount);
    }

    [Fact]
    public void Frozen_time_freezes_particles_and_a_single_run_ends_by_itself()
    {
        using var host = new HeadlessHost(0.02f);
        var ps = Make(host, p =>
        {
            p.Looping = false;
            p.Duration = 0.3f;
            p.RateOverTime = 100f;
            p.StartLifetime = 0.2f;
        });

        host.Runtime.Time.TimeScale = 0f;
        var count = ps.ParticleCount;
        var first = ps.Particles[0].Position;
        // 30 steps would be 0.6 s of normal time, three times the lifetime, so any ageing under a
        // zero time scale would change the count.
        host.Step(30);
        Assert.Equal(count, ps.ParticleCount);
        Assert.Equal(first, ps.Particles[0].Position);

        host.Runtime.Time.TimeScale = 1f;
        // With the first frame this passes the 0.3 s duration, so emission has ended. The 0.25 s
        // that follow outlast the 0.2 s lifetime of the last particle.
        host.StepSeconds(0.35f);
        Assert.False(ps.IsEmitting);
        host.StepSeconds(0.25f);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Theory]
    [InlineData(ParticleSimulationSpace.World, false)]
    [InlineData(ParticleSimulationSpace.Local, true)]
    public void Particles_follow_the_emitter_only_in_local_space(ParticleSimulationSpace space, bool follows)
    {
        using var host = new HeadlessHost(0.02f);
        var ps = Make(host, p =>
        {
            p.PlayOnAwake = false;
            p.StartSpeed = 0f;
            p.SimulationSpace = space;
        });
        // The particle is born while the emitter is at the origin and has no speed, so any later
        // world X comes from the emitter's move alone.
        ps.Emit(1);

        ps.Transform.Position = new Vector3(5, 0, 0);
        host.Step();

        // Positions are stored in the simulation space, so they need SimulationToWorld before the
        // two modes can be compared.
        var world = Vector3.Transform(ps.Particles[0].Position, ps.SimulationToWorld);
        Assert.Equal(follows ? 5f : 0f, world.X, 4);
    }

    [Fact]
    public void Gravity_pulls_down_and_colour_over_life_fades_out()
    {
        using var host = new HeadlessHost(0.02f);
        var ps = Make(host, p =>
        {
            p.PlayOnAwake = false;
            p.StartSpeed = 0f;
            p.GravityModifier = 1f;
            p.StartColor = new Color(1, 0.5f, 0, 1);
            p.ColorOverLifetime = new ColorRange(Color.White, Color.White.WithAlpha(0));
        });
        ps.Emit(1);
        host.StepSeconds(0.5f);

        var p = ps.Particles[0];
        Assert.True(p.Position.Y < -1f, $"{p.Position} after {host.Runtime.Time.GameTimeExact} s, age {p.Age}");
        var c = ps.GetCurrentColor(p);
        // The colour over lifetime multiplies the start colour. Halfway through the 1 s life alpha
        // is 1 * 0.5, while green keeps 0.5 * 1. One decimal for alpha allows for an age that is a
        // frame off.
        Assert.Equal(0.5f, c.A, 1);
        Assert.Equal(0.5f, c.G, 3);
    }

    [Fact]
    public void Particle_systems_are_listed_for_drawing_while_active()
    {
        using var host = new HeadlessHost();
        var ps = Make(host, p => p.Renderer.SortingOrder = 50);
        var world = host.Runtime.RequireSystem<RenderWorld>();
        Assert.Contains(ps, world.ParticleSystems);
        Assert.Equal(50, world.ParticleSystems[0].Renderer.SortingOrder);

        // The system must leave the list at once, as no Step runs before the check.
        ps.SceneObject.SetActive(false);
        Assert.DoesNotContain(ps, world.ParticleSystems);
        Assert.Equal(0, ps.ParticleCount);
    }
}
