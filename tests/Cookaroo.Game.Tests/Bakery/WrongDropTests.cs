using System.Numerics;
using Cookaroo.Game.Tests.Kit;
using Cookaroo.Game.Tests.Supermarket;
using Cookaroo.Platform;
using Xunit;
using static Cookaroo.Game.Tests.BakeryScenes.BakeryStage;

namespace Cookaroo.Game.Tests.BakeryScenes;

/// <summary>
/// Every drop target of the bakery and the packing line, open, with the wrong thing let go on it: the thing springs
/// back to where it was picked up and can still be dragged, the target stays open for the right thing, nothing is
/// rewarded and the target's line is not logged.
/// </summary>
[Collection(KitStatics.Name)]
public sealed class WrongDropTests
{
    public WrongDropTests() => KitStatics.Reset();

    // The bakery with the first layer on the belt, ready to be picked up.
    private static SceneTest LayerReady()
    {
        var test = Open("BakingScene");
        test.RunUntilUsable("Dough1", 7.2);
        return test;
    }

    // The bakery with the first layer on the stand and the first bottle open.
    private static SceneTest BottleReady()
    {
        var test = LayerReady().Drag("Dough1", onto: "CakeCollider");
        test.RunUntilUsable("Bottle1", 1);
        return test;
    }

    // The packing line with the cake stopped on the conveyor.
    private static SceneTest CakeOnTheConveyor()
    {
        var test = Open("PackingScene");
        test.RunUntilUsable("DoughDrag", 8);
        return test;
    }

    // The packing line with the packed box by the truck.
    private static SceneTest BoxReady()
    {
        var test = CakeOnTheConveyor().Drag("DoughDrag", onto: "PackingBoxCollider");
        test.RunUntilUsable("BoxDrag", 12);
        return test;
    }

