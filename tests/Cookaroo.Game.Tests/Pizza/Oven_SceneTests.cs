/*
 * Plays the topping scene from its first plate to the load of the oven scene and checks what each
 * step unlocks. The order is fixed: six plates arm the towel, the towel brings the sauce kit, the
 * sauce leads to the chopping board, and the board's Next opens the toppings. Tests of later steps
 * get there with ToChoppingBoard and then ToToppings, and piece checks read the placed list
 * through Pieces. The plate counter is a static value shared by all scenes in the process, so the
 * constructor resets it and the xUnit collection keeps users of such values from running in
 * parallel.
 */
using System.Numerics;
using Cookaroo.Game.Tests.Kit;
using Cookaroo.Platform;
using Xunit;
using static Cookaroo.Game.Tests.Pizza.OvenStage;

namespace Cookaroo.Game.Tests.Pizza;

/// <summary>The topping scene "Oven_Scene": the ingredient plates, the towel, the sauce and the toppings.</summary>
[Collection(KitStatics.Name)]
public sealed class Oven_SceneTests
{
    private const string Art = "art/pizza/";

    /// <summary>
    /// Runs before every test and theory row, so a plate counter left by one test cannot arm the
    /// towel in the next.
    /// </summary>
    public Oven_SceneTests() => ResetStatics();

    /// <summary>
    /// Leaves the seed at Open's default of 7, so random draws repeat from run to run. Overrides
    /// replace serialized fields before the scene loads.
    /// </summary>
    private static SceneTest Scene(params (string Key, string Json)[] overrides) => Open("Oven_Scene", overrides: overrides);

    /// <summary>
    /// Armed means the towel's button component is enabled; the towel object itself is active and
    /// visible long before that.
    /// </summary>
    private static bool DoorArmed(SceneTest test) => test.Get<SpriteButton>("PizzaSpot/Towel").Enabled;

    [Fact]
    public void A_plate_let_go_away_from_the_table_goes_back_to_where_it_was_pressed_and_can_be_tried_again()
    {
        var test = Scene();
        var plate = test.Get("Plate");
        // Taken before the press, because this is the place the plate must return to.
        var home = plate.Transform.Position;

        test.DragTo("Plate", new Vector3(-5.5f, 3.5f, 0));

        Near(home, plate.Transform.Position);
        Assert.NotNull(plate.GetComponent<Drag>());
        Assert.Equal(0, Plate_collisionBRivoPizza.save_value);
        // Pressing the plate swaps the hints: the hand on the plate goes and the one on the table
        // stays until a plate is accepted.
        Assert.True(test.AtPath("Hands/TableHand").ActiveSelf);
        Assert.False(test.AtPath("Plates/PlateSet1/PlateHand").ActiveSelf);

        test.Drag("Plate", onto: "TableZone");
        Assert.Equal(1, Plate_collisionBRivoPizza.save_value);
        // An accepted plate loses its drag and its collider, so it can neither be pulled off the
        // table nor touch the zone and be counted twice.
        Assert.Null(plate.GetComponent<Drag>());
        Assert.Null(plate.GetComponent<BoxCollider>());
        Assert.False(test.AtPath("Hands/TableHand").ActiveSelf);
        test.AssertNoErrors();
    }

