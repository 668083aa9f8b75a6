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

    /// <summary>A host over the fixtures with a presenter that has started and is kept across loads.</summary>
    private static (GameHost Host, SceneObject Overlay) HostWithPresenter()
    {
        var host = new GameHost(new HostOptions { Seed = 2, Scenes = new SceneLoader(Fixtures) });
        var root = host.CreateObject("Presenter");
        var overlay = host.CreateObject("Overlay", root);
        var adObject = host.CreateObject("AdObject", root);
        overlay.SetActive(false);
        adObject.SetActive(false);
        adObject.AddComponent<interstitialCall>();
        root.AddComponent(new interstitialManager { canvasObject = overlay, adsObject = adObject });
        host.Step(1f / 60);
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
}
