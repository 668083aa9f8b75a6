/*
 * Checks that FrameMeter files frame times and allocated bytes under the right scene visit, keeps
 * load time apart, and separates steady frames from those with events. Time is simulated: Stepper
 * moves a shared TestClock forward inside host.Step and the meter reads that clock through a
 * delegate, so durations are exact. The Frames helper wraps each step in BeginFrame and EndFrame,
 * which mark out what is measured. Bytes come from actual allocations, and tests concerned only
 * with bytes and events give the meter a clock that stands at zero.
 */
using Cookaroo.Platform.Tests.Core;
using Cookaroo.Testing;
using Xunit;

namespace Cookaroo.Platform.Tests.Headless;

public class FrameMeterTests
{
    /// <summary>A clock the scene moves on: in frame n each stepper adds n milliseconds.</summary>
    private sealed class TestClock
    {
        /// <summary>
        /// Counted in microseconds: the stepper adds 1,000 for each millisecond, and the meter is
        /// told that a second has 1,000,000 ticks.
        /// </summary>
        public long Now;
    }

    /// <summary>Makes frame n last n ms; can ask for a load, log a line or allocate at given frames.</summary>
    private sealed class Stepper : Behaviour
    {
        public TestClock Clock = null!;
        /// <summary>
        /// Frame numbers on the host's own count. The value -1 matches no frame, so an action left
        /// unset does not happen.
        /// </summary>
        public long LoadAt = -1, LogAt = -1, AllocateAt = -1;
        public string Next = "";
        public byte[]? Kept;

        protected internal override void OnStep()
        {
            var frame = Host!.Time.Frame;
            // Frame 10 adds 10,000 microseconds, which is 10 ms. Each scene holds a single
            // stepper, so the clock moves by exactly the frame's number; a second stepper in a
            // scene would double its times.
            Clock.Now += frame * 1000;
            // The load is only requested here and is applied in the following frame, so the
            // requesting frame still belongs to the old scene.
            if (frame == LoadAt) Host.Scenes.Load(Next);
            if (frame == LogAt) Host.Log.Debug("something happened");
            // Storing the array in a field keeps it a real heap allocation whose bytes the meter
            // can count.
            if (frame == AllocateAt) Kept = new byte[1000];
        }
    }

    private static (GameHost Host, FrameMeter Meter, TestClock Clock) Kitchen()
    {
        var clock = new TestClock();
        // The timetable behind the expected numbers: Hall requests Bakery in frame 10, Bakery
        // takes over in frame 11, logs in frame 13 and allocates in frame 14. Moving any of these
        // changes the results in the tests that use this scene pair.
        var scenes = new CodeScenes()
            .Add("Hall", s => s.CreateObject("h").AddComponent(new Stepper { Clock = clock, LoadAt = 10, Next = "Bakery" }))
            .Add("Bakery", s => s.CreateObject("b").AddComponent(new Stepper { Clock = clock, LogAt = 13, AllocateAt = 14 }));
        var host = new GameHost(new HostOptions { Scenes = scenes });
        // Microsecond ticks.
        var meter = new FrameMeter(host, () => clock.Now, 1_000_000);
        return (host, meter, clock);
    }

    private static void Frames(GameHost host, FrameMeter meter, int count)
    {
        for (var i = 0; i < count; i++)
        {
            // The clock advances inside Step, so the two meter calls must enclose it; otherwise a
            // frame would measure as 0 ms.
            meter.BeginFrame();
            host.Step(1f / 60f);
            meter.EndFrame();
        }
    }

    [Fact]
    public void Frames_are_filed_under_their_visit_with_the_load_apart()
    {
        var (host, meter, _) = Kitchen();
        var ended = new List<string>();
        // Reads the frame number when the event is raised, which records the frame in which the
        // visit was closed.
        meter.VisitEnded += v => ended.Add($"{v.Scene}@{host.Time.Frame}");

        // LoadNow does not move the test clock, so the load itself measures 0 and the 1 ms
        // expected below comes from frame 1.
        Assert.True(meter.MeasureLoad(() => host.Scenes.LoadNow("Hall")));
        Frames(host, meter, 15);

        var scenes = meter.ByScene();
        Assert.Equal(["Hall", "Bakery"], scenes.Select(s => s.Scene));
        var hall = scenes[0];
        // The start-up load and frame 1, which starts the hall: 1 ms. Frames 2 to 10 last 2 to 10 ms.
        Assert.Equal(0.001, hall.FirstLoadSeconds, 9);
        Assert.Equal(9, hall.Frames);
        // Nine frames of 2 to 10 ms have 6 ms in the middle. With so few samples the 99th
        // percentile is simply the longest, 10 ms.
        Assert.Equal(0.006, hall.FrameSecondsMedian, 9);
        Assert.Equal(0.010, hall.FrameSeconds99, 9);
        Assert.Equal(0.010, hall.FrameSecondsMax, 9);
        // Frame 10, which requests the load, still counts as steady.
        Assert.Equal(9, hall.SteadyFrames);
        var bakery = scenes[1];
        // Frame 11 applies the load (and steps the bakery): 11 ms; then frames 12 to 15.
        Assert.Equal(0.011, bakery.FirstLoadSeconds, 9);
        Assert.Equal(4, bakery.Frames);
        // Frames of 12, 13, 14 and 15 ms have no single middle, so the median is the mean of 13
        // and 14.
        Assert.Equal(0.0135, bakery.FrameSecondsMedian, 9);
        Assert.Equal(0.015, bakery.FrameSecondsMax, 9);
        Assert.Equal(["Hall@11"], ended);
    }

