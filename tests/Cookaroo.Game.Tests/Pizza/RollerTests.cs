/*
 * Drives the dough-rolling scene with a simulated pointer and checks how the dough, the pin, the
 * sounds and the move to Oven_Scene respond. A typical test calls Rolling to open the scene and
 * wait for the pin, then PickUpOntoDough to grab it, then RollFor to move it; RollFor only holds
 * the pointer over the dough, so it relies on the pin being in hand already. Each held step is one
 * frame, a sixtieth of a second, so frame counts stand for time. Every test opens its own scene,
 * and the constructor first resets the class-wide values that scenes leave behind.
 */
using System.Numerics;
using Cookaroo.Game.Tests.Kit;
using Cookaroo.Platform;
using Xunit;
using static Cookaroo.Game.Tests.Pizza.PizzaStage;

namespace Cookaroo.Game.Tests.Pizza;

/// <summary>Rolling the dough, the game's own scene.</summary>
[Collection(KitStatics.Name)]
public sealed class RollerTests
{
    private static readonly Vector3 DoughCentre = new(0, -0.75f, 0);

    /// <summary>
    /// xUnit builds a new instance for each test, so this runs before every one of them.
    /// </summary>
    public RollerTests() => ResetStatics();

    /// <summary>The scene once the pin has bounced in: its press point.</summary>
    private static (SceneTest Test, Vector3 Pin) Rolling()
    {
        var test = Open("Roller");
        // The hand hint is active only once the pin has arrived, so the assert below stops a test
        // early if the wait was too short for the press point to be valid.
        test.Advance(1.1);
        Assert.True(test.Any("RollerHand").ActiveSelf);
        return (test, new Vector3(test.Get("RollingPin").GetComponent<BoxCollider2D>()!.WorldCenter, 0));
    }

    /// <summary>Holds the pin and moves it down onto the dough in a few frames.</summary>
    private static void PickUpOntoDough(SceneTest test, Vector3 pin)
    {
        test.HoldAt(pin);
        // Moves in quarters of the way, so the fourth step lands exactly on DoughCentre. The
        // pointer stays down afterwards, ready for RollFor.
        for (var i = 1; i <= 4; i++) test.HoldAt(Vector3.Lerp(pin, DoughCentre, i / 4f));
    }

    /// <summary>Rolls the held pin back and forth over the dough for a number of frames.</summary>
    private static void RollFor(SceneTest test, int frames, int start = 0)
    {
        // The sine keeps the pin within 1.2 units of the centre and moves it less than 0.19 a
        // frame. Passing the next index as start carries the stroke on where the last call ended;
        // another value makes the pin jump.
        for (var i = start; i < start + frames; i++) test.HoldAt(DoughCentre + new Vector3(MathF.Sin(i * 0.15f) * 1.2f, 0, 0));
    }

    /// <summary>
    /// Reads X alone; the growth test checks separately that Y keeps pace.
    /// </summary>
    private static float BaseScale(SceneTest test) => test.Get("Dough/Base").Transform.LocalScale.X;

    [Fact]
    public void With_tap_to_place_a_handful_of_tap_pairs_roll_the_dough_flat()
    {
        var (test, _) = Rolling();
        test.Host.Input.TapToPlace = true;
        var pairs = 0;
        // The cap of 40 pairs ends the loop if the button never shows, so the failure comes from
        // the assert with its message and not from a hang.
        while (!test.Any("NextBtn").ActiveSelf && pairs < 40)
        {
            // Read again on every pass, because the tap must land on wherever the pin is now.
            var at = new Vector3(test.Get("RollingPin").GetComponent<BoxCollider2D>()!.WorldCenter, 0);
            test.TapAt(at);          // pick the pin up
            test.TapAt(DoughCentre); // and place it on the dough
            test.Advance(1.6);       // the carry and the rub there
            pairs++;
        }
        Assert.True(test.Any("NextBtn").ActiveSelf, "the dough never rolled flat");
        Assert.InRange(pairs, 1, 6);
        test.AssertNoErrors();
    }

