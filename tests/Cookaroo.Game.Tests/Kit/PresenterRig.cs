using Cookaroo.Platform;

namespace Cookaroo.Game.Tests.Kit;

/// <summary>The interstitial presenter as the game's start scenes set it up, for tests of a story scene's start.</summary>
internal static class PresenterRig
{
    /// <summary>
    /// Puts a live presenter into <paramref name="host"/> and starts it (one frame), so it is kept across loads; its
    /// overlay covers the whole screen for 3 s after each story scene's start and takes every press meanwhile.
    /// </summary>
    public static SceneObject Install(GameHost host)
    {
        var root = host.CreateObject("Presenter");
        root.AddComponent<Canvas>().SortingOrder = 100;
        var overlay = host.CreateObject("Overlay", root);
        overlay.AddComponent<RectTransform>().Size = new System.Numerics.Vector2(1920, 1280);
        overlay.AddComponent<Image>();
        var adObject = host.CreateObject("AdObject", root);
        overlay.SetActive(false);
        adObject.SetActive(false);
        adObject.AddComponent<interstitialCall>();
        root.AddComponent(new interstitialManager { canvasObject = overlay, adsObject = adObject });
        host.Step(1f / 60);
        return overlay;
    }
}
