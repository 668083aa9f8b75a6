/*
 * Loads real scene data from the test fixtures and checks that the ad objects it creates keep
 * working after the next scene replaces it. The test starts a world without a manager, adopts the
 * one the scene brought, loads a second scene, then shows an interstitial and both small banners
 * through the surviving objects.
 */
using Cookaroo.Platform;
using Xunit;

namespace Cookaroo.Game.Tests.Ads;

[Collection(AdStatics.Name)]
public sealed class AdSceneTests
{
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "Fixtures", "Ads", "content");

    /// <summary>
    /// Runs once before the first test, so the component types of the game assembly are registered
    /// before a scene is loaded.
    /// </summary>
    static AdSceneTests() => SceneLoader.RegisterAssembly(typeof(GameAssembly).Assembly);

    [Fact]
    public void The_ad_objects_come_from_scene_data_survive_the_next_scene_and_serve_it()
    {
        var w = new AdsWorld(withManager: false, scenes: new SceneLoader(Content));
        Assert.True(w.Host.Scenes.LoadNow("adsStart"));
        w.Run(1);
        // Manager stays null until this call, so everything below that reads it depends on the
        // scene having been loaded first.
        w.UseSceneManager();
        Assert.Empty(w.Log.Errors);
        Assert.Equal(("int", BannerAnchor.TopLeft, BannerAnchor.BottomRight), (w.Manager.ADMOB_ID.Intersitial, w.Manager.banner1, w.Manager.banner2));
        Assert.True(appOpenManager.instance!.IsAdAvailable);
        // The manager, made first, moves itself across loads while the scene starts; the objects after it start too.
        Assert.NotNull(interstitialManager.instance);

        w.Host.Scenes.Load("story");
        w.Run(1);
        Assert.Equal("story", w.Host.Scenes.Active.Name);
        Assert.Same(w.Manager, Handler.Live);
        // The story scene's start routine.
        interstitialManager.instance!.showInterstitial_Pause(false);
        w.Run(3);
        Assert.Equal(("int", AdSource.Primary), (w.Shown!.UnitId, w.Shown.Source));
        w.Run(2);
        w.Manager.Show_SmallBanner1();
        w.Manager.Show_SmallBanner2();
        w.Step();

        Assert.Equal([("sb1-m", BannerPosition.TopLeft), ("sb2-m", BannerPosition.BottomRight)],
            w.Networks.Screen.VisibleBanners.Select(b => (b.UnitId, b.Position)));
        Assert.Empty(w.Log.Errors);
    }
}
