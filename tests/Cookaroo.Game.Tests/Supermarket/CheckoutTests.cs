/*
 * Plays the supermarket checkout in a headless host and checks each step by simulated time: goods
 * are served, scanned, dragged into the trolley and paid for, and then the next scene is
 * requested. Checkout opens the fixture with a chosen product list, and TakeNextGood serves as the
 * step that moves a test on to its next good. Waits have an upper limit in seconds, so a step that
 * comes late fails the test just as a missing one does. The game keeps class-wide values, so they
 * are reset before each test and the class belongs to a shared test collection.
 */
using System.Numerics;
using Cookaroo.Game.Tests.Kit;
using Cookaroo.Platform;
using Xunit;
using static Cookaroo.Game.Tests.Supermarket.SupermarketStage;

namespace Cookaroo.Game.Tests.Supermarket;

/// <summary>
/// xUnit does not run tests of one collection in parallel, which matters here because they share
/// the class-wide values that the constructor resets.
/// </summary>
[Collection(KitStatics.Name)]
public sealed class CheckoutTests
{
    /// <summary>
    /// Names of the goods under "Belt" in the fixture. Tests also use it to find the goods left off
    /// a product list, which must stay at their waiting place, x 14.
    /// </summary>
    private static readonly string[] AllGoods = ["P1", "P2", "P3", "P4", "P5"];

    /// <summary>
    /// xUnit creates a new instance for each test case, theory rows included, so the reset runs
    /// before each of them.
    /// </summary>
    public CheckoutTests() => ResetStatics();

    /// <summary>The checkout fixture with its product list replaced (paths below "Belt").</summary>
    private static SceneTest Checkout(params string[] goods) =>
        Open(Fixtures, "checkout", overrides: ("checkout/BG#Shopping2.products", "[" + string.Join(", ", goods.Select(g => $"\"Belt/{g}\"")) + "]"));

    private static Shopping2 Controller(SceneTest test) => test.Get<Shopping2>("BG");

    /// <summary>
    /// The result follows the order of AllGoods, not the order of serving, and a name that is not
    /// found is skipped.
    /// </summary>
    private static string[] Usable(SceneTest test) => AllGoods.Where(g => test.Host.Scenes.Find(g) is { } o && SceneProbe.IsUsable(o)).ToArray();

    /// <summary>Waits for the next scanned good, checks it is the only one that can be taken, and drops it in the trolley.</summary>
    private static string TakeNextGood(SceneTest test)
    {
        // Stops as soon as at least one good is usable, so the Assert.Single below still has work
        // to do: it fails if two goods can be taken at once.
        test.RunUntil("a scanned good", () => Usable(test).Length > 0, atMostSeconds: 5);
        var good = Assert.Single(Usable(test));
        test.Drag(good, onto: "TrollyTrigger");
        return good;
    }

    [Theory]
    [InlineData("P3")]
    [InlineData("P2 P5 P1")]
    [InlineData("P1 P2 P3 P4 P5")]
    public void The_goods_come_from_the_last_to_the_first_and_the_wallet_after_the_last(string list)
    {
        var goods = list.Split(' ');
        var test = Checkout(goods);
        var wallet = test.Get("Wallet");
        var served = new List<string>();
        // For "P2 P5 P1" the passes take P1, P5 and P2. The checks at the end of a pass show that
        // the wallet is still away and the trolley still accepts goods while more are to come.
        for (var i = 0; i < goods.Length; i++)
        {
            served.Add(TakeNextGood(test));
            // A dropped good tumbles for two seconds; the extra 0.05 s carries the clock safely
            // past the landing.
            test.Advance(2 + 0.05);
            // After the last good the wallet sets off and the trolley trigger is switched off, so
            // the two checks below would no longer hold. With "P3" alone the loop ends here on its
            // first pass.
            if (i == goods.Length - 1) break;
            Assert.Equal(-10f, wallet.Transform.LocalPosition.X);
            Assert.True(test.Get<BoxCollider>("TrollyTrigger").Enabled);
        }
        Assert.Equal(goods.AsEnumerable().Reverse(), served);
        test.RunUntil("the wallet has come", () => Math.Abs(wallet.Transform.LocalPosition.X - 0.15f) < 1e-4, atMostSeconds: 1.1);
        // One more frame lets the work that follows the wallet's arrival run before the arrow and
        // the trigger are read.
        test.RunFrames(1);
        Assert.Equal(1f, test.Alpha("Arrow4"));
        Assert.False(test.Get<BoxCollider>("TrollyTrigger").Enabled);
        // The count starts at the last index of the list and goes down by one as each good is
        // served, so -1 means that none is left.
        Assert.Equal(-1, Controller(test).count);
        foreach (var left in AllGoods.Except(goods)) Assert.Equal(14f, test.Local(left).X);
        test.AssertNoErrors();
    }

