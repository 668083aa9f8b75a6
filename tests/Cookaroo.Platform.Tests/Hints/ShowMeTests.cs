using System.Numerics;
using Cookaroo.Platform;
using Cookaroo.Testing;
using Xunit;

namespace Cookaroo.Platform.Tests.Hints;

/// <summary>
/// The "show me" hints over a small kitchen: a cup and a jar to take to a tray, then a Go button. The ghost hand,
/// its press ring and the glows are read the way a child sees them: where their pictures are and whether they show.
/// </summary>
public class ShowMeTests
{
    private const float Frame = 1f / 60;

    /// <summary>Follows the finger while held, as the game's drag handles do.</summary>
    private sealed class Follow : Behaviour
    {
        protected internal override void OnPointerDrag() => Transform.Position = Host.Input.WorldPosition();
    }

    /// <summary>A drop target: takes what comes in by removing its handle, as the game's targets do.</summary>
    private sealed class Take : Behaviour
    {
        public List<string> Taken { get; } = [];
        protected internal override void OnContactBegin2D(Collider2D other)
        {
            if (other.Object.GetComponent<Follow>() is not { } handle) return;
            other.Object.RemoveComponent(handle);
            Taken.Add(other.Object.Name);
        }
    }

    private sealed class Counter : Behaviour
    {
        public int Clicks { get; private set; }
        protected internal override void OnPointerClick() => Clicks++;
    }

    private const string KitchenWalk = """
        { "steps": [
            { "drag": "Cup", "onto": "Tray", "frames": 30 },
            { "drag": "Jar", "onto": "Tray", "frames": 30 },
            { "click": "Go" },
            { "finish": "the kitchen is done" },
          ] }
        """;

    private static SceneObject Box(Scene s, string name, Vector2 at, float size)
    {
        var o = s.CreateObject(name);
        o.Transform.Position = new Vector3(at, 0);
        o.AddComponent<BoxCollider2D>().Size = new Vector2(size, size);
        return o;
    }

    private static (GameHost Host, ShowMe ShowMe) Kitchen(bool finishRuns = false, string walk = KitchenWalk)
    {
        var scenes = new CodeScenes().Add("Kitchen", s =>
        {
            var cam = s.CreateObject("Main Camera");
            cam.Tag = "MainCamera";
            cam.AddComponent<Camera>();
            foreach (var (name, x) in new[] { ("Cup", -4f), ("Jar", -2f) })
            {
                var thing = Box(s, name, new Vector2(x, -2), 1);
                thing.AddComponent<Follow>();
                thing.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
            }
            var tray = Box(s, "Tray", new Vector2(4, -2), 2);
            tray.GetComponent<BoxCollider2D>()!.IsTrigger = true;
            tray.AddComponent<Take>();
            Box(s, "Go", new Vector2(5, 3), 1).AddComponent<Counter>();
        });
        var host = new GameHost(new HostOptions { Scenes = scenes });
        var showMe = ShowMe.Install(host, name => name == "Kitchen" ? Walkthrough.Parse(name, walk, "Kitchen.json") : null, finishRuns);
        host.Scenes.LoadNow("Kitchen");
        return (host, showMe);
    }

    /// <summary>Where a picture of the hint layer is on the screen while it shows, as a child sees it.</summary>
    private static Vector2? Shown(GameHost host, string name)
    {
        var obj = host.Scenes.Find(name)!;
        var image = obj.GetComponent<Image>()!;
        return image.Enabled && image.Color.A > 0.05f ? obj.GetComponent<RectTransform>()!.LocalToScreen(Vector2.Zero) : null;
    }

    private static Vector2 At(GameHost host, string name) => host.Input.ScreenPositionOf(host.Scenes.Find(name)!)!.Value;

    /// <summary>Steps until the ghost hand shows; the seconds it took.</summary>
    private static double UntilHand(GameHost host, double atMost)
    {
        var start = host.Time.RealTime;
        while (host.Time.RealTime - start < atMost)
        {
            host.Step(Frame);
            if (Shown(host, "GhostHand") is not null) return host.Time.RealTime - start;
        }
        return double.PositiveInfinity;
    }

    private static void Drag(GameHost host, Vector2 from, Vector2 to, int frames = 20)
    {
        host.Input.SetPointer(from, true);
        host.Step(Frame);
        for (var i = 1; i <= frames; i++)
        {
            host.Input.SetPointer(Vector2.Lerp(from, to, i / (float)frames), true);
            host.Step(Frame);
        }
        host.Input.SetPointer(to, false);
        host.Step(Frame);
    }