    [Fact]
    public void A_plate_zooms_the_view_tips_its_container_and_shows_the_next_plate_5_2_seconds_after_the_contact()
    {
        var test = Scene();
        var jar = test.Get("Plates/PlateSet1/JarRig/Jar");
        test.Drag("Plate", onto: "TableZone");
        // The contact is seen in the frame the plate arrives; the drag's release frame follows.
        test.Advance(0.5);
        // Half a second in, the view has zoomed to 1.3 and the jar has moved in from its resting
        // place at (4.05, -1.82), which it takes again further down.
        Near(new Vector3(1.3f, 1.3f, 1), test.Get("bg").Transform.LocalScale);
        Near(new Vector3(1.3f, 1.3f, 1), test.Get("table").Transform.LocalScale);
        Near(new Vector3(-0.09f, 0.63f, 0), test.Get("BowlSpot/MainItem").Transform.LocalPosition);
        Near(new Vector3(1.47f, -0.66f, 0), jar.Transform.LocalPosition);

        // At 2.0 s the jar is tipped by 35 degrees but nothing has landed in the bowl; the tomato
        // shows at 2.5 s.
        test.Advance(1.5);
        Assert.Equal(35f, jar.Transform.LocalEulerAngles.Z, 2);
        Assert.True(test.Get<Animator>("Plates/PlateSet1/JarRig/Jar").Enabled);
        Assert.False(test.AtPath("BowlSpot/MainItem/InTomato").ActiveSelf);
        test.Advance(0.5);
        Assert.True(test.AtPath("BowlSpot/MainItem/InTomato").ActiveSelf);

        // At 4.0 s the zoom, the bowl and the jar are back and the plate's item is gone, yet the
        // next plate set still waits.
        test.Advance(1.5);
        Near(Vector3.One, test.Get("bg").Transform.LocalScale);
        Near(Vector3.Zero, test.Get("BowlSpot/MainItem").Transform.LocalPosition);
        Near(new Vector3(4.05f, -1.82f, 0), jar.Transform.LocalPosition);
        Assert.Equal(0f, jar.Transform.LocalEulerAngles.Z, 2);
        Assert.False(test.AtPath("Plates/PlateSet1/Plate/Item").ActiveSelf);
        Assert.False(test.AtPath("Plates/PlateSet2").ActiveSelf);

        test.Advance(1.1);
        Assert.True(test.AtPath("Plates/PlateSet2").ActiveSelf);
        Assert.False(test.AtPath("Plates/PlateSet1/Plate").ActiveSelf);
        Near(new Vector3(12f, -1.82f, 0), jar.Transform.LocalPosition);
        test.AssertNoErrors();
    }

    [Fact]
    public void The_towel_is_armed_by_the_sixth_plate_only_and_pressing_it_before_does_nothing()
    {
        var test = Scene();
        for (var i = 1; i <= 5; i++)
        {
            // Waits 5.3 s after the drop, just over the 5.2 s a plate takes, so the towel is tried
            // when the plate is fully done and not while it tips.
            test.FinishPlate();
            Assert.Equal(i, Plate_collisionBRivoPizza.save_value);
            // Press and Release are used because the button is disabled here; the press has to
            // land without effect, leaving counter, hands and sauce kit untouched.
            test.Press("Towel").Release();
            Assert.Equal(i, Plate_collisionBRivoPizza.save_value);
            Assert.False(DoorArmed(test));
            Assert.False(test.AtPath("Hands/MainHand").ActiveSelf);
            Assert.False(test.AtPath("Hands/SpoonHand").ActiveSelf);
            Assert.False(test.AtPath("SauceKit").ActiveSelf);
        }

        test.FinishPlate();
        Assert.True(DoorArmed(test));
        Assert.True(test.Get("Hands/MainHand").ActiveSelf);

        test.Click("Towel");
        // Using the towel sets the counter back to zero, so the six plates are not carried into a
        // later visit.
        Assert.Equal(0, Plate_collisionBRivoPizza.save_value);
        Assert.False(test.AtPath("PizzaSpot/Towel").ActiveSelf);
        Assert.False(test.AtPath("Hands/MainHand").ActiveSelf);
        Assert.True(test.AtPath("Hands/SpoonHand").ActiveSelf);
        Assert.True(test.AtPath("SauceKit").ActiveSelf);
        test.AssertNoErrors();
    }

    [Theory]
    // Taps on the towel while the sixth plate is still tipping (it arms the towel 5.2 s after its contact).
    [InlineData(0.2)]
    [InlineData(2.5)]
    [InlineData(5.0)]
    public void A_tap_on_the_towel_while_the_sixth_plate_tips_does_nothing_and_the_towel_is_armed_when_it_is_done(double after)
    {
        var test = Scene();
        for (var i = 1; i <= 5; i++) test.FinishPlate();
        // Plays the sixth plate step by step instead of through FinishPlate, which would wait
        // until the towel is already armed.
        test.RunUntilUsable("Plate", atMostSeconds: 1);
        test.Drag("Plate", onto: "TableZone");
        test.Advance(after);
        test.Press("Towel").Release();
        // The counter reaches six at the contact, while arming comes 5.2 s later; a towel that
        // went by the counter alone would open here.
        Assert.Equal(6, Plate_collisionBRivoPizza.save_value);
        Assert.False(test.AtPath("SauceKit").ActiveSelf);

        // Tops the wait up to 5.4 s after the drop in every row: 5.2, 2.9 or 0.4 s more.
        test.Advance(5.4 - after);
        Assert.True(DoorArmed(test));
        Assert.True(test.Get("Hands/MainHand").ActiveSelf);
        test.Click("Towel");
        Assert.True(test.AtPath("SauceKit").ActiveSelf);
        Assert.True(test.AtPath("Hands/SpoonHand").ActiveSelf);
        test.RunUntilUsable("spone", atMostSeconds: 2);
        test.AssertNoErrors();
    }

