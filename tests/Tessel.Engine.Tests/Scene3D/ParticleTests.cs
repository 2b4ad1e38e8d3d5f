/*
 * Checks how a ParticleEmitter emits, moves, ages and clears its particles when a headless game is
 * stepped. Most tests add one or two emitters to a World3D, advance by a time picked from the
 * emitter's rate, lifetime or duration, and compare the particle count or state with a value
 * worked out by hand. Seeds are fixed so that random draws repeat from run to run. Emitters start
 * on being added, so settings have to be in place before Add.
 */
using System.Numerics;
using Tessel.Engine.Scene3D;
using Xunit;

namespace Tessel.Engine.Tests.Scene3D;

public class ParticleTests
{
    /// <summary>
    /// The burst is due at time 0, so the particles share one birth moment and their ages can be
    /// read from the time advanced.
    /// </summary>
    private static ParticleEmitter Burst(int count, float lifetime = 1f, int seed = 7) => new()
    {
        bursts = [new ParticleBurst(0f, count)],
        startLifetime = lifetime,
        seed = seed,
        duration = 0.5f,
    };

    [Fact]
    public void A_burst_emits_its_count_on_enable_and_every_particle_dies_after_its_lifetime()
    {
        using var w = new World3D();
        var e = w.Add(Burst(12, lifetime: 0.5f));
        Assert.Equal(12, e.particleCount); // plays at once when activated
        Assert.True(e.IsAlive);

        // 0.45 s is just short of the 0.5 s lifetime, and the next 0.1 s takes the total to 0.55
        // s, just past it.
        w.Host.Advance(0.45);
        Assert.Equal(12, e.particleCount);
        w.Host.Advance(0.1);
        Assert.Equal(0, e.particleCount);
        Assert.False(e.IsAlive);
        Assert.False(e.isPlaying);
    }

    [Fact]
    public void Lifetimes_drawn_from_a_range_expire_one_by_one_within_it()
    {
        using var w = new World3D(100);
        var template = Burst(200, seed: 3);
        // Replaces the fixed lifetime before the emitter is added, because the burst goes off on
        // activation.
        template.startLifetime = new FloatRange(0.5f, 1.5f);
        var e = w.Add(template);
        var alive = new List<int>();
        // Sample i is taken after (i + 1) · 0.1 s, so index 3 means 0.4 s and index 15 means 1.6
        // s.
        for (var i = 0; i < 17; i++)
        {
            w.Host.Advance(0.1);
            alive.Add(e.particleCount);
        }
        Assert.Equal(200, alive[3]);                 // 0.4 s: nobody is due yet
        // 1.0 s is the middle of the range 0.5 to 1.5 s, so about 100 of 200 are expected; the
        // wide bounds leave room for the random draw.
        Assert.InRange(alive[9], 60, 140);           // 1.0 s: about half, lifetimes being uniform
        Assert.Equal(0, alive[15]);                  // 1.6 s: everybody is gone
        // Being equal to its own descending sort means that the count does not rise from one
        // sample to the next.
        Assert.Equal(alive.OrderByDescending(n => n), alive);
    }

    [Fact]
    public void A_continuous_stream_emits_at_its_rate_for_one_cycle_unless_it_loops()
    {
        using var w = new World3D(50);
        // The 10 s lifetime outlasts the test, so the live count equals the number emitted so far.
        var once = w.Add(new ParticleEmitter { rateOverTime = 40, duration = 1f, startLifetime = 10f, seed = 1 });
        var looping = w.Add(new ParticleEmitter { rateOverTime = 40, duration = 1f, startLifetime = 10f, seed = 1, loop = true });
        w.Host.Advance(0.5);
        // 40 per second for 0.5 s is 20; one either way allows for where the frame boundary falls.
        Assert.InRange(once.particleCount, 19, 21);
        w.Host.Advance(1.0);
        // After 1.5 s the single cycle has stopped at 1 s with 40 particles, while the looping one
        // has gone on to 60.
        Assert.InRange(once.particleCount, 39, 41);
        Assert.False(once.isEmitting);
        Assert.True(once.IsAlive); // its particles still live
        Assert.InRange(looping.particleCount, 59, 61);
        Assert.True(looping.isEmitting);
    }

