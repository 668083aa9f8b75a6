/*
 * Plays the shipped supermarket scenes from the game's content folder instead of the small
 * fixtures, so it catches mistakes in the scene data as well as in the scripts. Some tests play by
 * hand, dragging goods and clicking the wallet, and check price labels, world positions and the
 * stored next scene. Others let the walkthrough player do the moves until a load is pending. The
 * last one runs the whole program twice to see that the unlock survives a restart.
 */
using System.Numerics;
using System.Globalization;
using Cookaroo.Game.Tests.Executable;
using Cookaroo.Game.Tests.Kit;
using Cookaroo.Platform;
using Xunit;
using static Cookaroo.Game.Tests.Supermarket.SupermarketStage;

namespace Cookaroo.Game.Tests.Supermarket;

/// <summary>The game's own two supermarket scenes, played as a child would.</summary>
[Collection(KitStatics.Name)]
public sealed class PlayThroughTests
{
    /// <summary>
    /// Eleven goods, the number that makes the trolley call the Next button, so one pass over the
    /// list finishes the aisle.
    /// </summary>
    private static readonly string[] Goods = ["Milk", "Juice", "Cheese", "Eggs", "Cookies", "Bread", "Apple", "Banana", "Carrot", "Strawberry", "Grapes"];

    public PlayThroughTests() => ResetStatics();

    [Fact]
    public void Every_good_on_the_shelves_shows_the_price_its_tag_charges()
    {
        var test = Open(GameContent, "ShoppingScene");
        var onShelf = test.Host.Scenes.FindComponents<s1_Drag1>().Select(h => h.Object).ToList();
        // Both sides are sorted because the order in which components are found does not matter; a
        // missing, extra or renamed good still fails.
        Assert.Equal(Goods.Order(), onShelf.Select(g => g.Name).Order());
        foreach (var good in onShelf)
        {
            Assert.True(PriceTable.TryGetPrice(good.Tag, out var price), $"{good.Name} is tagged '{good.Tag}'");
            // The label is found by name, so a good called Milk needs PriceTags/MilkTag/Price, and
            // its text must equal the price of the tag.
            Assert.Equal(price.ToString(CultureInfo.InvariantCulture), test.Get<TextMesh>($"PriceTags/{good.Name}Tag/Price").Text);
        }
    }

    [Fact]
    public void The_aisle_filled_by_hand_adds_up_the_prices_and_Next_goes_to_the_checkout()
    {
        var test = Open(GameContent, "ShoppingScene");
        var expected = 0;
        foreach (var good in Goods)
        {
            PriceTable.TryGetPrice(test.Get(good).Tag, out var price);
            // The expected total is built from the same table and compared after each drop, so a
            // good that is missed or charged twice shows up at once.
            expected += price;
            test.Drag(good, onto: "TrolleyTrigger");
            Assert.Equal(expected.ToString(CultureInfo.InvariantCulture), test.Get<TextMesh>("Trolley/PriceDisplay/PriceText").Text);
        }
        Assert.Equal(50, test.Get<TextMesh>("Trolley/PriceDisplay/PriceText").SortingOrder);
        test.RunUntilUsable("NextBtn", atMostSeconds: 3.2);
        Assert.True(test.Get<Animator>("FuntasticAnim").Enabled);

        test.Click("NextBtn");
        Assert.Equal("ShoppingScene2", test.Host.Services.Preferences.GetString("sceneName"));
        Assert.Equal("FakeLoading", test.Host.Scenes.PendingLoad);
        test.AssertNoErrors();
    }

    [Fact]
    public void The_checkout_by_hand_scans_at_the_counter_pays_from_the_top_left_into_the_till_and_unlocks_the_factory()
    {
        var test = Open(GameContent, "ShoppingScene2");
        // Served from the last of the list: the apple first, the bread last.
        foreach (var good in new[] { "Apple", "Milk", "Banana", "Juice", "Carrot", "Cheese", "Strawberry", "Eggs", "Grapes", "Cookies", "Bread" })
        {
            test.RunUntilUsable(good, atMostSeconds: 6);
            Assert.Equal(1.2f, test.Get(good).Transform.Position.X, 3);   // on the scanner
            test.Drag(good, onto: "TrollyTrigger");
        }
        test.RunUntil("the wallet has come", () => test.Alpha("Arrow4") == 1f, atMostSeconds: 4.5);
        var wallet = test.Get("WalletSpot/Wallet").Transform;
        // The world position depends on the wallet's parent, WalletSpot. The local X below is the
        // script's own target, 0.15, as in the fixture scene.
        Near(new Vector3(-5.4f, 3f, 0), wallet.Position with { Z = 0 }, within: 1e-3f);
        Assert.Equal(0.15f, wallet.LocalPosition.X, 4);

        test.Click("WalletClosed");
        test.RunUntilUsable("WalletOpen", atMostSeconds: 0.1);
        test.Click("WalletOpen");
        // One note's two second flight plus a margin, so only the first note is expected to have
        // arrived.
        test.Advance(2.05);
        // The first note is in the till's open drawer, shrunk away.
        var note = test.Host.Scenes.FindIncludingInactive("Cash")!.Transform;
        Near(new Vector3(-1.96f, 0.73f, 0), note.Position with { Z = 0 }, within: 1e-3f);
        Assert.Equal(Vector3.Zero, note.LocalScale);

        // What remains is two notes of two seconds, the wallet's one second exit and about two
        // seconds for the button, roughly 7 in all.
        test.RunUntilUsable("Nextbtn", atMostSeconds: 7.5);
        Assert.Equal(20f, wallet.Position.X, 3);
        test.Click("Nextbtn");
        Assert.Equal(1, test.Host.Services.Preferences.GetInt("ShoppingMode"));
        Assert.Equal("Factory1", test.Host.Services.Preferences.GetString("sceneName"));
        test.AssertNoErrors();
    }

