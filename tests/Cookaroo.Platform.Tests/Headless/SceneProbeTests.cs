/*
 * Checks the reasons the scene probe gives for an object being unusable or not visible. Each
 * theory row names one state, the test builds a small parent and child scene in that state, and
 * the expected text is the probe's reason, with null meaning there is none. Both tests also check
 * that the yes-or-no method agrees with the reason method, so the two cannot drift apart.
 */
using Xunit;

namespace Cookaroo.Platform.Tests.Headless;

public class SceneProbeTests
{
    /// <summary>
    /// Builds a Play button that is usable as it stands, then applies the one named change, so the
    /// reason reported can only come from that change.
    /// </summary>
    private static SceneObject Button(GameHost host, string change)
    {
        var panel = host.CreateObject("Panel");
        var play = host.CreateObject("Play", panel);
        var button = play.AddComponent<TapButton>();
        var collider = play.AddComponent<ShapelessCollider2D>();
        play.AddComponent<StartedFlag>();
        switch (change)
        {
            case "none": break;
            case "no collider": play.RemoveComponent(collider); break;
            case "collider off": collider.Enabled = false; break;
            case "button off": button.Enabled = false; break;
            case "no button": play.RemoveComponent(button); break;
            // StartedFlag does not take the pointer, so switching it off must leave the button
            // usable.
            case "other behaviour off": play.GetComponent<StartedFlag>()!.Enabled = false; break;
            case "object off": play.SetActive(false); break;
            case "panel off": panel.SetActive(false); break;
            case "destroyed": play.DestroyNow(); break;
            // A mistyped case name fails here instead of passing as an unchanged button.
            default: throw new ArgumentException(change);
        }
        return play;
    }

    [Theory]
    [InlineData("none", null)]
    [InlineData("other behaviour off", null)]
    [InlineData("no collider", "it has no collider")]
    [InlineData("collider off", "its collider is disabled")]
    [InlineData("button off", "its TapButton is disabled")]
    [InlineData("no button", "no behaviour on it takes the pointer")]
    [InlineData("object off", "it is inactive")]
    [InlineData("panel off", "its parent 'Panel' is inactive")]
    [InlineData("destroyed", "it is destroyed")]
    public void A_button_is_usable_only_while_its_object_collider_and_pointer_behaviour_are_all_on(string change, string? why)
    {
        var play = Button(new GameHost(), change);

        Assert.Equal(why, SceneProbe.WhyNotUsable(play));
        Assert.Equal(why is null, SceneProbe.IsUsable(play));
    }

    /// <summary>
    /// An object with no renderer on it or below counts as visible; once there are sprites, at
    /// least one on an active object must show.
    /// </summary>
    [Theory]
    [InlineData("no renderer", null)]
    [InlineData("shown", null)]
    [InlineData("transparent", "its sprites are disabled or fully transparent")]
    [InlineData("renderer off", "its sprites are disabled or fully transparent")]
    [InlineData("transparent, child shown", null)]
    [InlineData("transparent, child shown but inactive", "its sprites are disabled or fully transparent")]
    [InlineData("object off", "it is inactive")]
    public void An_object_is_visible_while_active_with_a_shown_sprite_on_it_or_below(string state, string? why)
    {
        var host = new GameHost();
        var arrow = host.CreateObject("Arrow");
        var child = host.CreateObject("Tip", arrow);
        if (state != "no renderer")
        {
            var sprite = arrow.AddComponent<SpriteRenderer>();
            // Every state except "shown" starts out transparent, including "object off". That row
            // still expects the inactive reason, so activity has to be judged before the sprites.
            sprite.Color = state == "shown" ? Color.White : Color.Hidden;
            if (state == "renderer off") { sprite.Color = Color.White; sprite.Enabled = false; }
        }
        if (state.Contains("child shown", StringComparison.Ordinal)) child.AddComponent<SpriteRenderer>();
        // Only the state ending in "inactive" matches. It has also been given a child sprite
        // above, which must then not count.
        if (state.EndsWith("inactive", StringComparison.Ordinal)) child.SetActive(false);
        if (state == "object off") arrow.SetActive(false);

        Assert.Equal(why, SceneProbe.WhyNotVisible(arrow));
        Assert.Equal(why is null, SceneProbe.IsVisible(arrow));
    }
}
