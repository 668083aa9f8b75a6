/*
 * Plays the chopping step of the pizza kitchen in a headless host and checks knife, masks, slices,
 * tray and stored keys against simulated time. Each test gets its scene from AtBoard, which plays
 * through the plates, the towel and the sauce, then picks a vegetable and touches it with the
 * knife through the stage's Cut. Picking must come first and the knife needs about a second to
 * slide in, hence the waits of 1.05 to 1.1 s before cutting. The game keeps class-wide values, so
 * the constructor resets them and the shared xUnit collection keeps these tests from running in
 * parallel with others that use them.
 */
using System.Numerics;
using Cookaroo.Game.Tests.Kit;
using Cookaroo.Platform;
using Xunit;
using static Cookaroo.Game.Tests.Pizza.OvenStage;

namespace Cookaroo.Game.Tests.Pizza;

/// <summary>The chopping board of "Oven_Scene" (between the sauce and the toppings).</summary>
[Collection(KitStatics.Name)]
public sealed class Oven_SceneChoppingTests
{
    private const string Art = "art/pizza/";

    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so class-wide values such as
    /// the plate counter start fresh every time.
    /// </summary>
    public Oven_SceneChoppingTests() => ResetStatics();

    /// <summary>
    /// Returns once Veg1 can be used. The six plates alone take 6 x 5.3 = 31.8 s of simulated time,
    /// so waits in the tests count from the board, not from the scene's start.
    /// </summary>
    private static SceneTest AtBoard()
    {
        var test = Open("Oven_Scene");
        test.ToChoppingBoard();
        return test;
    }

    private static VagitableCollider Board(SceneTest test) => test.Get<VagitableCollider>("ChopStation/ItemTrigger");

    /// <summary>
    /// Reads the masks by path because AtPath also finds inactive objects. Element 0 stands for
    /// Mask1, so two touches give true, true, false, false.
    /// </summary>
    private static bool[] MasksShown(SceneTest test) =>
        Enumerable.Range(1, 4).Select(i => test.AtPath($"ChopStation/ItemTrigger/Mask{i}").ActiveSelf).ToArray();

    [Fact]
    public void The_board_writes_its_two_plate_keys_when_it_starts()
    {
        var test = AtBoard();
        test.RunFrames(1);
        Assert.Equal(1, test.Host.Services.Preferences.GetInt("PastaPlate"));
        Assert.Equal(1, test.Host.Services.Preferences.GetInt("MeatPlate"));
    }

    [Fact]
    public void Picking_a_vegetable_lays_it_on_the_board_and_slides_the_knife_in_over_one_second()
    {
        var test = AtBoard();
        test.Click("Veg2");
        Assert.False(test.AtPath("ChopStation/Tray").ActiveSelf);
        Assert.True(test.Get("KnifeHolder").ActiveSelf);
        Near(new Vector3(1.69f, 2f, 0), test.Get("KnifeHolder").Transform.Position);
        Assert.True(test.Get<Animator>("ChopHand").Enabled);
        Assert.True(test.Get<ParticleSystem>("TrayHit").IsEmitting);
        // The tray is inactive by now, so Veg2 is looked up through AtPath; its position still
        // tells where the burst of particles belongs.
        Near(test.AtPath("ChopStation/Tray/Veg2").Transform.Position, test.Get("TrayHit").Transform.Position);
        Assert.Equal(Art + "veg-pepper.svg", SpritePath(test.Get("ChopStation/ItemTrigger/Whole")));
        Assert.All(Enumerable.Range(1, 4), i => Assert.Equal(Art + "topping-pepper.svg", SpritePath(test.Get($"ChopStation/ItemTrigger/Slice{i}"))));
        Assert.Equal(0, Board(test)._CountMask);

        var knife = test.Get("ChopStation/KnifeHolder/Knife");
        var start = knife.Transform.Position;
        test.Advance(0.5);
        // linear: half way after half the time
        Near((start + new Vector3(4.96f, 0, 0)) / 2, knife.Transform.Position, 0.1f);
        // Brings the total to 1.05 s, just past the one-second slide, so the end position is held
        // to the default tolerance of 0.001 instead of 0.1.
        test.Advance(0.55);
        Near(new Vector3(4.96f, 0, 0), knife.Transform.Position);
        test.AssertNoErrors();
    }

