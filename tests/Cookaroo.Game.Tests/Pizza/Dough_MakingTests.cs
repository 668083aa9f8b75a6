/*
 * Plays the batter station in the real "Dough_Making" scene on simulated time, checking what each
 * step wakes, hides and moves. The chain runs from egg to egg, then milk, cream, sugar, flour,
 * stove knob, spoon, hand mixer and Next button. Tests of a late step jump in by switching on its
 * object or collider, or by calling the stove's handler, and so skip the pours before it. Waits
 * sit just before and just after a step's moment, so a changed delay in the scene shows up here as
 * a failed assertion. Audio events and particles are cleared before a step whose own sound or
 * cheer is checked.
 */
using System.Numerics;
using Cookaroo.Game.Tests.Kit;
using Cookaroo.Platform;
using Xunit;
using static Cookaroo.Game.Tests.Pizza.PizzaStage;

namespace Cookaroo.Game.Tests.Pizza;

/// <summary>The batter mixing station, the game's own scene: its chain of steps, each waking the next.</summary>
[Collection(KitStatics.Name)]
public sealed class Dough_MakingTests
{
    public Dough_MakingTests() => ResetStatics();

    private static SceneTest Station() => Open("Dough_Making");

    /// <summary>Puts an object straight onto the bowl (as a drop would) and runs the frame of the contact.</summary>
    private static void DropOnBowl(SceneTest test, string name)
    {
        // The target is the collider's centre, not the bowl's own position, because the contact is
        // decided by colliders. The z of 0 puts the object on the plane the scene plays on.
        test.Get(name).Transform.Position = new Vector3(test.Get("Bowl").GetComponent<BoxCollider2D>()!.WorldCenter, 0);
        test.RunFrames(1);
    }

    /// <summary>
    /// An object that cannot be found counts as not usable, so RunUntil can poll for a step that
    /// has not been woken yet.
    /// </summary>
    private static bool Usable(SceneTest test, string name) =>
        test.Host.Scenes.Find(name) is { } obj && SceneProbe.WhyNotUsable(obj) is null;

    /// <summary>Both eggs, the milk, the cream, the sugar and the flour, each as soon as it can be used.</summary>
    private static void PourEverything(SceneTest test)
    {
        // The order matters: an ingredient only becomes usable once the one before it has
        // finished, so a different order would run into the time limit.
        foreach (var step in new[] { "Egg1", "Egg2", "Milk", "Cream", "Sugar", "Flour" })
        {
            // The 8 s limit has to cover the whole of the previous step, for example a pour of
            // over four seconds with its tipping.
            test.RunUntil(step + " is usable", () => Usable(test, step), atMostSeconds: 8);
            // As a child would, once the jug or bag that slides in has arrived and its hand shows.
            test.Advance(1.05);
            DropOnBowl(test, step);
        }
    }

