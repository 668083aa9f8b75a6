/*
 * Plays the "Factory2" scene in a headless host from the flour to the Next button and checks each
 * step against the script's times. PourFlourAndMilk and TurnWheels play the opening steps on a
 * scene they are given, while AtHandles and AtLamp open a scene and play up to the step they are
 * named for. Their waits have upper limits, so a step that opens too late fails in the setup.
 * GameManager.Instance.Counter serves the handles first and the burners after, so it must be back
 * at 0 in between. SweepLampAlong moves the held lamp in small steps, so that it passes over the
 * stove and does not jump.
 */
using System.Numerics;
using Cookaroo.Game.Tests.Kit;
using Cookaroo.Game.Tests.Supermarket;
using Cookaroo.Platform;
using Xunit;
using static Cookaroo.Game.Tests.Factory.FactoryStage;

namespace Cookaroo.Game.Tests.Factory;

/// <summary>"Factory2": the tub's pours, the wheels, the handles in any order, the lamp and the burners.</summary>
[Collection(KitStatics.Name)]
public sealed class MixingTests
{
    /// <summary>
    /// Needs a newly opened scene and returns as soon as the milk is let go, while it still has to
    /// pour. The next wait therefore has to cover the whole pour.
    /// </summary>
    private static void PourFlourAndMilk(SceneTest test)
    {
        test.RunUntilUsable("FlourBori", atMostSeconds: 2.1);
        test.Drag("FlourBori", onto: "TubCollider");
        test.RunUntilUsable("MilkTub", atMostSeconds: 8);
        test.Drag("MilkTub", onto: "TubCollider");
    }

    /// <summary>
    /// The order is fixed: the second wheel opens about 3 s after the first is clicked. The first
    /// wait of 6 s covers the milk's pour, which takes up to 5.7 s.
    /// </summary>
    private static void TurnWheels(SceneTest test)
    {
        test.RunUntilUsable("Gol1", atMostSeconds: 6);
        test.Click("Gol1");
        test.RunUntilUsable("Gol2", atMostSeconds: 3.1);
        test.Click("Gol2");
    }

    /// <summary>Plays up to the moment the four handles are open.</summary>
    private static SceneTest AtHandles()
    {
        var test = Open("Factory2");
        PourFlourAndMilk(test);
        TurnWheels(test);
        // The second wheel leads to the handles in about 12 s: turning, mixing with the blade and
        // the camera's pan.
        test.RunUntilUsable("Handle1", atMostSeconds: 13);
        return test;
    }

    /// <summary>
    /// Presses the four handles without waiting in between, so their fills overlap. The lamp is due
    /// about 6 s after the last: 3.5 s for the fill, then 2.5 s until it can be taken.
    /// </summary>
    private static SceneTest AtLamp()
    {
        var test = AtHandles();
        foreach (var handle in new[] { "Handle1", "Handle2", "Handle3", "Handle4" }) test.Click(handle);
        test.RunUntilUsable("GasLamp", atMostSeconds: 6.5);
        return test;
    }

    /// <summary>
    /// Takes the lamp up, over to above <paramref name="burner"/> and down onto it, and lets go: a child's sweep
    /// that touches no other burner on the way.
    /// </summary>
    private static void SweepLamp(SceneTest test, Vector3 burner)
    {
        // Read on each call, so a second sweep starts from wherever the lamp is by then.
        var lamp = test.Get("GasLamp").Transform.Position;
        // Three legs: 2.6 up, sideways at that height to the burner's column, then down. Crossing
        // above the stove is what keeps the other burners out of it.
        SweepLampAlong(test, [lamp + new Vector3(0, 2.6f, 0), new Vector3(burner.X, lamp.Y + 2.6f, 0), burner]);
    }

