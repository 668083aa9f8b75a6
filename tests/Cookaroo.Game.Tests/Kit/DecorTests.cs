/*
 * Runs small decorative behaviours (spins, pulses, a wrapping cloud, number animations) on single
 * objects in a fresh KitWorld, and compares their transforms with values worked out from speed and
 * frame count. The world steps 60 frames a second. A first Step starts a behaviour, and a tween
 * made in that frame moves only from the next one, so the tween tests count their frames after it.
 * Pusher and Vector3Comparer at the end are helpers: one supplies steady motion for the wrapping
 * test, the other allows for rounding in float positions.
 */
using System.Numerics;
using Cookaroo.Platform;
using Xunit;

namespace Cookaroo.Game.Tests.Kit;

public sealed class DecorTests
{
    /// <summary>
    /// Read unwrapped: the tests expect values such as -195 and -15000, not angles folded into 0 to
    /// 360.
    /// </summary>
    private static float Z(SceneObject obj) => obj.Transform.LocalEulerAngles.Z;

    /// <summary>The angle an endless three-turn spin from 0 should show after <paramref name="seconds"/>.</summary>
    private static float LoopAngle(float speed, double seconds) => -(float)(speed * seconds % 1080.0);

    /// <summary>
    /// The cycle is 1080 degrees, three turns, divided by the speed: 1080 / 45 = 24 s for the slow
    /// spin and about 3.09 s for the fast one.
    /// </summary>
    public static TheoryData<string, float, double> Spins => new()
    {
        { nameof(LoopRotate), 45f, 24.0 },
        { nameof(LoopRotateFast), 350f, 1080.0 / 350.0 },
    };

    [Theory]
    [MemberData(nameof(Spins))]
    public void The_endless_spins_run_three_turns_a_cycle_from_the_start_angle(string type, float speed, double cycle)
    {
        var world = new KitWorld();
        var wheel = world.Object("Wheel");
        wheel.AddComponent(type == nameof(LoopRotate) ? new LoopRotate() : new LoopRotateFast());
        world.Step(); // starts, and makes its tween; the tween moves from the next frame on

        var frames = 0;
        // Samples early and late in the first cycle, then after one and after two restarts. For
        // the slow spin, 1.25 cycles is 30 s or 1350 degrees, which wraps to 270, the same angle
        // as at a quarter cycle.
        foreach (var at in new[] { 0.25 * cycle, 0.9 * cycle, 1.25 * cycle, 2.5 * cycle })
        {
            // Time is rounded to whole frames and the expected angle is computed from those
            // frames, so the rounding adds no error.
            var target = (int)Math.Round(at * 60);
            world.Step(target - frames);
            frames = target;
            Assert.Equal(LoopAngle(speed, frames / 60.0), Z(wheel), 1);
        }
        Assert.Equal(0f, wheel.Transform.LocalEulerAngles.X);
        Assert.Equal(0f, wheel.Transform.LocalEulerAngles.Y);
        world.AssertNoErrors();
    }

    [Fact]
    public void Rotation_kicks_5_degrees_then_turns_at_20_a_second_towards_minus_15000()
    {
        var world = new KitWorld();
        var sun = world.Object("Sun");
        sun.AddComponent<Rotation>();
        world.Step();
        Assert.Equal(5f, Z(sun));

        // 600 frames are 10 s, and 10 s at 20 degrees a second take 200 degrees off the kick of 5.
        world.Step(600);
        Assert.Equal(5f - 200f, Z(sun), 2);

        // From 5 to -15000 is 15005 degrees, or 750.25 s at this speed; 10 s have run, so 760 more
        // pass the end, where the angle must stop and the tween be gone.
        world.Run(760);
        Assert.Equal(-15000f, Z(sun));
        Assert.False(world.Host.Tweens.IsTweening(sun));
    }

    [Fact]
    public void Rotate_spins_about_y_at_100_a_second_from_the_angles_it_found()
    {
        var world = new KitWorld();
        var coin = world.Object("Coin");
        coin.Transform.EulerAngles = new Vector3(0, 10, 30);
        coin.AddComponent<Rotate>();
        world.Step(); // start frame also steps
        // With the start frame this makes 60 frames, one second, hence the full 100 degrees on y.
        world.Step(59);

        Assert.Equal(new Vector3(0, 10 + 100, 30), coin.Transform.EulerAngles, new Vector3Comparer(0.01f));
    }

    [Fact]
    public void PlayButtonTween_breathes_linearly_to_1_06_and_back_each_half_second()
    {
        var world = new KitWorld();
        var play = world.Object("play");
        play.AddComponent<PlayButtonTween>();
        world.Step();

        // A quarter second is half of the way out: x and y are halfway from 1 to 1.06, and z is
        // halfway from 1 to 0, because the tween flattens z as well.
        world.Step(15);
        Assert.Equal(new Vector3(1.03f, 1.03f, 0.5f), play.Transform.LocalScale, new Vector3Comparer(1e-4f));
        world.Step(15);
        Assert.Equal(new Vector3(1.06f, 1.06f, 0f), play.Transform.LocalScale, new Vector3Comparer(1e-4f));
        world.Step(30);
        Assert.Equal(Vector3.One, play.Transform.LocalScale, new Vector3Comparer(1e-4f));
    }