    [Fact]
    public void A_good_let_go_away_from_the_trolley_goes_back_to_its_place_on_the_shelf()
    {
        var test = Open(GameContent, "ShoppingScene");
        var apple = test.Get("Apple");
        var home = apple.Transform.Position;
        var sorting = apple.GetComponent<SpriteRenderer>()!.SortingOrder;

        // The price label is a drop target that is not the trolley, so the release must undo the
        // drag.
        test.Drag("Apple", onto: "CheeseTag");

        // Exact equality is meant: place, depth and sorting order all return to their values from
        // before the drag.
        Assert.Equal(home, apple.Transform.Position);
        Assert.Equal(sorting, apple.GetComponent<SpriteRenderer>()!.SortingOrder);
        Assert.NotNull(apple.GetComponent<s1_Drag1>());
        Assert.Equal(0, test.Get<TriggerObjectScript>("TrolleyTrigger").count);
        // Arrow1 is showing again and Arrow is hidden, so the guide is ready for another try.
        Assert.Equal(1f, test.Alpha("Arrow1"));
        Assert.Equal(0f, test.Alpha("Arrow"));
        test.AssertNoErrors();
    }

    [Theory]
    [InlineData("ShoppingScene", "ShoppingScene2", 60)]
    [InlineData("ShoppingScene2", "Factory1", 120)]
    public void The_walkthrough_plays_the_scene_to_its_Next_button(string scene, string next, double atMostSeconds)
    {
        var test = Open(GameContent, scene);
        var player = WalkthroughPlayer.FromFolder(test.Host, Path.Combine(GameContent, "walkthroughs"));
        var frames = 0;
        // Ends when a scene load is pending or the frame budget is used up, 60 x 60 = 3600 frames
        // for the aisle. If the budget runs out, PendingLoad is still null and the next check
        // fails.
        while (test.Host.Scenes.PendingLoad is null && frames++ < atMostSeconds * 60)
        {
            // The player acts before the step, so that its input is there for the frame about to
            // run.
            player.BeforeFrame();
            test.Runner.Step();
        }
        Assert.Equal("FakeLoading", test.Host.Scenes.PendingLoad);
        Assert.Equal(next, test.Host.Services.Preferences.GetString("sceneName"));
        var arrows = test.Host.Scenes.FindComponents<SpriteRenderer>().Where(r => r.Object.Name.StartsWith("Arrow", StringComparison.Ordinal)).ToList();
        // Needed because Assert.All passes on an empty list, which would hide a renamed set of
        // arrows.
        Assert.NotEmpty(arrows);
        Assert.All(arrows, r => Assert.True(r.Color.A == 0, $"{r.Object.Name} still points at something"));
        test.AssertNoErrors();
    }

    [Fact]
    public void The_unlocked_factory_stays_unlocked_when_the_game_is_started_again()
    {
        // Both starts go through the same ProgramRun, which is what lets the second find the
        // preferences that the first one saved.
        using var run = new ProgramRun { Autoplay = Program.CreateAutoplay };
        var first = run.Headless("--content", GameContent, "--autoplay", "--scene", "ShoppingScene2", "--until", "FakeLoading");
        // Written as a condition with a message, so that a failure shows the program's output and
        // not just two exit codes.
        Assert.True(first == Program.ExitOk, run.Output + run.Errors);
        Assert.Equal(1, run.Report().GetProperty("preferences").GetProperty("ShoppingMode").GetInt32());

        // This start has no autoplay and runs a single frame of the aisle, so the 1 read below
        // must come from the earlier run.
        var second = run.Headless("--content", GameContent, "--scene", "ShoppingScene", "--frames", "1");
        Assert.Equal(Program.ExitOk, second);
        Assert.Equal(1, run.Report().GetProperty("preferences").GetProperty("ShoppingMode").GetInt32());
        Assert.Equal(0, run.Report().GetProperty("errors").GetArrayLength());
    }
}
