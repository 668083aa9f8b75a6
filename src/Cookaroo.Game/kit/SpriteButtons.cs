using Cookaroo.Platform;

namespace Cookaroo.Game;

/// <summary>
/// A 2D-kit sprite button is usable only while both its button behaviour and its box collider are enabled;
/// steps switch the two together.
/// </summary>
public static class SpriteButtons
{
    public static void SetUsable(SceneObject button, bool usable)
    {
        ArgumentNullException.ThrowIfNull(button);
        foreach (var c in button.Components)
        {
            if (c is Collider or Collider2D) c.Enabled = usable;
        }
    }
}
