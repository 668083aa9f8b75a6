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
        switch (where)
        {
            case "a live handle takes it": Thing(s, "Good", Vector2.Zero, order: 3, collider: true, body: true, hooks: true); break;
            case "a button that acts once takes it": Thing(s, "Handle", Vector2.Zero, order: 3, collider: true).AddComponent<OnceButton>(); break;
            case "the wall behind": Thing(s, "Wall", Vector2.Zero, order: -100, collider: true); break;
            case "a drop target": Thing(s, "Trolley", Vector2.Zero, order: 3, collider: true, body: true, trigger: true); break;
        }
        s.Host.Step(TestHostFrame);

        Tap(s, Vector2.Zero);

        Assert.Empty(refused);
    }

    private const float TestHostFrame = 1f / 60f;
}
