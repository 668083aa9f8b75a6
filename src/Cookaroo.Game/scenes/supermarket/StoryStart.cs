using Cookaroo.Platform;

namespace Cookaroo.Game;

/// <summary>What a supermarket controller does first when its scene starts, around its own steps.</summary>
internal static class StoryStart
{
    /// <summary>The interstitial presenter, when one is alive in this game, puts up its overlay while an ad is prepared.</summary>
    public static void Interstitial(GameHost host)
    {
        // The presenter is class-wide but belongs to one host; another host's presenter is not ours to drive.
        if (interstitialManager.instance is { IsAlive: true } presenter && presenter.Host == host) presenter.showInterstitial_Pause(false);
    }
}
