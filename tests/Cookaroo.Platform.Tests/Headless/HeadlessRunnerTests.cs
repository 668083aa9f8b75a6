/*
 * Checks the runner that steps a host without a window, and the limits that decide when such a run
 * ends. The first class covers counting: fixed frames, hand-given steps, durations turned into
 * frames, and waiting for a condition. The second builds a host whose scripted object acts in one
 * chosen frame, then makes RunLimits and checks both the exit and the number of frames run. The
 * limits count from the moment they are made, so anything done to the host before that is not part
 * of the run.
 */
using Xunit;

using Cookaroo.Testing;

namespace Cookaroo.Platform.Tests.Headless;

public class HeadlessRunnerTests
{
    [Fact]
    public void Six_hundred_fixed_frames_are_exactly_ten_seconds()
    {
        var host = new GameHost();
        var runner = new HeadlessRunner(host);

        runner.RunFrames(600);

        Assert.Equal(600, runner.Frames);
        Assert.Equal(600, host.Time.Frame);
        // Compared without a tolerance: the runner's own total must be exact, while the host's
        // clock is only held to three decimals.
        Assert.Equal(10.0, runner.SimulatedSeconds);
        Assert.Equal(10.0, host.Time.Time, 3);
    }

    [Fact]
    public void The_manual_clock_adds_the_seconds_it_is_given_to_the_fixed_frames()
    {
        var host = new GameHost();
        var runner = new HeadlessRunner(host);

        runner.Step(0.5f);
        runner.Step(0.25f);
        runner.RunFrames(60);

        Assert.Equal(62, runner.Frames);
        // 0.5 + 0.25 + 60 frames of a sixtieth = 1.75 s, in 2 + 60 = 62 frames.
        Assert.Equal(1.75, runner.SimulatedSeconds, 9);
        Assert.Equal(1.75, host.Time.RealTime, 4);
        Assert.Throws<ArgumentOutOfRangeException>(() => runner.Step(-1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => runner.Step(float.NaN));
        // A refused step must leave the frame count as it was.
        Assert.Equal(62, runner.Frames);
    }

    [Fact]
    public void Simulated_seconds_are_real_seconds_whatever_the_time_scale()
    {
        var host = new GameHost();
        var runner = new HeadlessRunner(host);
        // Game time stands still, yet the run still ends, because its length is measured in
        // unscaled seconds.
        host.Time.TimeScale = 0;

        runner.RunSeconds(2);

        Assert.Equal(2.0, runner.SimulatedSeconds);
        Assert.Equal(0.0, host.Time.Time);
    }

    /// <summary>
    /// Part of a frame counts as a whole one: 0.02 s is 1.2 frames and runs 2. Exactly 1/60 s must
    /// stay at 1, so a rounding error may not push it up to 2.
    /// </summary>
    [Theory]
    [InlineData(2.5, 150)]
    [InlineData(10.0, 600)]
    [InlineData(1.0, 60)]
    [InlineData(0.0, 0)]
    [InlineData(1 / 60.0, 1)]
    [InlineData(0.01, 1)]
    [InlineData(0.02, 2)]
    public void Run_seconds_runs_the_frames_that_cover_the_time(double seconds, int frames)
    {
        var runner = new HeadlessRunner(new GameHost());

        Assert.Equal(frames, runner.RunSeconds(seconds));
        Assert.Equal(frames, runner.Frames);
    }

    [Theory]
    [InlineData(-0.1)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void A_duration_below_zero_or_not_finite_is_refused(double seconds)
    {
        var runner = new HeadlessRunner(new GameHost());

        Assert.Throws<ArgumentOutOfRangeException>(() => runner.RunSeconds(seconds));
        // The check comes before any stepping, so a refused duration leaves the host untouched.
        Assert.Equal(0, runner.Frames);
    }

    [Theory]
    // condition true from frame N (0: before any frame), at most M frames -> result, frames run
    [InlineData(0, 10, true, 0)]
    [InlineData(7, 10, true, 7)]
    [InlineData(10, 10, true, 10)]
    [InlineData(11, 10, false, 10)]
    [InlineData(3, 0, false, 0)]
    [InlineData(0, 0, true, 0)]
    public void Run_until_checks_before_the_first_frame_and_after_each_and_never_overruns(
        int trueFromFrame, int maxFrames, bool met, int framesRun)
    {
        var host = new GameHost();
        var runner = new HeadlessRunner(host);
        var checks = 0;

        // The condition counts its own calls, which shows how often it is asked as well as what it
        // answers.
        var result = runner.RunUntil(() => { checks++; return host.Time.Frame >= trueFromFrame; }, maxFrames);

        Assert.Equal(met, result);
        Assert.Equal(framesRun, runner.Frames);
        // One check before the first frame and one after each. True from frame 7 means 7 frames
        // and 8 checks; even a budget of 0 gets its one check.
        Assert.Equal(framesRun + 1, checks);
    }

    [Fact]
    public void Run_until_refuses_a_negative_frame_budget()
    {
        var runner = new HeadlessRunner(new GameHost());

        Assert.Throws<ArgumentOutOfRangeException>(() => runner.RunUntil(() => false, -1));
        Assert.Throws<ArgumentOutOfRangeException>(() => runner.RunFrames(-1));
    }

    [Fact]
    public void Run_until_sees_what_the_frames_did()
    {
        var host = new GameHost();
        var runner = new HeadlessRunner(host);
        var lid = host.CreateObject("Lid");
        // The lid goes inactive inside the step of frame 30, and the check right after that frame
        // sees it, so no extra frame is run.
        lid.AddComponent(new AtFrame { Frame = 30, Act = _ => lid.SetActive(false) });

        Assert.True(runner.RunUntil(() => !lid.ActiveSelf, 100));
        Assert.Equal(30, runner.Frames);
    }
}

public class RunLimitsTests
{
    /// <summary>
    /// Loads "Start" before the caller makes its limits, so that visit lies before the run. The
    /// action runs during the step of the given frame, counted by the host from 1.
    /// </summary>
    private static (GameHost Host, HeadlessRunner Runner) Kitchen(Action<GameHost> atFrame, long frame)
    {
        var scenes = new CodeScenes().Add("Start", _ => { }).Add("Bakery", s => s.CreateObject("Oven"));
        var host = new GameHost(new HostOptions { Scenes = scenes });
        Assert.True(host.Scenes.LoadNow("Start"));
        host.CreateObject("Script").AddComponent(new AtFrame { Frame = frame, Act = atFrame });
        return (host, new HeadlessRunner(host));
    }

    [Fact]
    public void A_frame_budget_ends_the_run_after_exactly_that_many_frames()
    {
        var (host, runner) = Kitchen(_ => { }, 1);
        var before = 0;

        // The callback runs once for each frame, so its count must match the budget.
        var exit = runner.Run(new RunLimits(host, 30, null), () => before++);

        Assert.Equal(RunExit.FramesDone, exit);
        Assert.Equal(30, runner.Frames);
        Assert.Equal(30, before);
    }

    [Fact]
    public void Frames_count_from_when_the_limits_are_made()
    {
        var (host, runner) = Kitchen(_ => { }, 1);
        runner.RunFrames(10);

        // Ten frames are already behind the host, and the budget of 5 is added to them: the run
        // ends at frame 15.
        var exit = runner.Run(new RunLimits(host, 5, null));

        Assert.Equal(RunExit.FramesDone, exit);
        Assert.Equal(15, host.Time.Frame);
    }

    [Theory]
    [InlineData("Pastry")] // not in the build: a scene that does not exist yet still ends the run
    [InlineData("/content/scenes/Pastry.scene.json")]
    public void Asking_for_an_awaited_scene_that_is_not_in_the_build_ends_the_run_in_the_frame_it_was_asked_for(string requested)
    {
        // A scene missing from the build can never be arrived at, so the request itself must end
        // the run. Waiting for an arrival would use up all 600 frames.
        var (host, runner) = Kitchen(h => h.Scenes.Load(requested), 12);

        var exit = runner.Run(new RunLimits(host, 600, "Pastry"));

        Assert.Equal(RunExit.UntilReached, exit);
        Assert.Equal(12, runner.Frames);
        // The request stays pending in the words it was made in, even when a path was matched
        // against the plain name.
        Assert.Equal(requested, host.Scenes.PendingLoad);
    }

    [Fact]
    public void An_awaited_scene_of_the_build_ends_the_run_when_the_game_arrives_there()
    {
        var (host, runner) = Kitchen(h => h.Scenes.Load("Bakery"), 12);

        var exit = runner.Run(new RunLimits(host, 600, "Bakery"));

        Assert.Equal(RunExit.UntilReached, exit);
        // Asked for in frame 12 and applied in frame 13. The run goes on for that extra frame, so
        // the new scene and its oven exist when it ends.
        Assert.Equal(13, runner.Frames);
        Assert.Equal("Bakery", host.Scenes.Visits[^1].Name);
        Assert.NotNull(host.Find("Oven"));
    }

    [Fact]
    public void A_load_applied_at_once_ends_the_run_too()
    {
        // LoadNow switches scenes within the step, so there is no extra frame as with Load.
        var (host, runner) = Kitchen(h => h.Scenes.LoadNow("Bakery"), 8);

        var exit = runner.Run(new RunLimits(host, 600, "Bakery"));

        Assert.Equal(RunExit.UntilReached, exit);
        Assert.Equal(8, runner.Frames);
    }

    [Theory]
    [InlineData("nothing", RunExit.UntilNotReached, 20)]     // the visit the run started with does not count
    [InlineData("load Bakery", RunExit.UntilNotReached, 20)] // nor does another scene
    [InlineData("load Start again", RunExit.UntilReached, 5)] // a new visit of the awaited scene does
    public void Only_loads_of_the_awaited_scene_after_the_start_count(string what, RunExit expected, int frames)
    {
        // The texts are this test's own cues. The first one matches neither branch, so nothing is
        // loaded.
        var (host, runner) = Kitchen(h =>
        {
            if (what == "load Bakery") h.Scenes.Load("Bakery");
            else if (what == "load Start again") h.Scenes.LoadNow("Start");
        }, 5);

        // When a scene is awaited, running out of frames is reported as UntilNotReached and not as
        // FramesDone.
        Assert.Equal(expected, runner.Run(new RunLimits(host, 20, "Start")));
        Assert.Equal(frames, runner.Frames);
    }

    [Fact]
    public void A_quit_request_ends_the_run()
    {
        var (host, runner) = Kitchen(h => h.Screen.Quit(), 9);

        // With neither a frame budget nor an awaited scene, the quit request is what ends this
        // run.
        Assert.Equal(RunExit.Quit, runner.Run(new RunLimits(host, null, null)));
        Assert.Equal(9, runner.Frames);
    }

    /// <summary>
    /// The words are fixed text for reports, so renaming an enum member must not change them.
    /// </summary>
    [Theory]
    [InlineData(RunExit.FramesDone, "frames-done")]
    [InlineData(RunExit.UntilReached, "until-reached")]
    [InlineData(RunExit.Quit, "quit")]
    [InlineData(RunExit.Error, "error")]
    public void Exits_have_the_report_words(RunExit exit, string word) => Assert.Equal(word, exit.ReportName());
}
