using Cookaroo.Platform;

namespace Cookaroo.Game;

/// <summary>
/// Makes 2D-kit sprite buttons usable or unusable the way the menus do it: first the button behaviour of
/// each object in order, then the box collider of each. A button is usable only while both are on.
/// </summary>
internal static class SpriteButtonSwitch
{
    public static void Set(bool usable, params SceneObject[] buttons)
    {
        foreach (var button in buttons) ButtonOf(button).Enabled = usable;
        foreach (var button in buttons) ColliderOf(button).Enabled = usable;
    }

    private static SpriteButton ButtonOf(SceneObject obj) => Named.Get<SpriteButton>(obj);

    private static Component ColliderOf(SceneObject obj)
    {
        foreach (var c in obj.Components)
        {
            if (c is (Collider or Collider2D) and { IsRemoved: false }) return c;
        }
        throw Named.Error(obj, "the button has no box collider");
    }
}
