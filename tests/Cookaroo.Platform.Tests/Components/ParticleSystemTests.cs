/*
 * Steps particle systems on a headless host and checks how many particles live, when emission ends
 * and how particles move and age. Make supplies a system that emits nothing by itself and whose
 * particles outlive the tests, so each test sets only what it is about. Particles come from the
 * cycle begun by Play or PlayOnStart, with its bursts and stream, or directly from Emit. After
 * that each host step ages and moves them, and the tests read ParticleCount and Particles.
 */
using System.Numerics;
using Xunit;

namespace Cookaroo.Platform.Tests.Components;

public sealed class ParticleSystemTests
{
    /// <summary>
    /// Sets neutral values first and lets configure override them, all before the system is
    /// attached. With a lifetime of 100 s nothing dies during a test that keeps it, so the count
    /// there equals the number emitted.
    /// </summary>
    private static ParticleSystem Make(ComponentFixture fx, Action<ParticleSystem> configure, string name = "Hit1")
    {
        var system = new ParticleSystem
        {
            Sprite = ComponentFixture.Picture("spark"),
            EmissionRate = 0,
            LifetimeMin = 100,
            LifetimeMax = 100,
        };
        configure(system);
        return (ParticleSystem)fx.Create(name).AddComponent(system);
    }

    // Bursts at 0 and 0.5 of a 1 s cycle, stepped in quarters; the burst at 0 shows with the call to play.
    [Theory]
    [InlineData(false, new[] { 5, 8, 8, 8, 8, 8 })]
    [InlineData(true, new[] { 5, 8, 8, 13, 13, 16 })]
    public void Bursts_fire_at_their_times_in_each_cycle(bool loop, int[] countAfterEachStep)
    {
        var fx = new ComponentFixture();
        var system = Make(fx, p => { p.Bursts = [new(0f, 5), new(0.5f, 3)]; p.Duration = 1f; p.Loop = loop; });
        system.Play();
        // The burst at time 0 is emitted inside Play itself, before any step.
        Assert.Equal(5, system.ParticleCount);

        var counts = new int[countAfterEachStep.Length];
        for (var i = 0; i < counts.Length; i++)
        {
            fx.Host.Step(0.25f);
            counts[i] = system.ParticleCount;
        }
        // When looping, the step to 0.5 s adds 3 (8), the step to 1 s opens the next cycle with 5
        // (13), and the step to 1.5 s adds 3 again (16). Without the loop the count stays at 8.
        Assert.Equal(countAfterEachStep, counts);
        Assert.Equal(loop, system.IsEmitting);
        Assert.True(system.IsPlaying); // particles still alive
    }

    // 0.75 particles a step: the fractions carry over instead of being lost.
    [Theory]
    [InlineData(3f, 0.25f, 4, 3)]
    [InlineData(8f, 0.25f, 4, 8)]
    [InlineData(8f, 1f, 1, 8)]
    [InlineData(60f, 1f / 60f, 60, 60)]
    [InlineData(10f, 0.1f, 10, 10)]
    public void A_stream_emits_its_rate_over_time(float rate, float step, int steps, int expected)
    {
        var fx = new ComponentFixture();
        // Each row runs for one second, so neither the duration of 5 s nor the cap of 1000 limits
        // the count.
        var system = Make(fx, p => { p.EmissionRate = rate; p.Duration = 5f; p.MaxParticles = 1000; });
        system.Play();
        fx.Run(steps, step);
        // At 3 a second in quarter steps the sum goes 0.75, 1.5, 2.25, 3, which makes three whole
        // particles. Steps of 1/60 and 0.1 are not exact as floats, and rounding must not cost the
        // last particle.
        Assert.Equal(expected, system.ParticleCount);
    }

    [Fact]
    public void A_cycle_that_does_not_loop_stops_emitting_after_its_duration()
    {
        var fx = new ComponentFixture();
        var system = Make(fx, p => { p.EmissionRate = 8; p.Duration = 0.5f; p.Loop = false; });
        system.Play();
        fx.Run(2, 0.25f);
        // 8 a second for a cycle of 0.5 s gives 4.
        Assert.Equal(4, system.ParticleCount);
        Assert.False(system.IsEmitting);
        fx.Run(4, 0.25f);
        Assert.Equal(4, system.ParticleCount);

        // A single long frame stops at the end of the cycle too.
        system.Clear();
        system.Play();
        // Counted over the whole 3 s frame the stream would give 24; only the 0.5 s inside the
        // cycle may emit.
        fx.Run(1, 3f);
        Assert.Equal(4, system.ParticleCount);
    }

