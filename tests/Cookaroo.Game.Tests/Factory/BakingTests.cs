/*
 * Plays the "Factory3" scene in a headless host and checks positions, colliders, sounds and texts
 * at set moments of its script. The setup helpers build on one another: Scene opens it, AtOven
 * waits for the trays, AtSecondPlace bakes, AtBelt empties the trays, AtCutter loads the belt, so
 * a test starts at its own step with the earlier ones really played. Opening resets the static
 * state first, as GameManager.Instance is shared by the whole process. RewardBursts and
 * SoundEvents empty the same sound queue, so a call whose result is dropped clears older sounds
 * before a count.
 */
using System.Globalization;
using System.Numerics;
using Cookaroo.Game.Tests.Kit;
using Cookaroo.Game.Tests.Supermarket;
using Cookaroo.Platform;
using Xunit;
using static Cookaroo.Game.Tests.Factory.FactoryStage;

namespace Cookaroo.Game.Tests.Factory;

/// <summary>"Factory3": the oven and its readings, the second place, the belt, the cutter and the grabbers.</summary>
[Collection(KitStatics.Name)]
public sealed class BakingTests
{
    /// <summary>
    /// Paths rather than bare names, because the three trays have a child of the same name. The
    /// order matters: FillOven and AtBelt go through it, and AtOven waits for the last entry.
    /// </summary>
    private static readonly string[] Cakes = ["Trays/Tray1/Cake", "Trays/Tray2/Cake", "Trays/Tray3/Cake"];

    /// <summary>The scene with one-frame drags: a cake jumps onto the place it is dragged to, crossing no other.</summary>
    private static SceneTest Scene(int seed = 7)
    {
        var test = Open("Factory3", seed);
        test.DragFrames = 1;
        return test;
    }

    /// <summary>
    /// Ends with the third cake ready to be dragged. The limit is the script's 1 s before the trays
    /// roll plus 3 s until the cakes open, with 0.1 s to spare.
    /// </summary>
    private static SceneTest AtOven(int seed = 7)
    {
        var test = Scene(seed);
        test.RunUntilUsable(Cakes[2], atMostSeconds: 4.1);
        return test;
    }

    /// <summary>Puts the three cakes in; returns the scene time of the third cake's arrival.</summary>
    private static double FillOven(SceneTest test)
    {
        // Overwritten on each pass, so the value left at the end belongs to the third cake, whose
        // arrival starts the bake.
        var arrived = 0.0;
        foreach (var cake in Cakes)
        {
            test.Drag(cake, onto: "Collider");
            // A one-frame drag reaches the place one frame before it lets go.
            arrived = test.Host.Time.SinceSceneLoad - 1 / 60.0;
            // These two frames come after the time was taken, so a caller that measures from the
            // returned time has to subtract them.
            test.RunFrames(2);
        }
        return arrived;
    }

    /// <summary>
    /// Ends with the baked cakes free to leave the oven. That is about 12 s after the third
    /// arrival: 8 s to the end of baking, 1 s more, then 3 s until they open. The limit of 13 s
    /// leaves room for that.
    /// </summary>
    private static SceneTest AtSecondPlace(int seed = 7)
    {
        var test = AtOven(seed);
        FillOven(test);
        test.RunUntilUsable(Cakes[0], atMostSeconds: 13);
        return test;
    }

    /// <summary>
    /// Ends after the camera pan, when the baked cakes can be dragged. The third cake on
    /// "Collider2" starts a sequence of about 7 s, so the wait has to follow the whole loop.
    /// </summary>
    private static SceneTest AtBelt()
    {
        var test = AtSecondPlace();
        foreach (var cake in Cakes)
        {
            test.Drag(cake, onto: "Collider2");
            test.RunFrames(2);
        }
        test.RunUntilUsable("Baked1", atMostSeconds: 7.1);
        return test;
    }

    /// <summary>
    /// Ends with the cutter in place and ready for a click, about 1 s after the third baked cake
    /// lands on "Collider3".
    /// </summary>
    private static SceneTest AtCutter()
    {
        var test = AtBelt();
        foreach (var cake in new[] { "Baked1", "Baked2", "Baked3" })
        {
            test.Drag(cake, onto: "Collider3");
            test.RunFrames(2);
        }
        test.RunUntilUsable("Cutter", atMostSeconds: 1.1);
        return test;
    }