    [Fact]
    public void ScaleBtnEffect_pulses_x_and_y_between_their_start_and_a_tenth_more_and_leaves_z()
    {
        var world = new KitWorld();
        var cake = world.Object("Cake");
        // A start scale of 2 tells adding 0.1 from growing by ten percent: the peak must be 2.1,
        // not 2.2.
        cake.Transform.LocalScale = new Vector3(2, 2, 1);
        cake.AddComponent<ScaleBtnEffect>();
        world.Step();

        var lowest = float.MaxValue;
        for (var frame = 1; frame <= 120; frame++)
        {
            world.Step();
            var s = cake.Transform.LocalScale;
            Assert.Equal(1f, s.Z);
            Assert.Equal(s.X, s.Y);
            lowest = Math.Min(lowest, s.X);
            // The turning points fall every 30 frames: the peak at frames 30 and 90, the start
            // scale at 60 and 120.
            if (frame % 30 == 0) Assert.Equal(frame % 60 == 30 ? 2.1f : 2f, s.X, 4);
        }
        Assert.True(lowest >= 2f - 1e-4f, $"the pulse went below its start scale: {lowest}");
    }

    [Fact]
    public void ChangePosition_jumps_back_in_the_frame_it_reaches_Pos2_so_it_never_rests_beyond()
    {
        var world = new KitWorld();
        var restart = world.Object("Pos1", new Vector3(-5, 1, 0));
        var end = world.Object("Pos2", new Vector3(5, 1, 0));
        var cloud = world.Object("Cloud", new Vector3(0, 3, 0));
        cloud.AddComponent(new Pusher { Step = 1f });
        var wrap = cloud.AddComponent<ChangePosition>();
        wrap.Pos1 = restart.Transform;
        wrap.Pos2 = end.Transform;

        var jumps = 0;
        // Jumps fall in the 5th, 15th and 25th steps, so the last step of the loop holds the third
        // one.
        for (var frame = 0; frame < 25; frame++)
        {
            var before = cloud.Transform.Position.X;
            world.Step();
            var p = cloud.Transform.Position;
            Assert.True(p.X < 5f, $"frame {frame}: the cloud rests at x = {p.X}");
            // The Pusher only adds to x, so a smaller x can only come from a jump. The whole
            // position is compared, as the jump also takes y from 3 to 1.
            if (p.X < before) { jumps++; Assert.Equal(restart.Transform.Position, p); }
        }
        // From 0 it reaches 5 exactly after 5 frames, then every 10 frames from -5.
        Assert.Equal(3, jumps);
        world.AssertNoErrors();
    }

    /// <summary>
    /// A one-second clip that grows x and y from 0.5 to 3 and calls the named method at its last
    /// key. The end scale differs from the 0.5 the tests start from, so a return to the default
    /// pose shows.
    /// </summary>
    private static AnimationClip Grow(string endEvent) => new()
    {
        Name = "Number",
        Tracks =
        [
            new AnimationTrack { Property = AnimatedProperty.ScaleX, Keys = [new(0, 0.5f), new(1, 3)] },
            new AnimationTrack { Property = AnimatedProperty.ScaleY, Keys = [new(0, 0.5f), new(1, 3)] },
        ],
        Events = [new AnimationEvent { Time = 1, Method = endEvent }],
    };

    [Fact]
    public void NumberAnComplete_from_the_animation_and_again_leaves_the_number_invisible_and_its_animator_off()
    {
        var world = new KitWorld();
        var number = world.Sprite("Number1");
        number.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        var an = number.AddComponent<NumberAn>();
        var animator = (Animator)number.AddComponent(new Animator { Clips = [Grow(nameof(NumberAn.NumberAnComplete))] });

        world.Run(1.2);
        Assert.False(animator.Enabled);
        Assert.Equal(Color.Hidden, number.GetComponent<SpriteRenderer>()!.Color);
        Assert.Equal(new Vector3(0.5f, 0.5f, 1), number.Transform.LocalScale); // back to the default pose

        // A direct call after the one from the clip: the state must not change, and the log then
        // holds two lines.
        an.NumberAnComplete();
        Assert.False(animator.Enabled);
        Assert.Equal(Color.Hidden, number.GetComponent<SpriteRenderer>()!.Color);
        Assert.Equal(2, world.Log.Debugs.Count(l => l == " In Complete "));
        world.AssertNoErrors();
    }

    [Fact]
    public void NumberAnComplete2_rebinds_then_sets_the_normal_size()
    {
        var world = new KitWorld();
        var number = world.Sprite("Number2");
        number.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        number.AddComponent<NumberAn2>();
        var animator = (Animator)number.AddComponent(new Animator { Clips = [Grow(nameof(NumberAn2.NumberAnComplete2))] });

        world.Run(1.2);

        Assert.False(animator.Enabled);
        // Rebinding alone would leave 0.5, the scale from before the clip, so a scale of one shows
        // that the size is set after it.
        Assert.Equal(Vector3.One, number.Transform.LocalScale);
        Assert.Equal(Color.White, number.GetComponent<SpriteRenderer>()!.Color);
        Assert.Contains(" In Complete 2 ", world.Log.Debugs);
        world.AssertNoErrors();
    }
}

/// <summary>Moves its object along x by a fixed step every frame (what scene data would animate).</summary>
public sealed class Pusher : Behaviour
{
    /// <summary>
    /// Distance per frame, not per second: a value of 1 moves 60 units in a second of 60 frames.
    /// </summary>
    public float Step;

    protected override void OnStep() => Transform.Position += new Vector3(Step, 0, 0);
}

internal sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    /// <summary>
    /// Each axis is compared separately and the tolerance itself still counts as equal.
    /// </summary>
    public bool Equals(Vector3 a, Vector3 b) =>
        MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance && MathF.Abs(a.Z - b.Z) <= tolerance;

    /// <summary>
    /// Vectors that compare equal within the tolerance can differ in their bits, so a hash of the
    /// values would break the rule that equals share a hash. A constant keeps it.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
