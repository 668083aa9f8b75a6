using System.Collections;
using Cookaroo.Platform;

namespace Cookaroo.Game;

/// <summary>
/// The interstitial presenter, alive for the whole run. Story scenes ask it, when they start, to put up its overlay for
/// three seconds: activating the ad object loads an interstitial, deactivating it shows one. It calls no ad operation itself.
/// </summary>
public sealed class interstitialManager : Behaviour
{
    public static interstitialManager? instance => live;

    private static interstitialManager? live;

    /// <summary>The overlay shown while the ad is prepared.</summary>
    public SceneObject? canvasObject;
    /// <summary>Carries an <see cref="interstitialCall"/>.</summary>
    public SceneObject? adsObject;

    // A presenter whose object has gone is no presenter; the one arriving takes over.
    protected override void OnStarted() => LiveInstance.Claim(ref live, this);

    public void showInterstitial_Pause(bool pausePanel)
    {
        canvasObject!.SetActive(true);
        adsObject!.SetActive(true);
        StartRoutine(pausePanel ? callingPauseAd() : callingSimpleAd());
    }

    /// <summary>Waits three seconds of game time, so it never ends while the game's time stands still.</summary>
    private IEnumerator callingSimpleAd()
    {
        yield return Wait.Seconds(3);
        Hide();
    }

    /// <summary>Waits three real seconds, checked once a frame, so it also ends while the game is paused.</summary>
    private IEnumerator callingPauseAd()
    {
        var pauseTime = Host.Time.RealTime + 3;
        while (Host.Time.RealTime < pauseTime) yield return null;
        Hide();
    }

    private void Hide()
    {
        canvasObject!.SetActive(false);
        adsObject!.SetActive(false);
    }

    internal static void Reset() => live = null;
}

/// <summary>Loads an interstitial when its object is activated and shows it when the object is deactivated.</summary>
public sealed class interstitialCall : Behaviour
{
    protected override void OnEnabled() => Handler.Live?.LoadInterstitialAd();

    protected override void OnDisabled() => Handler.Live?.ShowInterstitialAd();
}

/// <summary>A button that removes ads: hides the small banners and stores "RemoveAds" = 1.</summary>
#pragma warning disable CS8981 // the game's established component name, named in scene data
public sealed class removeads : Behaviour
#pragma warning restore CS8981
{
    public void removeAllAds() => ShellAds.RemoveAds(this);
}