    [Fact]
    public void Holding_the_pin_still_over_the_dough_stops_its_animations_and_moving_it_again_restarts_them()
    {
        var (test, pin) = Rolling();
        var lump = test.Get<Animator>("Dough/Lump");
        var flat = test.Get<Animator>("Dough/Base");
        PickUpOntoDough(test, pin);
        Assert.False(test.Any("RollerHand").ActiveSelf);
        RollFor(test, 10);
        Assert.True(lump.Enabled);
        var (lumpTime, flatTime) = (lump.Time, flat.Time);
        RollFor(test, 3, start: 10);
        Assert.True(lump.Time > lumpTime && flat.Time > flatTime, "the dough does not move while the pin rolls");

        // Pressing again at the same point keeps the pin held without movement, which separates
        // "held" from "rolling".
        var still = test.Host.Input.Position;
        test.Host.Input.SetPointer(still, true);
        test.Runner.Step();
        Assert.False(lump.Enabled);
        (lumpTime, flatTime) = (lump.Time, flat.Time);
        for (var i = 0; i < 5; i++)
        {
            test.Host.Input.SetPointer(still, true);
            test.Runner.Step();
        }
        // Compared exactly: five more still frames must not advance either animation at all.
        Assert.Equal(lumpTime, lump.Time);
        Assert.Equal(flatTime, flat.Time);

        // Index 20 puts the pin near x 0.17 after it rested near 1.17 (index 12), so the first
        // frame is already a clear movement.
        RollFor(test, 4, start: 20);
        Assert.True(lump.Enabled);
        Assert.True(lump.Time > lumpTime && flat.Time > flatTime);
        test.AssertNoErrors();
    }

    [Fact]
    public void The_base_grows_and_the_lump_shrinks_by_0_2_a_second_and_a_release_mid_roll_keeps_both()
    {
        var (test, pin) = Rolling();
        var lump = test.Get("Dough/Lump").Transform;
        Assert.Equal(0.2f, BaseScale(test), 4);
        PickUpOntoDough(test, pin);
        // Taken after the pickup, so any growth during those frames stays out of the one-second
        // sum: 60 frames at 0.2 a second add 0.2.
        var before = BaseScale(test);
        var lumpBefore = lump.LocalScale.X;
        RollFor(test, 60);
        Assert.Equal(before + 0.2f, BaseScale(test), 3);
        Assert.Equal(before + 0.2f, test.Get("Dough/Base").Transform.LocalScale.Y, 3);
        Assert.Equal(lumpBefore - 0.2f, lump.LocalScale.X, 3);
        Assert.Equal(lumpBefore - 0.2f, lump.LocalScale.Y, 3);
        Assert.True(test.Get<Animator>("Dough/Outline").Enabled);
        Assert.Equal(0f, lump.LocalScale.Z);

        test.Lift();
        var kept = BaseScale(test);
        var lumpKept = lump.LocalScale.X;
        Near(pin, new Vector3(test.Get("RollingPin").GetComponent<BoxCollider2D>()!.WorldCenter, 0));
        // A full second without a hold would change the scale by 0.2 if rolling went on, so the
        // exact comparisons below prove it stopped.
        test.Advance(1);
        Assert.Equal(kept, BaseScale(test));
        Assert.Equal(lumpKept, lump.LocalScale.X);
        Assert.False(test.Get<AudioSource>("Dough").IsPlaying);
        Assert.False(test.Get<Animator>("Dough/Outline").Enabled);
        Assert.False(test.Get<Animator>("Dough/Base").Enabled);

        PickUpOntoDough(test, pin);
        RollFor(test, 30);
        // Half a second adds 0.1. Only two decimals are compared because kept was read before the
        // second pickup, whose frames may add about 0.0033 each.
        Assert.Equal(kept + 0.1f, BaseScale(test), 2);
        Assert.True(test.Get<AudioSource>("Dough").IsPlaying);
        test.AssertNoErrors();
    }

