/*
 * Checks the step language used by scene tests: which pointer state each step leaves in each
 * frame, how much game time it uses, and the message it fails with. Table supplies a host with
 * three named objects and a recorder that samples the pointer once a frame, and Same compares
 * those samples with the expected ones. Time runs at 60 frames a second, so expected frame numbers
 * are seconds times 60. A step that fails throws a SceneTestException carrying the step number,
 * the step's words, the frame and the reason. The second class covers loading scenes by name from
 * code-built scenes.
 */
using System.Numerics;
using Xunit;

using Cookaroo.Testing;

namespace Cookaroo.Platform.Tests.Headless;

/// <summary>The step language: what each step does to the pointer and the clock, and how steps fail.</summary>
public class SceneTestTests
{
    /// <summary>
    /// No colliders are added here: these tests look at where the pointer goes, not at what it
    /// hits. The recorder has no samples until a step runs a frame, so the first sample is frame 1.
    /// </summary>
    private static (SceneTest Test, PointerRecorder Pointer) Table()
    {
        var host = Fixture.HostWithCamera();
        var pointer = host.CreateObject("Recorder").AddComponent<PointerRecorder>();
        Fixture.Thing(host, "Cup", 3, 2);
        Fixture.Thing(host, "Milk", -3, 0);
        Fixture.Thing(host, "Tub", 3, 0);
        return (new SceneTest(host), pointer);
    }

    /// <summary>Frame by frame: the same frames and pointer states, positions within a hundredth of a pixel.</summary>
    private static void Same(List<(long Frame, Vector2 Position, bool Down)> expected, List<(long Frame, Vector2 Position, bool Down)> actual)
    {
        // Comparing the whole sequences first also settles that the lengths match, which the index
        // loop below relies on.
        Assert.Equal(expected.Select(e => (e.Frame, e.Down)), actual.Select(a => (a.Frame, a.Down)));
        for (var i = 0; i < expected.Count; i++)
        {
            Assert.True(Vector2.Distance(expected[i].Position, actual[i].Position) < 0.01f,
                $"frame {expected[i].Frame}: pointer at {actual[i].Position}, expected {expected[i].Position}");
        }
    }

    [Fact]
    public void Press_holds_the_pointer_on_the_object_for_one_frame_and_release_lifts_it_there()
    {
        var (t, pointer) = Table();

        t.Press("Cup");
        Same([(1L, Fixture.Screen(3, 2), true)], pointer.Samples);

        t.Release();
        // Only the last sample is compared, because the recorder still holds the press frame from
        // before.
        Same([(2L, Fixture.Screen(3, 2), false)], pointer.Samples[^1..]);
        Assert.Equal(2, t.Host.Time.Frame);
    }

    [Fact]
    public void Click_is_a_press_frame_and_a_release_frame_on_the_same_spot()
    {
        var (t, pointer) = Table();

        t.Click("Cup");

        Same([(1L, Fixture.Screen(3, 2), true), (2L, Fixture.Screen(3, 2), false)], pointer.Samples);
    }

    /// <summary>
    /// A drag takes DragFrames + 2 frames: one to press, DragFrames to move and one to release.
    /// With 4 that is the press in frame 1, quarter steps in frames 2 to 5, and the release in
    /// frame 6 at the spot already reached.
    /// </summary>
    [Fact]
    public void Drag_presses_moves_in_even_steps_to_the_target_and_releases_on_it()
    {
        var (t, pointer) = Table();
        t.DragFrames = 4;

        t.Drag("Milk", onto: "Tub");

        var from = Fixture.Screen(-3, 0);
        var to = Fixture.Screen(3, 0);
        Same(
        [
            (1L, from, true),
            (2L, Vector2.Lerp(from, to, 0.25f), true),
            (3L, Vector2.Lerp(from, to, 0.5f), true),
            (4L, Vector2.Lerp(from, to, 0.75f), true),
            (5L, to, true),
            (6L, to, false),
        ], pointer.Samples);
    }

