/*
 * Plays both supermarket scenes on the game's own content in a headless host with Input.TapToPlace
 * switched on, so that a good is moved by two taps and not by a drag. Each test opens its scene,
 * sets the switch before the first tap, and then sends the goods through TapOnto or, where a good
 * should miss the trolley, taps by hand. The aisle and checkout tests end by reading the sceneName
 * preference, which shows where the Next button led.
 */
using System.Globalization;
using System.Numerics;
using Cookaroo.Game.Tests.Kit;
using Cookaroo.Platform;
using Xunit;
using static Cookaroo.Game.Tests.Supermarket.SupermarketStage;

namespace Cookaroo.Game.Tests.Supermarket;

/// <summary>Both supermarket scenes finished with taps alone: tap a good to pick it up, tap the trolley to put it in.</summary>
[Collection(KitStatics.Name)]
public sealed class TapToPlaceTests
{
    private static readonly string[] Goods = ["Apple", "Milk", "Banana", "Juice", "Carrot", "Cheese", "Strawberry", "Eggs", "Grapes", "Cookies", "Bread"];

    public TapToPlaceTests() => ResetStatics();

    /// <summary>
    /// Checks between the two taps that the good is what the pointer carries, so a missed pick-up
    /// fails here and not later as a wrong price. The frames at the end let the carry run out
    /// before the caller looks at the scene.
    /// </summary>
    private static void TapOnto(SceneTest test, string good, string target)
    {
        test.Click(good);
        Assert.Same(test.Get(good), test.Host.Input.CarriedObject);
        test.TapAt(test.Get(target).Transform.Position);
        test.RunFrames(PointerCarry);
    }

    // Twelve frames from the pick-up point to the tapped point.
    private const int PointerCarry = 12;

    [Fact]
    public void The_aisle_is_filled_with_taps_alone_and_Next_goes_to_the_checkout()
    {
        var test = Open(GameContent, "ShoppingScene");
        test.Host.Input.TapToPlace = true;
        var total = 0;
        foreach (var good in Goods)
        {
            // The expected sum comes from the price table by the good's tag, so the trolley's
            // display is checked after each good and not just at the end.
            PriceTable.TryGetPrice(test.Get(good).Tag, out var price);
            total += price;
            TapOnto(test, good, "TrolleyTrigger");
            Assert.Null(test.Get(good).GetComponent<s1_Drag1>());
            Assert.Equal(total.ToString(CultureInfo.InvariantCulture), test.Get<TextMesh>("Trolley/PriceDisplay/PriceText").Text);
        }
        test.RunUntilUsable("NextBtn", atMostSeconds: 3.2).Click("NextBtn");
        Assert.Equal("ShoppingScene2", test.Host.Services.Preferences.GetString("sceneName"));
        test.AssertNoErrors();
    }

    [Fact]
    public void A_good_tapped_away_from_the_trolley_goes_back_to_the_shelf()
    {
        var test = Open(GameContent, "ShoppingScene");
        test.Host.Input.TapToPlace = true;
        var apple = test.Get("Apple");
        var home = apple.Transform.Position;

        test.Click("Apple");
        // The tap lands 2.5 units above the shelf place, and one frame beyond the twelve of the
        // carry passes before the position is compared without tolerance.
        test.TapAt(home + new Vector3(0, 2.5f, 0));
        test.RunFrames(PointerCarry + 1);

        Assert.Equal(home, apple.Transform.Position);
        Assert.NotNull(apple.GetComponent<s1_Drag1>());
        Assert.Equal(0, test.Get<TriggerObjectScript>("TrolleyTrigger").count);
    }

    [Fact]
    public void The_checkout_is_paid_with_taps_alone_and_Next_goes_to_the_factory()
    {
        var test = Open(GameContent, "ShoppingScene2");
        test.Host.Input.TapToPlace = true;
        foreach (var good in Goods)
        {
            // A good may not be usable yet when its turn comes, so each gets up to 10 seconds
            // before it is tapped.
            test.RunUntilUsable(good, atMostSeconds: 10);
            TapOnto(test, good, "TrollyTrigger");
        }
        test.RunUntilVisible("Arrow4", atMostSeconds: 10)
            .Click("WalletClosed")
            .RunUntilUsable("WalletOpen", atMostSeconds: 5)
            .Click("WalletOpen")
            .RunUntilUsable("Nextbtn", atMostSeconds: 15)
            .Click("Nextbtn");
        Assert.Equal("Factory1", test.Host.Services.Preferences.GetString("sceneName"));
        test.AssertNoErrors();
    }
}