    [Fact]
    public void After_6_s_without_progress_the_ghost_hand_takes_the_next_thing_to_its_target_and_shows_it_again_and_again()
    {
        var (host, _) = Kitchen();
        var cup = At(host, "Cup");
        var tray = At(host, "Tray");
        // Nothing before 6 s of quiet; then the hand fades in within a few frames.
        var came = UntilHand(host, 10);
        Assert.InRange(came, 6.0, 6.1);

        // One showing: the finger goes down on the cup, carries it, comes up on the tray; then it rests and begins again.
        var presses = new List<List<Vector2>>();
        var wasPressed = false;
        for (var f = 0; f < 60 * 8; f++)
        {
            host.Step(Frame);
            if (Shown(host, "PressRing") is { } ring)
            {
                if (!wasPressed) presses.Add([]);
                presses[^1].Add(ring);
                wasPressed = true;
            }
            else wasPressed = false;
        }
        // A showing still under way when the 8 s ended is left out.
        if (wasPressed) presses.RemoveAt(presses.Count - 1);
        Assert.True(presses.Count >= 2, $"the hand showed the move {presses.Count} times in 8 s");
        foreach (var path in presses)
        {
            Stepping.Near(cup, path[0], 1);
            Stepping.Near(tray, path[^1], 1);
        }
        Assert.Equal(0, host.Scenes.Find("Go")!.GetComponent<Counter>()!.Clicks);
        Assert.Empty(host.Scenes.Find("Tray")!.GetComponent<Take>()!.Taken);
    }

    [Fact]
    public void The_first_touch_stops_the_hand_and_the_6_s_of_quiet_begin_again_when_the_finger_lifts()
    {
        var (host, showMe) = Kitchen();
        Assert.True(UntilHand(host, 10) < 10);
        // A touch on nothing in particular: the hand goes at once and stays away while the finger is down.
        host.Input.SetPointer(new Vector2(200, 150), true);
        host.Step(Frame);
        Assert.Null(Shown(host, "GhostHand"));
        Assert.False(showMe.Showing);
        Stepping.Seconds(host, 8);
        Assert.Null(Shown(host, "GhostHand"));
        host.Input.SetPointer(new Vector2(200, 150), false);
        host.Step(Frame);
        var came = UntilHand(host, 10);
        Assert.InRange(came, 6.0 - Frame, 6.1);
        Assert.Equal(1, showMe.Cursor.StepNumber);
    }

    [Fact]
    public void A_move_done_is_progress_even_out_of_order_and_a_drop_beside_the_target_is_not()
    {
        var (host, showMe) = Kitchen();
        var tray = At(host, "Tray");
        host.Step(Frame);
        Assert.IsType<WalkStep.Drag>(showMe.Cursor.Step);

        // The cup let go on the floor: no step done, the hand still waits for the cup.
        Drag(host, At(host, "Cup"), new Vector2(tray.X - 500, tray.Y));
        Stepping.Frames(host, 2);
        Assert.Equal(1, showMe.Cursor.StepNumber);

        // The jar first: its own step is done, the cup's is still the one shown.
        Drag(host, At(host, "Jar"), tray);
        Stepping.Frames(host, 2);
        Assert.Equal(["Jar"], host.Scenes.Find("Tray")!.GetComponent<Take>()!.Taken);
        Assert.Equal(1, showMe.Cursor.StepNumber);

        // Then the cup: both are done, the Go button is next, and the hand waits 6 s from this drop.
        Drag(host, At(host, "Cup"), tray);
        Stepping.Frames(host, 2);
        Assert.Equal(3, showMe.Cursor.StepNumber);
        var came = UntilHand(host, 10);
        Assert.InRange(came, 6.0 - 4 * Frame, 6.1);
        // A button is shown by a tap on it: the finger goes down and comes up in one place.
        var go = At(host, "Go");
        Vector2? ring = null;
        for (var f = 0; f < 60 && ring is null; f++)
        {
            host.Step(Frame);
            ring = Shown(host, "PressRing");
        }
        Stepping.Near(go, ring!.Value, 1);
    }

