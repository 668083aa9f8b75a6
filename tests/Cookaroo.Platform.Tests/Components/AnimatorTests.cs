/*
 * Tests the Animator by stepping a headless host by set amounts and comparing the scene with
 * values worked out by hand from the clip's keys. Make builds an object with a sprite renderer, a
 * call recorder and an animator holding one clip; tests about several clips or missing parts build
 * their own. Three kinds of behaviour are covered: how tracks write poses, when events fire, and
 * how enabling, Play and Rebind change the playing position. Order matters throughout, since the
 * default pose is taken from the scene values present when the animator starts.
 */
using Cookaroo.Platform.Tests.Headless;
using System.Numerics;
using Xunit;

namespace Cookaroo.Platform.Tests.Components;

/// <summary>Pauses its object's animator from an animation event.</summary>
public sealed class Halter : Behaviour
{
    /// <summary>
    /// Called by name from an animation event, so it runs in the middle of the animator's own step.
    /// </summary>
    public void Halt() => GetComponent<Animator>()!.Enabled = false;
}

public sealed class AnimatorTests
{
    /// <summary>
    /// Shared by all tests and compared by reference, so a sprite track must hand over the very
    /// object in its key.
    /// </summary>
    private static readonly Sprite Closed = ComponentFixture.Picture("closed");
    private static readonly Sprite Open = ComponentFixture.Picture("open");

    /// <summary>
    /// For number tracks only; a sprite track is written out by hand because its keys also carry a
    /// sprite.
    /// </summary>
    private static AnimationTrack Track(AnimatedProperty property, params (float Time, float Value)[] keys) =>
        new() { Property = property, Keys = [.. keys.Select(k => new Keyframe(k.Time, k.Value))] };

    private static AnimationEvent Event(float time, string method, object? argument = null) =>
        new() { Time = time, Method = method, Argument = argument };

    /// <summary>
    /// The prepare action runs before the animator is added, so scene values and child objects it
    /// sets up are in place when the animator starts and takes its default pose. Enabled is set
    /// before adding too, so a disabled animator does not play even briefly.
    /// </summary>
    private static (ComponentFixture Fx, SceneObject Obj, Animator Animator) Make(AnimationClip clip, bool enabled = true, Action<SceneObject>? prepare = null)
    {
        var fx = new ComponentFixture();
        var obj = fx.Create("Praise");
        obj.AddComponent<SpriteRenderer>().Sprite = Closed;
        obj.AddComponent<CallRecorder>();
        prepare?.Invoke(obj);
        var animator = (Animator)obj.AddComponent(new Animator { Clips = [clip], Enabled = enabled });
        return (fx, obj, animator);
    }

    private static List<string> Calls(SceneObject obj) => obj.GetComponent<CallRecorder>()!.Calls;

    /// <summary>
    /// Has no Length, so it lasts until its latest key, 2 s. The position keys start late and end
    /// early on purpose, to leave time before the first key and after the last.
    /// </summary>
    private static AnimationClip Moves() => new()
    {
        Name = "Moves",
        Tracks =
        [
            Track(AnimatedProperty.PositionX, (0.5f, 0f), (1.5f, 10f)),
            Track(AnimatedProperty.ScaleY, (0f, 1f), (2f, 3f)),
            Track(AnimatedProperty.RotationZ, (0f, 0f), (1f, -90f), (2f, -1080f)),
            new AnimationTrack { Property = AnimatedProperty.Sprite, Keys = [new(0f, 0f, Closed), new(1f, 0f, Open)] },
        ],
    };

