/*
 * Tests the walkthrough bot from its JSON text to its effect on a scene. Small scenes are built in
 * code (a shop with a till, a road with stones, a kitchen), and little behaviours in them count
 * clicks, follow the finger or switch colliders, so that a test can read what the bot really did.
 * A test loads a scene, makes a player from JSON and then alternates the player's BeforeFrame with
 * a host step of 1/60 s, which turns frame counts into seconds. Results are read from the
 * counters, the active scene, RunFailure, RunFinished and the log. Other tests cover the parser's
 * messages for broken input and a walkthrough read from a folder.
 */
using System.Numerics;
using Cookaroo.Platform;
using Xunit;

using Cookaroo.Testing;

namespace Cookaroo.Platform.Tests.Headless;

public class WalkthroughTests
{
    private sealed class Counter : Behaviour
    {
        public int Clicks { get; private set; }
        /// <summary>
        /// The scene to load after a click; with null the click is only counted. It can be set
        /// later, so a test can keep a button from leaving the scene.
        /// </summary>
        public string? Then { get; set; }
        protected internal override void OnPointerClick()
        {
            Clicks++;
            if (Then is not null) Host!.Scenes.Load(Then);
        }
    }

    /// <summary>Follows the finger while held, as the game's drag handles do.</summary>
    private sealed class Follow : Behaviour
    {
        protected internal override void OnPointerDrag() => Transform.Position = Host!.Input.WorldPosition();
    }

    private sealed class Catch : Behaviour
    {
        /// <summary>
        /// Names in the order in which contacts begin, so a thing that enters twice is listed
        /// twice.
        /// </summary>
        public List<string> Caught { get; } = [];
        protected internal override void OnContactBegin2D(Collider2D other) => Caught.Add(other.Object.Name);
    }

    /// <summary>Switches its object's collider on after a second, like a button that arrives.</summary>
    private sealed class Arrive : Behaviour
    {
        /// <summary>
        /// The call is made by name after 1 s, which is 60 frames at the step the tests use; until
        /// then a press on the object hits nothing.
        /// </summary>
        protected internal override void OnStarted() => CallLater(nameof(On), 1f);
        private void On() => Object.GetComponent<BoxCollider2D>()!.Enabled = true;
    }

    private sealed class BackWatcher : Behaviour
    {
        /// <summary>
        /// One entry for each step in which the back release was visible, so the length of the list
        /// tells how long it lasted.
        /// </summary>
        public List<long> Seen { get; } = [];
        protected internal override void OnStep() { if (Host!.Input.BackReleased) Seen.Add(Host.Time.Frame); }
    }

    /// <summary>
    /// The position is the centre: a size of 1 at (6, 4) covers x 5.5 to 6.5 and y 3.5 to 4.5. The
    /// object is returned so that callers can hang behaviours on it.
    /// </summary>
    private static SceneObject Box(Scene s, string name, Vector2 at, float size = 1)
    {
        var o = s.CreateObject(name);
        o.Transform.Position = new Vector3(at, 0);
        o.AddComponent<BoxCollider2D>().Size = new Vector2(size, size);
        return o;
    }

    /// <summary>
    /// Builds the host without loading a scene: the test must call LoadNow for "Shop" or "Till"
    /// before it looks for objects or steps the host. The log sink is attached here, so that errors
    /// from the loading on are kept.
    /// </summary>
    private static (GameHost Host, MemoryLogSink Log) Story()
    {
        var scenes = new CodeScenes()
            .Add("Shop", s =>
            {
                var cam = s.CreateObject("Main Camera");
                cam.Tag = "MainCamera";
                cam.AddComponent<Camera>();
                var go = Box(s, "Go", new Vector2(-5, 3));
                // Off until Arrive switches it on, which gives the "waitUsable" step something to
                // wait for.
                go.GetComponent<BoxCollider2D>()!.Enabled = false;
                go.AddComponent<Arrive>();
                go.AddComponent<Counter>();
                var apple = Box(s, "Apple", new Vector2(-4, -2), 0.8f);
                apple.AddComponent<Follow>();
                // Of the apple and the trolley only the apple has a body; it is kinematic, so that
                // its place comes from Follow and not from forces.
                apple.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
                var trolley = Box(s, "Trolley", new Vector2(4, -2), 2);
                // A trigger lets the apple enter instead of being blocked, and the entry is what
                // Catch records.
                trolley.GetComponent<BoxCollider2D>()!.IsTrigger = true;
                trolley.AddComponent<Catch>();
                // The way from Shop to Till: a click here makes the player go on with the next
                // scene's walkthrough.
                Box(s, "Next", new Vector2(6, 4)).AddComponent(new Counter { Then = "Till" });
            })
            .Add("Till", s =>
            {
                var cam = s.CreateObject("Main Camera");
                cam.Tag = "MainCamera";
                cam.AddComponent<Camera>();
                Box(s, "Pay", Vector2.Zero).AddComponent<Counter>();
            });
        var host = new GameHost(new HostOptions { Scenes = scenes });
        var log = new MemoryLogSink();
        host.Log.AddSink(log);
        return (host, log);
    }

