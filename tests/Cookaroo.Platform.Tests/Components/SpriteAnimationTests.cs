/*
 * Steps flip-book animations on a headless host and checks which frame is current, which sprite
 * the renderer beside it shows, and when a run ends. Make puts a renderer, a call recorder and a
 * three-frame animation on one object and binds completion to the recorder's Done method by name.
 * Tests call Play or rely on PlayOnStart, then step in quarter seconds, which at 4 frames a second
 * is one frame per step. Errors in the scene data are read from the fixture's log.
 */
using Cookaroo.Platform.Tests.Headless;
using Xunit;

namespace Cookaroo.Platform.Tests.Components;

public sealed class SpriteAnimationTests
{
    /// <summary>
    /// Shared by the tests and compared by reference, which shows that the renderer holds the very
    /// sprite of the current frame. Each animation gets its own list of them.
    /// </summary>
    private static readonly Sprite[] Belt = [ComponentFixture.Picture("belt0"), ComponentFixture.Picture("belt1"), ComponentFixture.Picture("belt2")];

    private static (ComponentFixture Fx, SpriteAnimation Anim, SpriteRenderer Renderer, CallRecorder Recorder) Make(bool loop)
    {
        var fx = new ComponentFixture();
        var obj = fx.Create("Belt");
        var renderer = obj.AddComponent<SpriteRenderer>();
        var recorder = obj.AddComponent<CallRecorder>();
        var anim = obj.AddComponent(new SpriteAnimation
        {
            Frames = [.. Belt],
            FramesPerSecond = 4,
            Loop = loop,
            OnComplete = new MethodBinding(obj, "Done"),
        }) as SpriteAnimation;
        return (fx, anim!, renderer, recorder);
    }

    // Three frames at 4 a second, stepped in quarters: each step moves on one frame.
    [Theory]
    [InlineData(true, new[] { 1, 2, 0, 1, 2, 0, 1 })]
    [InlineData(false, new[] { 1, 2, 2, 2, 2 })]
    public void Frames_follow_the_rate_and_a_run_once_stops_on_the_last(bool loop, int[] framesAfterEachStep)
    {
        var (fx, anim, renderer, recorder) = Make(loop);
        anim.Play();
        // Play shows the first frame at once, without waiting for a step.
        Assert.Equal(0, anim.CurrentFrame);
        Assert.Same(Belt[0], renderer.Sprite);

        for (var i = 0; i < framesAfterEachStep.Length; i++)
        {
            fx.Host.Step(0.25f);
            Assert.Equal(framesAfterEachStep[i], anim.CurrentFrame);
            Assert.Same(Belt[framesAfterEachStep[i]], renderer.Sprite);
            // Once through three frames takes 0.75 s: done at the third step, not before.
            Assert.Equal(loop || i < 2, anim.IsPlaying);
        }
        // Two more steps follow the end of the single run, yet completion is reported only once. A
        // loop does not report it at all.
        Assert.Equal(loop ? [] : ["Done"], recorder.Calls);
        fx.AssertNoErrors();
    }

    [Fact]
    public void A_step_ending_on_a_frame_boundary_shows_that_frame_despite_float_rounding()
    {
        var fx = new ComponentFixture();
        var obj = fx.Create("Flip");
        obj.AddComponent<SpriteRenderer>();
        var frames = Enumerable.Range(0, 8).Select(i => ComponentFixture.Picture($"f{i}")).ToList();
        var anim = (SpriteAnimation)obj.AddComponent(new SpriteAnimation { Frames = frames, FramesPerSecond = 10, Loop = false });
        anim.Play();

        fx.Host.Step(0.7f); // 0.7f is a hair below 0.7
        // Simply cutting 0.7f * 10 down to a whole number could give 6, so the boundary needs a
        // small tolerance.
        Assert.Equal(7, anim.CurrentFrame);
        Assert.True(anim.IsPlaying);

        fx.Host.Step(0.1f); // the last frame has had its tenth of a second
        Assert.False(anim.IsPlaying);
        // Eight frames at 10 a second fill 0.8 s. The index stays on the last frame instead of
        // moving past the end of the list.
        Assert.Equal(7, anim.CurrentFrame);
    }