    [Fact]
    public void A_plate_counter_left_at_six_by_an_earlier_visit_does_not_arm_the_towel_at_the_first_plate()
    {
        // Set after the constructor's reset and before the scene opens. If starting the scene did
        // not clear it, the first plate would count as the sixth and arm the towel; the expected
        // value of 1 shows that it starts over.
        Plate_collisionBRivoPizza.save_value = 5;
        var test = Scene();
        test.FinishPlate();
        Assert.Equal(1, Plate_collisionBRivoPizza.save_value);
        Assert.False(DoorArmed(test));
    }

    [Fact]
    public void The_spoon_spreads_the_sauce_only_while_it_touches_the_base()
    {
        var test = Scene();
        for (var i = 0; i < 6; i++) test.FinishPlate();
        test.Click("Towel");
        var spreading = test.Get<Animator>("PizzaSpot/Pizza/bowl");
        var spoon = test.Get<SpriteRenderer>("spone");

        Assert.False(spreading.Enabled);
        test.Press("spone");
        var camera = Camera.Main(test.Host)!;
        // Moves the pointer by hand and keeps it down, because DragTo ends with a release and the
        // sauce must be looked at while the spoon is still held.
        test.Host.Input.SetPointer(camera.WorldToScreen(test.Get("PizzaSpot/Pizza").Transform.Position, test.Host.Screen), true);
        test.RunFrames(3);
        Assert.True(spreading.Enabled, "the sauce spreads while the spoon touches the base");
        // The spoon keeps its plain sprite while spreading and changes to the used one when it is
        // lifted.
        Assert.Equal(Art + "topping-spoon.svg", spoon.Sprite!.Path);
        Assert.True(test.Get<JellyWobble>("PizzaSpot/Pizza/bowl/Wobble").Enabled);

        test.Release().RunFrames(2);
        Assert.False(spreading.Enabled, "lifting the spoon pauses the spreading");
        Assert.Equal(Art + "topping-spoon-used.svg", spoon.Sprite!.Path);
        Assert.False(test.Get<JellyWobble>("PizzaSpot/Pizza/bowl/Wobble").Enabled);
        test.AssertNoErrors();
    }

    [Fact]
    public void A_new_topping_kind_changes_only_the_pieces_placed_after_it()
    {
        var test = Scene();
        test.ToChoppingBoard();
        test.ToToppings();
        test.Click("Kind1");
        test.TapPizza(-0.8f, 0.5f);
        test.TapPizza(0.7f, 0.4f);
        test.Click("Kind2");
        test.TapPizza(0, -0.9f);

        var pieces = test.Pieces();
        Assert.Equal(3, pieces.Count);
        // Pieces are listed in the order they were placed, so the first two keep the tomato
        // although Kind2 was chosen afterwards.
        Assert.Equal([Art + "topping-tomato.svg", Art + "topping-tomato.svg", Art + "topping-pepper.svg"], pieces.Select(p => SpritePath(p.Object)));
        // Each piece carries its own baked sprite from the moment it is placed, so the later
        // choice does not alter how the earlier ones will look when cooked.
        Assert.Equal([Art + "topping-tomato-baked.svg", Art + "topping-tomato-baked.svg", Art + "topping-pepper-baked.svg"], pieces.Select(p => p.cookedSprite!.Path));
        // The index counts from zero: choosing Kind2 leaves 1.
        Assert.Equal(1, test.Get<topping_itemsBrivoPizza>("topping_itemsBrivoPizza").cheak_val);
        Assert.Equal(Art + "topping-pepper.svg", SpritePath(test.Get("ChosenKind")));
        Assert.Equal(3, test.LinesEqual(topping_placingBrivoPizza.PlacedLine));
        test.AssertNoErrors();
    }