    /// <summary>Takes the lamp up and carries it through <paramref name="path"/>, ten frames a leg, and lets go.</summary>
    private static void SweepLampAlong(SceneTest test, Vector3[] path)
    {
        var camera = Camera.Main(test.Host)!;
        var from = test.Get("GasLamp").Transform.Position;
        test.Press("GasLamp");
        foreach (var to in path)
        {
            // Counting from 1 to 10 makes the first frame a tenth of the leg and the last its
            // exact end. A leg of 2.6 moves 0.26 a frame, and three legs take 30 frames.
            for (var i = 1; i <= 10; i++)
            {
                test.Host.Input.SetPointer(camera.WorldToScreen(Vector3.Lerp(from, to, i / 10f), test.Host.Screen), true);
                test.RunFrames(1);
            }
            // The next leg starts at the point just reached; without this each leg would start
            // again from the lamp's first place.
            from = to;
        }
        test.Release();
    }

    /// <summary>
    /// Checks both sides of the 2 s mark: the sack is shut at 1.95 s and open at 2.05 s, a second
    /// of waiting and a second of movement after the start.
    /// </summary>
    [Fact]
    public void The_flour_comes_in_on_its_stand_a_second_after_the_start_and_the_milk_cannot_be_taken_yet()
    {
        var test = Open("Factory2");
        Assert.False(test.Usable("FlourBori"));
        Assert.False(test.Usable("MilkTub"));
        test.Advance(1.95);
        Assert.False(test.Usable("FlourBori"));
        test.RewardBursts();
        test.Advance(0.1);
        Assert.Equal(1, test.RewardBursts());
        Assert.Equal(-9f, test.Get("BoriStand").Transform.Position.X, 4);
        // By now the sack hangs under the scene's main object and not under the stand, so it can
        // be dragged without it.
        Assert.Same(test.Get("Factory2").Transform, test.Get("FlourBori").Transform.Parent);
        Assert.True(test.Usable("FlourBori"));
        Assert.Equal(1f, test.Alpha("Arrow1"));
        Assert.False(test.Usable("MilkTub"));
        test.AssertNoErrors();
    }