    /// <summary>
    /// Go comes after 1 s, well within the 3 s allowed. The comma after the last step is accepted
    /// by the parser, and these texts lean on that.
    /// </summary>
    private const string ShopWalk = """
        { "steps": [
            { "waitUsable": "Go", "atMost": 3 },
            { "click": "Go" },
            { "drag": "Apple", "onto": "Trolley", "frames": 10 },
            { "wait": 0.5 },
            { "click": "Next" },
          ] }
        """;

    private const string TillWalk = """{ "steps": [ { "click": "Pay" }, { "click": "Pay" } ] }""";

    /// <summary>
    /// Scenes without an entry get null, which means no walkthrough. The JSON is parsed when the
    /// player asks for the scene, so a broken text shows up during the run and not here.
    /// </summary>
    private static WalkthroughPlayer Player(GameHost host, params (string Scene, string Json)[] walks) =>
        new(host, name => walks.Where(w => w.Scene == name).Select(w => Walkthrough.Parse(w.Scene, w.Json, w.Scene + ".json")).FirstOrDefault());

    [Fact]
    public void A_finish_step_ends_the_run_as_finished_after_the_steps_before_it_and_none_after()
    {
        var (host, _) = Story();
        host.Scenes.LoadNow("Till");
        var player = Player(host, ("Till", """{ "steps": [ { "click": "Pay" }, { "finish": "paid" }, { "click": "Pay" } ] }"""));
        var limits = new RunLimits(host, 1000, null);
        var frames = 0;
        // Check gives null while the run may go on; the count of 100 frames keeps a finish that
        // never comes from looping for ever.
        while (limits.Check() is null && frames++ < 100)
        {
            player.BeforeFrame();
            host.Step(1f / 60);
        }
        Assert.Equal(RunExit.Finished, limits.Check());
        Assert.Equal("finished", RunExit.Finished.ReportName());
        Assert.Equal("paid", host.RunFinished);
        // Only the click before the finish counts; the one after it would make 2.
        Assert.Equal(1, host.Find("Pay")!.GetComponent<Counter>()!.Clicks);
        // Waiting for a scene that never came: finishing first means the awaited scene was not reached.
        Assert.Equal(RunExit.UntilNotReached, new RunLimits(host, 1000, "Shop2").Check());
    }