    [Fact]
    public void Bytes_are_counted_per_frame_and_frames_with_events_are_told_apart()
    {
        var (host, meter, _) = Kitchen();
        meter.MeasureLoad(() => host.Scenes.LoadNow("Hall"));
        Frames(host, meter, 15);

        var bakery = meter.ByScene()[1];
        // Frame 14 allocated its 1,000 bytes in a frame in which nothing happened; frame 13 logged a line.
        Assert.Equal(0, bakery.BytesPerFrameMedian);
        // The upper bound leaves room for the array's object header on top of its 1,000 bytes.
        Assert.InRange(bakery.BytesPerFrameMax, 1000, 1100);
        Assert.Equal(1, bakery.AllocatingFrames);
        Assert.Equal(3, bakery.SteadyFrames);
        // No event excuses the allocation in frame 14, so it must show in the steady figure too.
        Assert.InRange(bakery.SteadyBytesMax, 1000, 1100);
        // One entry for each of the frames 12 to 15. The load frame 11 has none, and the false
        // belongs to the log line of frame 13.
        Assert.Equal([true, false, true, true], meter.Visits[^1].FrameSteady);
        // The host's own frames allocate nothing: the hall's steady frames.
        Assert.Equal(0, meter.ByScene()[0].SteadyBytesMax);
    }

    [Fact]
    public void A_meter_made_while_a_scene_runs_measures_that_visit_from_then_on()
    {
        var clock = new TestClock();
        var scenes = new CodeScenes().Add("Hall", s => s.CreateObject("h").AddComponent(new Stepper { Clock = clock }));
        var host = new GameHost(new HostOptions { Scenes = scenes });
        host.Scenes.LoadNow("Hall");
        host.Frames(5);

        // Five frames have already run, so the clock stands at 1 + 2 + 3 + 4 + 5 = 15 ms. That
        // time must not be charged to the visit.
        var meter = new FrameMeter(host, () => clock.Now, 1_000_000);
        Frames(host, meter, 3);

        var hall = Assert.Single(meter.ByScene());
        Assert.Equal(0, hall.FirstLoadSeconds);
        Assert.Equal(3, hall.Frames);
        // The measured frames are 6, 7 and 8, hence a maximum of 8 ms. The load happened before
        // the meter existed, so its time stays 0.
        Assert.Equal(0.008, hall.FrameSecondsMax, 9);
    }

    /// <summary>Waits a tenth of a second, again and again.</summary>
    private sealed class Waiter : Behaviour
    {
        public int Rounds;

        protected internal override void OnStarted() => StartRoutine(Loop());

        private System.Collections.IEnumerator Loop()
        {
            while (true)
            {
                yield return Wait.Seconds(0.1f);
                Rounds++;
            }
        }
    }

    [Fact]
    public void A_routine_that_waits_in_a_loop_allocates_nothing_in_its_frames()
    {
        var scenes = new CodeScenes().Add("Hall", s => s.CreateObject("w").AddComponent(new Waiter()));
        var host = new GameHost(new HostOptions { Scenes = scenes });
        host.Scenes.LoadNow("Hall");
        // Half a second of unmeasured running puts the routine's start and first waits before the
        // meter, leaving only the repeating part to be measured.
        host.Frames(30);
        var waiter = host.Find("w")!.GetComponent<Waiter>()!;
        var meter = new FrameMeter(host, static () => 0, 1);

        Frames(host, meter, 120);

        var hall = Assert.Single(meter.ByScene());
        // Two and a half seconds of tenths in all, twenty of them in the measured frames, none of them an event.
        Assert.InRange(waiter.Rounds, 24, 26);
        Assert.Equal(120, hall.SteadyFrames);
        Assert.Equal(0, hall.SteadyBytesMax);
    }

    /// <summary>Allocates in its arrival and its start, as a behaviour that builds its state then does.</summary>
    private sealed class Greedy : Behaviour
    {
        public byte[]? Made;