    [Fact]
    public void Stop_holds_the_frame_and_play_starts_again_from_the_first()
    {
        var (fx, anim, renderer, _) = Make(loop: true);
        anim.Play();
        fx.Run(1, 0.25f);
        anim.Stop();
        fx.Run(3, 0.25f);
        Assert.False(anim.IsPlaying);
        Assert.Equal(1, anim.CurrentFrame);
        Assert.Same(Belt[1], renderer.Sprite);

        // Play goes back to the first frame at once instead of continuing from the held one.
        anim.Play();
        Assert.Same(Belt[0], renderer.Sprite);
        fx.Run(1, 0.25f);
        // The time within the frame starts afresh too: one full step leads to the second frame.
        Assert.Equal(1, anim.CurrentFrame);
    }

    // A flip book started by a game step runs the same whether it steps before or after the game's behaviour.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_frame_of_play_does_not_count_wherever_play_happens(bool animationStepsFirst)
    {
        var fx = new ComponentFixture();
        var obj = fx.Create("Belt");
        obj.AddComponent<SpriteRenderer>();
        SpriteAnimation? anim = null;
        // The animation does not exist yet. The lambda reads the variable only when the second
        // frame runs, and by then it is set.
        var starter = new AtFrame { Frame = 2, Act = _ => anim!.Play() };
        anim = new SpriteAnimation { Frames = [.. Belt], FramesPerSecond = 4 };
        // The order in which the components are added puts the animation's step before or after
        // the call to Play.
        if (animationStepsFirst) { obj.AddComponent(anim); obj.AddComponent(starter); }
        else { obj.AddComponent(starter); obj.AddComponent(anim); }

        fx.Run(2, 0.25f);
        // Play ran in the second frame. An animation stepping after it would already be on frame 1
        // if it counted that frame's 0.25 s.
        Assert.Equal(0, anim.CurrentFrame);
        fx.Run(1, 0.25f);
        Assert.Equal(1, anim.CurrentFrame);
    }

    [Fact]
    public void Play_on_start_plays_when_the_scene_runs_and_a_time_scale_of_zero_freezes_it()
    {
        var fx = new ComponentFixture();
        var obj = fx.Create("Belt");
        var renderer = obj.AddComponent<SpriteRenderer>();
        var anim = (SpriteAnimation)obj.AddComponent(new SpriteAnimation { Frames = [.. Belt], FramesPerSecond = 4, PlayOnStart = true });
        Assert.False(anim.IsPlaying);

        fx.Run(1, 0.25f); // starts in this frame, which it does not count
        Assert.True(anim.IsPlaying);
        fx.Run(1, 0.25f);
        Assert.Equal(1, anim.CurrentFrame);

        fx.Host.Time.TimeScale = 0;
        fx.Run(4, 0.25f);
        // Four running steps would have led to frame 2.
        Assert.Equal(1, anim.CurrentFrame);
        Assert.Same(Belt[1], renderer.Sprite);
    }

    [Fact]
    public void Missing_frames_and_missing_renderer_are_scene_data_errors()
    {
        var fx = new ComponentFixture();
        var empty = fx.Create("Empty").AddComponent<SpriteAnimation>();
        // Without frames, Play logs an error and leaves the animation stopped.
        empty.Play();
        Assert.False(empty.IsPlaying);
        Assert.Contains(fx.Log.Errors, e => e.Contains("'Empty' has no frames", StringComparison.Ordinal));

        var bare = (SpriteAnimation)fx.Create("Bare").AddComponent(new SpriteAnimation { Frames = [.. Belt], FramesPerSecond = 4 });
        bare.Play();
        fx.Run(4, 0.25f);
        // The animation advances even with nothing to show it on: 1, 2, 0, 1 over the four steps.
        Assert.Equal(1, bare.CurrentFrame);
        // The missing renderer is reported once, not again for each frame shown.
        Assert.Single(fx.Log.Errors, e => e.Contains("'Bare' has no sprite renderer", StringComparison.Ordinal));
    }

    [Fact]
    public void A_completion_binding_to_a_missing_method_is_logged()
    {
        var (fx, anim, _, _) = Make(loop: false);
        anim.OnComplete = new MethodBinding(anim.Object, "NoSuchMethod");
        anim.Play();
        // The single run ends after 0.75 s, so four steps reach completion, where the method is
        // looked for and the failure is logged.
        fx.Run(4, 0.25f);
        Assert.Contains(fx.Log.Errors, e => e.Contains("NoSuchMethod", StringComparison.Ordinal));
    }
}
