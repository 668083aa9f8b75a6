using Cookaroo.Platform;

namespace Cookaroo.Game;

/// <summary>
/// Moves a pizza-kitchen scene from one stage to the next when a button or an animation event calls
/// <see cref="Switch"/>: after <see cref="delay"/> seconds (so the child sees the finished stage) it hides the
/// finished stage's objects, shows the next stage's and switches parts (colliders, buttons) on; with
/// <see cref="cheer"/> the scene's celebration controller cheers at the call. It acts once.
/// </summary>
public sealed class PizzaStageSwitch : Behaviour
{
    /// <summary>Objects hidden, then objects shown.</summary>
    public SceneObject[] hide = [], show = [];

    /// <summary>Parts switched on.</summary>
    public Component[] enable = [];

    /// <summary>Seconds between the call and the change.</summary>
    public float delay;

    /// <summary>A voice-over cheer at the call.</summary>
    public bool cheer;

    /// <summary>The switch has been called.</summary>
    public bool done;

    public void Switch()
    {
        if (done) return;
        done = true;
        if (cheer) SceneCompleteCelebration_Controller.Of(this).VoiceOverCheer();
        if (delay > 0) CallLater(nameof(Change), delay);
        else Change();
    }

    /// <summary>The change itself (a delayed call of <see cref="Switch"/>).</summary>
    public void Change()
    {
        foreach (var o in hide) o.SetActive(false);
        foreach (var o in show) o.SetActive(true);
        foreach (var c in enable) c.Enabled = true;
    }
}