    [Fact]
    public void While_the_next_thing_is_held_or_picked_its_target_glows_and_before_it_the_thing_itself_glows()
    {
        var (host, _) = Kitchen();
        host.Step(Frame);
        Stepping.Near(At(host, "Cup"), Shown(host, "NextGlow")!.Value, 1);
        Assert.Null(Shown(host, "TargetGlow"));

        // Held: the tray glows where it is, the cup's own glow goes.
        host.Input.SetPointer(At(host, "Cup"), true);
        Stepping.Frames(host, 2);
        Stepping.Near(At(host, "Tray"), Shown(host, "TargetGlow")!.Value, 1);
        Assert.Null(Shown(host, "NextGlow"));
        host.Input.SetPointer(new Vector2(100, 100), false);
        Stepping.Frames(host, 2);
        Assert.Null(Shown(host, "TargetGlow"));

        // The jar is not next: holding it lights nothing.
        host.Input.SetPointer(At(host, "Jar"), true);
        Stepping.Frames(host, 2);
        Assert.Null(Shown(host, "TargetGlow"));
        host.Input.SetPointer(At(host, "Jar"), false);
        Stepping.Frames(host, 2);

        // Tap-to-place: the cup picked up by a tap makes the tray glow until the tap that says where it goes.
        host.Input.TapToPlace = true;
        var cup = At(host, "Cup");
        host.Input.SetPointer(cup, true);
        host.Step(Frame);
        host.Input.SetPointer(cup, false);
        Stepping.Frames(host, 2);
        Assert.NotNull(host.Input.CarriedObject);
        Stepping.Near(At(host, "Tray"), Shown(host, "TargetGlow")!.Value, 1);
    }

    [Fact]
    public void The_hints_bot_plays_the_kitchen_from_the_ghost_hand_and_the_glow_alone()
    {
        var (host, _) = Kitchen(finishRuns: true);
        var bot = new HintsBot(host);
        double? firstPress = null;
        for (var f = 0; f < 60 * 90 && host.RunFinished is null && host.RunFailure is null; f++)
        {
            bot.BeforeFrame();
            if (host.Input.IsDown) firstPress ??= host.Time.RealTime;
            host.Step(Frame);
        }
        Assert.Null(host.RunFailure);
        Assert.Equal("the kitchen is done", host.RunFinished);
        Assert.Equal(["Cup", "Jar"], host.Scenes.Find("Tray")!.GetComponent<Take>()!.Taken);
        Assert.Equal(1, host.Scenes.Find("Go")!.GetComponent<Counter>()!.Clicks);
        // It waited for the hand: nothing was touched in the first 6 s.
        Assert.True(firstPress >= 6.0, $"the bot first pressed at {firstPress} s");
    }

    [Fact]
    public void With_the_hints_switched_off_the_hints_bot_touches_nothing_and_gives_up_naming_the_scene()
    {
        // The walkthrough is there for the hints to read, but nothing of it reaches the screen.
        var (host, _) = Kitchen(finishRuns: true);
        host.Scenes.Find("ShowMe")!.SetActive(false);
        var bot = new HintsBot(host);
        var touched = false;
        for (var f = 0; f < 60 * 185 && host.RunFailure is null; f++)
        {
            bot.BeforeFrame();
            touched |= host.Input.IsDown;
            host.Step(Frame);
        }
        Assert.False(touched);
        Assert.Empty(host.Scenes.Find("Tray")!.GetComponent<Take>()!.Taken);
        Assert.Equal("Hints bot in Kitchen: nothing on the screen has shown a move for 180 s", host.RunFailure);
        Assert.InRange(host.Time.RealTime, 180, 181);
    }

    [Fact]
    public void On_the_road_the_lane_to_take_is_shown_as_soon_as_a_stone_comes_without_the_6_s_of_quiet()
    {
        // The bus in the lower lane, a stone 1.5 ahead of it in that lane: the upper lane's button is the way out.
        var scenes = new CodeScenes().Add("Road", s =>
        {
            var cam = s.CreateObject("Main Camera");
            cam.Tag = "MainCamera";
            cam.AddComponent<Camera>();
            s.CreateObject("Bus").Transform.Position = new Vector3(3, -1, 0);
            Box(s, "Up", new Vector2(6, 3), 1).AddComponent<Counter>();
            Box(s, "Down", new Vector2(6, -3), 1).AddComponent<Counter>();
            Box(s, "Done", new Vector2(-6, 4), 1).GetComponent<BoxCollider2D>()!.Enabled = false;
            var stone = s.CreateObject("Stone");
            stone.Tag = "stone";
            stone.Transform.Position = new Vector3(1.5f, -1, 0);
        });
        var host = new GameHost(new HostOptions { Scenes = scenes });
        const string walk = """
            { "steps": [ { "dodge": "stone", "mover": "Bus", "ahead": "-x", "within": 2, "beside": 1,
                           "lanes": [ { "at": 1, "button": "Up" }, { "at": -1, "button": "Down" } ],
                           "until": "Done" } ] }
            """;
        ShowMe.Install(host, name => Walkthrough.Parse(name, walk, "Road.json"));
        host.Scenes.LoadNow("Road");
        Vector2? ring = null;
        var frames = 0;
        while (ring is null && frames++ < 120)
        {
            host.Step(Frame);
            ring = Shown(host, "PressRing");
        }
        Assert.True(frames <= 20, $"the lane was shown after {frames} frames");
        Stepping.Near(At(host, "Up"), ring!.Value, 1);
    }