    /// <summary>
    /// The object named "Collider" is the oven's trigger; its Count tells how many cakes were
    /// accepted.
    /// </summary>
    private static OventriggerEnter Oven(SceneTest test) => test.Get<OventriggerEnter>("Collider");

    /// <summary>
    /// Checks both sides of the opening moment: at 3.05 s the trays have stopped but the cakes are
    /// still shut, and within another second they open.
    /// </summary>
    [Fact]
    public void The_trays_roll_in_a_second_after_the_start_and_their_cakes_can_be_taken_three_seconds_later()
    {
        var test = Scene();
        Assert.Equal(0, GameManager.Instance.DragNum);
        // 1 s of waiting, 2 s of rolling and 0.05 s of margin. The positions below are compared
        // without a tolerance, so the trays must have come to rest by then.
        test.Advance(1 + 2 + 0.05);
        Assert.Equal([5f, 2f, -1f], new[] { "Tray1", "Tray2", "Tray3" }.Select(t => test.Get(t).Transform.LocalPosition.X));
        Assert.False(test.Usable(Cakes[0]));
        // Drops the bursts of the roll-in, so the count after the wait covers the opening of the
        // cakes alone.
        test.RewardBursts();
        test.RunUntilUsable(Cakes[0], atMostSeconds: 1);
        Assert.Equal(1, test.RewardBursts());
        foreach (var cake in Cakes)
        {
            Assert.True(test.Usable(cake), cake);
            Assert.NotNull(test.Get(cake).GetComponent<ScaleBtnEffect>());
        }
        test.AssertNoErrors();
    }

    /// <summary>
    /// Tries a wrong place, then a wrong object, then the right cake. The order keeps Count at 0
    /// until the last part, so the 1 at the end can come from the real arrival alone.
    /// </summary>
    [Fact]
    public void The_oven_counts_only_cakes_that_arrive_and_sets_each_on_its_place_behind_the_front()
    {
        var test = AtOven();
        var cake = test.Get(Cakes[0]);
        var home = cake.Transform.Position;

        // A drop on a tray is a miss: the cake returns to its x and y, is left at z 0, and keeps
        // its drag component so that it can be tried again.
        test.Drag(Cakes[0], onto: "Tray2");
        SupermarketStage.Near(new Vector3(home.X, home.Y, 0), cake.Transform.Position);
        Assert.Equal(0, Oven(test).Count);
        Assert.NotNull(cake.GetComponent<s4_Drag1>());

        // Has a box and a body like something that could be dropped, and sits inside the oven's
        // trigger. Two frames give the contact time to be reported.
        var stray = test.Stranger("Spoon", test.Get("Collider").Transform.Position);
        test.RunFrames(2);
        Assert.Equal(0, Oven(test).Count);
        stray.DestroyNow();

        test.RewardBursts();
        test.Drag(Cakes[0], onto: "Collider");
        Assert.Equal(1, test.RewardBursts());
        Assert.Equal(1, Oven(test).Count);
        // Losing the drag component is what keeps an accepted cake from being pulled out again
        // before it has baked.
        Assert.Null(cake.GetComponent<s4_Drag1>());
        Assert.Null(cake.GetComponent<ScaleBtnEffect>());
        Assert.Equal(new Vector3(-7, -2.5f, 0), cake.Transform.LocalPosition);
        Assert.Equal(8, cake.GetComponent<SpriteRenderer>()!.SortingOrder);
        // One above the cake's own 8, so this child is drawn in front of the cake it belongs to.
        Assert.Equal(9, cake.Transform.GetChild(1).Object.GetComponent<SpriteRenderer>()!.SortingOrder);
        // Its pulse stops where it was.
        var scale = cake.Transform.LocalScale;
        test.RunFrames(10);
        Assert.Equal(scale, cake.Transform.LocalScale);
        // One cake of three must leave the front open, or the other two could not follow.
        Assert.Equal(OventriggerEnter.OpenY, test.Get("OvenFront").Transform.LocalPosition.Y);
        test.AssertNoErrors();
    }