    [Fact]
    public void The_second_egg_cannot_be_used_until_the_first_egg_is_in_the_bowl_2_7_seconds_after_its_drop()
    {
        var test = Station();
        var egg2 = test.Get("Egg2");
        // With its collider off the egg cannot be picked up, so the drag below must leave it
        // exactly where it was and keep its Drag component.
        Assert.False(egg2.GetComponent<BoxCollider2D>()!.Enabled);
        var place = egg2.Transform.Position;
        test.Drag("Egg2", onto: "Bowl");
        Assert.Equal(place, egg2.Transform.Position);
        Assert.NotNull(egg2.GetComponent<Drag>());

        // Held, an egg draws above everything and its guide hand hides; let go away from the bowl, it rests again.
        var egg1 = test.Get("Egg1");
        test.Press("Egg1");
        Assert.Equal(700, egg1.GetComponent<SpriteRenderer>()!.SortingOrder);
        Assert.False(test.Any("EggHand").ActiveSelf);
        test.Release();
        Assert.Equal(4, egg1.GetComponent<SpriteRenderer>()!.SortingOrder);
        Assert.True(test.Any("EggHand").ActiveSelf);

        // Drops the Play events heard so far, so the crack found below comes from this drop.
        test.Sounds(AudioEventKind.Play);
        test.Drag("Egg1", onto: "Bowl");
        // The handler removes the Drag component when it accepts the egg, about 0.1 s after the
        // contact, which makes its absence the sign that the crack has begun.
        test.RunUntil("the first egg cracks", () => egg1.GetComponent<Drag>() is null, atMostSeconds: 0.2);
        Assert.True(egg1.GetComponent<Animator>()!.Enabled);
        Assert.Contains(("Egg1", "crack"), test.Sounds(AudioEventKind.Play));
        Assert.False(egg1.GetComponent<BoxCollider2D>()!.Enabled);
        Assert.False(test.Any("EggHand").GetComponent<SpriteRenderer>()!.Enabled);
        Assert.False(test.Get<SpriteRenderer>("Egg1InBowl").Enabled);
        // Counted from the touch, the crack comes at about 0.1 s, this check at about 2.2 s and
        // the next at about 2.7 s. The egg's picture is in the bowl at the first check, but the
        // second egg is freed only by the second.
        test.Advance(2.1);
        Assert.True(test.Get<SpriteRenderer>("Egg1InBowl").Enabled);
        Assert.False(egg2.GetComponent<BoxCollider2D>()!.Enabled);
        // Stops any earlier confetti, so Cheered reports only the cheer that comes with the second
        // egg's release.
        test.QuietParticles();
        test.Advance(0.5);
        Assert.True(egg2.GetComponent<BoxCollider2D>()!.Enabled);
        Assert.True(test.Get<SpriteRenderer>("EggHand").Enabled);
        Assert.True(test.Cheered());

        test.Drag("Egg2", onto: "Bowl");
        // Just longer than the 0.1 s between contact and crack.
        test.Advance(0.15);
        Assert.True(egg2.GetComponent<Animator>()!.Enabled);
        Assert.Contains(("Egg2", "crack"), test.Sounds(AudioEventKind.Play));
        test.Advance(2.1);
        Assert.True(test.Get<SpriteRenderer>("Egg2InBowl").Enabled);
        Assert.True(test.Any("Milk").ActiveSelf);
        // The jug slides in and its hand shows a second after it appears.
        Assert.False(test.Any("MilkHand").ActiveSelf);
        test.QuietParticles();
        test.Advance(1.5);
        Assert.True(test.Cheered());
        Assert.True(test.Any("MilkHand").ActiveSelf);
        Near(new Vector3(-5.2f, 0.9f, 0), test.Get("Milk").Transform.Position);
        // The empty tray is put out of sight by moving it far to the right, not by removing it, so
        // it can still be found.
        Near(new Vector3(2000, 1, 0), test.Get("EggTray").Transform.LocalPosition);
        test.AssertNoErrors();
    }

    [Fact]
    public void An_egg_let_go_just_as_it_touches_the_bowl_cracks_over_the_bowl_and_does_not_jump_back()
    {
        var test = Station();
        var egg1 = test.Get("Egg1");
        var home = egg1.Transform.Position;
        var bowl = test.Get("Bowl").Transform.Position;
        // The drag lets go in the frame after the egg reaches the bowl: well within the 0.1 s before it cracks.
        test.Drag("Egg1", onto: "Bowl");
        // Drag is still present, so the egg has been let go but has not cracked yet: this is the
        // short gap in which a release could send it home.
        Assert.NotNull(egg1.GetComponent<Drag>());
        var letGo = egg1.Transform.Position;
        Assert.True(Vector3.Distance(letGo, home) > 2, $"the egg jumped back to {letGo}");
        // Closer to the bowl than half the way from home, so an egg stopped in mid-journey fails
        // as well.
        Assert.True(Vector3.Distance(letGo, bowl) < Vector3.Distance(home, bowl) / 2, $"the egg is not at the bowl: {letGo}");

        test.Advance(0.15);
        Assert.Null(egg1.GetComponent<Drag>());
        Assert.True(egg1.GetComponent<Animator>()!.Enabled);
        // Its cracking animation plays over the bowl, never from where it was pressed.
        Assert.True(Vector3.Distance(egg1.Transform.Position, home) > 2, $"the egg cracks at {egg1.Transform.Position}");
        test.AssertNoErrors();
    }