    [Fact]
    public void The_knife_at_rest_and_the_vegetable_lie_on_the_board_and_the_slices_land_on_the_side_plate()
    {
        var test = AtBoard();
        test.Click("Veg1");
        test.Advance(1.05);
        var knife = test.Get("ChopStation/KnifeHolder/Knife");
        Near(new Vector3(4.96f, 0, 0), knife.Transform.Position);

        var board = test.Get("ChopStation/Board");
        var order = board.GetComponent<SpriteRenderer>()!.SortingOrder;
        foreach (var path in new[] { "ChopStation/KnifeHolder/Knife", "ChopStation/ItemTrigger/Whole" })
        {
            var part = test.Get(path);
            // Compares the rectangles the pictures cover in the world, so moving, scaling or
            // re-pivoting a sprite can break this even when positions look right.
            Within(Covers(part), Covers(board), path);
            Assert.True(part.GetComponent<SpriteRenderer>()!.SortingOrder > order, $"{path} draws under the board");
        }
        var plate = Covers(test.Get("ChopStation/SidePlate"));
        for (var i = 1; i <= 4; i++)
        {
            var land = test.AtPath($"ChopStation/Land{i}").Transform.Position;
            // A rectangle whose two corners are the same point turns the containment check into a
            // test that the landing point lies on the plate.
            Within((new Vector2(land.X, land.Y), new Vector2(land.X, land.Y)), plate, $"Land{i}");
        }
    }

    [Fact]
    public void A_vegetable_with_four_marks_needs_four_knife_touches_and_then_brings_the_tray_and_later_the_Next_buttons()
    {
        var test = AtBoard();
        test.Click("Veg1");
        test.Advance(1.1);
        for (var n = 1; n <= 3; n++)
        {
            test.Cut();
            Assert.Equal(n, Board(test)._CountMask);
            // Touch n shows masks 1 to n and leaves the rest hidden: after the second one the
            // expected array is true, true, false, false.
            Assert.Equal(Enumerable.Range(1, 4).Select(i => i <= n).ToArray(), MasksShown(test));
            Assert.False(test.AtPath("ChopStation/Tray").ActiveSelf);
        }
        Assert.Equal(0, test.LinesEqual(VagitableCollider.DoneLine));

        var slice = test.Get("ChopStation/ItemTrigger/Slice4");
        // Read before the last cut, because that cut sends the slice off and turns it; the check
        // below needs the starting angle to find the 53 degrees added.
        var turn = slice.Transform.LocalEulerAngles.Z;
        test.Cut();
        Assert.Equal(4, Board(test)._CountMask);
        Assert.True(test.AtPath("ChopStation/Tray").ActiveSelf);
        Assert.Equal(1, test.LinesEqual(VagitableCollider.DoneLine));
        // With the trigger's collider off, the knife passing over the board again can no longer
        // count as a touch.
        Assert.False(test.Get<BoxCollider>("ChopStation/ItemTrigger").Enabled);
        Assert.True(test.AtPath("ChopStation/ChopDone").ActiveSelf);
        Assert.False(test.AtPath("ChopStation/ChopNext").ActiveSelf);
        Assert.Contains(test.Host.Scenes.FindComponents<ParticleSystem>(), p => p.Object.Name.StartsWith("Confetti", StringComparison.Ordinal) && p.IsEmitting);

        test.Advance(0.6);
        Near(test.Get("ChopStation/Land4").Transform.Position, slice.Transform.Position);
        Assert.Equal(turn + 53f, slice.Transform.LocalEulerAngles.Z, 2);
        Assert.True(slice.GetComponent<SpriteRenderer>()!.Enabled);

        // About 1.1 s after the last cut the Next button and its glow are out; they were still
        // hidden right after it, while ChopDone was already shown.
        test.Advance(0.5);
        Assert.True(test.AtPath("ChopStation/ChopNext").ActiveSelf);
        Assert.True(test.AtPath("ChopStation/ChopNextGlow").ActiveSelf);
        // By about 2.2 s the holder has slid away to local x = 16.
        test.Advance(1.1);
        Assert.Equal(16f, test.AtPath("ChopStation/KnifeHolder").Transform.LocalPosition.X, 3);

        // Done: no further touch counts until the next vegetable.
        Assert.Equal(4, Board(test)._CountMask);
        test.AssertNoErrors();
    }

    [Theory]
    // A second vegetable picked before the first one's holder leaves (1 s after the last cut), and while it leaves.
    [InlineData(0.2)]
    [InlineData(0.9)]
    [InlineData(1.5)]
    public void A_vegetable_picked_soon_after_one_is_finished_keeps_the_knife_at_hand_and_can_be_cut(double after)
    {
        var test = AtBoard();
        test.Click("Veg1");
        test.Advance(1.1);
        for (var n = 1; n <= 4; n++) test.Cut();
        test.Advance(after);
        test.Click("Veg2");
        // Long enough for the new knife to slide in and for any leftover departure of the first
        // holder to finish. If picking Veg2 did not cancel that departure, the holder would end at
        // x = 16 and the cuts below would miss.
        test.Advance(3);

        var holder = test.Get("ChopStation/KnifeHolder");
        Assert.NotEqual(16f, holder.Transform.LocalPosition.X, 1);
        Assert.NotNull(test.Host.Input.PressPointOf(holder));
        for (var n = 1; n <= 4; n++)
        {
            test.Cut();
            Assert.Equal(n, Board(test)._CountMask);
        }
        Assert.Equal([true, true, true, true], MasksShown(test));
        // One line per finished vegetable: eight touches in all give two.
        Assert.Equal(2, test.LinesEqual(VagitableCollider.DoneLine));
        test.AssertNoErrors();
    }

