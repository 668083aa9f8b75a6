/*
 * Runs press, drag and tap steps against objects that have real colliders, and reads the result
 * from counters on the game-side behaviours. Kitchen lays out a button, a draggable object and a
 * trigger target, clear of each other, and wraps the host in a SceneTest. The steps advance the
 * host's frames themselves, so a test can check the counters as soon as a step returns.
 */
using System.Numerics;
using Xunit;

namespace Cookaroo.Platform.Tests.Headless;

/// <summary>
/// The step language end to end through real colliders and picking: what a child's press, drag and tap
/// do to the game's behaviours.
/// </summary>
public class SceneTestPickingTests
{

    private static SceneTest Kitchen()
    {
        var host = Fixture.HostWithCamera();
        var play = Fixture.Thing(host, "Play", 3, 2);
        play.AddComponent<TapButton>();
        Fixture.Box2D(play, 2, 1);
        var milk = Fixture.Thing(host, "Milk", -3, 0);
        milk.AddComponent<FollowPointer>();
        Fixture.Box2D(milk, 1, 1);
        var tub = Fixture.Thing(host, "Tub", 3, -2);
        tub.AddComponent<TapButton>();
        Fixture.Box2D(tub, 2, 2).IsTrigger = true;
        return new SceneTest(host);
    }

    [Fact]
    public void Clicking_a_button_presses_releases_and_clicks_it_once()
    {
        var t = Kitchen();

        t.RunUntilUsable("Play", atMostSeconds: 1).Click("Play");

        var button = t.Get("Play").GetComponent<TapButton>()!;
        Assert.Equal((1, 1, 1), (button.Downs, button.Ups, button.Clicks));
    }

    [Fact]
    public void Dragging_carries_the_object_onto_the_target_and_only_the_dragged_object_hears_the_pointer()
    {
        var t = Kitchen();

        // Milk moves only because FollowPointer tracks the pointer, so its final position shows
        // that drag events arrived. The Tub counters stay at zero although the pointer is released
        // over it, because the press began on Milk.
        t.Drag("Milk", onto: "Tub");

        var milk = t.Get("Milk");
        var handle = milk.GetComponent<FollowPointer>()!;
        Assert.Equal((1, 1), (handle.Downs, handle.Ups));
        Assert.True(Vector3.Distance(new Vector3(3, -2, 0), milk.Transform.Position) < 0.01f, $"Milk ended at {milk.Transform.Position}");
        var tub = t.Get("Tub").GetComponent<TapButton>()!;
        Assert.Equal((0, 0, 0), (tub.Downs, tub.Ups, tub.Clicks));
    }

    [Fact]
    public void A_tap_reaches_what_is_under_the_point_and_nothing_elsewhere()
    {
        var t = Kitchen();
        var button = t.Get("Play").GetComponent<TapButton>()!;

        t.TapAt(new Vector2(-6, 4));
        Assert.Equal(0, button.Downs);

        // Off centre but still inside: the 2 x 1 box around (3, 2) spans x 2 to 4 and y 1.5 to
        // 2.5.
        t.TapAt(new Vector2(3.8f, 2.4f));
        Assert.Equal((1, 1), (button.Downs, button.Clicks));
    }

    [Fact]
    public void Pressing_a_button_whose_behaviour_is_off_does_nothing()
    {
        var t = Kitchen();
        var button = t.Get("Play").GetComponent<TapButton>()!;
        button.Enabled = false;

        // The step itself does not fail here; the disabled behaviour just hears nothing.
        t.Click("Play");

        Assert.Equal(0, button.Downs + button.Ups + button.Clicks);
    }
}