    [Fact]
    public void Particles_die_at_the_end_of_their_lifetime_and_the_system_then_stops_playing()
    {
        var fx = new ComponentFixture();
        var system = Make(fx, p =>
        {
            p.Bursts = [new(0f, 3)];
            p.LifetimeMin = p.LifetimeMax = 1f;
            p.Duration = 0.5f;
            p.Loop = false;
        });
        system.Play();
        var counts = new List<int>();
        for (var i = 0; i < 5; i++)
        {
            fx.Host.Step(0.25f);
            counts.Add(system.ParticleCount);
        }
        // A particle is gone in the step where its age reaches its lifetime: still there at 0.75
        // s, removed at 1 s. Emission ended at 0.5 s, so the last death also ends IsPlaying.
        Assert.Equal([3, 3, 3, 0, 0], counts);
        Assert.False(system.IsPlaying);
    }

    [Fact]
    public void Lifetimes_are_drawn_from_their_range()
    {
        var fx = new ComponentFixture();
        var system = Make(fx, p => { p.LifetimeMin = 0.5f; p.LifetimeMax = 1.5f; p.MaxParticles = 200; });
        system.Emit(200);
        // Copied now, because the particles that die below will no longer be in the system.
        var lifetimes = system.Particles.ToArray().Select(x => x.Lifetime).ToArray();
        Assert.All(lifetimes, l => Assert.InRange(l, 0.5f, 1.5f));
        // Being inside the range is not enough, as a constant would be too. With 200 draws, some
        // should fall in the lowest and some in the highest quarter.
        Assert.Contains(lifetimes, l => l < 0.75f);
        Assert.Contains(lifetimes, l => l > 1.25f);

        fx.Run(2, 0.25f);
        // After 0.5 s only lifetimes strictly above 0.5 survive. One more second reaches the upper
        // end of the range, and the pool is empty.
        Assert.Equal(lifetimes.Count(l => l > 0.5f), system.ParticleCount);
        fx.Run(4, 0.25f);
        Assert.Equal(0, system.ParticleCount);
    }

    [Fact]
    public void The_pool_caps_live_particles_and_frees_room_as_they_die()
    {
        var fx = new ComponentFixture();
        var system = Make(fx, p => { p.MaxParticles = 10; p.LifetimeMin = p.LifetimeMax = 0.5f; p.EmissionRate = 100; p.Duration = 10f; });
        system.Emit(25);
        // Emit adds only as many as fit: 10 of the 25 asked for.
        Assert.Equal(10, system.ParticleCount);
        system.Play();
        // The stream would add 25 in this step, but the pool is still full.
        fx.Run(1, 0.25f);
        Assert.Equal(10, system.ParticleCount);

        fx.Run(1, 0.25f); // the first ten die; the stream refills the pool
        Assert.Equal(10, system.ParticleCount);
        // An age of 0 shows that all ten are new. The dead must leave before the stream emits in
        // the same step, and newborn particles are not aged in that step.
        Assert.All(system.Particles.ToArray(), p => Assert.Equal(0f, p.Age));
    }

    /// <summary>
    /// Collects the particles of each of the 90 frames, not just the last, so a difference at any
    /// moment shows. The settings use wide ranges for lifetime, speed, angle and rotation, so that
    /// many values depend on the host's random numbers.
    /// </summary>
    private static List<Particle> SeededRun(int seed)
    {
        var fx = new ComponentFixture(seed);
        var system = Make(fx, p =>
        {
            p.EmissionRate = 30;
            p.Bursts = [new(0f, 12), new(0.4f, 6)];
            p.Duration = 0.8f;
            p.LifetimeMin = 0.3f; p.LifetimeMax = 1.2f;
            p.SpeedMin = 1f; p.SpeedMax = 4f;
            p.Spread = 360f;
            p.ShapeRadius = 0.5f;
            p.Gravity = new Vector2(0, -3f);
            p.StartSize = 0.3f; p.EndSize = 0f;
            p.StartColor = Color.White; p.EndColor = Color.Hidden;
            p.StartRotationMin = 0; p.StartRotationMax = 360;
            p.RotationSpeedMin = -90; p.RotationSpeedMax = 90;
        });
        system.Transform.LocalPosition = new Vector3(2, 1, 0);
        system.Play();
        var frames = new List<Particle>();
        for (var i = 0; i < 90; i++)
        {
            fx.Host.Step(1f / 60f);
            frames.AddRange(system.Particles.ToArray());
        }
        return frames;
    }

    [Fact]
    public void A_seeded_run_repeats_exactly_and_another_seed_differs()
    {
        var first = SeededRun(1234);
        var again = SeededRun(1234);
        var other = SeededRun(99);
        // Two empty runs would also be equal, so the comparison below means something only if
        // particles were recorded.
        Assert.NotEmpty(first);
        Assert.Equal(first, again);
        Assert.NotEqual(first, other);
    }

