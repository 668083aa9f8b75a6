/*
 * Plays the "Factory1" weighing scene on simulated time: the tests open it through Open, move the
 * clock on by seconds or frames, and read scene objects by name. The scene runs as one chain: a
 * pan to the filling end, the pick button, a pan back, the count on the readout, then the drag of
 * "Bori8" to the drop place. PressPick and WaitUntilWeighed carry a test to the middle of that
 * chain, and must be called in that order, because the sack only opens after the press. Time
 * checks come in pairs, one just before an event and one just after, so a changed delay in the
 * scene breaks them.
 */
using System.Numerics;
using Cookaroo.Game.Tests.Kit;
using Cookaroo.Game.Tests.Supermarket;
using Cookaroo.Platform;
using Xunit;
using static Cookaroo.Game.Tests.Factory.FactoryStage;

namespace Cookaroo.Game.Tests.Factory;

/// <summary>"Factory1": the pans, the pick button, the weighing count and the drop.</summary>
[Collection(KitStatics.Name)]
public sealed class WeighingTests
{
    private static float CameraX(SceneTest test) => test.Get("Main Camera").Transform.LocalPosition.X;

    /// <summary>Runs until the pick button opens and presses it; returns the scene time of the press.</summary>
    private static double PressPick(SceneTest test)
    {
        // The button opens between 3.4 and 3.5 seconds, so 4 seconds leaves a little room and
        // still fails quickly if it stays shut.
        test.RunUntilUsable("PickButton", atMostSeconds: 4);
        test.Press("PickButton").Release();
        return test.Host.Time.SinceSceneLoad;
    }

    /// <summary>
    /// Needs PressPick first. Counting starts about 22 seconds after the press and takes at most 39
    /// steps of 0.05 s, so the sack opens by about 24 seconds, inside the limit of 25.
    /// </summary>
    private static void WaitUntilWeighed(SceneTest test) => test.RunUntilUsable("Bori8", atMostSeconds: 25);

    [Fact]
    public void Pressing_the_pick_button_before_it_opens_does_nothing_and_it_opens_at_3_45_seconds()
    {
        var test = Open("Factory1");
        test.Advance(2);
        test.Press("PickButton").Release();
        Assert.False(test.Get<Animator>("FillingLine").Enabled);
        Assert.Equal(0f, test.Get("PickButton").Transform.LocalEulerAngles.Z);
        Assert.DoesNotContain("Hit2", test.Emitting());
        Assert.Equal(0f, test.Alpha("Arrow2"));

        // Brackets the opening time: 2 + 1.4 = 3.4 s is still closed, and 0.1 s more gives 3.5 s,
        // when it is open.
        test.Advance(1.4);
        Assert.False(test.Usable("PickButton"));
        test.Advance(0.1);
        Assert.True(test.Usable("PickButton"));
        Assert.Equal(1f, test.Alpha("Arrow2"));
        Assert.Equal(new Vector3(1.1f, -0.51f, 0), test.Get("Bori8").Transform.LocalPosition);
        test.AssertNoErrors();
    }

    [Fact]
    public void The_camera_pans_to_the_filling_end_in_2_25_seconds_a_second_after_the_start_and_the_readout_shows_0()
    {
        var test = Open("Factory1");
        Assert.Equal(0f, CameraX(test));
        Assert.False(test.Any("Bori6").ActiveSelf);
        test.Advance(1.05);
        Assert.Equal("0", test.Get<TextMesh>("Readout").Text);
        Assert.True(test.Any("Bori6").ActiveSelf);
        Assert.Equal(1, GameManager.Instance.Counter);
        // Brings the clock to 2.125 s, which is 1 s of waiting plus half of the 2.25 s pan, so the
        // camera should be near -2.365, half of -4.73.
        test.Advance(1.125 - 0.05);
        Assert.InRange(CameraX(test), -4.73f / 2 - 0.1f, -4.73f / 2 + 0.1f);
        // Now at 3.325 s, just past the end of the pan at 3.25 s.
        test.Advance(1.2);
        Assert.Equal(-4.73f, CameraX(test), 4);
        Assert.Equal(10, test.Get<TextMesh>("Readout").SortingOrder);
    }

