using Cookaroo.Game.Tests.Kit;
using Xunit;
using static Cookaroo.Game.Tests.Pizza.PizzaStage;

namespace Cookaroo.Game.Tests.Pizza;

/// <summary>Escape leaves the pizza kitchen's scenes and the race for the start, as it leaves the other story scenes.</summary>
[Collection(KitStatics.Name)]
public sealed class BackKeyTests
{
    public BackKeyTests() => ResetStatics();

    [Theory]
    [InlineData("Shopping_Vegetables", 0.5)]
    [InlineData("Shopping_Vegetables", 8)]
    [InlineData("Dough_Making", 4)]
    [InlineData("Roller", 4)]
    [InlineData("Oven_Scene", 4)]
    [InlineData("Oven_Scene", 12)]
    [InlineData("OvenScene", 4)]
    [InlineData("Race", 1)]
    // A race lost: the bus has hit a stone long before 40 s when nobody steers.
    [InlineData("Race", 40)]
    public void The_back_key_goes_back_to_the_start(string scene, double after)
    {
        var test = Open(scene);
        test.Advance(after);
        Assert.Equal(scene, test.Host.Scenes.Active.Name);

        test.Host.Input.PressBack();
        test.RunFrames(2);

        Assert.Equal("Splash", test.Host.Scenes.Active.Name);
        test.AssertNoErrors();
    }
}
