using Cookaroo.Platform;

namespace Cookaroo.Game;

/// <summary>
/// The in-scene promo panel. It carries the promo window's fields so that scenes can be set up alike, but it only
/// hides its image when its scene starts (outside the splash): it reads no remote setting and loads nothing.
/// </summary>
public sealed class NativeAdsHandler : Behaviour
{
    public bool SplashLoadCrossPromotion;
    public bool logOn;
    public string configFileUrl = "";
    public Image? PromoImage;
    public Button? PlayBtn;

    public CrossPromoDescriptor? _currentDesc;
    public int randomNumberofApps = -1;
    public string? id;

    public static bool _updatesChecked { get; private set; }

    protected override void OnStarted()
    {
        if (SplashLoadCrossPromotion) return;
        if (PromoImage is null)
        {
            Host.Log.Error($"Scene data error: {nameof(NativeAdsHandler)} on '{Object.Path}' has no {nameof(PromoImage)}");
            return;
        }
        PromoImage.Object.SetActive(false);
    }
}
