using Cookaroo.Platform;

namespace Cookaroo.Game;

/// <summary>
/// A 2D-kit sprite button is usable only while both its button behaviour and its box collider are enabled;
/// steps switch the two together.
/// </summary>
public static class SpriteButtons
{
    /// <summary>Switches the button's sprite-button behaviour and then its box collider on or off.</summary>
    public static void SetUsable(SceneObject button, bool usable)
    {
        ArgumentNullException.ThrowIfNull(button);
        Named.Get<SpriteButton>(button, button.Name).Enabled = usable;
        Component collider = (Component?)button.GetComponent<BoxCollider>() ?? button.GetComponent<BoxCollider2D>()
            ?? throw Named.Error(button, "the button has no box collider");
        collider.Enabled = usable;
    }
}