    /// <summary>
    /// Follows one clock that starts at the third cake's arrival: front halfway at 1.5 s, closed by
    /// 3.05 s, light and sound on by 3.25 s, cakes changed between 7.9 and 8.1 s, front open again
    /// by 12.1 s, light and sound off by 12.3 s. A change to one Advance shifts all the later
    /// checks.
    /// </summary>
    [Fact]
    public void The_third_cake_closes_the_oven_lights_it_bakes_eight_seconds_and_opens_it_and_the_cakes_may_come_out()
    {
        var test = AtOven();
        var third = FillOven(test);
        Assert.Equal(3, Oven(test).Count);
        Assert.False(test.Get<BoxCollider>("Collider").Enabled);
        foreach (var smoke in new[] { "SmokeP1", "SmokeP2", "SmokeP3" }) Assert.Contains(smoke, test.Emitting());
        var front = test.Get("OvenFront");
        // Three frames (0.05 s) have passed since the arrival: one inside the drag and two after
        // it. Subtracting them advances 1.45 s and puts the clock at exactly 1.5 s.
        test.Advance(1.5 - (test.Host.Time.SinceSceneLoad - third));
        // Halfway between the closed height 0.3212291 and the open height 4.135383, about 2.228,
        // with 0.03 allowed either way.
        Assert.InRange(front.Transform.LocalPosition.Y, (0.3212291f + 4.135383f) / 2 - 0.03f, (0.3212291f + 4.135383f) / 2 + 0.03f);
        test.Advance(1.55);
        Assert.Equal(0.3212291f, front.Transform.LocalPosition.Y, 5);
        Assert.Equal(0f, test.Alpha("OvenLight"));
        // Empties the queue, so the Play event found below must have come within the next 0.2 s.
        test.SoundEvents();
        test.Advance(0.2);
        Assert.Equal(1f, test.Alpha("OvenLight"));
        Assert.Contains("Play OvenSound", test.SoundEvents());
        Assert.True(test.Get<AudioSource>("OvenSound").Loop);

        // The clock stands at 3.25 s, so this goes to 7.9 s, just before the end of the bake.
        test.Advance(8 - 3.25 - 0.1);
        foreach (var cake in Cakes) Assert.True(test.Get(cake).Transform.GetChild(1).Object.ActiveSelf);
        test.Advance(0.2);
        test.RewardBursts();
        foreach (var cake in Cakes)
        {
            // Baking swaps two pictures on the same cake: child 1 is hidden and child 2 is shown.
            // The cake object itself stays, so its path still finds it.
            Assert.False(test.Get(cake).Transform.GetChild(1).Object.ActiveSelf);
            Assert.True(test.Get(cake).Transform.GetChild(2).Object.ActiveSelf);
        }
        test.Advance(1 + 3);
        Assert.Equal(4.135383f, front.Transform.LocalPosition.Y, 5);
        // One as the front opens, one as the cakes may come out.
        Assert.Equal(2, test.RewardBursts());
        // DragNum was 0 when the scene began; 1 goes with the second place being the live one,
        // which the swapped colliders below confirm.
        Assert.Equal(1, GameManager.Instance.DragNum);
        Assert.False(test.Get<BoxCollider>("Collider").Enabled);
        Assert.True(test.Get<BoxCollider>("Collider2").Enabled);
        foreach (var cake in Cakes)
        {
            Assert.True(test.Usable(cake), cake);
            Assert.NotNull(test.Get(cake).GetComponent<s4_Drag2>());
            Assert.NotNull(test.Get(cake).GetComponent<ScaleBtnEffect>());
            Assert.Equal(new Vector3(1, 1, 1.2f), test.Get<BoxCollider>(cake).Size);
        }
        Assert.DoesNotContain("Stop OvenSound", test.SoundEvents());
        test.Advance(0.2);
        Assert.Contains("Stop OvenSound", test.SoundEvents());
        Assert.Equal(0f, test.Alpha("OvenLight"));
        test.AssertNoErrors();
    }