    [Fact]
    public void After_the_Next_arrow_a_kind_button_or_the_dustbin_pressed_on_the_way_out_does_nothing_and_logs_no_error()
    {
        var test = Scene();
        test.ToChoppingBoard();
        test.ToToppings();
        test.Click("Kind1");
        test.TapPizza(-0.6f, 0.3f);
        test.TapPizza(0.6f, -0.3f);
        // Copies the objects out of the live list. The dustbin removes entries from that list, so
        // checking the list itself would miss a piece that was wrongly taken.
        var pieces = test.Pieces().Select(p => p.Object).ToList();
        Assert.Equal(2, pieces.Count);
        // The Next arrow's first binding ends the topping; its load is still on the way.
        test.Get<Main_BakingBRivoPizza>("Main_BakingBRivoPizza").nexteating();
        // With the topping ended, choosing a kind must leave the pepper out of ChosenKind, and the
        // dustbin must leave both pieces alive.
        test.Press("Kind2").Release();
        test.Press("Bin").Release();
        test.RunFrames(2);

        Assert.All(pieces, p => Assert.True(p.IsAlive));
        Assert.Equal(Art + "topping-tomato.svg", SpritePath(test.Get("ChosenKind")));
        test.AssertNoErrors();
    }

    [Fact]
    public void Pieces_draw_at_11_and_12_and_after_a_take_back_the_next_one_draws_at_13()
    {
        var test = Scene();
        test.ToChoppingBoard();
        test.ToToppings();
        Assert.False(test.AtPath("NextArrow").ActiveSelf);
        Assert.False(test.AtPath("Bin").ActiveSelf);
        test.Click("Kind1");
        // The dustbin appears, and the base starts to take taps, with the first chosen kind; the
        // Next arrow waits for the first placed piece.
        Assert.True(test.Get("Bin").ActiveSelf);
        Assert.True(test.Get<PolygonCollider2D>("PizzaSpot/Pizza").Enabled);

        test.TapPizza(-0.6f, 0.3f);
        Assert.True(test.Get("NextArrow").ActiveSelf);
        Assert.False(test.AtPath("Hands/MainHand").ActiveSelf);
        test.TapPizza(0.6f, -0.3f);
        Assert.Equal([11, 12], test.Pieces().Select(p => p.Object.GetComponent<SpriteRenderer>()!.SortingOrder));

        // Keeps hold of the last piece before the dustbin drops it from the list, so its
        // destruction can be checked a frame later.
        var taken = test.Pieces()[1].Object;
        test.Click("Bin");
        test.RunFrames(1);
        Assert.False(taken.IsAlive);
        Assert.Single(test.Pieces());

        test.TapPizza(0.2f, 0.8f);
        // The order number goes on counting and does not reuse the freed 12, so a new piece draws
        // above all those still on the base.
        Assert.Equal([11, 13], test.Pieces().Select(p => p.Object.GetComponent<SpriteRenderer>()!.SortingOrder));

        // Two pieces and three clicks: the last one finds nothing to take and must pass without an
        // error.
        test.Click("Bin").Click("Bin").Click("Bin");
        Assert.Empty(test.Pieces());
        test.AssertNoErrors();
    }

    [Fact]
    public void A_piece_lands_at_the_tapped_point_on_the_topping_layer_at_half_scale_turned_by_a_random_angle()
    {
        var test = Scene();
        test.ToChoppingBoard();
        test.ToToppings();
        test.Click("Kind3");
        var angles = new List<float>();
        for (var i = 0; i < 6; i++)
        {
            var centre = test.Get("PizzaSpot/Pizza").Transform.Position;
            // The six taps run from 1.0 left of the centre to 1.0 right of it in steps of 0.4, at
            // the same height.
            var at = new Vector3(centre.X - 1 + i * 0.4f, centre.Y + 0.5f, 0);
            test.TapAt(at);
            var piece = test.Pieces()[^1].Object;
            Assert.Same(test.Get("PizzaSpot/Pizza/Toppings").Transform, piece.Transform.Parent);
            Near(new Vector3(at.X, at.Y, 0), piece.Transform.Position, 0.02f);
            Near(new Vector3(0.5f, 0.5f, 1f), piece.Transform.LocalScale);
            angles.Add(piece.Transform.LocalEulerAngles.Z);
        }
        Assert.All(angles, a => Assert.InRange(a, 0f, 360f));
        // Fewer than two different values would mean that the pieces share one fixed angle.
        Assert.True(angles.Distinct().Count() > 1, "the angles are drawn at random");
        // Pieces are copies; placing them must not move the template they are made from.
        Near(new Vector3(0, -30, 0), test.AtPath("PieceTemplate").Transform.Position);
        test.AssertNoErrors();
    }