    [Fact]
    public void Every_good_received_lies_in_the_trolley_at_sorting_order_1_with_its_first_child_at_2()
    {
        var test = Checkout(AllGoods);
        var trolley = test.Get("Troly");
        for (var i = 0; i < AllGoods.Length; i++)
        {
            var good = test.Get(TakeNextGood(test));
            // Dragging ends at the drop itself: the component is gone and the collider is off
            // before the tumble has run, so the good cannot be grabbed in flight.
            Assert.Null(good.GetComponent<kfs.Drag>());
            Assert.False(good.GetComponent<BoxCollider>()!.Enabled);
            test.Advance(2);

            Assert.Same(trolley.Transform, good.Transform.Parent);
            Assert.Equal(1, good.GetComponent<SpriteRenderer>()!.SortingOrder);
            Assert.Equal(2, good.Transform.GetChild(0).Object.GetComponent<SpriteRenderer>()!.SortingOrder);
            // A dot product near 1 means the same rotation. The tumble's -2100 degrees are five
            // full turns and 300 degrees more, so the good would not be upright if it simply kept
            // the angle at which the tumble ends.
            Assert.True(Quaternion.Dot(Quaternion.Identity, good.Transform.Rotation) > 0.99999f, "upright once in the trolley");
            Assert.Equal(new Vector3(1, 1, 0.5f), good.Transform.LocalScale);
            Assert.Equal(0f, test.Alpha("Arrow1"));
        }
        test.AssertNoErrors();
    }

    [Fact]
    public void A_received_good_hides_the_target_arrow_and_bursts_a_reward_and_the_trolley_s_sparkles()
    {
        var test = Checkout("P4");
        test.RunUntil("a scanned good", () => Usable(test).Length > 0, atMostSeconds: 5);
        // Both arrows are made visible first, so that an alpha of 0 after the drop proves that the
        // drop hid them.
        test.Get<SpriteRenderer>("Arrow").Color = Color.White;
        test.Get<SpriteRenderer>("Arrow1").Color = Color.White;

        test.Drag("P4", onto: "TrollyTrigger");

        Assert.Equal(0f, test.Alpha("Arrow"));
        Assert.Equal(0f, test.Alpha("Arrow1"));
        var emitting = test.Emitting();
        Assert.Contains("Sparkles", emitting);
        // Exactly one emitter whose name begins with "Hit" must be running; which one is left
        // open.
        Assert.Single(emitting, name => name.StartsWith("Hit", StringComparison.Ordinal));
    }

    [Fact]
    public void A_good_lands_in_the_basket_after_a_two_second_tumble()
    {
        var test = Checkout("P4");
        var good = test.Get(TakeNextGood(test));
        test.Advance(1);
        Assert.NotSame(test.Get("Troly").Transform, good.Transform.Parent);
        // Halfway through, the turn should be near -1050 degrees; the range allows -1260 to -840.
        // The lower bound has to come first, hence 0.6 before 0.4.
        Assert.InRange(good.Transform.LocalEulerAngles.Z, -2100f * 0.6f, -2100f * 0.4f);
        test.Advance(1.05);
        var world = good.Transform.Position;
        var belt = test.Get("Belt").Transform.Position;
        // The landing place is checked as a range in x, measured from the belt, while the height
        // is one fixed value.
        Assert.InRange(world.X - belt.X, 6.5f - 1e-4f, 8f + 1e-4f);
        Assert.Equal(0.5f, world.Y - belt.Y, 4);
    }

