/*
 * Loads each factory scene into a fresh host with an overlay presenter installed beforehand, then
 * checks the display settings and the overlay's three seconds on screen.
 */
using Cookaroo.Game.Tests.Ads;
using Cookaroo.Game.Tests.Supermarket;
using Cookaroo.Platform;
using Xunit;
using static Cookaroo.Game.Tests.Factory.FactoryStage;

namespace Cookaroo.Game.Tests.Factory;

/// <summary>What each factory scene does as it starts: the display, the start sparkle and the interstitial overlay.</summary>
[Collection(AdStatics.Name)]
public sealed class FactoryStartTests
{
    /// <summary>
    /// Runs before each scene's case, so no advert state carries over from the last one.
    /// </summary>
    public FactoryStartTests() => AdStatics.ResetAll();

    [Theory]
    [InlineData("Factory1")]
    [InlineData("Factory2")]
    [InlineData("Factory3")]
    public void The_scene_leaves_full_screen_sets_the_camera_to_1_5_sparkles_and_puts_up_the_overlay_for_three_seconds(string scene)
    {
        var host = new GameHost(new HostOptions { Seed = 3, Scenes = new SceneLoader(GameContent) });
        // Switched on first, so that finding it off after the load shows the scene did it.
        host.Screen.FullScreen = true;
        var overlay = Cookaroo.Game.Tests.Kit.PresenterRig.Install(host);

        var test = new SceneTest(host).Load(scene);
        Assert.False(host.Screen.FullScreen);
        Assert.Equal(1.5f, Camera.Main(host)!.Aspect);
        Assert.Contains("EndP1", test.Emitting());
        Assert.True(overlay.ActiveSelf);
        test.Advance(2.9);
        Assert.True(overlay.ActiveSelf);
        // Brings the clock to 3.02 s, just past the moment the overlay goes.
        test.Advance(0.12);
        Assert.False(overlay.ActiveSelf);
        test.AssertNoErrors();
    }
}