    /// <summary>
    /// Runs with several seeds because the end of the Watt reading varies with them, while the Time
    /// reading must end at 10 whatever the seed.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    public void The_Watt_reading_starts_at_2501_and_ends_between_2700_and_2709_and_the_Time_reading_counts_to_10(int seed)
    {
        var test = AtOven(seed);
        Assert.Equal("2500", test.Get<TextMesh>("WattText").Text);
        Assert.Equal("0", test.Get<TextMesh>("TimeText").Text);
        FillOven(test);
        var watts = new List<string> { test.Get<TextMesh>("WattText").Text };
        var times = new List<string> { test.Get<TextMesh>("TimeText").Text };
        // 840 frames, or 14 s, which outlasts the roughly 12 s from the third cake to the reopened
        // oven. Looking after each frame and storing a text when it changes records the steps the
        // readings go through.
        for (var f = 0; f < 60 * 14; f++)
        {
            test.RunFrames(1);
            var w = test.Get<TextMesh>("WattText").Text;
            var t = test.Get<TextMesh>("TimeText").Text;
            if (w != watts[^1]) watts.Add(w);
            if (t != times[^1]) times.Add(t);
        }
        var controller = test.Get<Factory3>("Factory3");
        Assert.InRange(controller.range1, 2700, 2709);
        Assert.Equal(10, controller.range2);
        Assert.Equal("2501", watts[1]);
        // Compares the full sequence, so a skipped, repeated or backward step fails. If range1 is
        // 2704, the list holds 205 texts, from 2500 to 2704.
        Assert.Equal(Enumerable.Range(2500, controller.range1 - 2500 + 1).Select(n => n.ToString(CultureInfo.InvariantCulture)), watts);
        Assert.Equal(Enumerable.Range(0, 11).Select(n => n.ToString(CultureInfo.InvariantCulture)), times);
        // One log line per step and none for the starting text: with range1 at 2704 that is 204
        // lines.
        Assert.Equal(controller.range1 - 2500, test.LinesEqual("Number Text 1 ... Watt wala "));
        Assert.Equal(10, test.LinesEqual("Number Text 2 ... Time wala "));
        Assert.False(GameManager.Instance.OvenBool);
    }

    /// <summary>
    /// Switches colliders on by hand at the wrong time, so a refusal cannot be put down to a
    /// disabled collider. Each is switched off again before play goes on, to give the script back
    /// the state it left.
    /// </summary>
    [Fact]
    public void The_second_place_takes_no_cake_before_baking_and_the_oven_none_after()
    {
        var test = AtOven();
        // Even with its collider on, the second place ignores cakes while the oven is the live place.
        test.Get<BoxCollider>("Collider2").Enabled = true;
        var early = test.Stranger("Cake", test.Get("Collider2").Transform.Position);
        // Refused, the cake goes back: the arrow to the oven shows, nothing is counted and the
        // first-step drag component is still there.
        test.Drag(Cakes[1], onto: "Collider2");
        Assert.Equal(1f, test.Alpha("Arrow1"));
        Assert.Equal(0, test.Get<Collider2>("Collider2").Count);
        Assert.NotNull(test.Get(Cakes[1]).GetComponent<s4_Drag1>());
        Assert.Equal(test.Get("Collider2").Transform.Position, early.Transform.Position);
        early.DestroyNow();
        test.Get<BoxCollider>("Collider2").Enabled = false;

        FillOven(test);
        test.RunUntilUsable(Cakes[0], atMostSeconds: 13);
        // And with its collider on again, the oven takes nothing once the cakes are to come out.
        test.Get<BoxCollider>("Collider").Enabled = true;
        var late = test.Stranger("Cake", test.Get("Collider").Transform.Position);
        test.RunFrames(2);
        // Still the three real cakes: the late one is neither counted nor moved to a place in the
        // oven.
        Assert.Equal(3, Oven(test).Count);
        Assert.Equal(test.Get("Collider").Transform.Position, late.Transform.Position);
        late.DestroyNow();
        test.Get<BoxCollider>("Collider").Enabled = false;

        // The same drop that was refused before baking is now accepted, which shows that the step
        // decides and not the cake or the place.
        test.Drag(Cakes[0], onto: "Collider2");
        Assert.Equal(1, test.Get<Collider2>("Collider2").Count);
        Assert.Equal(new Vector3(-7, -4.65f, 0), test.Get(Cakes[0]).Transform.LocalPosition);
        Assert.Null(test.Get(Cakes[0]).GetComponent<s4_Drag2>());
        Assert.Equal(8, test.Get<SpriteRenderer>(Cakes[0]).SortingOrder);
        test.AssertNoErrors();
    }