    /// <summary>
    /// Goes through the refusals first (a wrong object, a wrong tub, a miss) and then both pours.
    /// The log lines are counted over the whole scene, so the 1 after the flour also proves that
    /// the refusals logged nothing.
    /// </summary>
    [Fact]
    public void The_tub_takes_only_the_flour_sack_and_the_milk_bucket_by_their_names_and_each_pours_in_its_turn()
    {
        var test = Open("Factory2");
        test.RunUntilUsable("FlourBori", atMostSeconds: 2.1);
        var tub = test.Get("TubCollider").Transform.LocalPosition;

        var spoon = test.Stranger("Spoon", tub);
        test.RunFrames(2);
        Assert.Equal(tub, spoon.Transform.LocalPosition);
        Assert.Equal(0, test.LinesEqual(" Bori and tub Collides "));
        Assert.Equal(0, test.LinesEqual(" Milk and Tub Collides "));
        spoon.DestroyNow();

        // A tub trigger on an object of another name takes nothing, not even something called "FlourBori".
        var bowl = test.Host.CreateObject("Bowl");
        bowl.Transform.Position = new Vector3(6, 3, 0);
        var bowlBox = bowl.AddComponent<BoxCollider>();
        bowlBox.IsTrigger = true;
        bowlBox.Size = new Vector3(2, 2, 2);
        bowl.AddComponent<TubCollider>();
        // Has the right name but meets a trigger on an object called "Bowl", so the name of the
        // tub has to be what stops it.
        var lookalike = test.Stranger("FlourBori", new Vector3(6, 3, 0));
        test.RunFrames(2);
        Assert.Equal(0, test.LinesEqual(" Bori and tub Collides "));
        Assert.True(lookalike.GetComponent<BoxCollider>()!.Enabled);
        // The double has to go before "FlourBori" is looked up again below, where the real sack is
        // meant.
        lookalike.DestroyNow();
        bowl.DestroyNow();

        // Let go away from the tub, the sack goes back and the step stays open.
        var home = test.Get("FlourBori").Transform.Position;
        test.Drag("FlourBori", onto: "Arrow2");
        SupermarketStage.Near(new Vector3(home.X, home.Y, 0), test.Get("FlourBori").Transform.Position);
        Assert.Equal(1f, test.Alpha("Arrow1"));

        test.RewardBursts();
        test.Drag("FlourBori", onto: "TubCollider");
        Assert.Equal(1, test.RewardBursts());
        var sack = test.Get("FlourBori");
        Assert.Equal(1, test.LinesEqual(" Bori and tub Collides "));
        Assert.Null(sack.GetComponent<kfs.Drag>());
        // With its drag component and its box both gone from play, the sack can neither be picked
        // up nor enter the tub a second time.
        Assert.False(sack.GetComponent<BoxCollider>()!.Enabled);
        Assert.Equal(0f, test.Alpha("Arrow1"));
        Assert.Equal(tub, sack.Transform.LocalPosition);
        // The first of three looks at the pour: tilted and pouring at 0.8 s, layer full and sack
        // faded out at 3.3 s, moved off to x -15 and upright again at 5.05 s.
        test.Advance(0.8);
        Assert.Equal(-43f, sack.Transform.LocalEulerAngles.Z, 3);
        Assert.Contains("FlourPour", test.Emitting());
        test.Advance(2.5);
        Assert.Equal(Vector3.One, test.Get("FlourLayer").Transform.LocalScale);
        Assert.DoesNotContain("FlourPour", test.Emitting());
        Assert.Equal(0f, sack.GetComponent<SpriteRenderer>()!.Color.A);
        // The emptied sack is a separate object that becomes visible as the full one fades to
        // alpha 0.
        Assert.Equal(Color.White, test.Get("Emptied").GetComponent<SpriteRenderer>()!.Color);
        test.Advance(0.75 + 1);
        Assert.Equal(-15f, sack.Transform.Position.X, 3);
        Assert.Equal(0f, sack.Transform.LocalEulerAngles.Z, 3);

        test.RewardBursts();
        test.RunUntilUsable("MilkTub", atMostSeconds: 1.6);
        Assert.Equal(1, test.RewardBursts());
        Assert.Equal(-1.85f, test.Get("MilkTub").Transform.Position.Y, 4);
        Assert.Equal(1f, test.Alpha("Arrow2"));
        test.Drag("MilkTub", onto: "TubCollider");
        Assert.Equal(1, test.RewardBursts());
        var bucket = test.Get("MilkTub");
        Assert.Equal(1, test.LinesEqual(" Milk and Tub Collides "));
        // The bucket stops 2 to the left of the tub, unlike the sack, which takes the tub's own
        // position.
        Assert.Equal(tub - new Vector3(2, 0, 0), bucket.Transform.LocalPosition);
        Assert.Equal(0f, test.Alpha("Arrow2"));
        test.Advance(0.8);
        Assert.Equal(-90f, bucket.Transform.LocalEulerAngles.Z, 3);
        Assert.Contains("MilkPour", test.Emitting());
        test.Advance(3);
        Assert.Equal(Vector3.One, test.Get("MilkLayer").Transform.LocalScale);
        Assert.DoesNotContain("MilkPour", test.Emitting());
        // The first wheel must wait for the bucket to leave: 3.8 s after the drop it is shut, and
        // it opens within another 1.9 s.
        Assert.False(test.Usable("Gol1"));
        test.RunUntilUsable("Gol1", atMostSeconds: 1.9);
        Assert.Equal(-15f, bucket.Transform.Position.X, 3);
        Assert.Equal(1f, test.Alpha("Arrow8"));
        test.AssertNoErrors();
    }