    [Fact]
    public void Particles_move_in_the_world_with_gravity_and_fade_and_shrink_over_their_life()
    {
        var fx = new ComponentFixture();
        var system = Make(fx, p =>
        {
            // Equal minimum and maximum values and a spread of 0 leave nothing to chance, so exact
            // results can be compared.
            p.SpeedMin = p.SpeedMax = 2f;
            p.Direction = 0f;
            p.Spread = 0f;
            p.Gravity = new Vector2(0, -4f);
            p.LifetimeMin = p.LifetimeMax = 1f;
            p.StartSize = 1f; p.EndSize = 0f;
            p.StartColor = new Color(1, 0, 0, 1); p.EndColor = new Color(0, 0, 1, 0);
        });
        system.Transform.LocalPosition = new Vector3(1, 1, 0);
        system.Emit(1);
        // The emitter moving away leaves its particles behind.
        system.Transform.LocalPosition = new Vector3(50, 50, 0);
        fx.Run(2, 0.25f);

        // Starting at (1, 1), the particle moves to (1.5, 0.75) and then to (2, 0.25). Its age is
        // 0.5 s of 1 s, so size and colour are halfway between start and end.
        var p = Assert.Single(system.Particles.ToArray());
        // Velocity first, then position, in each step: v = (2, -1) then (2, -2).
        Assert.Equal(new Vector3(2f, 0.25f, 0f), p.Position);
        Assert.Equal(new Vector2(2f, -2f), p.Velocity);
        Assert.Equal(0.5f, p.Size);
        Assert.Equal(new Color(0.5f, 0f, 0.5f, 0.5f), p.Color);
    }

    [Fact]
    public void The_direction_turns_with_the_emitter()
    {
        var fx = new ComponentFixture();
        var system = Make(fx, p => { p.SpeedMin = p.SpeedMax = 1f; p.Direction = 0f; p.Spread = 0f; });
        system.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        system.Emit(1);
        var v = system.Particles[0].Velocity;
        // Direction 0 points along +X, and a quarter turn about Z makes it +Y. The turn is not
        // exact in floats, hence the comparison to five decimals.
        Assert.Equal(0f, v.X, 5);
        Assert.Equal(1f, v.Y, 5);
    }

    [Fact]
    public void Stop_ends_emission_but_not_the_live_particles_and_clear_removes_them()
    {
        var fx = new ComponentFixture();
        var system = Make(fx, p => { p.EmissionRate = 8; p.Duration = 10f; });
        system.Play();
        fx.Run(2, 0.25f);
        system.Stop();
        fx.Run(2, 0.25f);
        // Half a second at 8 a second gave 4; the half second after Stop would have made it 8.
        Assert.Equal(4, system.ParticleCount);
        Assert.False(system.IsEmitting);
        Assert.True(system.IsPlaying);

        system.Clear();
        Assert.Equal(0, system.ParticleCount);
        // IsPlaying is true while the system emits or particles live. After Stop and Clear neither
        // holds.
        Assert.False(system.IsPlaying);
    }

    [Fact]
    public void Playing_again_restarts_the_cycle_so_each_reward_gets_its_burst()
    {
        var fx = new ComponentFixture();
        var system = Make(fx, p => { p.Bursts = [new(0f, 4)]; p.Loop = false; });
        system.Play();
        fx.Run(1, 0.25f);
        system.Play();
        // The second Play does not clear the first burst, whose particles are still alive, and
        // adds its own at once: 4 + 4.
        Assert.Equal(8, system.ParticleCount);
    }

    [Fact]
    public void Play_on_start_emits_when_the_scene_runs_and_a_time_scale_of_zero_freezes_everything()
    {
        var fx = new ComponentFixture();
        var system = Make(fx, p => { p.PlayOnStart = true; p.Bursts = [new(0f, 2)]; p.EmissionRate = 4; p.SpeedMin = p.SpeedMax = 1f; p.Duration = 10f; });
        Assert.Equal(0, system.ParticleCount);
        fx.Run(1, 0.25f);
        // Only the burst has been emitted. The stream would have added 4 * 0.25 = 1 if the
        // starting frame counted; it adds that one in the next frame.
        Assert.Equal(2, system.ParticleCount);
        // Born in this frame's start phase: they first move in the next frame.
        Assert.All(system.Particles.ToArray(), p => Assert.Equal(Vector3.Zero, p.Position));
        fx.Run(1, 0.25f);
        Assert.Equal(3, system.ParticleCount);

        fx.Host.Time.TimeScale = 0;
        var before = system.Particles.ToArray();
        fx.Run(3, 0.25f);
        // Compares whole particles, so position and age must stand still as well as the count.
        Assert.Equal(before, system.Particles.ToArray());
    }
}