    /// <summary>
    /// Both steps drag the same cakes, so a miss in the second must not run the first step's "show
    /// the arrow again". The arrow is checked while the cake is held, at the release and half a
    /// second later.
    /// </summary>
    [Fact]
    public void A_cake_let_go_away_from_the_cooling_belt_does_not_bring_back_the_arrow_that_points_at_the_oven()
    {
        var test = AtSecondPlace();
        Assert.Equal(0f, test.Alpha("Arrow1"));
        var home = test.Get(Cakes[1]).Transform.Position;
        test.Press(Cakes[1]);
        // The pointer works in screen coordinates, so the world point is converted through the
        // scene's camera.
        var away = Camera.Main(test.Host)!.WorldToScreen(new Vector3(-6f, 3f, 0), test.Host.Screen);
        test.Do("move the cake away from the belt", () =>
        {
            test.Host.Input.SetPointer(away, true);
            test.Runner.RunFrames(5);
        });
        Assert.Equal(0f, test.Alpha("Arrow1"));
        test.Release();
        Assert.Equal(home, test.Get(Cakes[1]).Transform.Position);
        Assert.Equal(0f, test.Alpha("Arrow1"));
        test.RunFrames(30);
        Assert.Equal(0f, test.Alpha("Arrow1"));
        // The cake still goes onto the belt afterwards.
        test.Drag(Cakes[1], onto: "Collider2");
        Assert.Equal(1, test.Get<Collider2>("Collider2").Count);
        test.AssertNoErrors();
    }

    /// <summary>
    /// Timed from the third cake: the camera is still at 1.9 s and has arrived by 4.1 s, the trays
    /// have moved by 6.15 s, and the baked cakes open at about 7 s.
    /// </summary>
    [Fact]
    public void The_third_cake_at_the_second_place_pans_the_camera_to_the_cutting_line_and_the_baked_cakes_can_be_taken()
    {
        var test = AtSecondPlace();
        foreach (var cake in Cakes)
        {
            test.Drag(cake, onto: "Collider2");
            test.RunFrames(1);
        }
        Assert.False(test.Get<BoxCollider>("Collider2").Enabled);
        var camera = test.Get("tk2dCamera");
        test.Advance(1.9);
        Assert.Equal(new Vector3(0, 0, -10), camera.Transform.Position);
        test.Advance(2.2);
        SupermarketStage.Near(new Vector3(4.13f, 0, -10), camera.Transform.Position);
        Assert.Contains("TaskSound1", test.SoundsStarted());
        Assert.Contains("EndP1", test.Emitting());
        test.Advance(2.05);
        // Each tray has moved 9.25 to the right of where it first stopped: 5 to 14.25, 2 to 11.25
        // and -1 to 8.25.
        Assert.Equal([14.25f, 11.25f, 8.25f], new[] { "Tray1", "Tray2", "Tray3" }.Select(t => test.Get(t).Transform.LocalPosition.X));
        Assert.False(test.Usable("Baked1"));
        // The cakes and the place that takes them open together, so neither may be ready yet.
        Assert.False(test.Get<BoxCollider>("Collider3").Enabled);
        test.RunUntilUsable("Baked1", atMostSeconds: 1.1);
        Assert.True(test.Get<BoxCollider>("Collider3").Enabled);
        foreach (var baked in new[] { "Baked1", "Baked2", "Baked3" })
        {
            Assert.True(test.Usable(baked), baked);
            Assert.NotNull(test.Get(baked).GetComponent<ScaleBtnEffect>());
            Assert.Equal(new Vector3(2, 1, 2), test.Get<BoxCollider>(baked).Size);
        }
        test.AssertNoErrors();
    }

    /// <summary>
    /// Guards the layout against a camera position that would cut off something the player has to
    /// drag or read.
    /// </summary>
    [Fact]
    public void After_the_pan_the_cutting_table_the_shelf_and_its_cakes_lie_wholly_in_view_and_clear_of_the_banners()
    {
        var test = AtBelt();
        var cakes = new[] { "Baked1", "Baked2", "Baked3" }.Select(test.Get).ToArray();
        // With the camera at x 4.13 the view runs from -3.37 to 11.63, and the banners leave y
        // -4.06 to 5. Each cake's first child is checked too, as it has a sprite of its own.
        AssertInViewAboveBanners(4.13f, [test.Get("Shelf"), .. cakes, .. cakes.Select(c => c.Transform.GetChild(0).Object)]);
        // The table's feet may reach the floor under a banner; its width must not leave the view.
        AssertInView(4.13f, -5f, test.Get("CutTable"));
    }

