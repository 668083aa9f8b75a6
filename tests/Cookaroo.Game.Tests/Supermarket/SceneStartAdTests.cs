using Cookaroo.Game.Tests.Ads;
using Cookaroo.Platform;
using Xunit;
using static Cookaroo.Game.Tests.Supermarket.SupermarketStage;

namespace Cookaroo.Game.Tests.Supermarket;

/// <summary>The interstitial overlay when a supermarket scene starts; the presenter is class-wide, like the ad code's.</summary>
[Collection(AdStatics.Name)]
public sealed class SceneStartAdTests
{
    public SceneStartAdTests() => AdStatics.ResetAll();

    /// <summary>
    /// A host with a presenter that has started and is kept across loads; its overlay covers the whole screen
    /// and takes every press while it is up, as the game's does.
    /// </summary>
    private static (GameHost Host, SceneObject Overlay) HostWithPresenter(string? content = null)
    {
        var host = new GameHost(new HostOptions { Seed = 2, Scenes = new SceneLoader(content ?? Fixtures) });
        var overlay = Cookaroo.Game.Tests.Kit.PresenterRig.Install(host);
        return (host, overlay);
    }

    [Theory]
    [InlineData("aisle")]
    [InlineData("checkout")]
    public void The_scene_start_puts_up_the_interstitial_overlay_for_three_seconds(string scene)
    {
        var (host, overlay) = HostWithPresenter();
        var test = new SceneTest(host).Load(scene);
        Assert.True(overlay.ActiveSelf);
        test.Advance(2.9);
        Assert.True(overlay.ActiveSelf);
        test.Advance(0.12);
        Assert.False(overlay.ActiveSelf);
        test.AssertNoErrors();
    }

    [Fact]
    public void A_presenter_of_another_game_is_left_alone()
    {
        var (_, overlay) = HostWithPresenter();
        var test = Open(Fixtures, "checkout");
        Assert.False(overlay.ActiveSelf);
        test.AssertNoErrors();
    }

    [Theory]
    [InlineData("ShoppingScene", 60)]
    [InlineData("ShoppingScene2", 120)]
    public void The_walkthrough_waits_for_the_overlay_to_go_before_it_touches_anything(string scene, double atMostSeconds)
    {
        var (host, _) = HostWithPresenter(GameContent);
        var test = new SceneTest(host).Load(scene);
        var player = WalkthroughPlayer.FromFolder(host, Path.Combine(GameContent, "walkthroughs"));
        for (var frames = 0; host.Scenes.PendingLoad is null && frames < atMostSeconds * 60; frames++)
        {
            player.BeforeFrame();
            test.Runner.Step();
        }
        Assert.Equal("FakeLoading", host.Scenes.PendingLoad);
        test.AssertNoErrors();
    }
}