    [Fact]
    public void A_knife_holder_grabbed_while_the_knife_slides_in_keeps_its_knife_and_still_cuts()
    {
        var test = AtBoard();
        test.Click("Veg3");
        // The slide lasts one second, so at 0.2 s the knife is still on its way when the holder is
        // grabbed.
        test.Advance(0.2);
        // The child grabs the holder at once and holds it away until the slide is over, then lets go; the holder
        // goes home to (1.69, 2).
        test.DragTo("KnifeHolder", new Vector3(-4.5f, 1f, 0), holdSeconds: 1.2);
        // Leaves time for the released holder to travel home before its position is read.
        test.Advance(0.5);
        Near(new Vector3(1.69f, 2f, 0), test.Get("ChopStation/KnifeHolder").Transform.Position);

        var holder = test.Get("ChopStation/KnifeHolder");
        var knife = test.Get("ChopStation/KnifeHolder/Knife");
        // Where the knife sits on a holder at rest: world (4.96, 0) with the holder at (1.69, 2).
        Near(new Vector3(4.96f - 1.69f, 0 - 2f, 0), knife.Transform.Position - holder.Transform.Position);
        for (var n = 1; n <= 4; n++)
        {
            test.Cut();
            Assert.Equal(n, Board(test)._CountMask);
        }
        test.AssertNoErrors();
    }

    [Fact]
    public void Picking_another_vegetable_half_way_puts_the_board_back_to_uncut()
    {
        var test = AtBoard();
        test.Click("Veg1");
        test.Advance(1.1);
        test.Cut();
        test.Cut();
        test.Advance(0.2);
        Assert.Equal([true, true, false, false], MasksShown(test));

        // Calls the handler directly, since the tray with its vegetable buttons stays hidden until
        // the fourth cut. Item 4 is the mushroom, as the sprites below show.
        Board(test).OnClickItem(4);
        test.RunFrames(1);
        Assert.Equal(0, Board(test)._CountMask);
        Assert.Equal([false, false, false, false], MasksShown(test));
        for (var i = 1; i <= 4; i++)
        {
            var slice = test.Get($"ChopStation/ItemTrigger/Slice{i}");
            // A slice is hidden through its renderer, not its active flag, and must also be back
            // at its start point, or the next vegetable's slices would set off from the plate.
            Assert.False(slice.GetComponent<SpriteRenderer>()!.Enabled);
            Near(test.Get($"ChopStation/ItemTrigger/Start{i}").Transform.Position, slice.Transform.Position);
            Assert.Equal(Art + "topping-mushroom.svg", SpritePath(slice));
        }
        Assert.Equal(Art + "veg-mushroom.svg", SpritePath(test.Get("ChopStation/ItemTrigger/Whole")));

        test.Advance(1.1);
        for (var i = 1; i <= 4; i++)
        {
            test.Cut();
            Assert.Equal(i, Board(test)._CountMask);
        }
        // Six touches were made, but the two on the abandoned tomato finish nothing, so the line
        // is logged once.
        Assert.Equal(1, test.LinesEqual(VagitableCollider.DoneLine));
        test.AssertNoErrors();
    }

    /// <summary>
    /// Both rows cut vegetable 3. Clicking it on the tray also hands the board the key to store;
    /// calling OnClickItem alone does not.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_finished_vegetable_stores_its_key_only_when_the_tray_gave_one(bool fromTray)
    {
        var test = AtBoard();
        if (fromTray) test.Click("Veg3");
        else Board(test).OnClickItem(3);
        test.Advance(1.1);
        for (var i = 0; i < 3; i++) test.Cut();
        // Three of four touches must leave the key unset: it is written by the finishing cut, not
        // by the picking.
        Assert.False(test.Host.Services.Preferences.HasKey("ChoppedOnion"));
        test.Cut();

        Assert.Equal(fromTray ? "ChoppedOnion" : "", Board(test)._PlayerPrefName);
        Assert.Equal(fromTray, test.Host.Services.Preferences.HasKey("ChoppedOnion"));
        if (fromTray) Assert.Equal(1, test.Host.Services.Preferences.GetInt("ChoppedOnion"));
        Assert.False(test.Host.Services.Preferences.HasKey(""));
        test.AssertNoErrors();
    }

    [Fact]
    public void Only_the_knife_cuts()
    {
        var test = AtBoard();
        test.Click("Veg1");
        test.Advance(1.1);
        test.Get("ChopStation/ItemTrigger").AddComponent<Rigidbody>().IsKinematic = true;
        var stranger = test.Host.CreateObject("Spoon");
        stranger.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 1);
        stranger.AddComponent<Rigidbody>().IsKinematic = true;
        // Puts the stranger's one-unit box right in the trigger, where a touch by the knife would
        // count. Both bodies are kinematic, so they stay there through the three frames.
        stranger.Transform.Position = test.Get("ChopStation/ItemTrigger").Transform.Position;
        test.RunFrames(3);
        Assert.Equal(0, Board(test)._CountMask);
        test.AssertNoErrors();
    }
}
