using Cookaroo.Platform;

namespace Cookaroo.Game;

/// <summary>
/// Moves a pizza-kitchen scene from one stage to the next when a button or an animation event calls
/// <see cref="Switch"/>: hides the finished stage's objects, shows the next stage's, and switches parts
/// (colliders, buttons) on. It acts once.
/// </summary>
public sealed class PizzaStageSwitch : Behaviour
{
    /// <summary>Objects hidden, then objects shown.</summary>
    public SceneObject[] hide = [], show = [];

    /// <summary>Parts switched on.</summary>
    public Component[] enable = [];

    /// <summary>The switch has acted.</summary>
    public bool done;

    public void Switch()
    {
        if (done) return;
        done = true;
        foreach (var o in hide) o.SetActive(false);
        foreach (var o in show) o.SetActive(true);
        foreach (var c in enable) c.Enabled = true;
    }
}
