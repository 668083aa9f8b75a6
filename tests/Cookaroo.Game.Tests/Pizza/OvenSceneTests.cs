/*
 * Plays the scene "OvenScene" from the on button to the last bite, on simulated time and without a
 * pizza carried over from earlier scenes. The on button opens the door and frees the pizza;
 * dropping it in closes the door and starts ten seconds of baking, after which the off button
 * brings it out and the Next arrow opens the eating step. Later tests replay that path through
 * PizzaIn and RunUntilUsable, because a button or collider is enabled only by the step before it.
 * Reading the audio events also empties them, so a discarded read marks the start of what is
 * counted.
 */
using System.Numerics;
using Cookaroo.Game.Tests.Kit;
using Cookaroo.Platform;
using Xunit;
using static Cookaroo.Game.Tests.Pizza.OvenStage;

namespace Cookaroo.Game.Tests.Pizza;

/// <summary>The oven scene "OvenScene" started on its own: the oven with its pictures, baking, and eating.</summary>
[Collection(KitStatics.Name)]
public sealed class OvenSceneTests
{
    public OvenSceneTests() => ResetStatics();

    private static SceneTest Oven()
    {
        var test = Open("OvenScene");
        // Gives each clip a length in seconds. The hum is far shorter than the ten seconds of
        // baking, so restarting it to fill the time would show up as more than one Play event.
        test.Host.Audio.Sounds = new MemorySoundCatalog().Add("hum", 2f).Add("ding", 1.3f).Add("whoosh", 0.5f).Add("drop", 0.16f).Add("crunch", 0.34f);
        return test;
    }

    private static bool OffUsable(SceneTest test) => test.Get<SpriteButton>("Oven/OffBtn").Enabled;

    /// <summary>On, and the pizza in: returns at the frame the pizza entered the oven.</summary>
    private static void PizzaIn(SceneTest test)
    {
        // The click both opens the door and enables the pizza's collider, so without it the drag
        // would have nothing to take hold of.
        test.Click("OnBtn");
        test.Advance(1.0);
        test.Drag("PizzaTray", onto: "OvenZone");
    }

    [Fact]
    public void The_on_button_opens_the_door_and_frees_the_pizza_and_the_pizza_dropped_in_closes_it()
    {
        var test = Oven();
        var door = test.Get("Oven/DoorRig/Door");
        Assert.False(test.Get<BoxCollider2D>("PizzaTray").Enabled);
        Assert.Equal(Vector3.Zero, door.Transform.LocalPosition);

        test.Click("OnBtn");
        Assert.False(test.Get<SpriteButton>("Oven/OnBtn").Enabled);
        Assert.False(test.AtPath("Hands/OnHand").ActiveSelf);
        Assert.True(test.Get("Hands/OvenHand").ActiveSelf);
        Assert.True(test.Get<BoxCollider2D>("PizzaTray").Enabled);
        test.Advance(0.5);
        // Halfway after half the time: the door slides 5 units in one second at an even speed.
        Assert.Equal(2.5f, door.Transform.LocalPosition.X, 1);
        test.Advance(0.55);
        Assert.Equal(5f, door.Transform.LocalPosition.X, 3);

        test.Drag("PizzaTray", onto: "OvenZone");
        Assert.False(test.AtPath("PizzaTray").ActiveSelf);
        Assert.True(test.Get("OvenInside/RawPizza").ActiveSelf);
        Assert.True(test.Get("OvenInside/BakedPizza").ActiveSelf);
        Assert.True(test.Get("BakeBar").ActiveSelf);
        Assert.False(test.AtPath("Hands/OvenHand").ActiveSelf);
        test.Advance(0.75);
        Assert.Equal(0f, door.Transform.LocalPosition.X, 3);
        // The door is already shut, but baking begins only about a second after the drop: not yet
        // at 0.75 s, running at 1.05 s.
        Assert.False(test.Get<Oven_Handler>("Oven_Handler").isloading);
        test.Advance(0.3);
        Assert.True(test.Get<Oven_Handler>("Oven_Handler").isloading);
        test.AssertNoErrors();
    }