    [Fact]
    public void Drag_follows_a_target_that_moves_and_lets_go_where_it_is_now()
    {
        var (t, pointer) = Table();
        t.DragFrames = 4;
        var tub = t.Host.Find("Tub")!;
        // Frame 3 falls in the middle of the move, so a drag that fixed its end point at the press
        // would finish at the old place, (3, 0).
        tub.AddComponent(new AtFrame { Frame = 3, Act = _ => tub.Transform.Position = new Vector3(0, -3, 0) });

        t.Drag("Milk", onto: "Tub");

        Same([(5L, Fixture.Screen(0, -3), true), (6L, Fixture.Screen(0, -3), false)], pointer.Samples[^2..]);
    }

    [Fact]
    public void Tap_at_a_world_point_presses_and_releases_where_the_camera_shows_it()
    {
        var (t, pointer) = Table();

        t.TapAt(new Vector2(-6, 4));

        // The pixels are written out instead of coming from Fixture.Screen, so this also pins down
        // the camera's projection without that helper.
        Same([(1L, new Vector2(192, 128), true), (2L, new Vector2(192, 128), false)], pointer.Samples);
    }

    [Fact]
    public void Objects_are_found_by_path_too()
    {
        var (t, pointer) = Table();
        var shelf = Fixture.Thing(t.Host, "Shelf", 0, 0);
        var jar = Fixture.Thing(t.Host, "Jar", 0, 0, parent: shelf);
        // The jar is moved away from its shelf in world space, so a click that used the parent's
        // position would land on the wrong pixel.
        jar.Transform.Position = new Vector3(-1, -1, 0);

        t.Click("Shelf/Jar");

        Same([(1L, Fixture.Screen(-1, -1), true)], pointer.Samples[..1]);
        Assert.Same(jar, t.Get("Shelf/Jar"));
    }

    [Fact]
    public void Advance_runs_the_frames_of_that_much_game_time()
    {
        var (t, _) = Table();

        // 2.5 s is 150 frames and 0.5 s is 30, which makes 180. Each Advance counts as one step,
        // however many frames it runs.
        t.Advance(2.5).Advance(0.5);

        Assert.Equal(180, t.Host.Time.Frame);
        Assert.Equal(3.0, t.Runner.SimulatedSeconds);
        Assert.Equal(2, t.StepCount);
    }

    [Fact]
    public void Run_until_usable_stops_at_the_first_frame_the_object_can_be_used()
    {
        var (t, _) = Table();
        var next = t.Host.CreateObject("Next");
        next.AddComponent<TapButton>();
        var collider = next.AddComponent<ShapelessCollider2D>();
        // The collider is the only thing missing, so the wait ends in the very frame that enables
        // it.
        collider.Enabled = false;
        next.AddComponent(new AtTime { Seconds = 1.5, Act = _ => collider.Enabled = true });

        t.RunUntilUsable("Next", atMostSeconds: 5);

        // The switch happens in the step phase of the first frame at or past 1.5 s: frame 90 of 1/60 s.
        Assert.Equal(90, t.Host.Time.Frame);
    }

    [Fact]
    public void Run_until_usable_waits_for_an_object_that_is_not_there_yet()
    {
        var (t, _) = Table();
        var panel = t.Host.CreateObject("Panel");
        var play = t.Host.CreateObject("Play", panel);
        play.AddComponent<TapButton>();
        play.AddComponent<ShapelessCollider2D>();
        // Play itself stays switched on; only its parent is off, so the wait has to look at the
        // parents too.
        panel.SetActive(false);
        t.Host.CreateObject("Script").AddComponent(new AtTime { Seconds = 1, Act = _ => panel.SetActive(true) });

        t.RunUntilUsable("Play", atMostSeconds: 2).Click("Play");

        // The panel comes on in frame 60, and the click adds a press frame and a release frame.
        Assert.Equal(62, t.Host.Time.Frame);
    }

    [Fact]
    public void Run_until_visible_waits_for_a_guide_arrow_to_get_its_alpha()
    {
        var (t, _) = Table();
        var arrow = t.Host.CreateObject("Arrow1");
        var sprite = arrow.AddComponent<SpriteRenderer>();
        sprite.Color = Color.Hidden;
        arrow.AddComponent(new AtTime { Seconds = 0.5, Act = _ => sprite.Color = Color.White });

        t.RunUntilVisible("Arrow1", atMostSeconds: 1);

        // Half a second is frame 30; the wait stops there and does not use up its full second.
        Assert.Equal(30, t.Host.Time.Frame);
    }

