using Cookaroo.Game.Tests.Kit;
using Cookaroo.Platform;
using Xunit;
using static Cookaroo.Game.Tests.Supermarket.SupermarketStage;

namespace Cookaroo.Game.Tests.Supermarket;

/// <summary>The aisle's shelf arrow "Arrow1" comes back over a good that is still on the shelf, never over an empty place.</summary>
[Collection(KitStatics.Name)]
public sealed class ShelfArrowTests
{
    public ShelfArrowTests() => ResetStatics();

    private static (float X, float Y) Arrow1(SceneTest test)
    {
        var p = test.Get("Arrow1").Transform.Position;
        return (p.X, p.Y);
    }

    [Fact]
    public void After_the_milk_has_gone_into_the_trolley_a_good_let_go_elsewhere_brings_the_arrow_back_over_the_juice()
    {
        var test = Open(GameContent, "ShoppingScene");
        // At the start the arrow points at the milk, the first good on the top shelf (at -5.8, 3.2).
        Assert.Equal(-5.8f, Arrow1(test).X, 3);

        test.Drag("Milk", onto: "TrolleyTrigger");
        Assert.Null(test.Get("Milk").GetComponent<s1_Drag1>());
        test.Drag("Banana", onto: "CheeseTag");
        test.RunFrames(3);

        Assert.Equal(1f, test.Alpha("Arrow1"));
        // Over the juice (at -3.5, 3.2, 1.5 tall): its tip just above the picture, bobbing down by at most 0.2.
        var (x, y) = Arrow1(test);
        Assert.Equal(-3.5f, x, 3);
        Assert.InRange(y, 3.77f, 3.99f);
        test.AssertNoErrors();
    }

    [Fact]
    public void While_its_good_is_still_on_the_shelf_the_arrow_stays_where_it_is()
    {
        var test = Open(GameContent, "ShoppingScene");

        test.Drag("Juice", onto: "TrolleyTrigger");
        test.Drag("Milk", onto: "CheeseTag");
        test.RunFrames(3);

        Assert.Equal(1f, test.Alpha("Arrow1"));
        var (x, y) = Arrow1(test);
        Assert.Equal(-5.8f, x, 3);
        Assert.InRange(y, 3.77f, 3.99f);
    }

    [Fact]
    public void The_arrow_follows_the_goods_as_they_go_one_by_one()
    {
        var test = Open(GameContent, "ShoppingScene");
        string[] order = ["Milk", "Juice", "Cheese"];
        foreach (var good in order)
        {
            test.Drag(good, onto: "TrolleyTrigger");
            test.Drag("Grapes", onto: "CheeseTag");
            test.RunFrames(2);
            var (x, _) = Arrow1(test);
            var onShelf = test.Host.Scenes.FindComponents<s1_Drag1>().Select(h => h.Pos.X).ToList();
            Assert.Contains(onShelf, p => MathF.Abs(p - x) < 0.001f);
        }
    }
}