    /// <summary>
    /// Clicks each wheel at a wrong time too: the second before its turn, and both again while they
    /// are already turning. None of these clicks may have an effect.
    /// </summary>
    [Fact]
    public void Each_wheel_works_once_the_water_runs_and_the_blade_mixes_before_the_pan_to_the_handles()
    {
        var test = Open("Factory2");
        PourFlourAndMilk(test);
        test.RunUntilUsable("Gol1", atMostSeconds: 6);
        test.Click("Gol2");
        Assert.Equal(0f, test.Get("Gol2").Transform.LocalEulerAngles.Z);

        test.Click("Gol1");
        Assert.Contains("Water", test.Emitting());
        Assert.Contains("MagicPoof", test.Emitting());
        Assert.Equal(0f, test.Alpha("Arrow8"));
        Assert.False(test.Usable("Gol1"));
        test.Click("Gol1");
        test.Advance(2);
        // Five full turns from one accepted click. The angle is kept as -1800 and not wrapped to
        // 0, so a second turn added by the extra click would show.
        Assert.Equal(-1800f, test.Get("Gol1").Transform.LocalEulerAngles.Z);
        Assert.False(test.Usable("Gol2"));
        test.RunUntilUsable("Gol2", atMostSeconds: 1.05);
        Assert.Equal(1f, test.Alpha("Arrow3"));
        test.Click("Gol2");
        Assert.False(test.Usable("Gol2"));
        test.Click("Gol2");
        Assert.Equal(0f, test.Alpha("Arrow3"));
        test.Advance(2);
        Assert.Equal(-1800f, test.Get("Gol2").Transform.LocalEulerAngles.Z);

        var blade = test.Get("BladeAnim");
        // 3.05 s after the second wheel's click the blade runs. It is down at -0.5 a second later,
        // mixes for 3 s and takes 1 s to rise to 2.
        test.Advance(1.05);
        Assert.True(blade.GetComponent<Animator>()!.Enabled);
        test.Advance(1);
        Assert.Equal(-0.5f, blade.Transform.Position.Y, 4);
        // Clears the bursts up to here, so the 1 below belongs to the end of the mixing.
        test.RewardBursts();
        test.Advance(3 + 1);
        Assert.Equal(2f, blade.Transform.Position.Y, 4);
        Assert.False(blade.GetComponent<Animator>()!.Enabled);
        Assert.Equal(1, test.RewardBursts());
        test.Advance(1 + 3);
        // One as the pan starts, one as the handles open.
        Assert.Equal(2, test.RewardBursts());
        Assert.Equal(4.75f, test.Get("Main Camera").Transform.LocalPosition.X, 4);
        for (var i = 1; i <= 4; i++)
        {
            Assert.True(test.Usable("Handle" + i), $"Handle{i}");
            Assert.Equal(1f, test.Alpha("HandleArrow" + i));
        }
        test.AssertNoErrors();
    }

    /// <summary>
    /// The last case presses handles twice. A repeated press finds the handle shut and must change
    /// nothing, neither the count nor the moment the lamp comes.
    /// </summary>
    [Theory]
    [InlineData("1 2 3 4")]
    [InlineData("4 2 1 3")]
    [InlineData("3 3 1 1 4 2 2")]
    public void The_handles_fill_in_any_order_each_once_and_the_lamp_comes_only_after_the_fourth_fill(string presses)
    {
        var test = AtHandles();
        var lamp = test.Get("GasLamp");
        var start = lamp.Transform.Position;
        var seen = new HashSet<string>();
        foreach (var n in presses.Split(' '))
        {
            // Asked before the click, since an accepted press shuts the handle; the poof is
            // expected just for a press that was accepted.
            var open = test.Usable("Handle" + n);
            test.Click("Handle" + n);
            if (open) Assert.Contains("MagicPoof", test.Emitting());
            Assert.Equal(0f, test.Alpha("HandleArrow" + n));
            Assert.False(test.Usable("Handle" + n));
            seen.Add(n);
            if (seen.Count < 4)
            {
                // However long the others wait, three fills bring no lamp.
                test.Advance(4);
                // 4 s is longer than the 3.5 s a fill takes, so the fills so far are complete, and
                // a lamp that came after fewer than four would have been seen.
                Assert.Equal(start, lamp.Transform.Position);
                Assert.Null(lamp.GetComponent<kfs.Drag>());
            }
        }
        // The fourth handle has been pressed, but its pan is not full yet, and a handle counts
        // when its pan is full.
        Assert.Equal(3, GameManager.Instance.Counter);
        // 1 s for the handle to turn, 0.5 s of waiting, 2 s of filling and 0.05 s of margin.
        test.Advance(1 + 0.5 + 2 + 0.05);
        // The fourth fill sets the count back to 0, which the burners rely on when they use the
        // same counter.
        Assert.Equal(0, GameManager.Instance.Counter);
        for (var i = 1; i <= 4; i++) Assert.Equal(Vector3.One, test.Get($"Line/Pan{i}/Fill").Transform.LocalScale);
        Assert.Equal(-45f, test.Get("Handle4").Transform.LocalEulerAngles.Z, 3);
        Assert.Equal(start, lamp.Transform.Position);
        test.RewardBursts();
        test.Advance(1 + 1.5);
        Assert.Equal(1, test.RewardBursts());
        SupermarketStage.Near(new Vector3(3.65f, -1.8f, 0), lamp.Transform.Position);
        Assert.NotNull(lamp.GetComponent<kfs.Drag>());
        Assert.Equal(1f, test.Alpha("Arrow4"));
        test.AssertNoErrors();
    }