    public static TheoryData<string, string, string, string, string> Cases => new()
    {
        // stage, what is dragged, the target (opened for the test when it is not yet), the target's line, and the
        // right target shut for the test (a target takes what touches it on the way, and the way may cross it)
        { "layer", "Dough1", "OvenCollider1", " DoughDrag and Oven Collides ", "CakeCollider" },
        { "layer", "Dough1", "OvenCollider2", " DoughDrag and Oven 2  Collides ", "CakeCollider" },
        { "layer", "Dough1", "DoughCollider1", " Bottle 1 and Dough Collides ", "CakeCollider" },
        { "bottle", "Bottle1", "OvenCollider1", " DoughDrag and Oven Collides ", "DoughCollider1" },
        { "bottle", "Bottle1", "OvenCollider2", " DoughDrag and Oven 2  Collides ", "DoughCollider1" },
        { "bottle", "Bottle1", "CakeCollider", " Dough and Cake Collides ", "DoughCollider1" },
        // The second layer's trigger while the first layer is the current one.
        { "bottle", "Bottle1", "DoughCollider2", " Bottle 1 and Dough Collides ", "DoughCollider1" },
        { "cake", "DoughDrag", "BusCollider", " Pizza Box  and Bus  Collides ", "PackingBoxCollider" },
        { "box", "BoxDrag", "PackingBoxCollider", " DoughDrag and Packing  Collides ", "BusCollider" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_wrong_thing_let_go_on_a_drop_target_springs_back_and_the_target_stays_open(string stage, string item, string target, string line, string shut)
    {
        var test = stage switch
        {
            "layer" => LayerReady(),
            "bottle" => BottleReady(),
            "cake" => CakeOnTheConveyor(),
            _ => BoxReady(),
        };
        test.Get<BoxCollider>(shut).Enabled = false;
        var trigger = test.Get<BoxCollider>(target);
        trigger.Enabled = true;
        var before = test.Position(item);
        var linesBefore = test.LinesEqual(line);
        test.RunFrames(1);
        test.SoundsStarted();

        test.Drag(item, onto: target);
        test.RunFrames(2);

        Near(before, test.Position(item));
        Assert.True(test.Usable(item), $"{item} can no longer be dragged");
        Assert.True(test.Get<BoxCollider>(item).Enabled);
        Assert.True(trigger.Enabled, $"{target} closed for a wrong {item}");
        Assert.Equal(linesBefore, test.LinesEqual(line));
        // No reward: the task sounds play only for a thing taken.
        Assert.DoesNotContain(test.SoundsStarted(), s => s.StartsWith("TaskSound", StringComparison.Ordinal));
        Assert.Equal(0f, test.Get<SpriteRenderer>(TargetArrow.Name).Color.A);
        test.AssertNoErrors();
    }

    public static TheoryData<string, string, string, string, bool> RightCases => new()
    {
        // stage, what is dragged, its target, the guide arrow that pointed there, whether the target then closes
        { "layer", "Dough1", "CakeCollider", "Arrow01", false },
        { "bottle", "Bottle1", "DoughCollider1", "Arrow1", true },
        { "second bottle", "Bottle2", "DoughCollider1", "Arrow2", true },
        { "cake", "DoughDrag", "PackingBoxCollider", "Arrow1", true },
        { "box", "BoxDrag", "BusCollider", "Arrow2", true },
    };

    /// <summary>The contrast: the right thing is taken once, rewarded, and the arrows that pointed the way go.</summary>
    [Theory]
    [MemberData(nameof(RightCases))]
    public void The_right_thing_let_go_on_its_target_is_taken_rewarded_and_its_arrows_go(string stage, string item, string target, string arrow, bool closes)
    {
        var test = stage switch
        {
            "layer" => LayerReady(),
            "bottle" => BottleReady(),
            "second bottle" => BottleReady().Drag("Bottle1", onto: "DoughCollider1").RunUntilUsable("Bottle2", 8),
            "cake" => CakeOnTheConveyor(),
            _ => BoxReady(),
        };
        Assert.Equal(1f, test.Get<SpriteRenderer>(arrow).Color.A);
        test.SoundsStarted();

        test.Drag(item, onto: target);
        test.RunFrames(2);

        Assert.False(test.Usable(item), $"{item} can still be dragged once taken");
        Assert.Contains(test.SoundsStarted(), s => s.StartsWith("TaskSound", StringComparison.Ordinal));
        Assert.Equal(0f, test.Get<SpriteRenderer>(arrow).Color.A);
        Assert.Equal(0f, test.Get<SpriteRenderer>(TargetArrow.Name).Color.A);
        Assert.Equal(!closes, test.Get<BoxCollider>(target).Enabled);
        test.AssertNoErrors();
    }

    [Fact]
    public void A_layer_once_on_the_stand_cannot_be_dragged_off_it_again()
    {
        var test = BottleReady();
        var stacked = test.Position("Dough1");

        test.Drag("Dough1", onto: "OvenBody");
        test.RunFrames(2);

        Near(stacked, test.Position("Dough1"));
        Assert.Null(test.Get("Dough1").GetComponent<s5_Drag1>());
        Assert.Equal(1, test.LinesEqual(" Dough and Cake Collides "));
        Assert.True(test.Usable("Bottle1"));
    }

    [Fact]
    public void The_stand_takes_only_the_layer_whose_turn_it_is()
    {
        var test = LayerReady();
        // The second layer made draggable out of turn, as a stray handle would: the stand is for the first.
        var second = test.Get("Dough2");
        Named.Get<BoxCollider>(second, "Dough2").Enabled = true;
        second.AddComponent<s5_Drag1>();
        second.Transform.Position = new Vector3(-4.5f, -1.6f, 0);
        test.RunFrames(2);

        test.Drag("Dough2", onto: "CakeCollider");
        test.RunFrames(2);

        Near(new Vector3(-4.5f, -1.6f, 0), test.Position("Dough2"));
        Assert.Equal(0, test.LinesEqual(" Dough and Cake Collides "));
        Assert.False(test.Usable("Bottle1"));
        // The right one still goes on.
        test.Drag("Dough1", onto: "CakeCollider");
        Assert.Equal(1, test.LinesEqual(" Dough and Cake Collides "));
        test.RunUntilUsable("Bottle1", 1);
    }
}
