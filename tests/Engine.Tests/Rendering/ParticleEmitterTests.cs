/*
 * Runs particle emitters through the engine's own frame loop and checks how many particles live,
 * where they are and how they look. Emitter builds a silent, seeded component; a test then calls
 * Play for steady emission or Emit for a burst, advances time with Frames, and reads particleCount
 * or Particles. Sixty frames make one second, so the expected counts are rate times seconds,
 * limited by lifetime, duration and maxParticles. Ranges are used where a birth or death may fall
 * one frame to either side.
 */
using System.Numerics;
using Rozede.Engine.Rendering;
using Rozede.Engine.Tests.Core;

namespace Rozede.Engine.Tests.Rendering;

public class ParticleEmitterTests : CoreFixture
{
    /// <summary>
    /// The object is inactive while the component is added and set up, so activation sees the final
    /// settings and position. The setup runs after the two defaults and can override them, as the
    /// tests for playing on creation and for equal seeds do.
    /// </summary>
    ParticleEmitter Emitter(Action<ParticleEmitter> setup = null, Vector3 at = default)
    {
        // The component's defaults play on creation; most cases start from a silent emitter.
        var o = new SceneObject("Fx");
        o.SetActive(false);
        o.transform.position = at;
        var e = o.AddComponent<ParticleEmitter>();
        e.playOnAwake = false;
        e.seed = 7;
        setup?.Invoke(e);
        o.SetActive(true);
        return e;
    }

    [Fact]
    public void Plays_on_creation_and_emits_at_its_rate_through_the_frame()
    {
        var e = Emitter(x => { x.playOnAwake = true; x.emissionRate = 30f; x.lifetime = 10f; });
        Assert.True(e.isPlaying);
        Frames(60);   // one second of game time, simulated by the engine system alone
        // 30 per second for one second gives 30, and a lifetime of 10 seconds means that none has
        // died yet.
        Assert.Equal(30, e.particleCount);
        Assert.Single(rt.Systems.OfType<ParticleSimulation>());
        NoErrors();
    }

    [Fact]
    public void Fractions_of_a_particle_carry_over_between_frames()
    {
        // 5 per second at 60 frames per second is 1/12 of a particle a frame.
        var e = Emitter(x => { x.emissionRate = 5f; x.lifetime = 10f; });
        e.Play();
        // After 11 frames 11/12 of a particle is due, so none appears. After 13 frames it is
        // 13/12, giving one, and after 61 it is 61/12, giving five. The counts are read off the
        // exact multiples of 12, where rounding could tip the result.
        Frames(11);
        Assert.Equal(0, e.particleCount);
        Frames(2);
        Assert.Equal(1, e.particleCount);
        Frames(48);
        Assert.Equal(5, e.particleCount);
    }

    [Fact]
    public void Particles_die_after_their_lifetime_and_stop_ends_emission_only()
    {
        var e = Emitter(x => { x.emissionRate = 60f; x.lifetime = 0.5f; });
        e.Play();
        Frames(60);
        // Born in the last half second only: the older ones have died.
        Assert.InRange(e.particleCount, 29, 31);
        // Stopping leaves the living particles to age. Ten frames later about 20 of the 30 remain,
        // and after 35 frames each has passed its 30-frame lifetime.
        e.Stop();
        Assert.False(e.isPlaying);
        Frames(10);
        Assert.InRange(e.particleCount, 1, 30);
        Frames(25);
        Assert.Equal(0, e.particleCount);
    }

    [Fact]
    public void Emit_is_a_burst_even_when_stopped_and_max_particles_caps_everything()
    {
        var e = Emitter(x => { x.maxParticles = 50; x.lifetime = 5f; x.emissionRate = 1000f; });
        e.Emit(20);
        Assert.Equal(20, e.particleCount);
        Assert.False(e.isPlaying);
        // Only 30 of these 100 fit under the cap of 50.
        e.Emit(100);
        Assert.Equal(50, e.particleCount);
        e.Play();
        // Five frames at 1000 per second would bring about 83 more. The cap holds because none of
        // the first 50 has reached its 5 seconds.
        Frames(5);
        Assert.Equal(50, e.particleCount);
        e.Clear();
        Assert.Equal(0, e.particleCount);
    }

    [Fact]
    public void Duration_ends_emission_after_that_much_game_time()
    {
        // A quarter of a second at 60 per second is 15 particles, give or take one at the edges.
        // Nobody calls Stop: the emitter ends its own playing.
        var e = Emitter(x => { x.emissionRate = 60f; x.duration = 0.25f; x.lifetime = 10f; });
        e.Play();
        Frames(60);
        Assert.False(e.isPlaying);
        Assert.InRange(e.particleCount, 14, 16);
    }