    [Fact]
    public void A_jug_takes_its_place_tips_pours_for_3_5_seconds_tips_back_flies_off_and_wakes_the_cream()
    {
        var test = Station();
        var milk = test.Any("Milk");
        // Wakes the jug directly and skips the eggs. The 70 frames, a little over a second at 60
        // frames a second, let it slide in and show its hand before its resting place is read.
        milk.SetActive(true);
        test.RunFrames(70);
        var cream = test.Get("Cream");
        Assert.False(cream.GetComponent<BoxCollider2D>()!.Enabled);
        var layer = test.Get("Bowl/MilkLayer").Transform;
        // The milk in the bowl starts with no width and is grown by the pour.
        Assert.Equal(0f, layer.LocalScale.X);
        // Pressed, it is lifted above the bowl; let go away from the bowl, it goes back.
        var home = milk.Transform.Position;
        test.Press("Milk");
        Assert.Equal(600, milk.GetComponent<SpriteRenderer>()!.SortingOrder);
        test.Release();
        Assert.Equal(home, milk.Transform.Position);

        // Seconds after this drop, as the waits add up: tipped at 0.32, stream on by 0.52, layer
        // full by 3.57, stream off by 4.07, halfway upright at 4.27, upright with the cream awake
        // at 4.35, and off to the left at 5.35.
        DropOnBowl(test, "Milk");
        Assert.Null(milk.GetComponent<Drag>());
        Assert.Null(milk.GetComponent<BoxCollider2D>());
        Near(new Vector3(-1.55f, 1.15f, 0), milk.Transform.Position);
        Assert.False(test.Any("MilkHand").ActiveSelf);
        test.Advance(0.32);
        Assert.Equal(-30f, milk.Transform.LocalEulerAngles.Z, 2);
        test.Advance(0.2);
        Assert.True(test.Any("MilkStream").ActiveSelf);
        Assert.True(milk.GetComponent<AudioSource>()!.IsPlaying);
        test.Advance(3.05);
        // The layer reaches full size while the stream still runs, so the growth ends before the
        // pour does.
        Near(Vector3.One, layer.LocalScale);
        Assert.True(test.Any("MilkStream").ActiveSelf);
        test.Advance(0.5);
        Assert.False(test.Any("MilkStream").ActiveSelf);
        Assert.False(milk.GetComponent<AudioSource>()!.IsPlaying);
        test.Advance(0.2);
        // Strictly between tipped and upright: the jug is still turning back, and the cream must
        // stay locked until that turn ends.
        Assert.InRange(milk.Transform.LocalEulerAngles.Z, -29f, -1f);
        Assert.False(cream.GetComponent<BoxCollider2D>()!.Enabled);
        test.QuietParticles();
        test.Advance(0.08);
        Assert.True(test.Cheered());
        Assert.Equal(0f, milk.Transform.LocalEulerAngles.Z, 2);
        Assert.True(cream.GetComponent<BoxCollider2D>()!.Enabled);
        Assert.True(test.Any("CreamHand").ActiveSelf);
        test.Advance(1.0);
        Near(new Vector3(-12, 1.5f, 0), milk.Transform.Position);
        test.AssertNoErrors();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_cream_bottle_opens_its_lid_when_it_has_one_and_pours_all_the_same_without(bool withCap)
    {
        var test = Station();
        var cream = test.Get("Cream");
        var handler = cream.GetComponent<CreamDrop_Handler>()!;
        // The lid is optional for the handler; a bottle without one must go through the same pour
        // and still wake the sugar.
        if (!withCap) handler.cap = null;
        // Normally the end of the milk's step switches this collider on; here it is done by hand
        // so the bottle can be dropped at once.
        cream.GetComponent<BoxCollider2D>()!.Enabled = true;

        DropOnBowl(test, "Cream");
        test.Advance(0.55);
        // The bottle tips by +30 degrees, the opposite way from the milk jug's -30.
        Assert.Equal(30f, cream.Transform.LocalEulerAngles.Z, 2);
        Assert.Equal(withCap, test.Any("CapOpen").ActiveSelf);
        Assert.Equal(!withCap, test.Any("CapClosed").ActiveSelf);
        // Together with the wait above this is 4.55 s after the drop, enough for the pour to end
        // and the sugar to appear.
        test.Advance(4.0);
        Near(new Vector3(0.8f, 0.8f, 1), test.Get("Bowl/CreamLayer").Transform.LocalScale);
        Assert.True(test.Any("Sugar").ActiveSelf);
        test.AssertNoErrors();
    }

    [Fact]
    public void The_stove_knob_does_nothing_until_the_last_pour_has_ended_then_lights_the_fire_and_brings_the_spoon()
    {
        var test = Station();
        var knob = test.Get("Knob");
        var angle = knob.Transform.EulerAngles.Z;
        // Only the collider is switched on, so the click can land; the fire must stay out all the
        // same, because nothing has been poured.
        knob.GetComponent<BoxCollider2D>()!.Enabled = true;
        test.Click("Knob");
        Assert.False(test.Any("Fire").ActiveSelf);

        PourEverything(test);
        Assert.False(test.Any("SugarHand").ActiveSelf);
        Assert.False(test.Any("FlourHand").ActiveSelf);
        // The flour's own pouring animation is still running: the knob is not armed yet.
        Assert.False(knob.GetComponent<SpriteButton>()!.Enabled);
        // The knob's button is enabled by the end of the flour's pour, not by its drop, hence up
        // to 4 s of waiting.
        test.RunUntilUsable("Knob", atMostSeconds: 4);
        Assert.True(test.Get<SpriteRenderer>("Bowl/FlourLayer").Object.ActiveSelf);
        Assert.True(test.Any("StoveHand").ActiveSelf);

        test.Click("Knob");
        Assert.True(test.Any("Fire").ActiveSelf);
        // The button switches itself off after one click, so the fire cannot be lit a second time.
        Assert.False(knob.GetComponent<SpriteButton>()!.Enabled);
        Assert.False(test.Any("StoveHand").ActiveSelf);
        Assert.True(test.Any("StirHand").ActiveSelf);
        Assert.True(test.Any("Spoon").ActiveSelf);
        test.Advance(0.25);
        Assert.Equal(-40f, knob.Transform.EulerAngles.Z, 2);
        // Proves that the knob really turned: had it started at -40 degrees, the line above would
        // pass without any movement.
        Assert.NotEqual(angle, knob.Transform.EulerAngles.Z);
        test.AssertNoErrors();
    }

    [Fact]
    public void The_spoon_stirs_only_while_it_moves_stays_inside_its_bounds_and_hides_the_layers_once()
    {
        var test = Station();
        // Calls what the knob triggers, which brings the spoon without playing the six pours.
        test.Get<Heating_Controller>("Stove").OnCheckFire();
        test.RunFrames(1);
        var spoon = test.Get("Spoon");
        var stirring = test.Any("Swirl").GetComponent<Animator>()!;
        var milk = test.Get("Bowl/MilkLayer");

        // Far up and to the left: the spoon ends on the corner of its bounds, on the z = 0 plane.
        var grip = spoon.GetComponent<BoxCollider2D>()!.WorldCenter;
        // The first hold takes the spoon at its grip and the next one moves it; the aim is far
        // outside the bounds on both axes, so only clamping can explain where the spoon ends.
        test.HoldAt(new Vector3(grip, 0));
        test.HoldAt(new Vector3(grip + new Vector2(-20, 20), 0));
        Assert.True(stirring.Enabled);
        Assert.True(stirring.Object.ActiveSelf);
        Assert.False(milk.ActiveSelf);
        // This corner and the opposite one below give the bounds: local x from -1.1 to 1.1 and y
        // from 0.6 to 1.0.
        Near(new Vector3(-1.1f, 1.0f, 0), spoon.Transform.LocalPosition);
        // Shown again by hand: if a later movement hid the layers a second time, the check after
        // the next move would find the milk gone.
        milk.SetActive(true);
        test.HoldAt(new Vector3(grip + new Vector2(30, -30), 0));
        Near(new Vector3(1.1f, 0.6f, 0), spoon.Transform.LocalPosition);
        Assert.True(milk.ActiveSelf);
        test.Lift();
        // Letting go stops the swirl's animation but leaves the spoon where it was.
        Assert.False(stirring.Enabled);
        Near(new Vector3(1.1f, 0.6f, 0), spoon.Transform.LocalPosition);
        test.AssertNoErrors();
    }

    [Fact]
    public void The_stirred_pool_keeps_its_width_in_every_frame_of_stirring_and_where_the_spoon_is_let_go()
    {
        // The ingredient layers are hidden once stirring starts, so the swirl is all there is in the bowl.
        var test = Station();
        test.Get<Heating_Controller>("Stove").OnCheckFire();
        test.RunFrames(1);
        var swirl = test.Any("Swirl").Transform;
        var grip = new Vector3(test.Get("Spoon").GetComponent<BoxCollider2D>()!.WorldCenter, 0);
        test.HoldAt(grip);
        for (var i = 0; i < 100; i++)
        {
            // The sine gives the pointer a new place in each frame, up to half a unit to either
            // side, so the spoon never counts as resting.
            test.HoldAt(grip + new Vector3(MathF.Sin(i * 0.2f) * 0.5f, 0, 0));
            // The absolute value lets the swirl be mirrored, with a negative x scale, and still
            // demands its full width.
            Assert.Equal(1f, MathF.Abs(swirl.LocalScale.X), 3);
        }
        test.Lift();
        test.Advance(0.5);
        Assert.Equal(1f, MathF.Abs(swirl.LocalScale.X), 3);
        test.AssertNoErrors();
    }

    [Fact]
    public void The_stirring_ends_after_2_5_seconds_of_spoon_movement_and_brings_the_hand_mixer()
    {
        var test = Station();
        test.Get<Heating_Controller>("Stove").OnCheckFire();
        test.RunFrames(1);
        var grip = new Vector3(test.Get("Spoon").GetComponent<BoxCollider2D>()!.WorldCenter, 0);
        test.HoldAt(grip);
        // At 60 frames a second, 140 frames are about 2.33 s of movement, just short of the 2.5 s
        // needed.
        for (var i = 0; i < 140; i++) test.HoldAt(grip + new Vector3(MathF.Sin(i * 0.2f) * 0.5f, 0, 0));
        test.Lift();
        // By now more than 2.5 s have passed in all, but a resting spoon adds nothing, so the step
        // must not have ended.
        test.Advance(1);
        Assert.True(test.Any("Spoon").ActiveSelf);
        Assert.False(test.Any("MixerTool").ActiveSelf);

        // The spoon stays where it was let go, so its grip has to be read again before it can be
        // taken.
        grip = new Vector3(test.Get("Spoon").GetComponent<BoxCollider2D>()!.WorldCenter, 0);
        test.QuietParticles();
        test.HoldAt(grip);
        // Up to half a second more brings the movement to about 2.8 s at most, past the 2.5 s; the
        // loop ends as soon as the spoon is gone, as there is nothing left to hold.
        for (var i = 0; i < 30 && test.Any("Spoon").ActiveSelf; i++) test.HoldAt(grip + new Vector3(MathF.Sin(i * 0.2f) * 0.5f, 0, 0));
        test.Lift();
        Assert.False(test.Any("Spoon").ActiveSelf);
        Assert.False(test.Any("StirHand").ActiveSelf);
        Assert.False(test.Any("Fire").ActiveSelf);
        Assert.True(test.Any("MixerTool").ActiveSelf);
        Assert.True(test.Cheered());
        test.AssertNoErrors();
    }

    [Fact]
    public void The_mixer_turns_three_frames_in_4_5_seconds_then_the_Next_button_shows_and_the_batter_ends_at_its_scale()
    {
        var test = Station();
        var tool = test.Any("MixerTool");
        tool.SetActive(true);
        test.RunFrames(1);
        // The tool only starts the step: on contact it gives way to the running mixer and the
        // batter picture.
        DropOnBowl(test, "MixerTool");
        Assert.False(tool.ActiveSelf);
        Assert.True(test.Any("Mixer").ActiveSelf);
        var batter = test.Any("BowlMix");
        Assert.True(batter.ActiveSelf);
        test.RunFrames(1);
        Assert.True(batter.GetComponent<AudioSource>()!.IsPlaying);
        var frames = batter.GetComponent<Mixing_Sprite>()!.MixerSprite;
        Assert.Equal(3, frames.Length);

        // Ends just before the 4.5 s mark, with the second picture still up; the 0.1 s below
        // crosses the mark and brings the third picture, the cheer and the Next button.
        test.Advance(4.45);
        Assert.Same(frames[1], batter.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.False(test.Any("NextBtn").ActiveSelf);
        Assert.True(test.Any("Mixer").ActiveSelf);
        test.QuietParticles();
        test.Advance(0.1);
        Assert.True(test.Cheered());
        Assert.Same(frames[2], batter.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.True(test.Any("NextBtn").ActiveSelf);
        Assert.False(test.Any("Mixer").ActiveSelf);
        Assert.False(test.Any("Swirl").ActiveSelf || test.Any("FlourPuff1").ActiveSelf || test.Any("FlourPuff2").ActiveSelf);
        Assert.False(batter.GetComponent<AudioSource>()!.IsPlaying);
        Assert.Equal(new Vector3(1.05f, 1.15f, 1), batter.Transform.LocalScale);

        test.Click("NextBtn");
        // The button stores the next scene's name in the preferences and loads the loading screen,
        // so both are needed to show where the game is heading.
        Assert.Equal("Roller", test.Host.Services.Preferences.GetString("sceneName"));
        Assert.Equal("FakeLoading", test.Host.Scenes.PendingLoad);
        test.AssertNoErrors();
    }

    [Fact]
    public void While_the_mixer_swaps_its_pictures_and_after_it_stops_the_bowl_shows_batter_under_them()
    {
        // A picture shown for the first time may take a few frames to reach the window, which draws nothing for it
        // meanwhile: the batter under the frames keeps the bowl full through every swap.
        var test = Station();
        var tool = test.Any("MixerTool");
        tool.SetActive(true);
        test.RunFrames(1);
        DropOnBowl(test, "MixerTool");
        var frames = test.Any("BowlMix").GetComponent<SpriteRenderer>()!;
        var bowlBack = test.Get("Bowl/Back").GetComponent<SpriteRenderer>()!;
        // Six seconds at 60 frames a second run past the mixer's 4.5 s, so the frames after it
        // stops are covered too.
        for (var frame = 0; frame < 6 * 60; frame++)
        {
            // Checked before stepping, so frame 0 is the very frame in which the batter appears.
            Assert.True(BatterUnder(test.Get("Bowl"), frames, bowlBack), $"no batter under the mixer's frames {frame} frames after the drop");
            test.RunFrames(1);
        }
        Assert.True(test.Any("NextBtn").ActiveSelf);
        Assert.False(test.Any("Mixer").ActiveSelf);
        test.AssertNoErrors();
    }

    /// <summary>True when a shown batter picture other than <paramref name="frames"/> lies under it (and over the bowl's back), at its place and size.</summary>
    private static bool BatterUnder(SceneObject bowl, SpriteRenderer frames, SpriteRenderer bowlBack)
    {
        foreach (var renderer in RenderersIn(bowl))
        {
            // RenderersIn also yields switched-off renderers, so those that would draw nothing are
            // left out here.
            if (renderer == frames || !renderer.Enabled || !renderer.Object.ActiveInHierarchy || renderer.Color.A <= 0) continue;
            if (renderer.Sprite is not { } sprite || !sprite.Path.StartsWith("art/pizza/mixing-batter", StringComparison.Ordinal)) continue;
            // Strictly between the two orders: at the same order as the frames or the back, it
            // would not be certain which is drawn on top.
            if (renderer.SortingOrder >= frames.SortingOrder || renderer.SortingOrder <= bowlBack.SortingOrder) continue;
            if (Vector3.Distance(renderer.Transform.Position, frames.Transform.Position) > 0.01f) continue;
            // Equal picture size and equal world scale together mean that both cover the same
            // area.
            if (sprite.Size != frames.Sprite!.Size || renderer.Transform.LossyScale != frames.Transform.LossyScale) continue;
            return true;
        }
        return false;
    }

    /// <summary>
    /// Walks the tree depth first, an object before its children, without looking at whether it is
    /// active; the caller has to filter.
    /// </summary>
    private static IEnumerable<SpriteRenderer> RenderersIn(SceneObject root)
    {
        foreach (var renderer in root.GetComponents<SpriteRenderer>()) yield return renderer;
        for (var i = 0; i < root.Transform.ChildCount; i++)
        {
            foreach (var renderer in RenderersIn(root.Transform.GetChild(i).Object)) yield return renderer;
        }
    }

    [Fact]
    public void The_walkthrough_plays_the_station_to_its_Next_button_after_the_interstitial_overlay()
    {
        // The presenter's overlay takes every press for the first 3 s, so the walkthrough has to
        // wait it out before it can move the first egg.
        var (host, _) = HostWithPresenter();
        var test = Open("Dough_Making", host: host);
        test.PlayWalkthrough(atMostSeconds: 80);
        Assert.Equal("FakeLoading", host.Scenes.PendingLoad);
        Assert.Equal("Roller", host.Services.Preferences.GetString("sceneName"));
        test.AssertNoErrors();
    }
}