    [Fact]
    public void The_closed_door_covers_the_oven_window_and_the_open_door_is_out_of_sight_in_the_cupboard()
    {
        var test = Oven();
        var door = test.Get("Oven/DoorRig/Door");
        var doorOrder = door.GetComponent<SpriteRenderer>()!.SortingOrder;
        var zone = test.Get("Oven/OvenZone");
        var size = zone.GetComponent<BoxCollider2D>()!.Size;
        // The opening is taken as the collider's size around the object's position, which holds
        // while the zone is unscaled and its collider has no offset.
        var centre = new Vector2(zone.Transform.Position.X, zone.Transform.Position.Y);
        Within((centre - size / 2, centre + size / 2), Covers(door), "the oven's opening");
        // The hands at the buttons reach down over the glass: they draw above it.
        foreach (var hand in new[] { "Hands/OnHand", "Hands/OffHand", "Hands/OvenHand" })
            Assert.True(test.AtPath(hand).GetComponent<SpriteRenderer>()!.SortingOrder > doorOrder, $"{hand} draws under the glass");

        test.Click("OnBtn");
        test.Advance(1.05);
        Assert.Equal(5f, door.Transform.LocalPosition.X, 3);
        var camera = Camera.Main(test.Host)!;
        // The orthographic size is half the height of the view, so this is the screen's upper edge
        // in world units.
        var top = camera.Transform.Position.Y + camera.OrthographicSize;
        var open = Covers(door);
        // Needed before the clipping below: for a door wholly above the screen, the clipped
        // rectangle would have its top under its bottom and prove nothing.
        Assert.True(open.Min.Y < top, "the open door is off the screen altogether");
        var cupboard = test.Get("Oven/Cupboard");
        // Only the part of the door below the screen's upper edge has to lie behind the cupboard;
        // what sticks out above is not seen anyway.
        Within((open.Min, new Vector2(open.Max.X, MathF.Min(open.Max.Y, top))), Covers(cupboard), "the open door on the screen");
        Assert.True(cupboard.GetComponent<SpriteRenderer>()!.SortingOrder > doorOrder, "the cupboard draws under the open door");
        test.AssertNoErrors();
    }

    [Fact]
    public void The_off_button_stays_off_for_the_whole_ten_seconds_of_baking_and_the_hum_starts_once()
    {
        var test = Oven();
        PizzaIn(test);
        var fill = test.Get<Image>("BakeBar/Bar/Fill");
        test.AudioEvents();
        // Steps just past the second between the drop and the start of baking, so the loop below
        // begins with the bake under way.
        test.Advance(1.05);
        Assert.True(test.Get<Oven_Handler>("Oven_Handler").isloading);

        var hums = 0;
        // 98 steps of 0.1 s are 9.8 s, which ends shortly before the ten seconds are over; the 0.3
        // s after the loop crosses that point.
        for (var t = 0; t < 98; t++)
        {
            test.Advance(0.1);
            // The events are read at each step and added up, because a read removes them.
            hums += test.AudioEvents().Count(e => e.Source == "Hum" && e.Kind == AudioEventKind.Play);
            Assert.False(OffUsable(test), $"the off button is usable {t / 10.0 + 0.1} s into baking");
        }
        Assert.Equal(1, hums);
        Assert.InRange(fill.FillAmount, 0.97f, 0.999f);
        // The bar is not full yet, but the change from raw to baked picture is complete, so the
        // fade ends before the baking does.
        Assert.InRange(test.Get<SpriteRenderer>("OvenInside/BakedPizza").Color.A, 0.999f, 1f);
        Assert.Equal(0f, test.Get<SpriteRenderer>("OvenInside/RawPizza").Color.A);

        test.Advance(0.3);
        Assert.Equal(1f, fill.FillAmount);
        Assert.True(OffUsable(test));
        Assert.False(test.Get<Oven_Handler>("Oven_Handler").isloading);
        Assert.False(test.AtPath("BakeBar").ActiveSelf);
        Assert.False(test.AtPath("OvenInside/RawPizza").ActiveSelf);
        Assert.True(test.Get("Hands/OffHand").ActiveSelf);
        var events = test.AudioEvents();
        Assert.Contains(events, e => e.Source == "Hum" && e.Kind == AudioEventKind.Stop);
        Assert.Contains(events, e => e.Source == "Ready" && e.Kind == AudioEventKind.Play);
        Assert.DoesNotContain(events, e => e.Source == "Hum" && e.Kind == AudioEventKind.Play);

        // Two more seconds, the length of the hum's clip, in which the stopped hum must neither
        // start again nor send any other event.
        test.Advance(2);
        Assert.DoesNotContain(test.AudioEvents(), e => e.Source == "Hum");
        test.AssertNoErrors();
    }

    [Fact]
    public void The_off_button_brings_the_baked_pizza_out_to_pizza_pos_above_the_oven_and_then_the_Next_arrow()
    {
        var test = Oven();
        PizzaIn(test);
        // The limit covers the second before baking, the ten seconds of it and a little spare.
        test.RunUntilUsable("OffBtn", atMostSeconds: 12);
        test.Click("OffBtn");
        Assert.False(OffUsable(test));
        Assert.False(test.AtPath("Hands/OffHand").ActiveSelf);
        var baked = test.Get("OvenInside/BakedPizza");
        test.Advance(1.0);
        // In the first second the tray slides out and the door opens; the pizza flies to its place
        // in the next one, and the arrow waits for that.
        Assert.Equal(-5.86f, test.Get("OvenTray").Transform.Position.X, 3);
        Assert.Equal(5f, test.Get("Oven/DoorRig/Door").Transform.LocalPosition.X, 3);
        Assert.False(test.AtPath("NextArrow").ActiveSelf);

        test.Advance(1.05);
        Near(new Vector3(-7.9f, -1.05f, 0), baked.Transform.LocalPosition);
        // The raised order draws the pizza over the oven it has just left.
        Assert.Equal(100, baked.GetComponent<SpriteRenderer>()!.SortingOrder);
        Assert.True(test.Get("NextArrow").ActiveSelf);
        // The cheer picks its confetti at random, so any emitting system whose name starts with
        // "Confetti" will do.
        Assert.Contains(test.Host.Scenes.FindComponents<ParticleSystem>(), p => p.Object.Name.StartsWith("Confetti", StringComparison.Ordinal) && p.IsEmitting);
        test.Advance(1.05);
        Assert.Equal(0f, test.Get("Oven/DoorRig/Door").Transform.LocalPosition.X, 3);
        test.AssertNoErrors();
    }