    [Fact]
    public void At_full_size_the_pin_leaves_the_burst_plays_and_Next_loads_Oven_Scene_directly()
    {
        var (test, pin) = Rolling();
        PickUpOntoDough(test, pin);
        // Four seconds of rolling from 0.2: just before them the base is not done.
        RollFor(test, 4 * 60 - 10);
        Assert.False(test.Any("NextBtn").ActiveSelf);
        // The earlier 230 frames bring the base to about 0.97; these 20 carry it past 1, where the
        // scene finishes.
        RollFor(test, 20, start: 300);
        var rollingPin = test.Any("RollingPin");
        Assert.True(BaseScale(test) >= 1f);
        Assert.True(test.Any("NextBtn").ActiveSelf);
        Assert.False(test.Any("Outline").ActiveSelf);
        Assert.Null(rollingPin.GetComponent<Drag>());
        Assert.False(rollingPin.GetComponent<BoxCollider>()!.Enabled);
        Assert.Equal(new Vector3(12000, 1, 1), rollingPin.Transform.LocalPosition);
        Assert.False(test.Get<Animator>("Dough/Base").Enabled);
        Assert.Contains("Hit", test.Emitting());
        Assert.False(test.Get<AudioSource>("Dough").IsPlaying);
        var done = BaseScale(test);
        // Clears the burst already running, so confetti seen later must have started after this
        // point.
        test.QuietParticles();
        // Holding and moving over the dough once it is done must no longer grow it.
        RollFor(test, 30, start: 400);
        Assert.Equal(done, BaseScale(test));
        test.Lift();

        // The Next button's pop ends with the celebration cheer, and the pin is put away.
        test.Advance(0.3);
        Assert.False(rollingPin.ActiveSelf);
        Assert.Contains(test.Emitting(), name => name.StartsWith("Confetti", StringComparison.Ordinal));
        test.RunUntilUsable("NextBtn", atMostSeconds: 1);
        test.Click("NextBtn");
        // The target is requested directly, unlike the market's Next button, which stores its
        // target under sceneName and loads FakeLoading.
        Assert.Equal("Oven_Scene", test.Host.Scenes.PendingLoad);
        Assert.Equal("", test.Host.Services.Preferences.GetString("sceneName"));
        test.AssertNoErrors();
    }

    [Fact]
    public void While_held_over_the_dough_the_pin_flickers_every_0_1_seconds_and_stops_when_let_go_or_off_the_dough()
    {
        var (test, pin) = Rolling();
        var sprite = test.Get<SpriteRenderer>("RollingPin");
        PickUpOntoDough(test, pin);
        var flips = new List<bool>();
        for (var i = 0; i < 36; i++)
        {
            test.HoldAt(DoughCentre + new Vector3(MathF.Sin(i * 0.15f) * 1.2f, 0, 0));
            flips.Add(sprite.FlipY);
        }
        // Six frames flipped, six upright, over and over.
        var changes = flips.Zip(flips.Skip(1)).Count(p => p.First != p.Second);
        Assert.InRange(changes, 5, 6);
        test.Lift();
        test.Advance(0.25);
        Assert.False(sprite.FlipY);
        // 0.3 s is three flips, so a flicker still running would show the opposite side here from
        // the check before; both being upright proves it ended.
        test.Advance(0.3);
        Assert.False(sprite.FlipY);

        // Held away from the dough the pin stays still in look, and the dough does not move.
        test.HoldAt(pin);
        for (var i = 0; i < 20; i++) test.HoldAt(pin + new Vector3(i * 0.02f, 0, 0));
        Assert.False(sprite.FlipY);
        Assert.False(test.Get<Animator>("Dough/Lump").Enabled);
        test.Lift();
        test.AssertNoErrors();
    }

    [Fact]
    public void The_walkthrough_rolls_the_dough_and_asks_for_Oven_Scene_after_the_interstitial_overlay()
    {
        var (host, _) = HostWithPresenter();
        // The presenter lives on this host, so the host has to be passed on; otherwise Open would
        // make a new one without the overlay.
        var test = Open("Roller", host: host);
        // Running out of time raises nothing by itself; the pending-load check below is what fails
        // then.
        test.PlayWalkthrough(atMostSeconds: 40);
        Assert.Equal("Oven_Scene", host.Scenes.PendingLoad);
        Assert.True(BaseScale(test) >= 1f);
        test.AssertNoErrors();
    }
}