    [Fact]
    public void A_wait_that_runs_out_says_what_it_waited_for_how_long_and_why_it_is_not_so()
    {
        var (t, _) = Table();
        var next = t.Host.CreateObject("Next");
        next.AddComponent<TapButton>();
        next.AddComponent<ShapelessCollider2D>().Enabled = false;

        // The Advance is step 1 and takes 60 frames, and the wait is step 2 and takes 120, hence
        // step 2 failing at frame 180, or 3 s.
        var e = Assert.Throws<SceneTestException>(() => t.Advance(1).RunUntilUsable("Next", atMostSeconds: 2));

        Assert.StartsWith("Step 2 (run until Next is usable (at most 2 s)) failed at frame 180 (3 s): ", e.Message);
        Assert.EndsWith("'Next' was not usable after 2 s: its collider is disabled", e.Message);
    }

    [Fact]
    public void A_condition_wait_that_runs_out_names_the_condition()
    {
        var (t, _) = Table();

        // The condition never holds, so the wait uses its whole limit of 0.5 s, which is 30
        // frames, before it throws.
        var e = Assert.Throws<SceneTestException>(() => t.RunUntil("the cake is baked", () => false, 0.5));

        Assert.Contains("Step 1 (run until the cake is baked (at most 0.5 s)) failed at frame 30", e.Message);
        Assert.EndsWith("the cake is baked did not happen within 0.5 s", e.Message);
    }

