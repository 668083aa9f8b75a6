/*
 * Puts the game's drag handles through press, move and release on a DragStage, which builds a
 * world around one item and records the events its handle raises. Behaviour that differs by handle
 * is held as data: Cases gives the expected result for each handle name, and two theories run over
 * the names in Handles. The remaining tests cover rules of single handles, such as the guide arrow
 * choice, the stirring bounds and the shelf scroll. Handles and GameManager keep class-wide state,
 * so the constructor resets it before a test builds its stage.
 */
using System.Numerics;
using Cookaroo.Platform;
using Xunit;

namespace Cookaroo.Game.Tests.Kit;

/// <summary>
/// xUnit does not run tests of one collection in parallel, which the class-wide state needs.
/// </summary>
[Collection(KitStatics.Name)]
public sealed class DragHandleTests
{
    /// <summary>
    /// xUnit creates a new instance for every test case, theory rows included, so no press place or
    /// counter leaks from one row to the next.
    /// </summary>
    public DragHandleTests() => KitStatics.Reset();

    /// <summary>
    /// The depth of 2 is deliberate: it separates handles that keep z while dragged or on return
    /// from those that set it to 0.
    /// </summary>
    private static readonly Vector3 Start = new(-3, -2, 2);
    private static readonly Vector3Comparer Near = new(1e-4f);
    private static readonly Vector3 DraggedTo = new(2, 1, 0);

    /// <summary>Where release puts the object.</summary>
    public enum Home { StartPlace, PressPlaceFlat, PressPlace, Stays }

    /// <summary>One member's press, drag and release, as the scenes rely on them.</summary>
    public sealed record Case(
        string Object,
        int SortingHeld, int SortingAtDown, int SortingAtUp,
        string? Sound,
        string[] HiddenWhileHeld,
        Vector2? TargetArrow,
        bool KeepsDepth,
        Home Home,
        bool HidesTargetArrow,
        bool ShowsPointer);