    [Fact]
    public void Particles_fly_along_forward_and_fall_with_gravity()
    {
        // No spread, so the single particle flies exactly along forward and its path can be
        // calculated.
        var e = Emitter(x => { x.speed = 4f; x.spreadAngle = 0f; x.gravity = 1f; x.lifetime = 10f; }, new Vector3(1, 5, 0));
        e.transform.rotation = MathX.Euler(0, 90, 0);   // forward is +X
        e.Emit(1);
        Frames(30);
        var p = e.WorldPosition(e.Particles[0]);
        // Thirty frames are half a second: X is 1 + 4 * 0.5 = 3, and the exact fall is about 1.23,
        // which leaves Y near 3.77. Stepping frame by frame falls about 0.04 further, within the
        // 0.1 allowed.
        float t = 0.5f;
        Assert.Equal(1f + 4f * t, p.X, 3);
        Assert.Equal(0f, p.Z, 3);
        // Semi-implicit Euler lands within a frame's worth of the exact fall.
        Assert.InRange(p.Y, 5f - 0.5f * 9.81f * t * t - 0.1f, 5f - 0.5f * 9.81f * t * t + 0.1f);
    }

    [Fact]
    public void World_space_particles_stay_behind_a_moving_emitter_local_ones_follow_it()
    {
        // With speed 0 the particles have no motion of their own, so a difference between the two
        // can only come from how each treats its emitter's move.
        var world = Emitter(x => { x.speed = 0f; x.lifetime = 10f; x.worldSpace = true; });
        var local = Emitter(x => { x.speed = 0f; x.lifetime = 10f; x.worldSpace = false; });
        world.Emit(1);
        local.Emit(1);
        Frames(1);
        world.transform.position = new Vector3(3, 0, 0);
        local.transform.position = new Vector3(3, 0, 0);
        Frames(1);
        Assert.Equal(Vector3.Zero, world.WorldPosition(world.Particles[0]));
        Assert.Equal(new Vector3(3, 0, 0), local.WorldPosition(local.Particles[0]));
    }

    [Fact]
    public void Spread_keeps_directions_inside_the_cone()
    {
        var e = Emitter(x => { x.speed = 1f; x.spreadAngle = 20f; x.lifetime = 10f; x.maxParticles = 500; });
        e.Emit(500);
        Frames(1);
        // The emitter is not turned, so forward is +Z and the Z of a unit direction is the cosine
        // of its angle to the axis. The limit is cos 20°, about 0.94; the 0.97 below is about 14°,
        // so some particles must lie well off the axis.
        float cos = MathF.Cos(20f * MathX.Deg2Rad);
        foreach (var p in e.Particles.ToArray())
            Assert.True(Vector3.Normalize(p.velocity).Z >= cos - 1e-4f);
        // Not all along the axis either: the cone is filled.
        Assert.Contains(e.Particles.ToArray(), p => Vector3.Normalize(p.velocity).Z < 0.97f);
    }

    [Fact]
    public void Colour_and_size_follow_the_life_fraction()
    {
        var e = Emitter(x =>
        {
            x.lifetime = 1f; x.speed = 0f;
            x.startColor = new Color(1, 0, 0, 1); x.endColor = new Color(0, 0, 1, 0);
            x.size = 0.2f; x.endSize = 1.0f;
        });
        e.Emit(1);
        // Half of the one-second life. Each colour channel is then halfway between its ends, and
        // the size is 0.2 + 0.5 * (1.0 - 0.2) = 0.6.
        Frames(30);
        var p = e.Particles[0];
        Assert.Equal(0.5f, ParticleEmitter.LifeFraction(p), 3);
        var c = e.ColorAt(p);
        Assert.Equal(0.5f, c.r, 2);
        Assert.Equal(0.5f, c.b, 2);
        Assert.Equal(0.5f, c.a, 2);
        Assert.Equal(0.6f, e.SizeAt(p), 2);
        // A negative end size switches the growth off, so the particle keeps its starting size.
        e.endSize = -1f;
        Assert.Equal(0.2f, e.SizeAt(p));
    }

    [Fact]
    public void Time_scale_zero_freezes_particles_and_emission()
    {
        var e = Emitter(x => { x.emissionRate = 60f; x.speed = 1f; x.lifetime = 10f; });
        e.Play();
        Frames(10);
        int n = e.particleCount;
        var before = e.Particles.ToArray();
        // At normal speed the next 30 frames would add 30 particles and move the old ones by half
        // a unit.
        rt.TimeScale = 0f;
        Frames(30);
        Assert.Equal(n, e.particleCount);
        Assert.Equal(before.Select(p => p.position), e.Particles.ToArray().Select(p => p.position));
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles()
    {
        // Builds, runs and removes one emitter. The frame after Destroy lets the removal take
        // effect, so the second run does not share the scene with the first emitter.
        Vector3[] Run()
        {
            var e = Emitter(x => { x.seed = 42; x.spreadAngle = 60f; x.lifetime = 10f; });
            e.Emit(10);
            Frames(5);
            var r = e.Particles.ToArray().Select(p => p.position).ToArray();
            EngineObject.Destroy(e.sceneObject);
            Frames(1);
            return r;
        }
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void A_disabled_emitter_is_neither_simulated_nor_listed_for_drawing()
    {
        var e = Emitter(x => { x.emissionRate = 60f; x.lifetime = 10f; });
        e.Play();
        Frames(10);
        // Disabling stops the simulation without clearing particles: the count stays put, though
        // ten more would have been born. Enabling lists the emitter for drawing again.
        e.enabled = false;
        int n = e.particleCount;
        Frames(10);
        Assert.Equal(n, e.particleCount);
        Assert.DoesNotContain(e, RenderWorld.Of(rt).Emitters);
        e.enabled = true;
        Assert.Contains(e, RenderWorld.Of(rt).Emitters);
    }
}