    [Fact]
    public void Where_the_scene_fixes_an_order_the_walkthrough_cannot_know_the_thing_it_lets_a_child_take_is_the_one_shown()
    {
        // The walkthrough has the cup first; the scene lets only the jar be taken (caught first, say).
        const string walk = """
            { "steps": [
                { "waitUsable": "Cup" }, { "drag": "Cup", "onto": "Tray" },
                { "waitUsable": "Jar" }, { "drag": "Jar", "onto": "Tray" },
                { "click": "Go" } ] }
            """;
        var (host, showMe) = Kitchen(walk: walk);
        var cupCollider = host.Scenes.Find("Cup")!.GetComponent<BoxCollider2D>()!;
        cupCollider.Enabled = false;
        host.Step(Frame);
        Assert.IsType<WalkStep.WaitUsable>(showMe.Cursor.Step);
        Stepping.Near(At(host, "Jar"), Shown(host, "NextGlow")!.Value, 1);
        Assert.True(UntilHand(host, 10) < 6.2);
        Vector2? ring = null;
        for (var f = 0; f < 60 && ring is null; f++)
        {
            host.Step(Frame);
            ring = Shown(host, "PressRing");
        }
        Stepping.Near(At(host, "Jar"), ring!.Value, 1);

        // The jar taken, the cup can be taken: now it is the one that glows, and the order's steps are all the cup's.
        Drag(host, At(host, "Jar"), At(host, "Tray"));
        cupCollider.Enabled = true;
        Stepping.Frames(host, 2);
        Assert.Equal(2, showMe.Cursor.StepNumber);
        Stepping.Near(At(host, "Cup"), Shown(host, "NextGlow")!.Value, 1);
        Drag(host, At(host, "Cup"), At(host, "Tray"));
        Stepping.Frames(host, 2);
        Assert.Equal(5, showMe.Cursor.StepNumber);
    }

    [Theory]
    // The step says what the scene shows once it is done: the cup no longer takes the pointer.
    [InlineData(""", "doneWhen": "notUsable" """, 2)]
    // Without it, only a drag of the cup onto the tray is seen as doing it.
    [InlineData("", 1)]
    public void A_step_that_says_when_it_is_done_is_read_from_the_scene_whoever_did_it(string doneWhen, int stepAfter)
    {
        var walk = $$"""
            { "steps": [
                { "wait": 0.5 },
                { "drag": "Cup", "onto": "Tray"{{doneWhen}} },
                { "click": "Go" } ] }
            """;
        var (host, showMe) = Kitchen(walk: walk);
        Stepping.Seconds(host, 1);
        Assert.Equal(2, showMe.Cursor.StepNumber);
        // The cup is taken by the scene itself, with no finger on it: its handle goes.
        var cup = host.Scenes.Find("Cup")!;
        cup.RemoveComponent(cup.GetComponent<Follow>()!);
        Stepping.Frames(host, 2);
        Assert.Equal(stepAfter + 1, showMe.Cursor.StepNumber);
    }

    [Fact]
    public void A_drag_whose_step_showed_done_while_the_finger_was_down_does_not_count_again_for_the_next_one()
    {
        // Two strokes with one thing: the first is done when its mark shows (here: Go goes), which happens mid-stroke.
        const string walk = """
            { "steps": [
                { "drag": "Cup", "onto": "Tray", "doneWhen": { "gone": "Go" } },
                { "drag": "Cup", "onto": "Tray" },
                { "click": "Jar" } ] }
            """;
        var (host, showMe) = Kitchen(walk: walk);
        host.Step(Frame);
        var from = At(host, "Cup");
        var to = At(host, "Tray");
        host.Input.SetPointer(from, true);
        host.Step(Frame);
        host.Input.SetPointer(Vector2.Lerp(from, to, 0.5f), true);
        host.Step(Frame);
        host.Scenes.Find("Go")!.SetActive(false);
        host.Step(Frame);
        Assert.Equal(2, showMe.Cursor.StepNumber);
        // The same stroke ends on the tray: the second stroke is still to do.
        for (var i = 1; i <= 10; i++)
        {
            host.Input.SetPointer(Vector2.Lerp(from, to, 0.5f + i / 20f), true);
            host.Step(Frame);
        }
        host.Input.SetPointer(to, false);
        Stepping.Frames(host, 3);
        Assert.Equal(2, showMe.Cursor.StepNumber);
    }
}