    [Fact]
    public void Gravity_pulls_particles_down_and_speed_sends_them_along_the_direction()
    {
        using var w = new World3D(100);
        var e = w.Add(new ParticleEmitter
        {
            bursts = [new ParticleBurst(0, 20)],
            startSpeed = 4f,
            direction = Vector3.UnitX,
            spreadAngle = 0,
            gravity = new Vector3(0, -10, 0),
            startLifetime = 5f,
            seed = 2,
            localPosition = new(0, 10, 0),
        });
        w.Host.Advance(0.5);
        foreach (var p in e.Particles.ToArray())
        {
            Assert.Equal(2f, p.position.X, 2);          // 4 units/s for 0.5 s
            // The bounds admit either order of integration: over 50 steps of 0.01 s, updating
            // velocity first gives 8.725 and updating position first gives 8.775.
            Assert.InRange(p.position.Y, 8.6f, 8.85f);  // 10 − ½·10·0.5² = 8.75, give or take the integration step
            Assert.Equal(-5f, p.velocity.Y, 2);
        }
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles_in_separate_games_and_another_seed_does_not()
    {
        // Each call builds its own game and copies the positions into an array before that game is
        // disposed, so the runs share no emitter.
        Vector3[] Run(int seed)
        {
            using var w = new World3D();
            var e = w.Add(new ParticleEmitter
            {
                rateOverTime = 30, bursts = [new ParticleBurst(0, 10)], spreadAngle = 60, startSpeed = new FloatRange(1, 3),
                shape = EmitterShape.Sphere, shapeRadius = 2, gravity = new Vector3(0, -3, 0), duration = 2, seed = seed,
            });
            w.Host.Frames(40);
            return e.Particles.ToArray().Select(p => p.position).ToArray();
        }

        var a = Run(42);
        var b = Run(42);
        var c = Run(43);
        // Guards the comparison below, since two empty arrays would also be equal. The burst gives
        // 10 and 40 frames at 60 per second add about 20 more.
        Assert.True(a.Length > 20);
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
    }

    [Fact]
    public void Max_particles_caps_the_count()
    {
        using var w = new World3D();
        var e = w.Add(new ParticleEmitter { bursts = [new ParticleBurst(0, 100)], rateOverTime = 1000, maxParticles = 30, startLifetime = 5, seed = 1 });
        // The burst of 100 alone exceeds the cap, so only 30 are kept at the start.
        Assert.Equal(30, e.particleCount);
        w.Host.Advance(0.5);
        // The stream would add about 500 in this time, but with a 5 s lifetime no particle has
        // died to make room.
        Assert.Equal(30, e.particleCount);
    }

    [Fact]
    public void World_space_particles_stay_behind_when_the_emitter_moves_and_local_ones_move_with_it()
    {
        using var w = new World3D();
        // Zero start speed keeps the particles where they were born, so a displacement can only
        // come from moving the emitter.
        ParticleEmitter Make(SimulationSpace space) => w.Add(new ParticleEmitter
        {
            bursts = [new ParticleBurst(0, 5)], startSpeed = 0f, startLifetime = 5f, simulationSpace = space, seed = 1,
        });
        var inWorld = Make(SimulationSpace.World);
        var inLocal = Make(SimulationSpace.Local);
        w.Host.Do(() =>
        {
            inWorld.position = new Vector3(10, 0, 0);
            inLocal.position = new Vector3(10, 0, 0);
        });
        w.Host.Frames(3);
        // WorldPosition makes the two modes comparable: world-space particles remain at the origin
        // where they were emitted, and local ones pick up the emitter's move to x = 10.
        foreach (var p in inWorld.Particles) Near.Equal(Vector3.Zero, inWorld.WorldPosition(p));
        foreach (var p in inLocal.Particles) Near.Equal(new Vector3(10, 0, 0), inLocal.WorldPosition(p));
    }

    [Fact]
    public void Stop_lets_particles_finish_clear_removes_them_and_a_pooled_emitter_replays_on_activation()
    {
        using var w = new World3D();
        var e = w.Add(new ParticleEmitter { rateOverTime = 100, loop = true, startLifetime = 0.3f, seed = 5 });
        w.Host.Advance(0.2);
        Assert.True(e.particleCount > 10);

        w.Host.Do(() => e.Stop());
        // Read after Stop, so it is an upper bound: a particle may expire during the next step,
        // but none may be added.
        var afterStop = e.particleCount;
        w.Host.Step();
        Assert.InRange(e.particleCount, 1, afterStop); // none new, the old ones still there
        Assert.True(e.IsAlive);
        // 0.4 s exceeds the 0.3 s lifetime, so even the particle emitted last has expired.
        w.Host.Advance(0.4);
        Assert.False(e.IsAlive);

        // Deactivating clears; activating again plays from the start (pool reuse).
        w.Host.Do(e.Play);
        w.Host.Advance(0.1);
        w.Host.Do(() => e.SetActive(false));
        Assert.Equal(0, e.particleCount);
        Assert.False(e.IsAlive);
        w.Host.Do(() => e.SetActive(true));
        Assert.True(e.isPlaying);
        // A time of zero shows that activation restarts the emitter instead of resuming at the 0.1
        // s reached before.
        Assert.Equal(0f, e.time);
    }

    [Fact]
    public void Colour_and_size_move_from_start_to_end_over_a_particle_life()
    {
        using var w = new World3D(100);
        var e = w.Add(new ParticleEmitter
        {
            bursts = [new ParticleBurst(0, 1)], startLifetime = 1f, startSize = 1f, endSize = 3f,
            startColor = new Color(1, 0, 0, 1), endColor = new Color(0, 0, 1, 0), seed = 1,
        });
        // Half of the one-second lifetime, so each blended value should be midway: size from 1 to
        // 3 gives 2, and red, blue and alpha give 0.5.
        w.Host.Advance(0.5);
        var p = e.Particles[0];
        Assert.Equal(2f, p.Size, 2);
        var c = e.ColorOf(p);
        Assert.Equal(0.5f, c.r, 2);
        Assert.Equal(0.5f, c.b, 2);
        Assert.Equal(0.5f, c.a, 2);
    }

    [Fact]
    public void Scaled_time_stops_particles_unless_the_emitter_runs_on_real_time()
    {
        using var w = new World3D();
        var scaled = w.Add(new ParticleEmitter { bursts = [new ParticleBurst(0, 3)], startLifetime = 0.5f, seed = 1 });
        var real = w.Add(new ParticleEmitter { bursts = [new ParticleBurst(0, 3)], startLifetime = 0.5f, seed = 1, useUnscaledTime = true });
        w.Host.Do(() => Time.timeScale = 0);
        // One real second is twice the 0.5 s lifetime, so the emitter on unscaled time empties
        // while the other, with its clock at zero, does not age.
        w.Host.Advance(1);
        Assert.Equal(3, scaled.particleCount);
        Assert.Equal(0, real.particleCount);
    }
}