    [Fact]
    public void Each_good_is_scanned_a_second_after_it_arrives_and_can_be_taken_only_then()
    {
        var test = Checkout("P2");
        var scanner = test.Get("Scanner");
        // Hidden beforehand, so that the alpha of 1 below must come from the good's arrival.
        test.Get<SpriteRenderer>("Arrow1").Color = Color.Hidden;
        test.RunUntil("the good is on the counter", () => Math.Abs(test.Local("P2").X - 6.85f) < 1e-4, atMostSeconds: 3.5);
        Assert.Equal(1f, test.Alpha("Arrow1"));   // the guide arrow over the scanner
        // Reading the sounds empties the queue. This call drops the earlier ones, so the later
        // check sees just what started during the scan.
        test.SoundsStarted();
        test.Advance(0.95);
        Assert.False(scanner.GetComponent<SpriteRenderer>()!.Enabled);
        Assert.Null(test.Get("P2").GetComponent<kfs.Drag>());
        // With the 0.95 s already passed, the beam has to start between about 0.95 and 1.05 s
        // after the arrival.
        test.RunUntil("the scanner beams", () => scanner.GetComponent<SpriteRenderer>()!.Enabled, atMostSeconds: 0.1);
        Assert.True(scanner.GetComponent<BoxCollider>()!.Enabled);
        Assert.Contains("ScannerSound", test.SoundsStarted());
        Assert.Empty(Usable(test));
        test.RunUntil("the good can be taken", () => Usable(test).Length == 1, atMostSeconds: 0.25);
        Assert.False(scanner.GetComponent<SpriteRenderer>()!.Enabled);
        Assert.False(scanner.GetComponent<BoxCollider>()!.Enabled);
    }

    [Fact]
    public void A_good_pressed_while_it_is_still_being_scanned_is_taken_by_that_press_once_it_can_be_dragged()
    {
        // The checkout as it ships: the apple, last on the list, comes first.
        var test = Open(GameContent, "ShoppingScene2");
        test.RunUntil("the apple is on the counter", () => Math.Abs(test.Local("Belt/Apple").X - 6.85f) < 1e-4, atMostSeconds: 6);
        var camera = Camera.Main(test.Host)!;
        var good = test.Get("Belt/Apple");
        var at = camera.WorldToScreen(good.Transform.Position, test.Host.Screen);

        // The finger goes down on the good before its scan is done, and stays down.
        test.Host.Input.SetPointer(at, true);
        test.RunUntil("the good can be dragged", () => good.GetComponent<kfs.Drag>() is not null, atMostSeconds: 1.5);
        // The pointer has been down since before the drag component existed; these frames let the
        // component pick up the held press without a new one.
        test.RunFrames(2);
        var trolley = camera.WorldToScreen(test.Get("TrollyTrigger").Transform.Position, test.Host.Screen);
        for (var i = 1; i <= 20; i++)
        {
            // Each frame moves the finger a twentieth of the way. The divisor is a float because
            // integer division would give 0 until the last step.
            test.Host.Input.SetPointer(Vector2.Lerp(at, trolley, i / 20f), true);
            test.RunFrames(1);
        }
        test.Host.Input.SetPointer(trolley, false);
        test.RunFrames(2);

        // The same press carried it into the trolley, which took it.
        Assert.Null(good.GetComponent<kfs.Drag>());
        test.AssertNoErrors();
    }