    [Fact]
    public void With_eating_on_taps_leave_at_most_50_bite_marks_and_show_the_Next_button_instead_of_placing()
    {
        // Points the mask field at PieceTemplate and the nextbtn field at Bin. Bite marks can then
        // be counted as root objects named PieceTemplate, and NextArrow stays free to show that no
        // topping was placed.
        var test = Scene(("Oven_Scene/PizzaSpot/Pizza#topping_placingBrivoPizza.mask", "\"PieceTemplate\""),
            ("Oven_Scene/PizzaSpot/Pizza#topping_placingBrivoPizza.nextbtn", "\"Bin\""));
        test.ToChoppingBoard();
        test.ToToppings();
        test.Click("Kind1");
        test.Get<Main_BakingBRivoPizza>("Main_BakingBRivoPizza").eating = true;
        var placing = test.Get<topping_placingBrivoPizza>("PizzaSpot/Pizza");
        // A baseline taken before the taps, so that objects already bearing the name are not
        // counted as bites.
        var before = test.Host.Scenes.Active.Roots.Count(r => r.Name == "PieceTemplate");

        // Five taps more than the limit of 50, spread from -0.9 to 0.9 across and -0.6 to 0.6 up,
        // close enough to the centre to hit the base. Tap 8, for example, lands at (-0.6, 0.3).
        for (var i = 0; i < 55; i++) test.TapPizza((i % 7) * 0.3f - 0.9f, (i % 5) * 0.3f - 0.6f);

        Assert.Equal(50, placing.maskcount);
        Assert.Equal(before + 50, test.Host.Scenes.Active.Roots.Count(r => r.Name == "PieceTemplate"));
        Assert.Equal(new Vector3(7, 7, 7), placing.active_object!.Transform.LocalScale);
        // The list is created when a piece is first placed, so it is still null here; this is the
        // case for which Pieces falls back to an empty list.
        Assert.Null(placing.prefab_list);
        Assert.False(test.AtPath("NextArrow").ActiveSelf);
        Assert.True(test.Get("Bin").ActiveSelf);
        Assert.Equal(0, test.LinesEqual(topping_placingBrivoPizza.PlacedLine));
        test.AssertNoErrors();
    }

    [Fact]
    public void The_Next_arrow_does_nothing_until_it_opens_the_way_and_then_takes_the_base_under_the_holder_to_the_oven()
    {
        var test = Scene();
        var items = test.Get<topping_itemsBrivoPizza>("topping_itemsBrivoPizza");
        Assert.Equal(0, items.next_click);
        Assert.False(test.Get<BoxCollider>("PizzaSpot/Pizza").Enabled);

        // With next_click at 0 the call is ignored, and half a second is well beyond the delay
        // after which an allowed call loads the oven.
        items.Next_to_oven();
        test.Advance(0.5);
        Assert.Null(test.Host.Scenes.PendingLoad);

        var pizza = test.Get("PizzaSpot/Pizza");
        items.SetNextClick(1);
        items.Next_to_oven();
        // The base moves under the holder in the same call, before the load begins, so it is
        // carried into the oven scene and not destroyed with this one.
        Assert.Same(test.Get("Dont_destroyBrivoPizza").Transform, pizza.Transform.Parent);
        Near(Vector3.Zero, pizza.Transform.LocalPosition);
        // The load is delayed: nothing is pending after 0.05 s, and by 0.15 s in total the oven
        // scene is the active one.
        test.Advance(0.05);
        Assert.Null(test.Host.Scenes.PendingLoad);
        test.Advance(0.1);
        Assert.Equal("OvenScene", test.Host.Scenes.Active.Name);
    }
}