    /// <summary>
    /// Each row holds a label, the steps to run on a fresh Table and a piece of the expected
    /// message. Steps rejected before they run a frame report the frame they started in, such as
    /// frame 0, or frame 1 after an earlier press. In the "target goes away" row the press is frame
    /// 1 and Tub vanishes in frame 2, the first frame of movement, so the time is 2/60 = 0.033 s.
    /// </summary>
    public static TheoryData<string, Action<SceneTest>, string> Failures => new()
    {
        { "missing object", t => t.Press("Spoon"), "Step 1 (press Spoon) failed at frame 0 (0 s): there is no object 'Spoon'" },
        { "inactive object", t => { t.Host.Find("Cup")!.SetActive(false); t.Click("Cup"); }, "Step 1 (click Cup) failed at frame 0 (0 s): 'Cup' is there but it is inactive" },
        { "inactive parent", t => { var s = t.Host.CreateObject("Shelf"); t.Host.CreateObject("Jar", s); s.SetActive(false); t.Press("Shelf/Jar"); }, "'Shelf/Jar' is there but its parent 'Shelf' is inactive" },
        { "release not held", t => t.Release(), "Step 1 (release) failed at frame 0 (0 s): the pointer is not held" },
        { "press while held", t => t.Press("Cup").Press("Milk"), "Step 2 (press Milk) failed at frame 1 (0.017 s): the pointer is still held since step 1" },
        { "drag onto nothing", t => t.Drag("Milk", onto: "Bowl"), "Step 1 (drag Milk onto Bowl) failed at frame 0 (0 s): there is no object 'Bowl'" },
        { "target goes away", t => { var tub = t.Host.Find("Tub")!; tub.AddComponent(new AtFrame { Frame = 2, Act = _ => tub.SetActive(false) }); t.Drag("Milk", onto: "Tub"); }, "Step 1 (drag Milk onto Tub) failed at frame 2 (0.033 s): 'Tub' went away during the drag" },
        { "no camera", t => { t.Host.Find("Main Camera")!.SetActive(false); t.Press("Cup"); }, "'Cup' has no place on the screen (is there a main camera?)" },
        { "tap without camera", t => { t.Host.Find("Main Camera")!.SetActive(false); t.TapAt(new Vector2(1, 1)); }, "Step 1 (tap at (1, 1)) failed at frame 0 (0 s): there is no main camera to see the point through" },
        { "assert", t => t.Advance(1).Assert(() => false, "the cup is full"), "Step 2 (assert the cup is full) failed at frame 60 (1 s): it does not hold" },
        { "own step", t => t.Do("pour the milk", () => throw new InvalidOperationException("the jug is empty")), "Step 1 (pour the milk) failed at frame 0 (0 s): InvalidOperationException: the jug is empty" },
        { "unknown scene", t => t.Load("Bakery"), "Step 1 (load Bakery) failed at frame 0 (0 s): the scene did not load: Cannot load scene 'Bakery': it is not in the build." },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failing_step_says_which_step_failed_when_and_why(string what, Action<SceneTest> steps, string message)
    {
        // The label only tells the rows apart in the test list; the discard marks the parameter as
        // used on purpose.
        _ = what;
        var (t, _) = Table();

        var e = Assert.Throws<SceneTestException>(() => steps(t));

        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_failure_shows_the_last_errors_the_host_logged()
    {
        var (t, _) = Table();
        t.Host.CreateObject("Oven").AddComponent<Thrower>();

        // Thrower logs an error every frame, so 0.1 s leaves six of them, while the message is
        // expected to quote three.
        var e = Assert.Throws<SceneTestException>(() => t.Advance(0.1).Assert(() => false, "the cake rose"));

        Assert.Contains("Last errors logged:", e.Message);
        Assert.Contains("the oven door is stuck", e.Message);
        Assert.Equal(3, e.Message.Split('\n').Count(l => l.Contains("Exception in Oven", StringComparison.Ordinal)));
    }

    [Fact]
    public void Assert_no_errors_lists_what_was_logged()
    {
        var (t, _) = Table();
        // With nothing logged this passes, but it still counts as step 1, which makes the failing
        // call below step 3.
        t.AssertNoErrors();
        t.Host.CreateObject("Oven").AddComponent<Thrower>();

        // Two frames give two errors, one from each OnStep call, and an exception in a behaviour
        // does not stop the frames from running.
        var e = Assert.Throws<SceneTestException>(() => t.RunFrames(2).AssertNoErrors());

        Assert.Contains("Step 3 (assert no errors were logged) failed at frame 2", e.Message);
        Assert.Contains("2 error(s) were logged:", e.Message);
        Assert.Contains("Exception in Oven (Thrower.OnStep)", e.Message);
    }

    /// <summary>
    /// Get is a lookup and not a step, so its message has no step number or frame in front.
    /// </summary>
    [Fact]
    public void Get_throws_a_clear_message_for_a_missing_object() =>
        Assert.Equal("there is no object 'Spoon'", Assert.Throws<SceneTestException>(() => Table().Test.Get("Spoon")).Message);
}

/// <summary>Loading scenes through the host's scene source.</summary>
public class SceneTestLoadTests
{
    /// <summary>
    /// Both tests share this table, but the builders run only when a scene is loaded, so "Broken"
    /// throws inside the load step and not here.
    /// </summary>
    private static readonly CodeScenes Scenes = new CodeScenes()
        .Add("Kitchen", s => s.CreateObject("Chef").AddComponent<StartedFlag>())
        .Add("Broken", _ => throw new SceneDataException("Broken.scene.json: Oven/Door: SpriteRenderer.sprite: no file art/door.svg"));

    /// <summary>
    /// Started being true and the frame count being 1 together show that the load step runs one
    /// frame after building, so behaviours are already started when the next step begins.
    /// </summary>
    [Fact]
    public void Load_builds_the_scene_and_runs_its_first_frame()
    {
        var t = SceneTest.WithNewHost(new HostOptions { Scenes = Scenes });

        t.Load("Kitchen");

        Assert.Equal("Kitchen", t.Host.Scenes.Active.Name);
        Assert.True(t.Get("Chef").GetComponent<StartedFlag>()!.Started);
        Assert.Equal(1, t.Host.Time.Frame);
    }

    /// <summary>
    /// The builder's exception must come out as a failed step with its text kept whole, since that
    /// text names the scene file, the object and the missing picture.
    /// </summary>
    [Fact]
    public void A_scene_that_cannot_be_built_fails_the_step_with_the_loader_s_words()
    {
        var t = SceneTest.WithNewHost(new HostOptions { Scenes = Scenes });

        var e = Assert.Throws<SceneTestException>(() => t.Load("Broken"));

        Assert.Contains("Step 1 (load Broken) failed", e.Message);
        Assert.Contains("the scene did not load: Broken.scene.json: Oven/Door: SpriteRenderer.sprite: no file art/door.svg", e.Message);
    }
}