    [Fact]
    public void A_scanned_good_dropped_off_the_trolley_springs_back_and_can_be_tried_again()
    {
        var test = Checkout("P1");
        test.RunUntil("a scanned good", () => Usable(test).Length == 1, atMostSeconds: 5);
        var counter = test.Get("P1").Transform.Position;
        test.Drag("P1", onto: "Scanner");
        // The good returns to its x and y on the counter, but its z is expected to be 0 whatever
        // it was before.
        Near(new Vector3(counter.X, counter.Y, 0), test.Get("P1").Transform.Position);
        Assert.NotNull(test.Get("P1").GetComponent<kfs.Drag>());
        test.Drag("P1", onto: "TrollyTrigger");
        Assert.Null(test.Get("P1").GetComponent<kfs.Drag>());
    }

    [Fact]
    public void With_no_goods_nothing_is_served_and_the_wallet_never_comes()
    {
        var test = Checkout();
        // Long past the two-second roll-in of the trolley, so serving has had its chance to begin.
        test.Advance(10);
        Assert.Equal(1, test.LinesEqual("Here Move First"));
        Assert.True(Controller(test).Ismove);
        Assert.Equal(-1, Controller(test).count);
        Assert.Equal(-10f, test.Local("Wallet").X);
        foreach (var good in AllGoods) Assert.Equal(14f, test.Local(good).X);
        test.AssertNoErrors();
    }

    [Fact]
    public void Paying_sends_the_three_notes_to_the_till_in_turn_then_the_wallet_leaves_and_Next_unlocks_the_factory()
    {
        var test = Checkout("P5");
        TakeNextGood(test);
        test.Get<SpriteRenderer>("Arrow4").Color = Color.Hidden;
        // The limit covers the two-second tumble and then about a second for the wallet to slide
        // in.
        test.RunUntil("the guide arrow shows the wallet", () => test.Alpha("Arrow4") == 1f, atMostSeconds: 3.2);
        Assert.Equal(0.15f, test.Local("Wallet").X, 4);
        test.Click("WalletClosed");
        Assert.False(test.Host.Scenes.FindIncludingInactive("WalletClosed")!.ActiveSelf);
        Assert.Equal(1f, test.Alpha("Arrow4"));
        test.RunUntilUsable("WalletOpen", atMostSeconds: 0.1);

        var till = new Vector3(3.44f, -2.27f, 0);
        var notes = new[] { "Cash", "Cash2", "Cash3" };
        // Starting places, kept to show that a note does not move before its turn.
        var starts = notes.Select(n => test.Local(n)).ToArray();
        test.Click("WalletOpen");
        Assert.Equal(0f, test.Alpha("Arrow4"));
        for (var i = 0; i < notes.Length; i++)
        {
            test.Advance(1);
            // One second into a note's two-second flight the later notes must still lie at their
            // starts: while "Cash" flies, "Cash2" and "Cash3" wait.
            for (var j = i + 1; j < notes.Length; j++) Assert.Equal(starts[j], test.Local(notes[j]));
            Assert.NotEqual(starts[i], test.Local(notes[i]));
            test.Advance(1);
            Near(till, test.Local(notes[i]) with { Z = 0 });
            Assert.Equal(Vector3.Zero, test.Get(notes[i]).Transform.LocalScale);
            Assert.Equal(-180f, test.Get(notes[i]).Transform.LocalEulerAngles.Z, 3);
        }
        test.Advance(1.05);
        Assert.Equal(20f, test.Get("Wallet").Transform.Position.X, 3);
        Assert.Equal(0f, test.Alpha("Arrow4"));
        // The wallet has gone, yet the button must not be usable at this point; it has up to 2.1 s
        // more to appear.
        Assert.False(SceneProbe.IsUsable(test.Get("Nextbtn")));
        test.RunUntilUsable("Nextbtn", atMostSeconds: 2.1);

        test.Click("Nextbtn");
        Assert.Equal(1, test.Host.Services.Preferences.GetInt("ShoppingMode"));
        Assert.Equal("Factory1", test.Host.Services.Preferences.GetString("sceneName"));
        // The factory's name is stored as the destination, while the scene requested first is the
        // loading screen.
        Assert.Equal("FakeLoading", test.Host.Scenes.PendingLoad);
        test.AssertNoErrors();
    }