    /// <summary>
    /// Keyed by handle name; a name in Handles without an entry here fails with a missing key. The
    /// three sorting numbers are the order while held and the order seen inside the down and up
    /// events. For s1_Drag1, 100, 100, 5 means that the order changes before the events are raised.
    /// A null target arrow position means that the press leaves that arrow in place.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["s1_Drag1"] = new("Apple", 100, 100, 5, "ClickSound", ["Arrow1"], new(-2.4f, -1.1f), false, Home.StartPlace, true, true),
        ["s2_Drag1"] = new("Bori8", 100, 100, 5, "ButtonSound3", ["Arrow1"], new(7.25f, -0.35f), false, Home.StartPlace, true, true),
        ["s4_Drag1"] = new("Cake", 5, 5, 5, "ButtonSound3", ["Arrow1"], null, false, Home.StartPlace, true, true),
        ["s4_Drag2"] = new("Cake", 5, 5, 5, "ButtonSound3", ["Arrow1"], null, false, Home.StartPlace, true, true),
        ["s5_Drag1"] = new("Bottle1", 5, 5, 5, "ButtonSound3", ["Arrow1"], new(-0.15f, -0.3f), true, Home.PressPlaceFlat, true, true),
        ["s6_Drag1"] = new("DoughDrag", 5, 5, 5, "ButtonSound3", ["Arrow1"], new(-3.3f, 0.3f), true, Home.PressPlaceFlat, true, true),
        ["kfs.Drag"] = new("MilkTub", 5, 5, 5, "ClickSound", [], null, true, Home.PressPlaceFlat, false, true),
        ["Drag"] = new("Egg", 5, 5, 5, null, [], null, true, Home.PressPlace, false, true),
        ["Drag_Generic_for_mixing"] = new("Spoon", 5, 5, 5, null, [], null, true, Home.Stays, false, false),
        // The shelf item raises its events before it changes its sorting order at press, and before it restores it at release.
        ["Selected_Item"] = new("Tomato", 3000, 5, 3000, null, [], null, true, Home.PressPlace, false, true),
    };

    public static TheoryData<string> Handles => new(DragStage.AllHandles);

    [Theory]
    [MemberData(nameof(Handles))]
    public void Press_drag_and_release_differ_by_member_as_the_scenes_rely_on(string handle)
    {
        var c = Cases[handle];
        var stage = new DragStage(handle, c.Object, Start);
        var w = stage.World;

        stage.Finger.Press(stage.Item);

        Assert.Equal(c.SortingHeld, stage.Sorting);
        Assert.Equal(c.Sound is null ? [] : [c.Sound], w.SoundsPlayed());
        Assert.Equal(c.HiddenWhileHeld, stage.HiddenGuideArrows());
        Assert.True(w.Shown(TargetArrow.Name));
        // Listed positions are flat, at z 0; without one the arrow must still be at its home.
        Assert.Equal(c.TargetArrow is { } t ? new Vector3(t, 0) : DragStage.ArrowHome, stage.Arrow.Transform.Position);
        // The arrow gets its DownArrowEffect only when the press places it.
        Assert.Equal(c.TargetArrow is null ? 0 : 1, stage.Arrow.GetComponents<DownArrowEffect>().Count);
        // Exactly one event, and it still carries the start position: pressing alone does not move
        // the item.
        Assert.Equal([("down", c.SortingAtDown, Start)], stage.Events);

        stage.Finger.MoveTo(DraggedTo);
        // x and y follow the finger for every handle; z stays 2 or becomes 0, depending on the
        // entry.
        var held = new Vector3(DraggedTo.X, DraggedTo.Y, c.KeepsDepth ? Start.Z : 0);
        Assert.Equal(held, stage.Item.Transform.Position, Near);
        // Only the newest event is compared, so a move may raise more than one.
        var (moveEvent, moveSorting, movedTo) = stage.Events[^1];
        Assert.Equal(("move", c.SortingHeld), (moveEvent, moveSorting));
        Assert.Equal(held, movedTo, Near);

        // Hidden by hand so that the check after release shows which handles turn the pointer on
        // again; clearing the events leaves only those of the release.
        w.Host.Screen.PointerVisible = false;
        stage.Events.Clear();
        stage.Finger.Release();

        // The press happened at Start, so start place and press place are the same point here and
        // differ only in whether z is flattened to 0. s1_Drag1 has its own test that tells them
        // apart.
        var home = c.Home switch
        {
            Home.StartPlace or Home.PressPlace => Start,
            Home.PressPlaceFlat => Start with { Z = 0 },
            _ => stage.Item.Transform.Position,
        };
        // For a handle that stays, home is read from the item itself, so this comparison with the
        // held place is the one that proves something.
        if (c.Home == Home.Stays) Assert.Equal(held, home, Near);
        Assert.Equal(home, stage.Item.Transform.Position);
        // The order is 5 again for every handle once release is over, even for Selected_Item,
        // whose up event still sees 3000.
        Assert.Equal(5, stage.Sorting);
        Assert.Empty(stage.HiddenGuideArrows());
        Assert.Equal(!c.HidesTargetArrow, w.Shown(TargetArrow.Name));
        Assert.Equal(c.ShowsPointer, w.Host.Screen.PointerVisible);
        Assert.Equal([("up", c.SortingAtUp, home)], stage.Events);
        Assert.Empty(w.SoundsPlayed());
        w.AssertNoErrors();
    }

    [Theory]
    [MemberData(nameof(Handles))]
    public void Press_and_release_without_moving_leaves_everything_as_before(string handle)
    {
        // With z at 0, flattening on return changes nothing, so one expected position fits all
        // handles.
        var at = new Vector3(-3, -2, 0);
        var stage = new DragStage(handle, Cases[handle].Object, at);
        var w = stage.World;
        // Most handles hide the target arrow at release. Starting with it hidden lets the list of
        // shown arrows match before and after.
        GuideArrow.Hide(w.Host, TargetArrow.Name);
        var shown = stage.ShownArrows();

        stage.Finger.Press(stage.Item);
        stage.Finger.Release();

        Assert.Equal(at, stage.Item.Transform.Position);
        Assert.Equal(5, stage.Sorting);
        Assert.Equal(shown, stage.ShownArrows());
        // Selected_Item switches scrolling off while held, so this catches a release that forgets
        // to switch it back on.
        Assert.True(w.Get<ScrollView>("Scroll View").Enabled);
        Assert.False(stage.Station.StirringAnimator.Enabled);
        w.AssertNoErrors();
    }

    [Fact]
    public void s1_Drag1_returns_to_its_scene_start_place_even_when_pressed_elsewhere()
    {
        var stage = new DragStage("s1_Drag1", "Apple", Start);
        var elsewhere = new Vector3(4, -1, 0);
        stage.Item.Transform.Position = elsewhere;
        stage.World.Step();

        stage.Finger.Press(stage.Item);
        stage.Finger.MoveTo(new Vector3(0, 0, 0));
        // Makes sure that the drag really moved the item; otherwise the return below would prove
        // nothing.
        Assert.NotEqual(Start, stage.Item.Transform.Position);
        stage.Finger.Release();

        Assert.Equal(Start, stage.Item.Transform.Position);
    }

    /// <summary>
    /// Columns: handle, object name, DoughCome, Counter, DragNum, then the guide arrow hidden at
    /// press and the target arrow's x and y. Null means that no rule matches, and the zeros after
    /// it are not used. "Dough2" needs both DoughCome and Counter 2, so changing either one gives
    /// null. "DoughDrag" chooses by DragNum, and only while DoughCome is false. The same name can
    /// have a rule in one handle and none in the other, as "BoxDrag" shows.
    /// </summary>
    public static TheoryData<string, string, bool, int, int, string?, float, float> ArrowRules => new()
    {
        { "s5_Drag1", "Bottle2", false, 0, 0, "Arrow2", -0.15f, -0.3f },
        { "s5_Drag1", "Dough2", true, 2, 0, "Arrow01", -0.2f, -1.4f },
        { "s5_Drag1", "Dough2", true, 3, 0, null, 0, 0 },
        { "s5_Drag1", "Dough2", false, 2, 0, null, 0, 0 },
        { "s5_Drag1", "DoughDrag", false, 0, 0, "Arrow4", -2f, 1.6f },
        { "s5_Drag1", "DoughDrag", false, 0, 1, "Arrow5", 2f, 1.9f },
        { "s5_Drag1", "DoughDrag", true, 0, 0, null, 0, 0 },
        { "s6_Drag1", "BoxDrag", false, 0, 0, "Arrow2", 0f, 1.35f },
        { "s6_Drag1", "Bottle1", false, 0, 0, null, 0, 0 },
        { "s5_Drag1", "BoxDrag", false, 0, 0, null, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(ArrowRules))]
    public void The_bakery_and_packing_handles_pick_their_guide_arrow_by_name_and_step(
        string handle, string name, bool doughCome, int counter, int dragNum, string? arrow, float x, float y)
    {
        var stage = new DragStage(handle, name, new Vector3(-3, -2, 0), () =>
        {
            GameManager.Instance.DoughCome = doughCome;
            GameManager.Instance.Counter = counter;
            GameManager.Instance.DragNum = dragNum;
        });
        var w = stage.World;

        stage.Finger.Press(stage.Item);

        Assert.Equal(arrow is null ? [] : [arrow], stage.HiddenGuideArrows());
        Assert.Equal(arrow is null ? DragStage.ArrowHome : new Vector3(x, y, 0), stage.Arrow.Transform.Position);
        // The press sound does not depend on a matching arrow rule.
        Assert.Equal(["ButtonSound3"], w.SoundsPlayed());

        stage.Finger.Release();
        Assert.Empty(stage.HiddenGuideArrows());
        Assert.True(w.Hidden(TargetArrow.Name));
    }

    [Fact]
    public void The_bakery_handle_checks_its_arrow_rule_again_at_release()
    {
        var stage = new DragStage("s5_Drag1", "DoughDrag", new Vector3(-3, -2, 0));
        var w = stage.World;
        // With every guide arrow hidden first, whatever is visible at the end was shown by the
        // release.
        foreach (var a in DragStage.GuideArrows) GuideArrow.Hide(w.Host, a);

        stage.Finger.Press(stage.Item);
        // Changes the rule in mid-drag: the press matched Arrow4, the release now matches Arrow5.
        // Only Arrow5 appears, so the choice made at press is not remembered.
        GameManager.Instance.DragNum = 1;
        stage.Finger.Release();

        Assert.Equal(["Arrow5"], DragStage.GuideArrows.Where(w.Shown).ToList());
    }

    [Fact]
    public void The_flour_sack_handle_only_touches_Arrow1_for_the_sack_named_Bori8()
    {
        var stage = new DragStage("s2_Drag1", "Sack", new Vector3(-3, -2, 0));
        var w = stage.World;

        stage.Finger.Press(stage.Item);
        Assert.Empty(stage.HiddenGuideArrows());
        // Hidden by hand after the press, since this handle left it alone. A release that showed
        // it regardless of the name would empty the list below.
        GuideArrow.Hide(w.Host, "Arrow1");
        stage.Finger.Release();

        Assert.Equal(["Arrow1"], stage.HiddenGuideArrows());
    }

    [Fact]
    public void Each_member_type_keeps_its_own_last_press_place()
    {
        var stage = new DragStage("kfs.Drag", "MilkTub", new Vector3(-3, -2, 0));
        var other = stage.World.Sprite("Bori", new Vector3(4, 2, 0), sorting: 1);
        other.AddComponent<BoxCollider2D>();
        other.AddComponent<kfs.Drag>();
        // A marker value: it must survive the kfs.Drag presses, which shows that the two types do
        // not share the field.
        s5_Drag1.setPosOnUP = new Vector2(9, 9);
        stage.World.Step();

        // Two objects with the same handle share one press place: this press stores (4, 2) and the
        // next one overwrites it with (-3, -2). Both objects must still end at their own places.
        stage.Finger.Press(other);
        stage.Finger.Release();
        stage.Finger.Press(stage.Item);
        stage.Finger.MoveTo(Vector3.Zero);

        Assert.Equal(new Vector2(-3, -2), kfs.Drag.setPosOnUP);
        Assert.Equal(new Vector2(9, 9), s5_Drag1.setPosOnUP);
        Assert.Equal(Vector2.Zero, s6_Drag1.setPosOnUP);
        stage.Finger.Release();
        Assert.Equal(new Vector3(-3, -2, 0), stage.Item.Transform.Position);
        Assert.Equal(new Vector3(4, 2, 0), other.Transform.Position);
    }

    [Fact]
    public void The_stirring_spoon_runs_the_stirring_while_it_moves_and_hides_the_back_layers_once()
    {
        var stage = new DragStage("Drag_Generic_for_mixing", "Spoon", new Vector3(-3, -2, 0));
        var stirring = stage.Station.StirringAnimator;

        stage.Finger.Press(stage.Item);
        Assert.False(stirring.Enabled);
        // The spoon records its world position, while the shelf item further down records its
        // local one.
        Assert.Equal(new Vector3(-3, -2, 0), GameManager.Instance.is_old_position);
        stage.Finger.MoveTo(new Vector3(-2, -2, 0));
        Assert.True(stirring.Enabled);
        Assert.True(stirring.Object.ActiveSelf);
        stage.Finger.MoveTo(new Vector3(-1, -1, 0));
        stage.Finger.Release();
        Assert.False(stirring.Enabled);

        // A second drag, to show that the back layers are not hidden again: three moves over two
        // drags still count one hide.
        stage.Finger.Press(stage.Item);
        stage.Finger.MoveTo(new Vector3(0, 0, 0));
        stage.Finger.Release();

        Assert.Equal(1, stage.Station.BackLayerHides);
        Assert.False(((Drag_Generic_for_mixing)stage.Handle).islayer);
    }

    /// <summary>
    /// Columns: the finger's world x and y, then the expected local x and y. In the last two rows
    /// one axis stays inside the bounds and is only converted: world x 1.5 less the parent's 1
    /// gives 0.5.
    /// </summary>
    public static TheoryData<float, float, float, float> FarAway => new()
    {
        { 40, 30, 3, 2 },
        { -40, 30, -2, 2 },
        { 40, -30, 3, -1 },
        { -40, -30, -2, -1 },
        { 1.5f, 30, 0.5f, 2 },
        { 40, 1f, 3, 0.5f },
    };

    [Theory]
    [MemberData(nameof(FarAway))]
    public void The_stirring_spoon_dragged_far_out_ends_on_its_nearest_bounds_at_local_z_0(float x, float y, float localX, float localY)
    {
        var stage = new DragStage("Drag_Generic_for_mixing", "Spoon", new Vector3(1, 0.5f, 2));
        // Narrow bounds, x from -2 to 3 and y from -1 to 2, replace the handle's own, so a finger
        // at (40, 30) must end at local (3, 2).
        var spoon = (Drag_Generic_for_mixing)stage.Handle;
        (spoon.min_x, spoon.max_x, spoon.min_y, spoon.max_y) = (-2, 3, -1, 2);

        stage.Finger.Press(stage.Item);
        stage.Finger.MoveTo(new Vector3(x, y, 0));
        stage.Finger.Release();

        // The shelf parent sits at (1, 0.5): the bounds are on the local position.
        Assert.Equal(new Vector3(localX, localY, 0), stage.Item.Transform.LocalPosition, Near);
    }

    [Fact]
    public void The_shelf_does_not_scroll_while_an_item_is_held_and_the_item_goes_back_to_its_local_place()
    {
        var stage = new DragStage("Selected_Item", "Tomato", new Vector3(-3, -2, 0));
        var scroll = stage.World.Get<ScrollView>("Scroll View");

        stage.Finger.Press(stage.Item);
        Assert.False(scroll.Enabled);
        // Local to the shelf parent at (1, 0.5): -3 - 1 = -4 and -2 - 0.5 = -2.5.
        Assert.Equal(new Vector3(-4, -2.5f, 0), GameManager.Instance.is_old_position);
        stage.Finger.MoveTo(new Vector3(5, 3, 0));
        // The shelf moves under the held item; the item goes back to its place on the shelf.
        stage.Item.Transform.Parent!.Object.Transform.Position = new Vector3(-1, 0.5f, 0);
        stage.Finger.Release();

        Assert.True(scroll.Enabled);
        // The shelf now sits at x -1, so the same local place is world x -5. Returning to the
        // remembered world x of -3 would give local -2 and fail here.
        Assert.Equal(new Vector3(-4, -2.5f, 0), stage.Item.Transform.LocalPosition);
    }
}
