/*
 * Drives presses through a PointerScene and checks which of them the input reports through
 * PressRefused. Stage ties that event to a list of object names, Thing builds objects whose
 * collider, body, trigger and hooks decide whether a press is taken, refused or passed over, and
 * Tap presses and releases at one spot. Each test places its objects and steps the host once
 * before it presses, then compares the list, or the scene's journal of hooks, with what is
 * expected.
 */
using System.Numerics;
using Xunit;

namespace Cookaroo.Platform.Tests.Input;

/// <summary>A press nothing takes, on something that looks pressable, is reported, so the game can say "not yet".</summary>
public sealed class RefusedPressTests
{
    private static readonly Sprite Look = new("art/x.svg", 1, 1);

    /// <summary>A button that acts once: its press switches it and its collider off.</summary>
    private sealed class OnceButton : Behaviour
    {
        protected internal override void OnPointerDown()
        {
            // Both go off inside the press itself, so once the hook returns the object looks like
            // a button switched off. The press was taken all the same and must not be reported as
            // refused.
            Enabled = false;
            Object.GetComponent<BoxCollider2D>()!.Enabled = false;
        }
    }

    private static (PointerScene Scene, List<string> Refused) Stage()
    {
        var s = new PointerScene();
        var refused = new List<string>();
        s.Host.Input.PressRefused += o => refused.Add(o.Name);
        return (s, refused);
    }

    private static SceneObject Thing(PointerScene s, string name, Vector2 at, int order, bool collider, bool body = false, bool hooks = false, bool trigger = false)
    {
        // With hooks the sprite gets the recorder that takes presses and writes to the journal. A
        // body and a live collider without it take nothing, as with the Bottle below.
        var obj = s.Sprite(name, at, order: order, record: hooks);
        obj.GetComponent<SpriteRenderer>()!.Sprite = Look;
        var box = obj.GetComponent<BoxCollider2D>()!;
        box.Enabled = collider;
        box.IsTrigger = trigger;
        if (body) obj.AddComponent<Rigidbody2D>();
        return obj;
    }

    private static void Tap(PointerScene s, Vector2 world)
    {
        var at = s.ScreenOf(world);
        s.Press(at);
        s.Release(at);
    }

    [Fact]
    public void A_thing_to_drag_whose_step_is_not_open_and_a_button_switched_off_are_reported_topmost_first()
    {
        var (s, refused) = Stage();
        // A bottle with its body but no handle yet, under a cake whose collider is off, at the same place.
        Thing(s, "Bottle", new Vector2(-3, 0), order: 5, collider: true, body: true);
        // Order 9 lies above the bottle's 5, so the tap names the cake alone, although the
        // bottle's collider is the one that is on.
        Thing(s, "Cake", new Vector2(-3, 0), order: 9, collider: false, body: true);
        var next = Thing(s, "Next", new Vector2(3, 0), order: 1, collider: false);
        next.AddComponent<SpriteButton>().Enabled = false;
        s.Host.Step(TestHostFrame);

        Tap(s, new Vector2(-3, 0));
        Tap(s, new Vector2(3, 0));

        Assert.Equal(["Cake", "Next"], refused);
    }

    [Theory]
    [InlineData("a live handle takes it")]
    [InlineData("a button that acts once takes it")]
    [InlineData("the wall behind")]
    [InlineData("a drop target")]
    [InlineData("an empty place")]
    public void A_press_that_is_taken_or_lands_on_nothing_pressable_is_not_reported(string where)
    {
        var (s, refused) = Stage();
        // "an empty place" matches no case, so that run taps a scene with no objects.
        switch (where)
        {
            case "a live handle takes it": Thing(s, "Good", Vector2.Zero, order: 3, collider: true, body: true, hooks: true); break;
            case "a button that acts once takes it": Thing(s, "Handle", Vector2.Zero, order: 3, collider: true).AddComponent<OnceButton>(); break;
            // The wall has neither a body nor a button, so a press that lands on it counts as
            // landing on background.
            case "the wall behind": Thing(s, "Wall", Vector2.Zero, order: -100, collider: true); break;
            case "a drop target": Thing(s, "Trolley", Vector2.Zero, order: 3, collider: true, body: true, trigger: true); break;
        }
        s.Host.Step(TestHostFrame);

        Tap(s, Vector2.Zero);

        Assert.Empty(refused);
    }

    [Fact]
    public void A_press_held_on_a_thing_still_arriving_becomes_its_drag_once_it_takes_presses_and_no_other_thing_is_caught()
    {
        var (s, refused) = Stage();
        var good = Thing(s, "Good", new Vector2(2, 0), order: 3, collider: false, body: true);
        Thing(s, "Other", new Vector2(-2, 0), order: 3, collider: true, body: true, hooks: true);
        s.Host.Step(TestHostFrame);
        var at = s.ScreenOf(new Vector2(2, 0));

        s.Press(at);
        s.Hold(at);
        // The exact list also shows that a press is reported once: holding on after it adds no
        // second entry.
        Assert.Equal(["Good"], refused);
        // Its step opens while the finger is still down: a handle and its collider.
        good.GetComponent<BoxCollider2D>()!.Enabled = true;
        s.Record(good);
        s.Hold(at);
        s.Hold(at + new Vector2(30, 0));
        s.Release(at + new Vector2(30, 0));

        // The first entry of the whole journal is the good's press, so the other live thing got no
        // hook before it.
        Assert.Equal("Good.down", s.Journal[0][..9]);
        Assert.Contains(s.Journal, j => j.StartsWith("Good.drag", StringComparison.Ordinal));
        Assert.Contains(s.Journal, j => j.StartsWith("Good.up", StringComparison.Ordinal));

        // A press on empty ground that slides over a live thing does not catch it.
        s.Journal.Clear();
        var empty = s.ScreenOf(new Vector2(-2, 3));
        s.Press(empty);
        s.Hold(s.ScreenOf(new Vector2(-2, 0)));
        s.Release(s.ScreenOf(new Vector2(-2, 0)));
        Assert.DoesNotContain(s.Journal, j => j.StartsWith("Other.down", StringComparison.Ordinal));
    }

    private const float TestHostFrame = 1f / 60f;
}