    [Fact]
    public void The_paid_wallet_hops_back_and_forth_then_leaps_out_to_x_20_in_one_second()
    {
        var test = Checkout();
        var wallet = test.Get("Wallet").Transform;
        var start = wallet.Position.X;
        Controller(test).disableVollet();
        var xs = new List<float>();
        // 62 frames of 1/60 s make about 1.03 s, just past the end of the one-second move.
        for (var frame = 0; frame < 62; frame++)
        {
            test.Advance(1.0 / 60);
            xs.Add(wallet.Position.X);
        }

        // easeInBounce: three little hops that come back towards the start, then the leap.
        var backwards = Enumerable.Range(1, 40).Count(i => xs[i] < xs[i - 1] - 1e-4f);
        Assert.True(backwards >= 3, $"the wallet went back {backwards} times");
        // Index 29 is the position after 30 frames, or 0.5 s. An easeInBounce curve has covered
        // about 0.234 of the way by then, which lies inside the range.
        Assert.InRange((xs[29] - start) / (20f - start), 0.2f, 0.27f);
        Assert.Equal(20f, xs[^1], 3);
    }

    [Fact]
    public void Tapping_the_cash_before_the_wallet_is_open_still_pays()
    {
        var test = Checkout();
        Controller(test).OnCashClick();
        // Three notes at two seconds each, plus a small margin.
        test.Advance(3 * 2 + 0.05);
        foreach (var note in new[] { "Cash", "Cash2", "Cash3" })
        {
            var obj = test.Host.Scenes.FindIncludingInactive(note)!;
            Near(new Vector3(3.44f, -2.27f, 0), obj.Transform.LocalPosition with { Z = 0 });
        }
        test.RunUntilUsable("Nextbtn", atMostSeconds: 3.1);
        test.AssertNoErrors();
    }

    [Theory]
    [InlineData("checkout", 0.5)]
    [InlineData("checkout", 6)]
    [InlineData("aisle", 0.5)]
    public void The_back_key_loads_the_start_scene_at_once_in_any_step(string scene, double after)
    {
        var test = Open(Fixtures, scene);
        test.Advance(after);
        test.Host.Input.PressBack();
        test.RunFrames(1);
        Assert.Equal("Start", test.Host.Scenes.PendingLoad);
        Assert.Equal("", test.Host.Services.Preferences.GetString("sceneName"));
    }

    [Fact]
    public void The_trolley_rolls_in_for_two_seconds_then_serving_starts()
    {
        var host = new GameHost(new HostOptions { Seed = 3, Scenes = new SceneLoader(Fixtures) });
        // Set before the scene loads, to show that its start turns full screen off. Open creates
        // the host and loads in one call, so the host is built by hand here.
        host.Screen.FullScreen = true;
        var test = new SceneTest(host).Load("checkout");
        Assert.False(host.Screen.FullScreen);
        Assert.Equal(1.5f, Camera.Main(host)!.Aspect);
        Assert.Contains("EndP1", test.Emitting());
        Assert.Equal(4, Controller(test).count);

        test.Advance(1.9);
        Assert.Equal(0, test.LinesEqual("Here Move First"));
        Assert.Equal(14f, test.Local("P5").X);
        test.Advance(0.15);
        Assert.Equal(0.7f, test.Local("Troly").X, 4);
        Assert.Equal(1, test.LinesEqual("Here Move First"));
        // Serving has begun: the count went from 4 to 3, and P5, the last on the list, has left x
        // 14.
        Assert.Equal(3, Controller(test).count);
        Assert.True(test.Local("P5").X < 14f);
        test.AssertNoErrors();
    }
}