    /// <summary>
    /// With the camera at x 4.75 the view runs from -2.75 to 12.25, and the banners leave y -4.06
    /// to 5. The helper checks the whole drawn sprite and not just its centre.
    /// </summary>
    [Fact]
    public void After_the_pan_the_tank_the_stove_the_handles_and_the_pans_lie_wholly_in_view_and_clear_of_the_banners()
    {
        var test = AtHandles();
        var names = new[] { "Tank", "Stove", "Handle1", "Handle2", "Handle3", "Handle4", "Pan1", "Pan2", "Pan3", "Pan4" };
        AssertInViewAboveBanners(4.75f, names.Select(test.Get).ToArray());
    }

    /// <summary>
    /// Looks at the layer twice before it may grow, at 1.02 s and 1.47 s, and once after it must be
    /// full, at 3.57 s. The fill itself runs from 1.5 s to 3.5 s.
    /// </summary>
    [Fact]
    public void A_handle_pours_after_its_turn_and_fills_its_layer_in_two_seconds_after_half_a_second()
    {
        var test = AtHandles();
        test.Click("Handle2");
        test.Advance(1.02);
        Assert.Contains("Batter2", test.Emitting());
        SupermarketStage.Near(new Vector3(0.1f, 0.1f, 1), test.Get("Line/Pan2/Fill").Transform.LocalScale);
        test.Advance(0.45);
        SupermarketStage.Near(new Vector3(0.1f, 0.1f, 1), test.Get("Line/Pan2/Fill").Transform.LocalScale);
        test.Advance(2.1);
        Assert.Equal(Vector3.One, test.Get("Line/Pan2/Fill").Transform.LocalScale);
        Assert.DoesNotContain("Batter2", test.Emitting());
        // The count goes up by the time the pan is full; this 1 is the same step that reaches 4
        // and brings the lamp when all the handles are used.
        Assert.Equal(1, GameManager.Instance.Counter);
    }

    [Fact]
    public void The_lamp_lights_a_burner_held_anywhere_on_its_part_of_the_stove_even_low_over_its_knob()
    {
        var test = AtLamp();
        var lamp = test.Get("GasLamp").Transform.Position;
        // Along the stove's front at the knobs' height (y -2.3), from the lamp's place to the first burner's column:
        // the flame's tip never comes near the hole above.
        SweepLampAlong(test, [new Vector3(lamp.X, -2.3f, 0), new Vector3(test.Get("Burner1").Transform.Position.X, -2.3f, 0)]);

        Assert.Equal(Color.White, test.Get("Burner1").GetComponent<SpriteRenderer>()!.Color);
        // A count of 1 also shows that the low path lit no second burner on its way.
        Assert.Equal(1, GameManager.Instance.Counter);
    }