    [Fact]
    public void After_the_Next_arrow_every_tap_leaves_a_bite_where_it_lands_with_a_crunch_and_the_end_buttons_show()
    {
        var test = Oven();
        PizzaIn(test);
        test.RunUntilUsable("OffBtn", atMostSeconds: 12);
        test.Click("OffBtn");
        test.RunUntilUsable("NextArrow", atMostSeconds: 3);
        // Until the arrow is clicked the pizza's collider is off, so an early tap cannot leave a
        // bite.
        Assert.False(test.Get<BoxCollider2D>("OvenInside/BakedPizza").Enabled);
        test.Click("NextArrow");
        Assert.True(test.Get<BoxCollider2D>("OvenInside/BakedPizza").Enabled);
        Assert.False(test.AtPath("EndButtons").ActiveSelf);
        test.AudioEvents();

        var eat = test.Get<tap_toeatScript>("OvenInside/BakedPizza");
        var centre = test.Get("OvenInside/BakedPizza").Transform.Position;
        // Offsets from the pizza's centre, all under one unit from it and all different, so a bite
        // that always landed in one spot would fail.
        var points = new[] { new Vector3(-0.6f, 0.5f, 0), new Vector3(0.7f, 0.2f, 0), new Vector3(-0.2f, -0.8f, 0), new Vector3(0.1f, 0.1f, 0) };
        for (var i = 0; i < points.Length; i++)
        {
            test.TapAt(centre + points[i]);
            Assert.Equal(i + 1, eat.maskcount);
            // The tap travels through screen coordinates and back to the world, so a small
            // tolerance is allowed.
            Near(centre + points[i], eat.active_object!.Transform.Position, 0.02f);
            Assert.Equal(new Vector3(7, 7, 7), eat.active_object.Transform.LocalScale);
            Assert.True(test.Get("EndButtons").ActiveSelf);
            Assert.False(test.AtPath("Hands/EatHand").ActiveSelf);
            Assert.Equal(1, test.AudioEvents().Count(e => e.Source == "Crunch" && e.Kind == AudioEventKind.Play));
        }
        // The bites are copies that keep the template's name and sit beside it as scene roots; the
        // one subtracted is the template itself.
        Assert.Equal(points.Length, test.Host.Scenes.Active.Roots.Count(r => r.Name == "BiteTemplate") - 1);
        test.AssertNoErrors();
    }

    [Fact]
    public void The_end_buttons_go_home_through_the_loading_screen_open_the_store_page_and_run_the_bound_actions()
    {
        var test = Oven();
        var eat = test.AtPath("OvenInside/BakedPizza").GetComponent<tap_toeatScript>()!;
        var gate = test.Host.Services.Gate;
        // A local function, so each check reads the list as it is at that moment.
        IReadOnlyList<string> Opened() => test.Host.Services.Links.Opened;

        // A fresh data folder has the parental gate on: the store opens only once a grown-up has held its button.
        eat.Rate();
        Assert.True(gate.IsOpen);
        // The request alone opens no link; that happens only after the three-second hold below.
        Assert.Empty(Opened());
        gate.Hold(3f);
        Assert.Equal([test.Host.Services.App.StorePageUrl], Opened());
        Assert.EndsWith("/store/apps/details?id=" + test.Host.Services.App.PackageId, Opened()[0], StringComparison.Ordinal);

        // The pink apps button does something a grown-up can see: the maker's other apps, behind the gate too.
        test.AtPath("EndButtons").SetActive(true);   // as the first bite does
        test.RunFrames(1);
        test.Click("EndButtons/More");
        Assert.True(gate.IsOpen);
        gate.Hold(3f);
        // The store page opened earlier is still in the list, so the newest entry is the one to
        // compare.
        Assert.Equal("https://play.example.com/store/apps/developer?id=Cookaroo", Opened()[^1]);

        eat.Home();
        // Home goes the same way as the Next buttons: the target's name into the preferences, then
        // the loading screen.
        Assert.Equal("MainMenu", test.Host.Services.Preferences.GetString("sceneName"));
        Assert.Equal("FakeLoading", test.Host.Scenes.PendingLoad);
    }

    [Fact]
    public void Started_on_its_own_the_oven_says_no_pizza_came_and_bakes_its_pictures()
    {
        var test = Oven();
        test.RunFrames(10);
        // The message is looked for in the whole log because it is not an error, as the last
        // assertion of this test confirms.
        Assert.Contains(test.Log.All, l => l.Contains("no pizza was carried over", StringComparison.Ordinal));
        // Nothing was placed in the tray's slot, so the scene has only its own pizza pictures to
        // bake.
        Assert.Empty(test.AtPath("PizzaTray/Slot").Transform.Children);
        test.AssertNoErrors();
    }
}