        /// <summary>
        /// Enabling and starting allocate in different frames, so both must be recognised as events
        /// for the steady bytes to stay at zero.
        /// </summary>
        protected internal override void OnEnabled() => Made = new byte[500];

        protected internal override void OnStarted() => Made = new byte[700];
    }

    /// <summary>Switches an object on from its own step in a given frame, as a game's timer would.</summary>
    private sealed class Switcher : Behaviour
    {
        public SceneObject Target = null!;
        public long At;

        protected internal override void OnStep()
        {
            if (Host.Time.Frame == At) Target.SetActive(true);
        }
    }

    [Fact]
    public void A_behaviour_switched_on_makes_its_enabling_frame_and_its_start_frame_events()
    {
        var scenes = new CodeScenes().Add("Hall", s =>
        {
            var later = s.CreateObject("later");
            later.AddComponent(new Greedy());
            later.SetActive(false);
            s.CreateObject("timer").AddComponent(new Switcher { Target = later, At = 13 });
        });
        var host = new GameHost(new HostOptions { Scenes = scenes });
        host.Scenes.LoadNow("Hall");
        // Ten frames pass unmeasured, so the meter's first entry is frame 11 and the switch in
        // frame 13 is its third.
        host.Frames(10);
        var meter = new FrameMeter(host, static () => 0, 1);

        Frames(host, meter, 6);

        // Frames 11 to 16: switched on in frame 13, started in frame 14; the rest is nothing but steps.
        Assert.Equal([true, true, false, false, true, true], meter.Visits[^1].FrameSteady);
        Assert.Equal(0, meter.ByScene()[0].SteadyBytesMax);
        // Shows that an allocating hook did run, so the zero above does not come from an idle
        // object.
        Assert.NotNull(host.Find("later")!.GetComponent<Greedy>()!.Made);
    }

    [Fact]
    public void A_2D_collider_switched_on_allocates_nothing_in_the_contact_passes_after_it()
    {
        // Assigned inside the scene's lambda, so neither can be used until LoadNow has built the
        // scene.
        SceneObject lid = null!, tray = null!;
        var scenes = new CodeScenes().Add("Hall", s =>
        {
            lid = s.CreateObject("lid");
            lid.AddComponent(new BoxCollider2D { IsTrigger = true, Size = new(1, 2) });
            lid.SetActive(false);
            tray = s.CreateObject("tray");
            // An L-shaped, concave outline. Both objects stand at the origin, so it overlaps the
            // lid's box, which spans -0.5 to 0.5 across and -1 to 1 up, and the contact passes
            // have a real pair to test.
            tray.AddComponent(new PolygonCollider2D { Points = [new(0, 0), new(3, 0), new(3, 1), new(1, 1), new(1, 3), new(0, 3)] });
            tray.SetActive(false);
        });
        var host = new GameHost(new HostOptions { Scenes = scenes });
        host.Scenes.LoadNow("Hall");
        host.Frames(10);
        // Switched on between frames and before the meter is made, so the enabling itself lies
        // outside the measured frames and all five must count as steady.
        lid.SetActive(true);
        tray.SetActive(true);
        var meter = new FrameMeter(host, static () => 0, 1);

        Frames(host, meter, 5);

        var hall = Assert.Single(meter.ByScene());
        Assert.Equal(5, hall.SteadyFrames);
        Assert.Equal(0, hall.SteadyBytesMax);
    }

    /// <summary>
    /// The input must be in ascending order, and an empty array gives 0. For 1 to 4 the median is
    /// 2.5, cut to 2 in whole ticks. For 1 to 101, 99 percent of 101 is 99.99, which rounds up to
    /// rank 100, so the answer is 100 and not the maximum 101.
    /// </summary>
    [Theory]
    [InlineData(new long[] { }, 0, 0)]
    [InlineData(new long[] { 7 }, 7, 7)]
    [InlineData(new long[] { 1, 2, 3, 4 }, 2, 4)]
    [InlineData(new long[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20, 21, 22, 23, 24, 25, 26, 27, 28, 29, 30, 31, 32, 33, 34, 35, 36, 37, 38, 39, 40, 41, 42, 43, 44, 45, 46, 47, 48, 49, 50, 51, 52, 53, 54, 55, 56, 57, 58, 59, 60, 61, 62, 63, 64, 65, 66, 67, 68, 69, 70, 71, 72, 73, 74, 75, 76, 77, 78, 79, 80, 81, 82, 83, 84, 85, 86, 87, 88, 89, 90, 91, 92, 93, 94, 95, 96, 97, 98, 99, 100, 101 }, 51, 100)]
    public void Median_and_99th_percentile(long[] sorted, long median, long p99)
    {
        Assert.Equal(median, ScenePerformance.Median(sorted));
        Assert.Equal(p99, ScenePerformance.Percentile(sorted, 0.99));
    }
}