    [Fact]
    public void Each_baked_cake_sits_on_the_belt_above_its_spot_and_the_third_brings_the_cutter()
    {
        var test = AtBelt();
        for (var i = 1; i <= 3; i++)
        {
            // Read before the drag, so the landing place is measured against the spot as it was
            // when the cake was let go.
            var spot = test.Get("Spot" + i).Transform.Position;
            test.RewardBursts();
            test.Drag("Baked" + i, onto: "Collider3");
            Assert.Equal(1, test.RewardBursts());
            var cake = test.Get("Baked" + i);
            // Its pulse stops where it was.
            var scale = cake.Transform.LocalScale;
            test.RunFrames(10);
            Assert.Equal(scale, cake.Transform.LocalScale);
            // The cake leaves its parent but must stay among the roots of the scene, or it would
            // no longer be part of what is run and drawn.
            Assert.Null(cake.Transform.Parent);
            Assert.Contains(cake, test.Host.Scenes.Active.Roots);
            SupermarketStage.Near(spot + new Vector3(0, 1.3f, 0), cake.Transform.Position);
            Assert.Equal(12, cake.GetComponent<SpriteRenderer>()!.SortingOrder);
            Assert.Null(cake.GetComponent<kfs.Drag>());
            Assert.Equal(i, test.Get<CutCollider>("Collider3").Count);
        }
        Assert.False(test.Get<BoxCollider>("Collider3").Enabled);
        test.RewardBursts();
        // The ten frames already run since the third cake count towards the 1.05 s after which the
        // cutter must have arrived.
        test.Advance(1.05 - 10 / 60.0);
        Assert.Equal(1, test.RewardBursts());
        SupermarketStage.Near(new Vector3(-0.3f, -0.88f, 0), test.Get("Cutter").Transform.Position);
        Assert.True(test.Usable("Cutter"));
        Assert.Equal(1f, test.Alpha("Arrow1"));
        Assert.True(test.Get<BoxCollider>("CutterMachineCollider").Enabled);
        test.AssertNoErrors();
    }