    /// <summary>
    /// The second case goes back to burners that are already lit, which must give no burst, no
    /// count and no log line.
    /// </summary>
    [Theory]
    [InlineData("1 2 3 4")]
    [InlineData("3 3 1 4 1 2")]
    public void The_burners_light_in_any_order_each_once_and_the_fourth_sends_the_lamp_away_and_brings_Next_to_Factory3(string touches)
    {
        var test = AtLamp();
        var lamp = test.Get("GasLamp");
        test.Stranger("Pot", new Vector3(8, 8, 0), tag: "Untagged");
        var lit = new HashSet<string>();
        foreach (var n in touches.Split(' '))
        {
            test.RewardBursts();
            SweepLamp(test, test.Get("Burner" + n).Transform.Position);
            // Add returns true for a burner not yet in the set, so a first touch expects one burst
            // and a repeat none: "3 3 1 4 1 2" expects 1, 0, 1, 1, 0, 1. It also updates
            // lit.Count, which the checks below use.
            Assert.Equal(lit.Add(n) ? 1 : 0, test.RewardBursts());
            Assert.Equal(Color.White, test.Get("Burner" + n).GetComponent<SpriteRenderer>()!.Color);
            Assert.False(test.Get("Burner" + n).GetComponent<BoxCollider>()!.Enabled);
            Assert.Equal(0f, test.Alpha("Arrow4"));
            // Left out after the fourth burner, because that one sets the counter back to 0 and
            // takes the drag component off the lamp.
            if (lit.Count < 4)
            {
                Assert.Equal(lit.Count, GameManager.Instance.Counter);
                Assert.NotNull(lamp.GetComponent<kfs.Drag>());
            }
            test.RunFrames(3);
        }
        // Four lines in both cases, although the second case makes six touches.
        Assert.Equal(4, test.LinesEqual(" Cholha and Gas Lamp  Collides "));
        Assert.Equal(0, GameManager.Instance.Counter);
        Assert.Null(lamp.GetComponent<kfs.Drag>());
        Assert.False(lamp.GetComponent<Animator>()!.Enabled);
        Assert.False(test.Get("GasLampCollider").GetComponent<BoxCollider>()!.Enabled);
        // The lamp leaves to x -15. Its arrival there is the zero point for the Next button, which
        // is shut 1.9 s later and opens within another 0.15 s.
        test.RunUntil("the lamp has gone", () => Math.Abs(lamp.Transform.Position.X + 15f) < 1e-3f, atMostSeconds: 1);
        test.Advance(1.9);
        Assert.False(test.Usable("NextBtn"));
        test.RunUntilUsable("NextBtn", atMostSeconds: 0.15);
        SupermarketStage.Near(new Vector3(8.9f, -0.52f, 0), test.Get("NextBtn").Transform.Position);
        Assert.True(test.Get<Animator>("FuntasticAnim").Enabled);
        Assert.Contains("FairyDust", test.Emitting());
        Assert.Contains("TaskSound3", test.SoundsStarted());

        test.Click("NextBtn");
        // The next scene's name goes into the preferences and the loading screen is what gets
        // requested, so both are checked.
        Assert.Equal("Factory3", test.Host.Services.Preferences.GetString("sceneName"));
        Assert.Equal("FakeLoading", test.Host.Scenes.PendingLoad);
        test.AssertNoErrors();
    }

    /// <summary>
    /// Gives the lamp a target it can meet just like a burner but without the tag, so a pass shows
    /// that touching alone lights nothing.
    /// </summary>
    [Fact]
    public void The_lamp_lights_only_what_is_tagged_as_a_burner()
    {
        var test = AtLamp();
        var kettle = test.Stranger("Kettle", new Vector3(2, 1.5f, 0));
        kettle.RemoveComponent<Rigidbody>();
        kettle.GetComponent<BoxCollider>()!.IsTrigger = true;
        SweepLamp(test, kettle.Transform.Position);
        Assert.Equal(0, test.LinesEqual(" Cholha and Gas Lamp  Collides "));
        Assert.Equal(0, GameManager.Instance.Counter);
        // The lamp keeps its drag component, so the step is still open and the player can go on to
        // a real burner.
        Assert.NotNull(test.Get("GasLamp").GetComponent<kfs.Drag>());
    }
}
