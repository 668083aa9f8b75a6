namespace Cookaroo.Game;

/// <summary>
/// The shopping aisle's controller, on the object "ShoppingScene": the child fills the trolley, and the
/// trolley's trigger brings in the Next button after the eleventh good (see <see cref="TriggerObjectScript"/>).
/// </summary>
public sealed class ShoppingScene() : StoryController(FanfareRows.ShoppingScene)
{
    protected override void OnStarted()
    {
        var host = Host;
        SceneDisplay.Prepare(this);
        SoundParticlesStart();
        StoryStart.Interstitial(host);
    }
}