    // Before the first key the first value holds, after the last the last; sprites switch at their key.
    [Theory]
    [InlineData(0.25f, 0f, 1.25f, -22.5f, false)]
    [InlineData(1f, 5f, 2f, -90f, true)]
    [InlineData(1.75f, 10f, 2.75f, -832.5f, true)]
    [InlineData(3f, 10f, 3f, -1080f, true)]
    public void Keys_interpolate_linearly_and_sprites_switch(float at, float x, float scaleY, float rotationZ, bool open)
    {
        // X is animated and must be overwritten; 4 and 2 are there to show that Y and Z are left
        // alone.
        var (fx, obj, animator) = Make(Moves(), prepare: o => o.Transform.LocalPosition = new Vector3(7, 4, 2));
        fx.Host.Step(at);

        var t = obj.Transform;
        Assert.Equal(x, t.LocalPosition.X, 4);
        Assert.Equal(scaleY, t.LocalScale.Y, 4);
        // Angles are interpolated as plain numbers, without wrapping or taking the shorter way
        // round. At 1.75 s: -90 + 0.75 * (-1080 + 90) = -832.5.
        Assert.Equal(rotationZ, t.LocalEulerAngles.Z, 3);
        // What the clip does not animate keeps its scene value.
        Assert.Equal(new Vector2(4, 2), new Vector2(t.LocalPosition.Y, t.LocalPosition.Z));
        Assert.Equal(1f, t.LocalScale.X);
        Assert.Same(open ? Open : Closed, obj.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.Equal(at < 2f, animator.IsPlaying);
        // A clip that does not loop stops at its end: a step of 3 s still gives 2 / 2 = 1.
        Assert.Equal(Math.Min(at, 2f) / 2f, animator.NormalizedTime, 5);
        fx.AssertNoErrors();
    }

    [Fact]
    public void An_alpha_track_drives_the_sprite_colour_alpha_only()
    {
        var clip = new AnimationClip { Name = "Fade", Tracks = [Track(AnimatedProperty.Alpha, (0f, 0f), (1f, 1f))] };
        var (fx, obj, _) = Make(clip, prepare: o => o.GetComponent<SpriteRenderer>()!.Color = new Color(1f, 0.5f, 0.25f, 1f));
        var renderer = obj.GetComponent<SpriteRenderer>()!;
        Assert.Equal(0f, renderer.Color.A); // enabling shows the pose at the start at once

        // Half a second along a one-second fade from 0 to 1 gives alpha 0.5; the colour channels
        // must come through unchanged.
        fx.Run(2, 0.25f);
        Assert.Equal(new Color(1f, 0.5f, 0.25f, 0.5f), renderer.Color);
        Assert.True(renderer.Visible);
    }

    /// <summary>
    /// Step, number of steps, expected calls. The first three rows each play 2 s in different steps
    /// and must agree: events at 0, 0.5, 1, 1.5 and 2. The single 2.5 s step crosses two wraps and
    /// also lands on the Mid at 2.5, giving six calls.
    /// </summary>
    public static TheoryData<float, int, string[]> LoopCrossings => new()
    {
        { 0.25f, 8, ["Start", "Mid", "Start", "Mid", "Start"] },
        { 0.1f, 20, ["Start", "Mid", "Start", "Mid", "Start"] },
        { 1f / 60f, 120, ["Start", "Mid", "Start", "Mid", "Start"] },
        { 2.5f, 1, ["Start", "Mid", "Start", "Mid", "Start", "Mid"] },
        { 1f, 3, ["Start", "Mid", "Start", "Mid", "Start", "Mid", "Start"] },
    };

    // A 1 s loop with events at 0 and 0.5: each fires once per pass, also at wraps and in long frames.
    [Theory]
    [MemberData(nameof(LoopCrossings))]
    public void Events_fire_once_each_time_playback_passes_them(float step, int steps, string[] expected)
    {
        var clip = new AnimationClip { Name = "Idle", Length = 1f, Loop = true, Events = [Event(0f, "Start"), Event(0.5f, "Mid")] };
        var (fx, obj, _) = Make(clip);
        fx.Run(steps, step);
        Assert.Equal(expected, Calls(obj));
        fx.AssertNoErrors();
    }

    [Fact]
    public void A_long_frame_crossing_two_events_fires_both_in_time_order_and_only_once()
    {
        // The events are listed out of time order, and two share 0.3 s. They must fire sorted by
        // time, with the tie kept in list order. "Mark" is journalled by its argument, the others
        // by name.
        var clip = new AnimationClip
        {
            Name = "Once",
            Length = 1f,
            Events = [Event(0.6f, "B"), Event(0.3f, "A"), Event(1f, "Mark", "end"), Event(0.3f, "Mark", "also at 0.3")],
        };
        var (fx, obj, animator) = Make(clip);
        fx.Host.Step(1.5f);
        Assert.Equal(["A", "also at 0.3", "B", "end"], Calls(obj));
        Assert.False(animator.IsPlaying);

        // Playback has ended, so more time must not fire the event at the very end again.
        fx.Run(5, 0.5f);
        Assert.Equal(4, Calls(obj).Count);
    }

    // Steps of 0.1f sum to a hair below 0.3f and 0.6f: the steps that land there still reach the event and the end.
    [Fact]
    public void The_step_that_lands_on_an_event_time_fires_it_despite_float_sums()
    {
        var clip = new AnimationClip { Name = "Short", Length = 0.6f, Events = [Event(0.3f, "Mid"), Event(0.6f, "Done")] };
        var (fx, obj, animator) = Make(clip);
        // Reaches about 0.2 s, clearly before the first event; the tolerance for rounding must not
        // fire it a whole step early.
        fx.Run(2, 0.1f);
        Assert.Empty(Calls(obj));
        fx.Run(1, 0.1f);
        Assert.Equal(["Mid"], Calls(obj));
        fx.Run(3, 0.1f);
        Assert.Equal(["Mid", "Done"], Calls(obj));
        Assert.False(animator.IsPlaying);
        // An event reached through that tolerance must count as passed, or the following steps
        // would fire it a second time.
        fx.Run(3, 0.1f);
        Assert.Equal(2, Calls(obj).Count);
    }

    [Fact]
    public void An_event_that_pauses_the_animator_ends_the_events_of_that_step()
    {
        var clip = new AnimationClip { Name = "Halts", Length = 1f, Events = [Event(0.3f, "Halt"), Event(0.6f, "B")] };
        var (fx, obj, animator) = Make(clip, prepare: o => o.AddComponent<Halter>());
        // One step covers both events. The first switches the animator off, so the second, already
        // due in this step, must be dropped and must not turn up later either.
        fx.Host.Step(1f);
        Assert.Empty(Calls(obj));
        Assert.False(animator.Enabled);
        fx.Run(3, 0.5f);
        Assert.Empty(Calls(obj));
    }

    [Fact]
    public void Enabling_plays_and_disabling_pauses_where_it_is()
    {
        var clip = new AnimationClip { Name = "Slide", Tracks = [Track(AnimatedProperty.PositionX, (0f, 0f), (1f, 10f))] };
        var (fx, obj, animator) = Make(clip, enabled: false, prepare: o => o.Transform.LocalPosition = new Vector3(3, 0, 0));
        float X() => obj.Transform.LocalPosition.X;

        fx.Run(2, 0.25f);
        // X stays at its scene value of 3 because a disabled animator writes no pose, not even the
        // first one.
        animator.Play("Slide"); // chosen while switched off: waits for the enable
        Assert.Equal(3f, X());
        Assert.False(animator.IsPlaying);

        animator.Enabled = true;
        // Enabling writes the pose at time 0 immediately, without waiting for a step.
        Assert.Equal(0f, X());
        Assert.True(animator.IsPlaying);
        Assert.Same(clip, animator.CurrentClip);
        fx.Run(2, 0.25f);
        Assert.Equal(5f, X());

        animator.Enabled = false;
        fx.Run(4, 0.25f);
        Assert.Equal(5f, X());
        Assert.False(animator.IsPlaying);

        animator.Enabled = true;
        fx.Run(1, 0.25f);
        // The second spent disabled does not count: playback goes on from 0.5 s to 0.75 s, which
        // is 7.5.
        Assert.Equal(7.5f, X());

        // Deactivating the object pauses it the same way.
        obj.SetActive(false);
        fx.Run(2, 0.25f);
        obj.SetActive(true);
        // Resumes at 0.75 s and lands on the end at 1 s, so the final pose is written and playing
        // stops in the same step.
        fx.Run(1, 0.25f);
        Assert.Equal(10f, X());
        Assert.False(animator.IsPlaying);
        Assert.Equal(1f, animator.NormalizedTime);
    }

    // Counter objects end their animation with an event that disables, rebinds and hides them.
    [Fact]
    public void Disable_rebind_then_hide_from_the_last_event_leaves_the_object_hidden()
    {
        // The last event hides the object from inside the animator's step. The final pose must
        // therefore be written before events fire; written afterwards, it would bring alpha back
        // to 1.
        var clip = new AnimationClip
        {
            Name = "Number",
            Tracks =
            [
                Track(AnimatedProperty.Alpha, (0f, 0.5f), (1f, 1f)),
                Track(AnimatedProperty.ScaleX, (0f, 1f), (1f, 2f)),
                Track(AnimatedProperty.ScaleY, (0f, 1f), (1f, 2f)),
            ],
            Events = [Event(1f, "NumberAnComplete")],
        };
        var (fx, obj, animator) = Make(clip, prepare: o =>
        {
            o.GetComponent<SpriteRenderer>()!.Color = Color.White.WithAlpha(0.5f);
            o.AddComponent<NumberAnLike>();
        });
        var renderer = obj.GetComponent<SpriteRenderer>()!;
        var number = obj.GetComponent<NumberAnLike>()!;

        fx.Run(3, 0.25f);
        // At 0.75 s: 0.5 + 0.75 * 0.5 = 0.875.
        Assert.Equal(0.875f, renderer.Color.A);
        fx.Run(1, 0.25f);

        Assert.Equal(1, number.Completions);
        // Rebinding puts alpha back to the scene's 0.5, so the hiding has to come after it to
        // last.
        Assert.Equal(Color.Hidden, renderer.Color);
        Assert.Equal(Vector3.One, obj.Transform.LocalScale); // the default pose
        Assert.False(animator.Enabled);
        Assert.Equal(0f, animator.Time);

        fx.Run(8, 0.25f);
        Assert.Equal(0f, renderer.Color.A);
        Assert.Equal(1, number.Completions);

        // Called directly with the animator already off: rebinding again must neither make the
        // object visible nor switch the animator on.
        number.NumberAnComplete();
        Assert.Equal(0f, renderer.Color.A);
        Assert.False(animator.Enabled);
        Assert.Equal(2, fx.Log.Debugs.Count(l => l == " In Complete "));

        // Rebound, so enabling again plays from the start.
        animator.Enabled = true;
        Assert.Equal(0.5f, renderer.Color.A);
        // Half a second from the start gives alpha 0.5 + 0.5 * 0.5 = 0.75 and scale 1.5. Playback
        // resumed from the old end would show 1 and 2 instead.
        fx.Run(2, 0.25f);
        Assert.Equal(0.75f, renderer.Color.A);
        Assert.Equal(new Vector3(1.5f, 1.5f, 1f), obj.Transform.LocalScale);
        fx.AssertNoErrors();
    }

    [Fact]
    public void The_default_pose_is_what_the_animated_properties_held_when_the_animator_first_started()
    {
        var clip = new AnimationClip
        {
            Name = "Bob",
            Loop = true,
            Tracks = [Track(AnimatedProperty.PositionX, (0f, 0f), (1f, 10f), (2f, 0f)), Track(AnimatedProperty.Alpha, (0f, 1f), (2f, 0.2f))],
        };
        var (fx, obj, animator) = Make(clip, enabled: false);
        var t = obj.Transform;
        var renderer = obj.GetComponent<SpriteRenderer>()!;
        // Set after the animator was added but before it first starts, so these are the values the
        // default pose must hold, and not the clip's first keys, 0 and 1.
        t.LocalPosition = new Vector3(4, 1, 0);
        renderer.Color = Color.White.WithAlpha(0.3f);

        animator.Enabled = true;
        fx.Run(3, 0.25f);
        // By now the clip has moved X to 7.5. Y is changed by hand to show that Rebind restores
        // only what the clip animates.
        t.LocalPosition = t.LocalPosition with { Y = 9 };
        animator.Rebind();

        Assert.Equal(new Vector3(4, 9, 0), t.LocalPosition); // y is not animated: left as the game put it
        Assert.Equal(0.3f, renderer.Color.A);
        Assert.Equal(0f, animator.Time);
        // Still enabled: it plays again from the start, beginning with the next frame.
        fx.Run(1, 0.25f);
        Assert.Equal(2.5f, t.LocalPosition.X);
    }

    [Fact]
    public void Rebind_then_enable_restarts_a_paused_animator_from_the_start()
    {
        var clip = new AnimationClip { Name = "Needle", Tracks = [Track(AnimatedProperty.RotationZ, (0f, 0f), (4f, -40f))] };
        var (fx, obj, animator) = Make(clip);
        // Two seconds in, the angle is -20. Enabling without Rebind would continue to -25 after
        // the next half second; -5 proves a restart.
        fx.Run(4, 0.5f);
        animator.Enabled = false;
        animator.Rebind();
        Assert.Equal(0f, obj.Transform.LocalEulerAngles.Z);
        animator.Enabled = true;
        fx.Run(1, 0.5f);
        Assert.Equal(-5f, obj.Transform.LocalEulerAngles.Z);
    }

    [Fact]
    public void Play_switches_clips_and_an_unknown_clip_is_a_scene_data_error()
    {
        var idle = new AnimationClip { Name = "Idle", Loop = true, Length = 1f, Tracks = [Track(AnimatedProperty.PositionY, (0f, 0f), (1f, 1f))] };
        var jump = new AnimationClip { Name = "Jump", Tracks = [Track(AnimatedProperty.PositionY, (0f, 5f), (1f, 9f))] };
        var fx = new ComponentFixture();
        var obj = fx.Create("Hero");
        // Speed 2 doubles clip time: a frame of 0.25 s advances the clip by 0.5 s, hence 0.5 in
        // Idle and 5 + 0.5 * 4 = 7 in Jump.
        var animator = (Animator)obj.AddComponent(new Animator { Clips = [idle, jump], DefaultClip = "Idle", Speed = 2f });
        fx.Run(1, 0.25f);
        Assert.Equal(0.5f, obj.Transform.LocalPosition.Y);

        animator.Play("Jump");
        Assert.Same(jump, animator.CurrentClip);
        // Play shows the new clip's first pose at once, before the next step.
        Assert.Equal(5f, obj.Transform.LocalPosition.Y);
        fx.Run(1, 0.25f);
        Assert.Equal(7f, obj.Transform.LocalPosition.Y);

        // An unknown name is logged, not thrown, and the current clip keeps its place.
        animator.Play("Fly");
        Assert.Same(jump, animator.CurrentClip);
        Assert.Contains(fx.Log.Errors, e => e.Contains("no clip 'Fly'", StringComparison.Ordinal));

        animator.Rebind(); // back to the default clip
        Assert.Same(idle, animator.CurrentClip);
        Assert.Equal(0f, obj.Transform.LocalPosition.Y);
    }

    // A clip played by a game step runs the same whether the animator steps before or after that behaviour.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_frame_of_play_does_not_advance_wherever_play_happens(bool animatorStepsFirst)
    {
        var idle = new AnimationClip { Name = "Idle", Loop = true, Length = 1f };
        var slide = new AnimationClip { Name = "Slide", Tracks = [Track(AnimatedProperty.PositionX, (0f, 0f), (1f, 4f))] };
        var fx = new ComponentFixture();
        var obj = fx.Create("Tray");
        var animator = new Animator { Clips = [idle, slide] };
        // Plays the clip from another behaviour's step in frame 2. If the animator steps first, it
        // has already advanced Idle in that frame; if it steps later, it must not advance Slide
        // yet. Either way Time is 0 after the frame.
        var starter = new AtFrame { Frame = 2, Act = _ => animator.Play("Slide") };
        if (animatorStepsFirst) { obj.AddComponent(animator); obj.AddComponent(starter); }
        else { obj.AddComponent(starter); obj.AddComponent(animator); }

        fx.Run(2, 0.25f);
        Assert.Equal(0f, animator.Time);
        fx.Run(1, 0.25f);
        // The first frame after Play advances by one full step: 0.25 of the way to 4 is 1.
        Assert.Equal(1f, obj.Transform.LocalPosition.X);
    }

    [Fact]
    public void Tracks_reach_children_by_path_and_events_pass_their_argument()
    {
        var clip = new AnimationClip
        {
            Name = "Stars",
            Tracks = [new AnimationTrack { Path = "Star/Glow", Property = AnimatedProperty.ScaleX, Keys = [new(0f, 1f), new(1f, 3f)] }],
            Events = [Event(0.5f, "Mark", "half")],
        };
        // The children named in the track's path are created before the animator starts, so that
        // the path can be resolved.
        var (fx, obj, _) = Make(clip, prepare: o =>
        {
            var star = o.Host!.CreateObject("Star", o);
            o.Host.CreateObject("Glow", star);
        });
        fx.Run(2, 0.25f);
        Assert.Equal(2f, obj.Transform.Find("Star/Glow")!.LocalScale.X);
        // The track must write to the child it names and leave the animator's own object at scale
        // 1.
        Assert.Equal(1f, obj.Transform.LocalScale.X);
        Assert.Equal(["half"], Calls(obj));
    }

    [Fact]
    public void Missing_targets_renderers_and_methods_are_scene_data_errors()
    {
        var fx = new ComponentFixture();
        var obj = fx.Create("Broken");
        var clip = new AnimationClip
        {
            Name = "Broken",
            Length = 1f,
            Tracks =
            [
                new AnimationTrack { Path = "Nobody", Property = AnimatedProperty.PositionX, Keys = [new(0f, 1f)] },
                Track(AnimatedProperty.Alpha, (0f, 0f), (1f, 1f)),
            ],
            Events = [Event(0.5f, "NoSuchMethod")],
        };
        // The object has no sprite renderer, no child called "Nobody" and no component with the
        // event's method, so each part of the clip fails in its own way.
        obj.AddComponent(new Animator { Clips = [clip] });
        fx.Run(8, 0.25f);

        var errors = fx.Log.Errors;
        // The clip plays over several steps, but each problem may be logged just once; Single
        // fails on a repeat as well as on a missing message.
        Assert.Single(errors, e => e.Contains("'Nobody'", StringComparison.Ordinal));
        Assert.Single(errors, e => e.Contains("no sprite renderer", StringComparison.Ordinal));
        Assert.Single(errors, e => e.Contains("NoSuchMethod", StringComparison.Ordinal));
    }

    [Fact]
    public void Clips_given_after_the_animator_was_enabled_still_play_and_keep_their_default_pose()
    {
        var fx = new ComponentFixture();
        var obj = fx.Create("Late");
        obj.Transform.LocalPosition = new Vector3(2, 0, 0);
        var animator = obj.AddComponent<Animator>();
        // A frame passes with the animator enabled and without clips, so its start has come and
        // gone before the clip is added.
        fx.Run(1, 0.25f);
        animator.Clips.Add(new AnimationClip { Name = "Go", Tracks = [Track(AnimatedProperty.PositionX, (0f, 0f), (1f, 8f))] });
        fx.Run(2, 0.25f);
        // The added clip starts by itself, with no Play call, and both frames count: 0.5 s of 8
        // per second is 4.
        Assert.Equal(4f, obj.Transform.LocalPosition.X);
        animator.Rebind();
        // The scene's own X of 2 comes back, so the default value was still recorded for a
        // property that became animated only after enabling.
        Assert.Equal(2f, obj.Transform.LocalPosition.X);
    }
}