    /// <summary>
    /// Steps through the cutter's run to the third cut, then follows the grabbers: down, taking the
    /// pieces, off to the right, and last the clearing of the line.
    /// </summary>
    [Fact]
    public void The_cutter_cuts_only_what_is_tagged_Baked_and_the_grabbers_come_after_its_third_cut()
    {
        var test = AtCutter();
        // Fetched before the cut, because cutting takes the pieces off their cakes and GetChild(0)
        // would then no longer find them.
        var pieces = Enumerable.Range(1, 3).Select(i => test.Get($"Baked{i}").Transform.GetChild(0).Object).ToArray();
        // Untagged, with a piece of its own: only the tag tells it from a cake.
        var stray = test.Stranger("Sponge", new Vector3(1.4f, -0.88f, 0));
        var strayPiece = test.Host.CreateObject("SpongePiece", stray);
        strayPiece.AddComponent<SpriteRenderer>();
        test.RewardBursts();
        test.Click("Cutter");
        // Start of the cutter's run, kept for the check of its position near the end.
        var pressed = test.Host.Time.SinceSceneLoad;
        Assert.False(test.Usable("Cutter"));
        Assert.Equal(0f, test.Alpha("Arrow1"));
        test.RunFrames(2);
        Assert.NotNull(test.Get("Cutter2").GetComponent<LoopRotateFast>());
        Assert.NotNull(test.Get("Cutter2Down").GetComponent<LoopRotateFast>());

        var grabber = test.Get("HandleBtn1");
        var raised = grabber.Transform.LocalPosition.Y;
        var cuts = 0;
        // Goes frame by frame to stop on the third cut itself; the times below count from that
        // frame. Until then the first grabber must not have moved.
        for (var f = 0; f < 60 * 5 && cuts < 3; f++)
        {
            test.RunFrames(1);
            cuts = test.LinesEqual(" Cutter and Dough Collides ");
            if (cuts < 3) Assert.Equal(raised, grabber.Transform.LocalPosition.Y);
        }
        Assert.Equal(3, cuts);
        Assert.Equal(3, test.RewardBursts());
        Assert.Equal(new Vector3(1.4f, -0.88f, 0), stray.Transform.Position);
        Assert.Same(stray.Transform, strayPiece.Transform.Parent);
        // Three cuts bring Count back to 0 and switch the trigger off, so nothing that passes
        // later can be cut.
        Assert.Equal(0, test.Get<CutterMachineCollider>("CutterMachineCollider").Count);
        Assert.False(test.Get<BoxCollider>("CutterMachineCollider").Enabled);
        for (var i = 1; i <= 3; i++)
        {
            var piece = pieces[i - 1];
            Assert.Null(piece.Transform.Parent);
            var cake = test.Get("Baked" + i).Transform.Position;
            var spot = test.Get("Spot" + i).Transform.Position;
            // The cake lay 1.3 above its spot; the cut nudges it 0.15 to the right and 0.15 up.
            SupermarketStage.Near(spot + new Vector3(0.15f, 1.3f + 0.15f, 0), cake);
            Assert.Equal(Color.White, piece.GetComponent<SpriteRenderer>()!.Color);
        }

        test.Advance(1.02);
        foreach (var g in new[] { "HandleBtn1", "HandleBtn2", "HandleBtn3" }) Assert.Equal(0.87f, test.Get(g).Transform.LocalPosition.Y, 4);
        test.Advance(0.25);
        // Once a piece is the child of its grabber it moves with it, which is how it is carried
        // off the line.
        for (var i = 1; i <= 3; i++) Assert.Same(test.Get("HandleBtn" + i).Transform, pieces[i - 1].Transform.Parent);
        test.Advance(1 + 1);
        foreach (var g in new[] { "HandleBtn1", "HandleBtn2", "HandleBtn3" }) Assert.Equal(18f, test.Get(g).Transform.LocalPosition.X, 4);
        // The cutter runs along the belt's height and is nearly off the line (to x 18 at 4.2 s, slowing down).
        var cutter = test.Get("Cutter").Transform.Position;
        Assert.Equal(-0.88f, cutter.Y, 4);
        Assert.InRange(cutter.X, 17.9f, 18f);
        // Confirms that the position above was read in the last half second of the run, which ends
        // 4.2 s after the press: 0.2 s of delay and 4 s of travel.
        Assert.InRange(test.Host.Time.SinceSceneLoad - pressed, 0.2 + 4 - 0.5, 0.2 + 4);
        test.RewardBursts();
        // 1 s of the 2.5 s before the clearing has already passed, so 1.5 s remain, and then 2 s
        // for the trays and cakes to roll out to x 20.
        test.Advance(2.5 - 1 + 2);
        Assert.Equal(1, test.RewardBursts());
        foreach (var t in new[] { "Tray1", "Tray2", "Tray3", "Baked1", "Baked2", "Baked3" }) Assert.Equal(20f, test.Get(t).Transform.LocalPosition.X, 4);
        test.AssertNoErrors();
    }

    [Fact]
    public void After_the_line_clears_the_Next_button_arrives_and_goes_to_BakingScene()
    {
        var test = AtCutter();
        var piece = test.Get("Baked1").Transform.GetChild(0).Object;
        test.Click("Cutter");
        // The moment the first piece changes its parent is the zero point for the sum of times
        // below, so the length of the cutter's run does not matter here.
        test.RunUntil("the grabbers take the pieces", () => piece.Transform.Parent?.Object.Name == "HandleBtn1", atMostSeconds: 7);
        // 1 s to carry them off, 2.5 s to the clearing, 4 s to the fanfare, 2 s for the button to arrive.
        test.Advance(1 + 2.5 + 4 + 2 - 0.1);
        Assert.False(test.Usable("NextBtn"));
        // 9.4 s have passed and the button is due at 9.5 s, so it has to open inside a window of
        // 0.2 s.
        test.RunUntilUsable("NextBtn", atMostSeconds: 0.2);
        SupermarketStage.Near(new Vector3(8.26f, -0.52f, 0), test.Get("NextBtn").Transform.Position);
        Assert.True(test.Get<Animator>("GoodAnim").Enabled);
        Assert.Contains("StarPP1", test.Emitting());
        Assert.Contains("TaskSound6", test.SoundsStarted());
        test.Click("NextBtn");
        // The button does not load the next scene directly: it stores the name in the preferences
        // and asks for the loading screen, so both have to be right.
        Assert.Equal("BakingScene", test.Host.Services.Preferences.GetString("sceneName"));
        Assert.Equal("FakeLoading", test.Host.Scenes.PendingLoad);
        test.AssertNoErrors();
    }
}