    /// <summary>
    /// Goes on for the full number of frames, even after the player has finished or failed, so that
    /// a test can show that nothing more happens.
    /// </summary>
    private static void Run(GameHost host, WalkthroughPlayer player, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            player.BeforeFrame();
            host.Step(1f / 60);
        }
    }

    [Fact]
    public void PlaysEachScenesWalkthrough_ThroughRealPointerEventsAndColliders()
    {
        var (host, log) = Story();
        host.Scenes.LoadNow("Shop");
        // Taken before the run, because Shop will have been left by the time the counts are
        // checked.
        var go = host.Find("Go")!.GetComponent<Counter>()!;
        var trolley = host.Find("Trolley")!.GetComponent<Catch>()!;
        var player = Player(host, ("Shop", ShopWalk), ("Till", TillWalk));

        // 40 frames are two thirds of a second, before Go's collider comes on.
        Run(host, player, 40);
        Assert.Equal(0, go.Clicks); // the button only arrives after 1 s
        // 240 frames in all, 4 s, leave time for the wait for Go, the drag, the pause and both
        // clicks at the till.
        Run(host, player, 200);

        Assert.Equal(1, go.Clicks);
        Assert.Equal(["Apple"], trolley.Caught);
        Assert.Equal("Till", host.Scenes.Active.Name);
        Assert.Equal(2, host.Find("Pay")!.GetComponent<Counter>()!.Clicks);
        Assert.True(player.Finished);
        Assert.Empty(log.Errors);
        // The last press has been let go: a pointer left down would spill into whatever plays
        // next.
        Assert.False(host.Input.IsDown);
    }

    [Fact]
    public void AStepThatCannotBeDone_IsLoggedWithTheSceneStepAndReason_AndThePlayerStops()
    {
        var (host, log) = Story();
        host.Scenes.LoadNow("Shop");
        var player = Player(host, ("Shop", """{ "steps": [ { "waitUsable": "Ghost", "atMost": 1 }, { "click": "Next" } ] }"""));

        // 150 frames are 2.5 s, past the step's limit of 1 s and with time left in which a wrong
        // second step would show.
        Run(host, player, 150);

        Assert.Contains(log.Errors, e => e.Contains("Walkthrough Shop step 1 (wait until Ghost is usable) failed: there is no active object 'Ghost'", StringComparison.Ordinal));
        Assert.Equal("Shop", host.Scenes.Active.Name);
        // Next could have been pressed, so a count of 0 shows that the player stopped at the
        // failed step and did not go on.
        Assert.Equal(0, host.Find("Next")!.GetComponent<Counter>()!.Clicks);
        // The step could not be done, so the run as a whole has failed.
        Assert.Equal("Walkthrough Shop step 1 (wait until Ghost is usable) failed: there is no active object 'Ghost'", host.RunFailure);
        Assert.Equal(RunExit.Failed, new RunLimits(host, 1000, null).Check());
    }

    [Theory]
    // "Go" has no collider until 1 s has passed: a click at once would tap empty space.
    [InlineData("""{ "steps": [ { "click": "Go" }, { "click": "Next" } ] }""", "Walkthrough Shop step 1 (click Go) failed: a press at (", ") hits nothing")]
    [InlineData("""{ "steps": [ { "drag": "Go", "onto": "Trolley" } ] }""", "Walkthrough Shop step 1 (drag Go onto Trolley) failed: a press at (", ") hits nothing")]
    // A sheet laid over "Next" takes the press.
    [InlineData("""{ "steps": [ { "click": "Next" } ] }""", "Walkthrough Shop step 1 (click Next) failed: a press at (", ") hits 'Sheet' instead")]
    public void A_press_that_would_not_reach_the_steps_object_fails_the_run_instead_of_finishing(string walk, string starts, string ends)
    {
        var (host, log) = Story();
        host.Scenes.LoadNow("Shop");
        // The sheet is there for each row, but it spans x 4.5 to 7.5 and y 2.5 to 5.5, so it
        // matters only to the row that clicks Next.
        var sheet = host.CreateObject("Sheet");
        sheet.Transform.Position = new Vector3(6, 4, 0);
        sheet.AddComponent<BoxCollider2D>().Size = new Vector2(3, 3);
        sheet.AddComponent<Counter>();
        var player = Player(host, ("Shop", walk));

        // Half a second, so that Go's collider is still off at the end.
        Run(host, player, 30);

        var failure = host.RunFailure;
        Assert.NotNull(failure);
        // The message is checked from both ends, which leaves the coordinates between them free.
        Assert.StartsWith(starts, failure, StringComparison.Ordinal);
        Assert.EndsWith(ends, failure, StringComparison.Ordinal);
        Assert.Equal([failure], log.Errors);
        Assert.False(player.Finished);
        Assert.False(log.Contains("done"));
        Assert.Equal(0, host.Find("Next")!.GetComponent<Counter>()!.Clicks);
        // The sheet has a counter too: with 0 clicks here the press was held back, not made on the
        // wrong object.
        Assert.Equal(0, sheet.GetComponent<Counter>()!.Clicks);
    }

    [Fact]
    public void BackStep_IsSeenByBehavioursForOneFrame()
    {
        var (host, _) = Story();
        host.Scenes.LoadNow("Till");
        var player = Player(host, ("Till", """{ "steps": [ { "back": true } ] }"""));
        // Added before the first step, so that the watcher cannot miss the frame in which the
        // release shows.
        var watcher = host.Find("Pay")!.AddComponent<BackWatcher>();
        Run(host, player, 5);
        // Five frames are played, but only frame 1 may see the release.
        Assert.Equal([1L], watcher.Seen);
    }

    [Fact]
    public void WhileAFullScreenAdCoversTheGame_ThePlayerWaits_AndItsWaitsDoNotRunOut()
    {
        var (host, log) = Story();
        host.Scenes.LoadNow("Till");
        // With "autoClose" off the form stays up until the test closes it, so the test decides how
        // long the game is covered.
        var networks = AdNetworks.Install(host, AdSandboxSettings.Parse("""{ "autoClose": false }""", host.Log));
        var consent = networks.Consent;
        consent.Update(new ConsentRequestParameters { ConsentDebugSettings = new ConsentDebugSettings { DebugGeography = DebugGeography.Eea } }, _ => { });
        ConsentForm? form = null;
        // The result of the update is not looked at; a second of frames is played to let it come
        // before the form is loaded.
        for (var i = 0; i < 60; i++) host.Step(1f / 60);
        consent.LoadForm((f, _) => form = f);
        // The form arrives through the callback in some later frame, so the host is stepped until
        // it does, for at most 60 frames.
        for (var i = 0; i < 60 && form is null; i++) host.Step(1f / 60);
        form!.Show(_ => { });
        var pay = host.Find("Pay")!.GetComponent<Counter>()!;
        var player = Player(host, ("Till", """{ "steps": [ { "waitUsable": "Pay", "atMost": 0.5 }, { "click": "Pay" } ] }"""));

        // The 120 frames are 2 s, four times the 0.5 s the step allows. If covered time counted,
        // the step would have failed by now.
        Run(host, player, 120);
        Assert.Equal(0, pay.Clicks);
        networks.Screen.FullScreen!.Close();
        // Ten frames are enough for the wait to be met and the click to be made.
        Run(host, player, 10);

        Assert.Equal(1, pay.Clicks);
        Assert.Empty(log.Errors);
    }

    // The same walkthrough takes a different road depending on what the run has stored when the step is reached.
    private const string ChoosingWalk = """
        { "steps": [
            { "ifPreference": "mode", "is": 1,
              "then": [ { "ifPreference": "name", "is": "till",
                          "then": [ { "click": "Pay" } ],
                          "else": [ { "click": "Next" } ] } ],
              "else": [ { "click": "Go" }, { "click": "Go" } ] },
            { "click": "Pay" }
          ] }
        """;

    /// <summary>
    /// The columns are the stored mode and name, then the clicks on Go, on Next, on Pay within the
    /// branch, and on Pay in the step after it. With mode 1 and name "till" both conditions hold,
    /// so the branch clicks Pay once and the last step once more, 2 in all. With nothing stored the
    /// outer "else" runs and clicks Go twice.
    /// </summary>
    [Theory]
    [InlineData(null, null, 2, 0, 0, 1)]
    [InlineData(0, "till", 2, 0, 0, 1)] // 0 is not 1: the text is never looked at
    [InlineData(1, null, 0, 1, 0, 1)]
    [InlineData(1, "shop", 0, 1, 0, 1)]
    [InlineData(1, "till", 0, 0, 1, 1)]
    public void AConditionalStep_PlaysTheBranchThePreferenceStoreAsksFor(int? mode, string? name, int goClicks, int nextClicks, int payClicks, int laterPayClicks)
    {
        var (host, log) = Story();
        host.Scenes.LoadNow("Shop");
        if (mode is { } m) host.Services.Preferences.SetInt("mode", m);
        if (name is not null) host.Services.Preferences.SetString("name", name);
        // Next would otherwise load Till, and the step after the branch could no longer be counted
        // in Shop.
        host.Find("Next")!.GetComponent<Counter>()!.Then = null;
        // The walk has no wait for Go, so its collider must be on before the first step.
        host.Find("Go")!.GetComponent<BoxCollider2D>()!.Enabled = true;
        // Shop has no Pay of its own; this one stands clear of the other boxes, so that no press
        // is taken by a neighbour.
        var pay = Box(host.Scenes.Active, "Pay", new Vector2(0, 3)).AddComponent<Counter>();
        var player = Player(host, ("Shop", ChoosingWalk));

        Run(host, player, 30);

        Assert.Equal(goClicks, host.Find("Go")!.GetComponent<Counter>()!.Clicks);
        Assert.Equal(nextClicks, host.Find("Next")!.GetComponent<Counter>()!.Clicks);
        // Both clicks land on the same counter, so the test can only check their sum.
        Assert.Equal(payClicks + laterPayClicks, pay.Clicks);
        Assert.True(player.Finished);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void AConditionalStep_IsDecidedWhenReached_SoItSeesWhatAnEarlierStepStored()
    {
        var (host, log) = Story();
        host.Scenes.LoadNow("Till");
        // Joins the Counter already on Pay; both behaviours get the same click.
        var store = host.Find("Pay")!.AddComponent<StoreOnClick>();
        var other = Box(host.Scenes.Active, "Other", new Vector2(3, 0)).AddComponent<Counter>();
        // Nothing is stored under "paid" when the walk begins. Were the condition decided up
        // front, it would be false, and with no "else" the step would pass without a click on
        // Other.
        var player = Player(host, ("Till", """
            { "steps": [
                { "click": "Pay" },
                { "ifPreference": "paid", "is": 1, "then": [ { "click": "Other" } ] }
              ] }
            """));

        Run(host, player, 20);

        Assert.Equal(1, store.Clicks);
        Assert.Equal(1, other.Clicks);
        Assert.True(player.Finished);
        Assert.Empty(log.Errors);
    }

    private sealed class StoreOnClick : Behaviour
    {
        public int Clicks { get; private set; }
        protected internal override void OnPointerClick()
        {
            Clicks++;
            // Key and value must match the condition in the walk that reads them.
            Host.Services.Preferences.SetInt("paid", 1);
        }
    }

    /// <summary>Moves its object along -x at a steady speed, as a road carries its stones towards a bus.</summary>
    private sealed class Drift : Behaviour
    {
        /// <summary>
        /// Adds 3 to x per second, scaled by the frame's time, so 0.05 at each step of 1/60 s.
        /// </summary>
        protected internal override void OnStep() => Transform.Position += new Vector3(3f * Host.Time.Delta, 0, 0);
    }

    /// <summary>A lane button: moves the mover to its lane at once and counts its presses.</summary>
    private sealed class LaneButton : Behaviour
    {
        /// <summary>
        /// The height of the lane this button stands for; it must agree with the "at" of the same
        /// button in the dodge step.
        /// </summary>
        public float Y { get; set; }
        public int Clicks { get; private set; }
        protected internal override void OnPointerClick()
        {
            Clicks++;
            // Found by name at each press, so the scene must hold an object called "Bus".
            var mover = Host.Find("Bus")!;
            mover.Transform.Position = new Vector3(mover.Transform.Position.X, Y, 0);
        }
    }

    /// <summary>
    /// The bus starts at (3, -1), in the lane of the Down button. The stones' x grows towards it,
    /// so a stone with a smaller x is ahead and one with a larger x is already behind.
    /// </summary>
    private static (GameHost Host, MemoryLogSink Log, LaneButton Up, LaneButton Down) Road(params (float X, float Y)[] stones)
    {
        var scenes = new CodeScenes().Add("Road", s =>
        {
            var cam = s.CreateObject("Main Camera");
            cam.Tag = "MainCamera";
            cam.AddComponent<Camera>();
            s.CreateObject("Bus").Transform.Position = new Vector3(3, -1, 0);
            Box(s, "Up", new Vector2(6, 3)).AddComponent(new LaneButton { Y = 1 });
            Box(s, "Down", new Vector2(6, -3)).AddComponent(new LaneButton { Y = -1 });
            var done = Box(s, "Done", new Vector2(-6, 4));
            // Nothing in the scene switches this on: a test has to do so, or the dodge step runs
            // into its time limit.
            done.GetComponent<BoxCollider2D>()!.Enabled = false;
            done.AddComponent<Counter>();
            foreach (var (x, y) in stones)
            {
                var stone = s.CreateObject("Stone");
                // The dodge step names "stone" in small letters, as the tag does, while the
                // object's name is "Stone".
                stone.Tag = "stone";
                stone.Transform.Position = new Vector3(x, y, 0);
                stone.AddComponent<Drift>();
            }
        });
        var host = new GameHost(new HostOptions { Scenes = scenes });
        var log = new MemoryLogSink();
        host.Log.AddSink(log);
        host.Scenes.LoadNow("Road");
        return (host, log, host.Find("Up")!.GetComponent<LaneButton>()!, host.Find("Down")!.GetComponent<LaneButton>()!);
    }

    /// <summary>
    /// A stone counts once it is 2 or less ahead in the bus's lane, and a lane is closed while a
    /// stone in it is within 1 of the bus along x. The step ends when Done is usable and fails
    /// after 3 s.
    /// </summary>
    private const string DodgeWalk = """
        { "steps": [ { "dodge": "stone", "mover": "Bus", "ahead": "-x", "within": 2, "beside": 1,
                       "lanes": [ { "at": 1, "button": "Up" }, { "at": -1, "button": "Down" } ],
                       "until": "Done", "atMost": 3 } ] }
        """;

    [Fact]
    public void ADodgeStep_PressesTheOtherLanesButton_OnlyWhenAStoneComesWithinReachInTheMoversLane()
    {
        // A stone in the bus's lane 5 ahead, one in the other lane far ahead; the stones come at 3 a second.
        var (host, log, up, down) = Road((-2, -1), (-30, 1));
        var player = Player(host, ("Road", DodgeWalk));

        Run(host, player, 30); // 0.5 s: the stone is still 3.5 ahead
        Assert.Equal(0, up.Clicks);
        // After 70 frames the stone has moved 3.5, from -2 to 1.5, and is 1.5 ahead of the bus.
        Run(host, player, 40); // it comes within 2 after 1 s
        Assert.Equal(1, up.Clicks);
        // The far stone is still almost 30 away in the new lane, so there is no reason to change
        // back.
        Assert.Equal(0, down.Clicks);
        Assert.Equal(1f, host.Find("Bus")!.Transform.Position.Y);

        // The goal is switched on by hand after 70 frames, 1.17 s, well inside the 3 s limit.
        host.Find("Done")!.GetComponent<BoxCollider2D>()!.Enabled = true;
        Run(host, player, 5);
        Assert.True(player.Finished);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void ADodgeStep_WaitsWhileTheOtherLaneHasAStoneBesideTheMover_AndFailsWhenItsGoalNeverComes()
    {
        // The bus's lane is blocked 1.5 ahead; in the other lane a stone sits right beside the bus for a while.
        var (host, log, up, _) = Road((1.5f, -1), (3.5f, 1));
        var player = Player(host, ("Road", DodgeWalk));

        // After 6 frames both stones have moved 0.3: the one beside is at 3.8, still within 1 of
        // the bus at 3, and the one ahead is at 1.8.
        Run(host, player, 6);
        Assert.Equal(0, up.Clicks); // moving up now would hit the stone beside
        // The side stone passes x 4 after about 10 frames. The stone ahead is then near x 2 and
        // has not yet reached the bus, so there is still time to change lanes.
        Run(host, player, 30); // that stone has drifted on behind the bus
        Assert.Equal(1, up.Clicks);

        // 236 frames in all, about 3.9 s, go past the 3 s the step allows, as Done stays off here.
        Run(host, player, 200);
        Assert.Contains(log.Errors, e => e.Contains("step 1 (steer Bus round 'stone' until Done is usable) failed: 'Done' did not become usable in 3 s", StringComparison.Ordinal));
    }

    /// <summary>Switches its object off when clicked, as a good that has gone into the basket.</summary>
    private sealed class Vanish : Behaviour
    {
        /// <summary>
        /// An inactive object is no longer returned by Scenes.Find, which is how the tests see that
        /// it has gone.
        /// </summary>
        protected internal override void OnPointerClick() => Object.SetActive(false);
    }

    /// <summary>
    /// Three boxes in a row at x -4, 0 and 4, so no press on one can touch another. No log sink is
    /// attached; a test that reads the log adds its own.
    /// </summary>
    private static GameHost Kitchen()
    {
        var scenes = new CodeScenes().Add("Kitchen", s =>
        {
            var cam = s.CreateObject("Main Camera");
            cam.Tag = "MainCamera";
            cam.AddComponent<Camera>();
            Box(s, "Egg", new Vector2(-4, 0)).AddComponent<Vanish>();
            Box(s, "Milk", new Vector2(0, 0)).AddComponent<Vanish>();
            Box(s, "Next", new Vector2(4, 0)).AddComponent<Counter>();
        });
        var host = new GameHost(new HostOptions { Scenes = scenes });
        host.Scenes.LoadNow("Kitchen");
        return host;
    }

    /// <summary>
    /// Both ways of writing the condition are used: the single word "gone" speaks of the step's own
    /// object, the longer form names one. Next has no condition, so it is left to be played
    /// whatever the child did.
    /// </summary>
    private const string KitchenWalk = """
        { "steps": [
            { "wait": 1 },
            { "click": "Egg", "doneWhen": "gone" },
            { "wait": 1 },
            { "click": "Milk", "doneWhen": { "gone": "Milk" } },
            { "click": "Next" },
          ] }
        """;

    /// <summary>
    /// The columns are what the child takes, the earliest and latest time in seconds for the click
    /// on Next, and the number of the last skipped step as the log gives it, where 0 stands for no
    /// skipping. With only the milk gone, steps 3 and 4 are skipped but the egg's wait of 1 s is
    /// still played, hence 1.0 to 1.2.
    /// </summary>
    [Theory]
    // Nothing done yet: both waits play, Next comes after 2 s.
    [InlineData(new string[0], 2.0, 2.2, 0)]
    // The egg is in: its wait and click are skipped, the milk's wait plays.
    [InlineData(new[] { "Egg" }, 1.0, 1.2, 2)]
    // Only the milk is in: the egg is still played (with its wait), the milk's wait and click are skipped.
    [InlineData(new[] { "Milk" }, 1.0, 1.2, 4)]
    // Both in: only Next is left.
    [InlineData(new[] { "Egg", "Milk" }, 0, 0.2, 4)]
    public void A_resumed_walkthrough_skips_the_steps_that_are_done_with_the_waits_that_lead_up_to_them(string[] childDid, double notBefore, double by, int skippedTo)
    {
        var host = Kitchen();
        var log = new MemoryLogSink();
        host.Log.AddSink(log);
        var player = Player(host, ("Kitchen", KitchenWalk));
        // Puts the player at the first step before the child plays, so that Resume has a
        // walkthrough to look through again.
        player.BeforeFrame();
        // A child plays first, through the pointer.
        foreach (var name in childDid)
        {
            var at = host.Input.ScreenPositionOf(host.Find(name)!)!.Value;
            // Down for one frame and up in the next makes a click, by the same pointer way the
            // game gets its input.
            host.Input.SetPointer(at, true);
            host.Step(1f / 60);
            host.Input.SetPointer(at, false);
            host.Step(1f / 60);
        }
        // Makes sure that the child's clicks took effect; without that a row could pass or fail
        // for the wrong reason.
        foreach (var name in childDid) Assert.Null(host.Scenes.Find(name));

        player.Resume();
        // Timed from Resume, so that the frames the child used do not count.
        var started = host.Time.RealTime;
        var next = host.Scenes.FindIncludingInactive("Next")!.GetComponent<Counter>()!;
        double? clickedAt = null;
        // At most 300 frames, 5 s, which is more than the slowest row needs; if the click never
        // comes, clickedAt stays null and the assert below says so.
        for (var i = 0; i < 300 && clickedAt is null; i++)
        {
            player.BeforeFrame();
            host.Step(1f / 60);
            if (next.Clicks > 0) clickedAt = host.Time.RealTime - started;
        }

        Assert.NotNull(clickedAt);
        // The 0.2 s between the bounds, 12 frames, covers the clicks themselves; a wait wrongly
        // played or skipped would shift the time by a full second.
        Assert.InRange(clickedAt.Value, notBefore, by);
        Assert.Null(host.Scenes.Find("Egg"));
        Assert.Null(host.Scenes.Find("Milk"));
        Assert.True(player.Finished);
        Assert.Null(host.RunFailure);
        Assert.Empty(log.Errors);
        if (skippedTo > 0) Assert.True(log.Contains($"to {skippedTo} are done already"));
        else Assert.False(log.Contains("done already"));
    }

    [Fact]
    public void The_current_step_is_the_first_one_not_done()
    {
        var host = Kitchen();
        var player = Player(host, ("Kitchen", KitchenWalk));
        player.BeforeFrame();
        // Steps are compared by value here, so a newly made Wait(1) equals the one that was
        // parsed.
        Assert.Equal(new WalkStep.Wait(1), player.CurrentStep);
        // Switched off directly and not clicked: what counts as done is read from the state of the
        // scene, not from who pressed what.
        host.Scenes.Find("Egg")!.SetActive(false);
        host.Scenes.Find("Milk")!.SetActive(false);
        player.Resume();
        // The step is looked at after Resume and one more BeforeFrame; all four steps before the
        // click on Next are passed over with no frame stepped.
        player.BeforeFrame();
        Assert.Equal("Next", player.CurrentStep?.Subject);
        Assert.IsType<WalkStep.Click>(player.CurrentStep);
    }

    [Theory]
    [InlineData("{ \"steps\": [ { \"jump\": \"x\" } ] }", "step 1: unknown step")]
    [InlineData("{ \"steps\": [ { \"click\": \"\" } ] }", "step 1: an object name is a non-empty string")]
    [InlineData("{ \"steps\": [ { \"wait\": 1 }, { \"drag\": \"a\" } ] }", "step 2: a drag needs \"onto\"")]
    [InlineData("{ \"steps\": [ { \"tap\": [1] } ] }", "step 1: a tap is a world point")]
    [InlineData("{ \"steps\": [ { \"tap\": [1e400, 0] } ] }", "step 1: a tap is a world point [x, y] of finite numbers")]
    [InlineData("{ \"steps\": [ { \"click\": \"\\ud800\" } ] }", "step 1: ")]
    [InlineData("{ \"walk\": [] }", "a walkthrough is an object with a \"steps\" array")]
    [InlineData("{ \"steps\": [ ", "malformed walkthrough")]
    [InlineData("{ \"steps\": [ { \"ifPreference\": \"cook\", \"then\": [] } ] }", "step 1: a conditional step needs \"is\"")]
    [InlineData("{ \"steps\": [ { \"dodge\": \"stone\", \"mover\": \"bus\", \"ahead\": \"left\", \"within\": 1, \"lanes\": [], \"until\": \"n\" } ] }", "step 1: \"ahead\" is \"+x\"")]
    [InlineData("{ \"steps\": [ { \"dodge\": \"stone\", \"mover\": \"bus\", \"ahead\": \"-x\", \"within\": 1, \"lanes\": [ { \"at\": 1, \"button\": \"a\" } ], \"until\": \"n\" } ] }", "step 1: \"lanes\" lists at least two lanes")]
    [InlineData("{ \"steps\": [ { \"dodge\": \"stone\", \"mover\": \"bus\", \"ahead\": \"-x\", \"within\": 0, \"lanes\": [], \"until\": \"n\" } ] }", "step 1: \"within\" is a distance above 0")]
    [InlineData("{ \"steps\": [ { \"dodge\": \"stone\", \"ahead\": \"-x\", \"within\": 1, \"lanes\": [ { \"at\": 1, \"button\": \"a\" }, { \"at\": -1, \"button\": \"b\" } ], \"until\": \"n\" } ] }", "step 1: a dodge step needs \"mover\"")]
    [InlineData("{ \"steps\": [ { \"ifPreference\": \"cook\", \"is\": 1 } ] }", "step 1: a conditional step needs \"then\"")]
    [InlineData("{ \"steps\": [ { \"ifPreference\": \"cook\", \"is\": 1.5, \"then\": [] } ] }", "step 1: \"is\" is a whole number or a text")]
    [InlineData("{ \"steps\": [ { \"ifPreference\": \"cook\", \"is\": 1, \"then\": {} } ] }", "step 1: \"then\" is a list of steps")]
    [InlineData("{ \"steps\": [ { \"ifPreference\": \"cook\", \"is\": 1, \"then\": [], \"else\": [ { \"wait\": 1 }, { \"click\": 3 } ] } ] }", "step 1: else step 2: an object name is a non-empty string")]
    [InlineData("{ \"steps\": [ { \"wait\": 1, \"doneWhen\": \"gone\" } ] }", "step 1: \"doneWhen\": \"gone\" needs a step with an object")]
    [InlineData("{ \"steps\": [ { \"click\": \"a\", \"doneWhen\": \"went\" } ] }", "step 1: \"doneWhen\" as one word is")]
    [InlineData("{ \"steps\": [ { \"click\": \"a\", \"doneWhen\": { \"gone\": \"a\", \"usable\": \"b\" } } ] }", "step 1: a condition is one of")]
    [InlineData("{ \"steps\": [ { \"click\": \"a\", \"doneWhen\": [ { \"near\": \"b\" } ] } ] }", "step 1: unknown condition \"near\"")]
    [InlineData("{ \"steps\": [ { \"click\": \"a\", \"doneWhen\": [] } ] }", "step 1: \"doneWhen\" lists at least one condition")]
    [InlineData("{ \"steps\": [ { \"click\": \"a\", \"doneWhen\": { \"preference\": \"k\" } } ] }", "step 1: a preference condition is")]
    [InlineData("{ \"steps\": [ { \"ifPreference\": \"cook\", \"is\": 1, \"then\": [], \"doneWhen\": { \"gone\": \"a\" } } ] }", "step 1: a conditional step has no \"doneWhen\"")]
    public void BrokenWalkthroughs_SayWhichFileAndStep(string json, string expected)
    {
        // The path only labels the message, as the text itself is passed in; it must show up there
        // so that the reader knows which file to open.
        var e = Assert.Throws<FormatException>(() => Walkthrough.Parse("Shop", json, "walkthroughs/Shop.json"));
        Assert.Contains("walkthroughs/Shop.json", e.Message, StringComparison.Ordinal);
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_walkthrough_file_that_cannot_be_read_fails_the_run_with_the_file_named()
    {
        // The random part of the name keeps test runs that overlap from sharing a folder.
        var folder = Path.Combine(Path.GetTempPath(), "cookaroo-walk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            File.WriteAllText(Path.Combine(folder, "Shop.json"), "{ \"steps\": [ { \"jump\": \"x\" } ] }");
            var (host, log) = Story();
            host.Scenes.LoadNow("Shop");
            // The file is found by the name of the active scene, so "Shop.json" belongs to Shop.
            var player = WalkthroughPlayer.FromFolder(host, folder);

            // The broken file does not throw out of the player: it becomes the failure of the run
            // within these three frames.
            Run(host, player, 3);

            // The message begins with the full path, and the list of known steps after "use " is
            // left unchecked, so that a new kind of step does not break the test.
            Assert.StartsWith($"{Path.Combine(folder, "Shop.json")}: step 1: unknown step; use ", host.RunFailure, StringComparison.Ordinal);
            Assert.Equal([host.RunFailure!], log.Errors);
        }
        finally
        {
            // Runs even when an assert fails, so that no folder is left behind in the temp
            // directory.
            Directory.Delete(folder, recursive: true);
        }
    }
}
