/*
 * Plays the shipped bakery scene on a headless host in simulated time and checks what a child
 * would see and hear: positions, scales, arrow alpha, sounds, log lines and which objects can be
 * used. A test opens its own scene, moves the clock with Advance, RunFrames or a RunUntil call,
 * acts through Drag, Click or TapAt, then asserts. Tests of the layers start from UntilFirstLayer;
 * tests of later phases skip them by setting GameManager.Instance and calling the scene's own
 * methods; three let PlayUntil run the walkthrough bot. GameManager.Instance is static state
 * outside the host, so the constructor resets the kit before each test.
 */
using System.Numerics;
using Cookaroo.Game.Tests.Kit;
using Cookaroo.Platform;
using Xunit;
using Cookaroo.Game.Tests.Supermarket;
using static Cookaroo.Game.Tests.BakeryScenes.BakeryStage;

namespace Cookaroo.Game.Tests.BakeryScenes;

/// <summary>The bakery scene as it ships, played step by step.</summary>
[Collection(KitStatics.Name)]
public sealed class BakingSceneTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test, so this runs before each one. A
    /// test that opens the scene more than once has to reset between openings itself, as the
    /// time-target test does.
    /// </summary>
    public BakingSceneTests() => KitStatics.Reset();

    /// <summary>
    /// Returns the scene at the moment the first layer can be dragged. That happens between 6.92
    /// and 7.07 s after opening, as the plate-growing test pins down, so the 7.2 s limit leaves
    /// little room for a slower intro.
    /// </summary>
    private static SceneTest UntilFirstLayer()
    {
        var test = Open("BakingScene");
        test.RunUntilUsable("Dough1", atMostSeconds: 7.2);
        return test;
    }

    /// <summary>
    /// Plays one whole layer; n must be the layer that is due, since the waits fail otherwise.
    /// Bottle1 is ready almost at once after the drop, but Bottle2 has to wait about 7.5 s for the
    /// first sauce to finish, hence 1 and 8. It returns straight after the second bottle's drop,
    /// with that sauce still to come, so the caller must wait before the next step.
    /// </summary>
    private static void Layer(SceneTest test, int n)
    {
        test.RunUntilUsable("Dough" + n, 12).Drag("Dough" + n, onto: "CakeCollider");
        test.RunUntilUsable("Bottle1", 1).Drag("Bottle1", onto: "DoughCollider" + n);
        test.RunUntilUsable("Bottle2", 8).Drag("Bottle2", onto: "DoughCollider" + n);
    }

    /// <summary>
    /// The tap comes while the first layer is still waiting to be dragged, so the bottle is not yet
    /// usable. It must answer with a sound and a wiggle, and leave nothing behind that stops the
    /// normal step.
    /// </summary>
    [Fact]
    public void A_bottle_pressed_before_its_step_opens_wiggles_with_a_soft_not_yet_and_the_step_still_opens_later()
    {
        var test = UntilFirstLayer();
        NotYet.Install(test.Host);
        var bottle = test.Get("Bottle1");
        var heard = new List<string>();
        // Empties the audio queue of the intro's sounds, so that what is heard below comes from
        // the tap.
        while (test.Host.Audio.TryDequeue(out _)) { }

        test.TapAt(test.Position("Bottle1"));
        while (test.Host.Audio.TryDequeue(out var e)) heard.Add(e.Clip);
        // Six frames are a tenth of a second, so the angle is read in the middle of the wiggle;
        // the 0.6 s after it lets the wiggle end.
        test.RunFrames(6);
        var turned = bottle.Transform.LocalEulerAngles.Z;
        test.Advance(0.6);

        Assert.Contains("notyet", heard);
        Assert.True(MathF.Abs(turned) > 1f, $"the bottle did not wiggle (z {turned})");
        Assert.Equal(0f, bottle.Transform.LocalEulerAngles.Z, 2);   // and stands as it stood
        // The early tap must not give the bottle its drag component ahead of the step.
        Assert.Null(bottle.GetComponent<s5_Drag1>());
        Layer(test, 1);   // the bottles' step opens and plays as ever
        test.AssertNoErrors();
    }

    /// <summary>
    /// Follows the intro on one running clock, checking just before and just after each change, so
    /// a shift in the timing fails here first.
    /// </summary>
    [Fact]
    public void The_plates_grow_one_after_another_then_the_first_layer_rides_the_belt_to_its_place()
    {
        var test = Open("BakingScene");
        test.Advance(1.0);
        // The integer third argument is a number of decimal places, not a tolerance.
        Assert.Equal(0.01f, test.Get("PlateBtn1").Transform.LocalScale.X, 3);
        test.Advance(0.52);
        Assert.Equal(1f, test.Get("PlateBtn1").Transform.LocalScale.X, 3);
        Assert.True(test.Get("PlateBtn2").Transform.LocalScale.X < 0.2f);
        // The first plate grows from 1.0 to about 1.5 s. At half a second a plate the sixth is
        // done at 4.0 s, and the clock now stands at 1.0 + 0.52 + 2.5 = 4.02 s.
        test.Advance(2.5);
        Assert.Equal(1f, test.Get("PlateBtn6").Transform.LocalScale.X, 3);
        Assert.False(test.Usable("PlateBtn6")); // the plates open only after the layers

        // The clock goes to 6.92 s, where the layer must still be closed, and then to 7.07 s,
        // where it must be open.
        test.Advance(1.0 + 1.9);
        Assert.False(test.Usable("Dough1"));
        test.Advance(0.15);
        Assert.True(test.Usable("Dough1"));
        Near(new Vector3(-2.75f, -1.6f, 0), test.Position("Dough1"));
        Assert.Equal(1f, test.Get<SpriteRenderer>("Arrow01").Color.A);
        Assert.True(GameManager.Instance.DoughCome);
        Assert.Equal("00", test.Get<TextMesh>("NumberText2").Text);
        test.AssertNoErrors();
    }

    /// <summary>
    /// The oven body is not a target for a layer, so the drop has to count as a miss and restore
    /// the state from before the drag.
    /// </summary>
    [Fact]
    public void A_layer_let_go_away_from_the_stand_springs_back_and_its_arrow_shows_again()
    {
        var test = UntilFirstLayer();
        test.Drag("Dough1", onto: "OvenBody");

        Near(new Vector3(-2.75f, -1.6f, 0), test.Position("Dough1"));
        Assert.Equal(1f, test.Get<SpriteRenderer>("Arrow01").Color.A);
        Assert.Equal(0f, test.Get<SpriteRenderer>("Arrow").Color.A);
        Assert.True(test.Usable("Dough1"));
        // A missed drop must not move the game on to the sauce step.
        Assert.False(test.Usable("Bottle1"));
    }

    /// <summary>
    /// Walks through one full layer with the clock split at the pour, then drops the second layer
    /// to compare heights.
    /// </summary>
    [Fact]
    public void Each_layer_stacks_higher_on_the_stand_and_gets_both_sauces_before_the_next_comes()
    {
        var test = UntilFirstLayer();
        test.Drag("Dough1", onto: "CakeCollider");
        Near(new Vector3(-0.2f, -2.2f, 0), test.Get("Dough1").Transform.LocalPosition);
        // Counting the log line shows that the drop was handled once. The text is compared whole,
        // with its outer spaces.
        Assert.Equal(1, test.Log.All.Count(l => l == " Dough and Cake Collides "));
        Assert.True(test.Usable("Bottle1"));
        Assert.Equal(1f, test.Get<SpriteRenderer>("Arrow1").Color.A);
        Assert.Equal(0f, test.Get<SpriteRenderer>("Arrow01").Color.A);

        test.Drag("Bottle1", onto: "DoughCollider1");
        Assert.Equal(1, test.Log.All.Count(l => l == " Bottle 1 and Dough Collides "));
        // The trigger switches off once it has taken the bottle, and must be on again by the time
        // Bottle2 can be dragged, or the second sauce would have nowhere to go.
        Assert.False(test.Get<BoxCollider>("DoughCollider1").Enabled);
        // At 2.55 s after the drop the bottle is over the layer and tipped to its pouring angle.
        test.Advance(1 + 1.5 + 0.05);
        Near(new Vector3(0.3f, -0.8f, 0), test.Position("Bottle1"));
        Assert.Equal(130f, test.Get("Bottle1").Transform.LocalEulerAngles.Z, 1);
        // Five more seconds make 7.55 s in all: the sauce has grown, and the bottle is back in its
        // place and upright.
        test.Advance(2.5 + 0.5 + 1 + 1);
        // Child 0 of a layer is the sauce from Bottle1 and child 1 the sauce from Bottle2, so at
        // this point one is full size and the other has barely begun.
        Assert.Equal(1f, test.Get("Dough1").Transform.GetChild(0).LocalScale.X, 3);
        Assert.True(test.Get("Dough1").Transform.GetChild(1).LocalScale.X < 0.02f);
        Near(new Vector3(1.45f, 0, 0), test.Position("Bottle1"));
        Assert.Equal(0f, test.Get("Bottle1").Transform.LocalEulerAngles.Z, 1);
        Assert.True(test.Usable("Bottle2"));
        Assert.True(test.Get<BoxCollider>("DoughCollider1").Enabled);

        test.Drag("Bottle2", onto: "DoughCollider1");
        test.RunUntilUsable("Dough2", 12);
        Near(new Vector3(2f, 0, 0), test.Position("Bottle2"));
        Assert.Equal(1f, test.Get("Dough1").Transform.GetChild(1).LocalScale.X, 3);
        // The counter holds the number of the layer now due.
        Assert.Equal(2, GameManager.Instance.Counter);

        test.Drag("Dough2", onto: "CakeCollider");
        // A layer rests 0.4 higher than the one below: -2.2, then -1.8.
        Near(new Vector3(-0.2f, -1.8f, 0), test.Get("Dough2").Transform.LocalPosition);
        test.AssertNoErrors();
    }

    /// <summary>
    /// The layers' triggers overlap over the stand, so which one is enabled decides where the sauce
    /// lands.
    /// </summary>
    [Fact]
    public void A_bottle_reaches_only_the_current_layer_whose_trigger_then_switches_off()
    {
        var test = UntilFirstLayer();
        Layer(test, 1);
        test.RunUntilUsable("Dough2", 12).Drag("Dough2", onto: "CakeCollider");
        Assert.False(test.Get<BoxCollider>("DoughCollider1").Enabled);
        Assert.True(test.Get<BoxCollider>("DoughCollider2").Enabled);

        // All three triggers sit over the stand: the drop reaches the second layer only.
        test.Drag("Bottle1", onto: "DoughCollider1");
        test.Advance(1.1);
        Near(new Vector3(0.3f, -0.4f, 0), test.Position("Bottle1")); // over the second layer: raised by 0.4
        // Together with the 1.1 s above this is longer than the 7.55 s a pour takes.
        test.Advance(7);
        Assert.Equal(1f, test.Get("Dough2").Transform.GetChild(0).LocalScale.X, 3);
        // One line comes from the first layer's pour and one from this drop; a drop taken by two
        // triggers would make three.
        Assert.Equal(2, test.Log.All.Count(l => l == " Bottle 1 and Dough Collides "));
        test.AssertNoErrors();
    }

    /// <summary>
    /// Clicks five plates out of order, tries a used one again, and leaves plate 3 for last so the
    /// lid can be checked on both sides of the sixth ingredient.
    /// </summary>
    [Fact]
    public void Plates_work_in_any_order_and_once_each_and_the_lid_opens_only_after_the_sixth_ingredient()
    {
        var test = Open("BakingScene");
        // The plates finish growing at about 4.0 s, so their scale is settled before they are
        // opened by hand.
        test.Advance(4.2);
        // Straight to the plates: the layer phase leaves the record's counter at 1.
        GameManager.Instance.Counter = 1;
        var scene = test.Get<BakingScene>("BakingScene");
        scene.PlateBtnsTrue();
        test.RunFrames(2);

        foreach (var k in new[] { 4, 2, 6, 1, 5 })
        {
            test.Click("PlateBtn" + k);
            Assert.False(test.Usable("PlateBtn" + k));
            // A used plate also loses its pulse, so it no longer invites a tap.
            Assert.Null(test.Get("PlateBtn" + k).GetComponent<ScaleBtnEffect>());
        }
        test.Click("PlateBtn4"); // used already: nothing
        test.Advance(1.4); // the jump, and the drop onto the cake
        // The repeated click on plate 4 has not been counted. The last digit of an ingredient's
        // name is its plate, so Ingredient14 below came from PlateBtn4.
        Assert.Equal(5, scene.IngredientCounter);
        Assert.Equal("Dough3", test.Get("Ingredient14").Transform.Parent!.Object.Name);
        Near(test.Position("Dough3/ingr"), test.Position("Ingredient14"));
        // Waits nearly as long as the lid takes to open after the sixth landing, to show that five
        // ingredients do not open it however long the child waits.
        test.Advance(1.8);
        Assert.False(test.Usable("OvenLid"));
        Assert.Equal(0f, test.Get<SpriteRenderer>("Arrow3").Color.A);

        test.Click("PlateBtn3");
        Assert.Equal(3 + 15 + 2, test.Get<SpriteRenderer>("Ingredient13").SortingOrder); // five landed: sorting 20
        // The sixth landing sets the counter back to 0, so 0 here means all six are on. The lid
        // opens up to a second after that, not at once.
        test.Advance(1.05);
        Assert.Equal(0, scene.IngredientCounter);
        Assert.False(test.Usable("OvenLid"));
        test.Advance(1.0);
        Assert.True(test.Usable("OvenLid"));
        Assert.Equal(1f, test.Get<SpriteRenderer>("Arrow3").Color.A);
        test.AssertNoErrors();
    }

    /// <summary>
    /// Tracks one ingredient frame by frame, since a check of its start and end alone would miss a
    /// sudden jump between them.
    /// </summary>
    [Fact]
    public void A_tapped_plate_is_left_empty_and_its_ingredient_flies_from_it_onto_the_cake_without_a_jump_cut()
    {
        var test = Open("BakingScene");
        test.Advance(4.2);
        GameManager.Instance.Counter = 1;
        // The layer phase is skipped, so the top layer is put by hand where it would rest: -2.2 +
        // 2 × 0.4 = -1.4. The ingredient's landing point is a child of this layer and moves with
        // it.
        test.Get("Dough3").Transform.Position = new Vector3(-0.2f, -2.2f + 0.8f, 0); // the top layer on the stand
        test.Get<BakingScene>("BakingScene").PlateBtnsTrue();
        test.RunFrames(2);

        // Measured before the click, because the click hides the food.
        var food = test.Get<SpriteRenderer>("PlateBtn2/Food").DrawSize.X; // the plate itself pulses about 1
        test.Click("PlateBtn2");
        Assert.False(test.Get("PlateBtn2").Transform.Find("Food")!.Object.ActiveSelf);
        // It leaves the plate at the size of the plate's food.
        var leaving = test.Get<SpriteRenderer>("Ingredient12").DrawSize.X * test.Get("Ingredient12").Transform.LocalScale.X;
        // The float third argument is a tolerance here, which allows for the plate's pulse.
        Assert.Equal(food, leaving, 0.05f);

        // From the plate to the jump's top (-0.2, 3) and down onto the cake, it moves a little each frame.
        var last = test.Position("Ingredient12");
        var passedTheTop = false;
        var largestStep = 0f;
        // Ninety frames are 1.5 s, enough for the jump and the drop.
        for (var frame = 0; frame < 90; frame++)
        {
            test.RunFrames(1);
            var now = test.Position("Ingredient12");
            largestStep = MathF.Max(largestStep, Vector3.Distance(last, now));
            // Once the ingredient has come within 0.05 of the top, the flag stays true for the
            // rest of the flight.
            passedTheTop |= Vector3.Distance(now, new Vector3(-0.2f, 3f, 0)) < 0.05f;
            last = now;
        }
        Assert.True(passedTheTop);
        Assert.True(largestStep < 0.6f, $"the ingredient moved {largestStep} in one frame");
        Near(test.Position("Dough3/ingr"), last);
        Assert.Equal(1f, test.Get("Ingredient12").Transform.LocalScale.X, 3);
        test.AssertNoErrors();
    }

    /// <summary>
    /// Checks the range of the random target over many seeds, then the pace of the reading for one
    /// seed.
    /// </summary>
    [Fact]
    public void The_time_reading_shows_00_until_the_lid_is_down_then_climbs_every_0_4_s_to_between_10_and_14()
    {
        // Forty seeds must together produce all five values and nothing outside them.
        var targets = new HashSet<int>();
        for (var seed = 1; seed <= 40; seed++)
        {
            KitStatics.Reset();
            targets.Add(Open("BakingScene", seed).Get<BakingScene>("BakingScene").TimeTarget);
        }
        Assert.Equal([10, 11, 12, 13, 14], targets.Order());

        KitStatics.Reset();
        var test = Open("BakingScene");
        var target = test.Get<BakingScene>("BakingScene").TimeTarget;
        test.Advance(3);
        Assert.Equal("00", test.Get<TextMesh>("NumberText2").Text);
        // Sets the flag by hand, so the reading starts without playing the scene up to the closed
        // lid.
        GameManager.Instance.OvenBool = true;
        test.RunFrames(1);
        // One frame plus 0.38 s is just under the 0.4 s step, so the reading has not moved; the
        // next 0.05 s and a frame carry it past.
        test.Advance(0.38);
        Assert.Equal("00", test.Get<TextMesh>("NumberText2").Text);
        test.Advance(0.05);
        test.RunFrames(1);
        Assert.Equal("01", test.Get<TextMesh>("NumberText2").Text);
        // Twenty steps are 8 s, while the highest target needs 14 × 0.4 = 5.6 s. The reading
        // therefore also has to stop at its target, and the log, written once a step, must hold
        // exactly that many lines.
        test.Advance(0.4 * 20);
        Assert.Equal(target.ToString("00", System.Globalization.CultureInfo.InvariantCulture), test.Get<TextMesh>("NumberText2").Text);
        Assert.Equal(target, test.Log.All.Count(l => l == "Number Text 2 ... Time wala "));
    }

    /// <summary>
    /// Reads the text after every frame, so a single digit shown for just one frame is caught as
    /// well.
    /// </summary>
    [Fact]
    public void The_time_reading_is_two_digits_in_every_frame_it_is_drawn()
    {
        var test = Open("BakingScene");
        test.Advance(3);
        GameManager.Instance.OvenBool = true;
        var shown = new List<string>();
        // Six seconds cover the longest climb of 5.6 s. The lowest target is 10, so "10" is
        // reached whatever the seed gives.
        for (var frame = 0; frame < 60 * 6; frame++)
        {
            test.RunFrames(1);
            shown.Add(test.Get<TextMesh>("NumberText2").Text);
        }

        Assert.All(shown, text => Assert.Equal(2, text.Length));
        Assert.Contains("01", shown);
        Assert.Contains("09", shown);
        Assert.Contains("10", shown);
    }

    /// <summary>
    /// Taps the lid while it is shut and again while it is rising; neither may start a rise of its
    /// own.
    /// </summary>
    [Fact]
    public void The_oven_lid_does_nothing_before_it_opens_and_a_second_tap_while_it_rises_changes_nothing()
    {
        var test = Open("BakingScene");
        test.Advance(4.2);
        test.Click("OvenLid"); // still shut: nothing
        // As long as the wait for a real rise below, so a lid wrongly set moving would have left
        // 1.06 by now.
        test.Advance(3.1);
        Assert.Equal(1.06f, test.Position("OvenLid").Y, 3);
        Assert.Null(test.Get("DoughDrag").GetComponent<s5_Drag1>());

        // Opens the lid directly, without layers or plates.
        test.Get<BakingScene>("BakingScene").OverLidBtnTrue();
        test.RunFrames(2);
        test.Click("OvenLid");
        test.RunFrames(3);
        test.Click("OvenLid"); // the child taps again while it rises
        Assert.Equal(0f, test.Get<SpriteRenderer>("Arrow3").Color.A);
        test.Advance(3.1);

        Assert.Equal(3.3f, test.Position("OvenLid").Y, 3);
        Assert.False(test.Usable("OvenLid"));
        // Raised once: one handle on the cake, and its three layers on it once each.
        Assert.Single(test.Get("DoughDrag").Components.OfType<s5_Drag1>());
        // A layer that is not on the cake shows as "?" in its place, so a failure tells which one
        // is missing.
        Assert.Equal(["Dough1", "Dough2", "Dough3"], Enumerable.Range(0, 3).Select(i => test.Get("Dough" + (i + 1)).Transform.Parent?.Object.Name == "DoughDrag" ? "Dough" + (i + 1) : "?"));
        Assert.Equal(1f, test.Get<SpriteRenderer>("Arrow4").Color.A);
        Assert.True(test.Get<BoxCollider>("OvenCollider1").Enabled);
        test.AssertNoErrors();
    }

    /// <summary>
    /// Records where each rider sits relative to the cake once it can be carried, then compares
    /// that offset before each frame until the next scene is asked for.
    /// </summary>
    [Fact]
    public void The_layers_and_their_ingredients_stay_on_the_cake_while_it_goes_into_the_oven_and_rides_away()
    {
        var test = Open("BakingScene");
        // The order matters: the checks below take the first three as layers and the rest as
        // ingredients.
        string[] riders = ["Dough1", "Dough2", "Dough3", .. Enumerable.Range(1, 6).Select(p => BakingScene.IngredientName(1, p))];
        // The raw layers are switched off once the cake is baked, so the look-up has to include
        // inactive objects.
        Transform Of(string name) => test.Host.Scenes.FindIncludingInactive(name)!.Transform;
        var cake = test.Get("DoughDrag").Transform;
        Vector3[]? offsets = null;
        var start = Vector3.Zero;
        var furthest = 0f;
        var drifted = new List<string>();
        // One walkthrough all the way: from the frame the lid is up and the whole cake can be carried, every frame.
        Assert.True(test.PlayUntil(() =>
        {
            if (offsets is null)
            {
                // The oven's trigger comes on when the lid is up and the layers have become
                // children of the cake; offsets taken earlier would be meaningless.
                if (!test.Get<BoxCollider>("OvenCollider1").Enabled) return false;
                Assert.All(riders[..3], r => Assert.Equal("DoughDrag", Of(r).Parent!.Object.Name));
                Assert.All(riders[3..], r => Assert.Equal("Dough3", Of(r).Parent!.Object.Name));
                offsets = riders.Select(r => Of(r).Position - cake.Position).ToArray();
                start = cake.Position;
            }
            furthest = MathF.Max(furthest, Vector3.Distance(start, cake.Position));
            for (var i = 0; i < riders.Length; i++)
            {
                if (Vector3.Distance(Of(riders[i]).Position - cake.Position, offsets[i]) > 1e-3f) drifted.Add($"{riders[i]} at frame {test.Host.Time.Frame}");
            }
            return test.Host.Scenes.PendingLoad is not null;
        }, atMostSeconds: 150));

        // The cake went into the oven and rode the conveyor to x = 7, and everything on it went along.
        Assert.Equal(7f, cake.Position.X, 3);
        // Shows that the cake really travelled, so the empty drift list was not earned by a cake
        // standing still.
        Assert.True(furthest > 7f, $"the cake moved only {furthest}");
        Assert.Empty(drifted);
        test.AssertNoErrors();
    }

    /// <summary>
    /// Checks rules that tie two things together, such as belt and layer or fire and bake, before
    /// each frame of a full walkthrough. Mismatches are collected and asserted at the end, and a
    /// set of seen phases guards against checks that never ran.
    /// </summary>
    [Fact]
    public void Played_through_the_belt_runs_only_while_a_layer_rides_each_bottle_pours_its_own_sauce_and_the_fire_burns_only_while_the_cake_bakes()
    {
        var test = Open("BakingScene");
        var belt = test.Get<SpriteAnimation>("Belt");
        var conveyor = test.Get<Animator>("ConveyerBelt");
        // The oven's sound: when it was started and stopped, and the frames the cake baked in.
        var ovenSound = new List<(AudioEventKind Kind, long Frame)>();
        var bakeFrames = new List<long>();
        ParticleSystem P(string name) => test.Get<ParticleSystem>(name);
        SceneObject O(string name) => test.Host.Scenes.FindIncludingInactive(name)!;
        var fires = Enumerable.Range(1, 5).Select(i => P("FireP" + i)).ToArray();
        var seen = new HashSet<string>();
        var wrong = new List<string>();
        // Notes a mismatch with its frame instead of throwing, so one run shows several; it stops
        // at 20 to keep the message readable.
        void Check(bool ok, string what)
        {
            if (!ok && wrong.Count < 20) wrong.Add($"frame {test.Host.Time.Frame}: {what}");
        }

        Assert.True(test.PlayUntil(() =>
        {
            var layer = GameManager.Instance.Counter;
            // Emptied before each frame, so an event can be given the frame it belongs to.
            while (test.Host.Audio.TryDequeue(out var e))
            {
                if (e.Source.Object.Name == "OvenSound") ovenSound.Add((e.Kind, test.Host.Time.Frame));
            }
            // Only the belt moves the layers themselves (the cake moves them later as its children).
            var riding = Enumerable.Range(1, 3).Any(n => test.Host.Tweens.IsTweening(O("Dough" + n)));
            if (riding) seen.Add("belt");
            // Comparing for equality covers both faults: a layer riding a still belt, and a belt
            // running empty.
            Check(riding == belt.IsPlaying, riding ? "a layer rides a still belt" : "the belt runs with no layer on it");
            // Sauce comes out of the bottle that is tipped over the cake, and out of no other.
            for (var b = 1; b <= 2; b++)
            {
                // A pouring bottle is turned to 130 degrees and a resting one to 0, so 90
                // separates them.
                var tipped = test.Get("Bottle" + b).Transform.LocalEulerAngles.Z > 90f;
                if (P("SauseP" + b).IsEmitting) { seen.Add("sauce " + b); Check(tipped, $"sauce {b} pours from an upright bottle"); }
            }
            var cakeInTheOven = MathF.Abs(test.Position("DoughDrag").X - test.Position("OvenCollider1").X) < 1e-3f;
            // The tween test keeps out a lid that is merely passing through its closed height.
            var lidShut = !test.Host.Tweens.IsTweening(test.Get("OvenLid")) && MathF.Abs(test.Position("OvenLid").Y - 1.06f) < 1e-3f;
            // The cake's own sprite reaches full alpha when the bake is done, so an alpha below 1
            // inside the shut oven means it is still baking.
            if (cakeInTheOven && lidShut && test.Get<SpriteRenderer>("DoughDrag").Color.A < 1f)
            {
                seen.Add("bake");
                Check(fires.All(f => f.IsEmitting), "the cake bakes without fire");
                bakeFrames.Add(test.Host.Time.Frame);
            }
            if (test.Get<SpriteRenderer>("DoughDrag").Color.A == 1f)
            {
                seen.Add("baked");
                Check(fires.All(f => !f.IsEmitting), "the fire burns on after the bake");
                Check(Enumerable.Range(1, 3).All(n => !O("Dough" + n).ActiveSelf), "a raw layer shows on the baked cake");
            }
            // Checked only while nothing is pressed, since an arrow may change during a drag.
            if (test.Get<BoxCollider>("OvenCollider2").Enabled && !test.Host.Input.IsDown) Check(test.Get<SpriteRenderer>("Arrow5").Color.A == 1f, "the way to the conveyor has no arrow");
            // Past x = 2.3 a tweened cake is on the conveyor; the limit keeps its earlier moves
            // out.
            if (test.Host.Tweens.IsTweening(test.Get("DoughDrag")) && test.Position("DoughDrag").X > 2.3f)
            {
                seen.Add("ride");
                Check(conveyor.Enabled, "the cake rides a still conveyor");
                Check(!test.Get<BoxCollider>("OvenCollider2").Enabled, "the conveyor still takes things while it carries the cake");
            }
            // The counter is also 1 during the first layer, but the oven's trigger is off then.
            // Both together mean that all three layers are on.
            if (layer == 1 && test.Get<BoxCollider>("OvenCollider1").Enabled) Check(!test.Get<BoxCollider>("CakeCollider").Enabled, "the stand still takes layers once all three are on");
            return test.Host.Scenes.PendingLoad is not null;
        }, atMostSeconds: 150));

        // Most checks above sit behind a condition, so each phase must have been seen at least
        // once or an empty list would prove nothing.
        Assert.Equal(["bake", "baked", "belt", "ride", "sauce 1", "sauce 2"], seen.Order());
        Assert.Empty(wrong);
        // The oven hums from the frame the fire comes on to the frame it goes out, five seconds later.
        Assert.Equal([AudioEventKind.Play, AudioEventKind.Stop], ovenSound.Select(e => e.Kind));
        // One frame of slack at either end allows for the order in which sound and picture change
        // within a frame.
        Assert.InRange(ovenSound[0].Frame, bakeFrames[0] - 1, bakeFrames[0]);
        Assert.InRange(ovenSound[1].Frame, bakeFrames[^1], bakeFrames[^1] + 1);
        // Five seconds at 60 frames each are 300, give or take two.
        Assert.InRange(bakeFrames.Count, 5 * 60 - 2, 5 * 60 + 2);
        test.AssertNoErrors();
    }

    /// <summary>
    /// Plays to the end with the bot and checks the state the scene is left in.
    /// </summary>
    [Fact]
    public void Played_by_its_walkthrough_the_cake_bakes_rides_away_and_Next_goes_to_the_race()
    {
        var test = Open("BakingScene");
        Assert.True(test.PlayUntil(() => test.Host.Scenes.PendingLoad == "FakeLoading", atMostSeconds: 120));

        // Next does not load the race directly: it asks for FakeLoading and leaves the name of the
        // scene to follow in the preferences.
        Assert.Equal("Race", test.Host.Services.Preferences.GetString("sceneName"));
        Assert.False(test.Host.Scenes.FindIncludingInactive("Dough1")!.ActiveSelf);
        Assert.Equal(1f, test.Get<SpriteRenderer>("DoughDrag").Color.A);
        Assert.Equal(7f, test.Position("DoughDrag").X, 3);
        Assert.Equal(1.06f, test.Position("OvenLid").Y, 3);
        Near(new Vector3(4.1f, -2.22f, 0), test.Position("NextBtn"));
        Assert.True(test.Get<Animator>("GreatAnim").Enabled);
        Assert.False(test.Get<Animator>("ConveyerBelt").Enabled);
        Assert.Equal(1, GameManager.Instance.DragNum);
        test.AssertNoErrors();
    }
}