    [Fact]
    public void After_the_press_the_button_spins_to_minus_2100_the_empty_sack_goes_the_camera_pans_back_and_counting_starts_22_seconds_on()
    {
        var test = Open("Factory1");
        PressPick(test);
        Assert.True(test.Get<Animator>("FillingLine").Enabled);
        Assert.False(test.Usable("PickButton"));
        Assert.Equal(0f, test.Alpha("Arrow2"));
        Assert.Null(test.Get("PickButton").GetComponent<ScaleBtnEffect>());
        Assert.Contains("Hit2", test.Emitting());
        // The pulse stops where it was.
        var scale = test.Get("PickButton").Transform.LocalScale;
        test.Advance(0.5);
        Assert.Equal(scale, test.Get("PickButton").Transform.LocalScale);
        // Half a second into the spin the angle is near -1050, half of -2100. Angles are read back
        // unwrapped, so whole turns count.
        Assert.InRange(test.Get("PickButton").Transform.LocalEulerAngles.Z, -1100f, -1000f);
        test.Advance(0.55);
        Assert.Equal(-2100f, test.Get("PickButton").Transform.LocalEulerAngles.Z);

        // A second press of the spent button does nothing more.
        test.Press("PickButton").Release();
        // Stops 0.05 s short of 3.7 s after the press. The 1.05 s already run and two frames for
        // the second press and release are taken off; the next 0.1 s crosses the moment the empty
        // sack goes.
        test.Advance(3.7 - 1.05 - 2.0 / 60 - 0.05);
        Assert.True(test.Any("Bori6").ActiveSelf);
        test.Advance(0.1);
        Assert.False(test.Any("Bori6").ActiveSelf);

        // Reaches 16.9 s after the press, with the camera still at the filling end; the 0.2 s step
        // below crosses 17 s, and 2.25 s more covers the pan back.
        test.Advance(17 - 3.75 - 0.1);
        Assert.Equal(-4.73f, CameraX(test), 4);
        Assert.DoesNotContain("MagicPoof", test.Emitting());
        test.Advance(0.2);
        Assert.Contains("MagicPoof", test.Emitting());
        test.Advance(2.25);
        Assert.Equal(4.75f, CameraX(test), 4);
        Assert.Contains("TaskSound14", test.SoundsStarted());
        Assert.False(test.Get<Animator>("Needle").Enabled);
        Assert.Equal("0", test.Get<TextMesh>("Readout").Text);

        test.RunUntil("the needle swings", () => test.Get<Animator>("Needle").Enabled, atMostSeconds: 2.9);
        // The filling line is both switched off and rewound to time 0, not merely paused where it
        // was.
        Assert.False(test.Get<Animator>("FillingLine").Enabled);
        Assert.Equal(0f, test.Get<Animator>("FillingLine").Time);
        // The scene logs "here" once per counted unit, so zero lines means the needle moves before
        // the count does.
        Assert.Equal(0, test.LinesEqual("here"));
        Assert.Equal("0", test.Get<TextMesh>("Readout").Text);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(23)]
    [InlineData(101)]
    public void The_readout_climbs_one_by_one_every_0_05_seconds_from_0_to_the_weight_between_30_and_39(int seed)
    {
        var test = Open("Factory1", seed);
        PressPick(test);
        test.RunUntil("counting starts", () => test.Get<TextMesh>("Readout").Text == "1", atMostSeconds: 23);
        var weight = test.Get<Factory1>("Factory1").range;
        Assert.InRange(weight, 30, 39);
        var shown = new List<string> { "1" };
        var frames = 0;
        // Steps single frames so that no readout value is missed. The cap of 180 frames ends the
        // loop if the sack never gets its handle; the longest count, 39, needs about 117.
        while (test.Get("Bori8").GetComponent<s2_Drag1>() is null && frames++ < 60 * 3)
        {
            test.RunFrames(1);
            var now = test.Get<TextMesh>("Readout").Text;
            // Only changes are kept, so the list must be exactly 1, 2, 3 up to the weight; a
            // skipped, repeated or falling number makes the comparison below fail.
            if (now != shown[^1]) shown.Add(now);
        }
        Assert.Equal(Enumerable.Range(1, weight).Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture)), shown);
        Assert.Equal(weight, test.LinesEqual("here"));
        // weight steps of 0.05 s after the first, and one more wait before the sack can be taken.
        Assert.InRange(frames, (int)(weight * 3) - 3, (int)(weight * 3) + 3);
        Assert.Equal(1f, test.Alpha("Arrow1"));
        Assert.True(test.Usable("Bori8"));
    }

    [Fact]
    public void A_missed_drop_sends_the_sack_back_with_its_weight_and_the_cart_takes_it_then_Next_goes_to_Factory2()
    {
        var test = Open("Factory1");
        PressPick(test);
        WaitUntilWeighed(test);
        var sack = test.Get("Bori8");
        var home = sack.Transform.Position;
        var weight = test.Get<TextMesh>("Readout").Text;

        // "Needle" is not a drop target, so this release is the miss.
        test.Drag("Bori8", onto: "Needle");
        Assert.Equal(home, sack.Transform.Position);
        Assert.NotNull(sack.GetComponent<s2_Drag1>());
        Assert.Equal(1f, test.Alpha("Arrow1"));
        Assert.Equal(0f, test.Alpha("Arrow"));
        Assert.Equal(weight, test.Get<TextMesh>("Readout").Text);
        Assert.Equal(1, GameManager.Instance.Counter);

        // The result is ignored: reading it here keeps earlier bursts out of the count taken after
        // the drop.
        test.RewardBursts();
        test.Drag("Bori8", onto: "DropPlace");
        var dropped = test.Host.Time.SinceSceneLoad;
        Assert.Equal(1, test.RewardBursts());
        Assert.Null(sack.GetComponent<s2_Drag1>());
        Assert.Equal(test.Get("DropPlace").Transform.LocalPosition + new Vector3(0, 0.75f, 0), sack.Transform.LocalPosition);
        Assert.Equal(0f, test.Alpha("Arrow1"));
        Assert.Equal(0f, test.Alpha("Arrow"));
        // The drop counts from the contact, which the drag made on its way in.
        test.RunUntil("the sack is told of", () => GameManager.Instance.Counter == 2, atMostSeconds: 1.55);
        var told = test.Host.Time.SinceSceneLoad;
        // The timer may have started up to 12 frames before the drag ended, so the wait measured
        // from the release lies between about 1.28 and 1.52 s.
        Assert.InRange(told - dropped, 1.5 - 12 / 60.0 - 0.02, 1.5 + 0.02);
        Assert.Equal(weight, test.Get<TextMesh>("Readout").Text);
        // Next opens 3 s after the counter changes: it is still shut at 2.9 s and must open within
        // the following 0.2 s.
        test.Advance(1 + 2 - 0.1);
        Assert.False(test.Usable("NextBtn"));
        test.RunUntilUsable("NextBtn", atMostSeconds: 0.2);
        SupermarketStage.Near(new Vector3(9, 0, 0), test.Get("NextBtn").Transform.Position);
        Assert.True(test.Get<Animator>("GreatAnim").Enabled);
        Assert.Contains("StarPP1", test.Emitting());

        test.Click("NextBtn");
        // Next does not load its destination directly: it stores the name in the preferences and
        // asks for the loading scene, so both are checked.
        Assert.Equal("Factory2", test.Host.Services.Preferences.GetString("sceneName"));
        Assert.Equal("FakeLoading", test.Host.Scenes.PendingLoad);
        test.AssertNoErrors();
    }
}
