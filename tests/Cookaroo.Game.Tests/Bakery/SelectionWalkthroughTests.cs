using System.IO;
using Cookaroo.Game.Tests.Content;
using Cookaroo.Game.Tests.Shell;
using Cookaroo.Platform;
using Xunit;

namespace Cookaroo.Game.Tests.BakeryScenes;

/// <summary>The bot on the real mode selection takes the first mode whose story is not finished yet.</summary>
[Collection(ShellStatics.Name)]
public sealed class SelectionWalkthroughTests
{
    public SelectionWalkthroughTests() => ShellStatics.Reset();

    [Theory]
    [InlineData(0, 0, "ShoppingScene")]
    [InlineData(0, 1, "ShoppingScene")] // a pizza kitchen opened by an ad does not finish the supermarket
    [InlineData(1, 0, "Factory1")]
    [InlineData(1, 1, "Shopping_Vegetables")]
    public void The_bot_picks_the_first_mode_whose_story_is_not_finished(int shoppingMode, int cook, string firstScene)
    {
        var world = new ShellWorld();
        world.Prefs.SetInt("ShoppingMode", shoppingMode);
        world.Prefs.SetInt("cook", cook);
        world.Load("selection");
        var bot = WalkthroughPlayer.FromFolder(world.Host, Path.Combine(BuildTests.ContentRoot(), "walkthroughs"));

        for (var i = 0; i < 6 * 60 && !world.Prefs.HasKey(SceneRouter.SceneNameKey); i++)
        {
            bot.BeforeFrame();
            world.Step();
        }

        Assert.Equal(firstScene, world.Prefs.GetString(SceneRouter.SceneNameKey));
        world.AssertNoErrors();
    }
}
