/*
 * Drives buttons, sprite buttons, scroll views and sliders with a simulated pointer and checks
 * what they call, move or set. Helper methods build one scene per kind of widget and step it once,
 * so the widgets are set up before input arrives. Press, Hold and Release then each move the scene
 * on by a frame, and this is why the expected journal entries carry frame numbers. Many tests
 * switch a widget off before or during a gesture, to pin which moment decides the result.
 */
using System.Numerics;
using Cookaroo.Platform;
using Cookaroo.Platform.Tests.Core;
using Cookaroo.Platform.Tests.Input;
using Xunit;

namespace Cookaroo.Platform.Tests.UI;

public class WidgetTests
{
    /// <summary>
    /// The middle of the screen, where a rect at canvas position zero lies. In the sprite button
    /// tests it also hits an object left at its default position.
    /// </summary>
    private static readonly Vector2 Centre = new(960, 640);

    /// <summary>Methods for bindings to call; notes only those calls.</summary>
    private sealed class BoundMethods : Behaviour
    {
        /// <summary>
        /// Settable, so a test can hand in its own list and have bound calls and event handlers
        /// write to the same one. Only then can their order be compared.
        /// </summary>
        public List<string> Journal { get; set; } = [];
        public string Label { get; set; } = "";
        /// <summary>
        /// The frame number shows when the call was made as well as that it was made. Host must be
        /// set by then, so the component has to be on an object in the scene.
        /// </summary>
        public void Ping() => Journal.Add($"{Label}.ping@{Host!.Time.Frame}");
        public void PingWith(int n) => Journal.Add($"{Label}.ping{n}@{Host!.Time.Frame}");
    }

    private static (PointerScene Scene, Button Button, List<string> Calls) ButtonScene()
    {
        var s = new PointerScene();
        var calls = new List<string>();
        var controller = s.Host.CreateObject("Factory1");
        controller.AddComponent(new BoundMethods { Journal = calls, Label = "factory" });
        var obj = s.Rect("Next", Vector2.Zero, new Vector2(200, 100), record: false);
        var button = obj.AddComponent<Button>();
        // The order of these two additions is the order the tests expect in the journal, with the
        // call that takes an argument first.
        button.ClickBindings.Add(new MethodBinding(controller, "PingWith", 3));
        button.ClickBindings.Add(new MethodBinding(controller, "Ping"));
        button.Clicked += () => calls.Add("event");
        // This step is frame 1, so in the tests a press falls on frame 2 and a release on frame 3.
        // The list is cleared afterwards so that it holds only what the pointer causes.
        s.Host.Step(TestHost.Frame);
        calls.Clear();
        return (s, button, calls);
    }

    [Fact]
    public void AButtonClick_CallsItsBindingsInOrderWithTheirArguments_ThenItsEvent()
    {
        var (s, _, calls) = ButtonScene();

        s.Press(Centre);
        Assert.Empty(calls);
        // The button is 200 x 100, so a release 50 right and 20 down is still on it. A click needs
        // both ends on the button, not the same point.
        s.Release(Centre + new Vector2(50, 20));

        Assert.Equal(["factory.ping3@3", "factory.ping@3", "event"], calls);
    }

    /// <summary>
    /// Four ways a click can fail. In the third the button is usable again by the release, so a
    /// refused press must not turn into a click later. In the last the press is good but the
    /// pointer comes up at (100, 100), far from the button.
    /// </summary>
    [Theory]
    [InlineData("not interactable")]
    [InlineData("disabled")]
    [InlineData("not interactable at the press")]
    [InlineData("released outside")]
    public void AButtonThatCannotBeUsed_DoesNothing(string why)
    {
        var (s, button, calls) = ButtonScene();
        if (why == "not interactable" || why == "not interactable at the press") button.Interactable = false;
        if (why == "disabled") button.Enabled = false;

        s.Press(Centre);
        if (why == "not interactable at the press") button.Interactable = true;
        s.Release(why == "released outside" ? new Vector2(100, 100) : Centre);

        Assert.Empty(calls);
    }

    [Fact]
    public void ABindingToAMissingMethod_IsLoggedAsASceneDataError()
    {
        var (s, button, calls) = ButtonScene();
        // The bad binding comes third, after two good ones and before the event. The event must
        // still be raised, so a binding that cannot be found may not throw out of the click, and
        // the error must name both the method and the object.
        button.ClickBindings.Add(new MethodBinding(s.Host.Find("Factory1")!, "NoSuchStep"));

        s.Press(Centre);
        s.Release(Centre);

        Assert.Equal(["factory.ping3@3", "factory.ping@3", "event"], calls);
        Assert.Contains(s.Log.Errors, e => e.Contains("NoSuchStep", StringComparison.Ordinal) && e.Contains("Factory1", StringComparison.Ordinal));
    }

    /// <summary>
    /// Only the rows with both button and collider on expect a call. The third value picks a 3D or
    /// a 2D box collider, and the rule is the same for both.
    /// </summary>
    [Theory]
    [InlineData(true, true, false, true)]
    [InlineData(true, true, true, true)]
    [InlineData(false, true, false, false)]
    [InlineData(true, false, false, false)]
    [InlineData(false, false, true, false)]
    [InlineData(true, false, true, false)]
    public void ASpriteButton_WorksOnlyWhileItAndItsColliderAreEnabled(bool buttonOn, bool colliderOn, bool box3D, bool works)
    {
        var s = new PointerScene();
        var calls = new List<string>();
        var controller = s.Host.CreateObject("mainmenu");
        controller.AddComponent(new BoundMethods { Journal = calls, Label = "menu" });
        var obj = s.Host.CreateObject("play");
        Component collider = box3D ? obj.AddComponent<BoxCollider>() : obj.AddComponent<BoxCollider2D>();
        collider.Enabled = colliderOn;
        var button = obj.AddComponent<SpriteButton>();
        button.PressBindings.Add(new MethodBinding(controller, "PingWith", 1));
        button.ClickBindings.Add(new MethodBinding(controller, "PingWith", 2));
        button.Enabled = buttonOn;
        s.Host.Step(TestHost.Frame);

        Assert.Equal(works, button.IsUsable);
        s.Press(Centre);
        s.Release(Centre);

        // Frame 1 was the setup step, so the press binding runs on frame 2 and the click binding
        // on frame 3. When either part is off, neither binding may run.
        List<string> expected = works ? ["menu.ping1@2", "menu.ping2@3"] : [];
        Assert.Equal(expected, calls);
    }

    [Fact]
    public void ASpriteButtonSwitchedOffBetweenPressAndRelease_GivesNoClick()
    {
        var s = new PointerScene();
        var obj = s.Host.CreateObject("pick");
        obj.AddComponent<BoxCollider2D>();
        var button = obj.AddComponent<SpriteButton>();
        var events = new List<string>();
        button.Pressed += () => events.Add("pressed");
        button.Clicked += () => events.Add("clicked");
        s.Host.Step(TestHost.Frame);

        s.Press(Centre);
        // The button is on again before the release, so looking only at its state then would give
        // a click. Switching it off must itself drop the press that was under way.
        button.Enabled = false;
        button.Enabled = true;
        s.Release(Centre);

        Assert.Equal(["pressed"], events);
    }

    /// <summary>A shelf: a 400 x 300 viewport at the centre with a 1200 x 300 strip of content.</summary>
    private static (PointerScene Scene, ScrollView View, SceneObject Content) Shelf(bool inertia = false)
    {
        // The content is 800 wider than the viewport and starts centred, so it can move 400 either
        // way before an edge of the content meets the edge of the viewport.
        var s = new PointerScene();
        var viewport = s.Rect("Scroll View", Vector2.Zero, new Vector2(400, 300), record: false);
        viewport.GetComponent<RectTransform>()!.ClipChildren = true;
        var content = s.Rect("content", Vector2.Zero, new Vector2(1200, 300), viewport, image: false, record: false);
        // Only horizontal scrolling is on. Inertia is off unless a test asks for it, so the
        // content stays where the drag left it and positions can be compared exactly.
        var view = viewport.AddComponent(new ScrollView { Content = content.GetComponent<RectTransform>(), Vertical = false, Inertia = inertia });
        s.Host.Step(TestHost.Frame);
        return (s, (ScrollView)view, content);
    }

    [Fact]
    public void DraggingTheShelf_ScrollsItsContent_ClampedToTheContentBounds()
    {
        var (s, _, content) = Shelf();

        s.Press(Centre);
        // The 40 units of vertical movement have no effect, because the view scrolls only
        // sideways.
        s.Hold(Centre + new Vector2(-100, 40));
        Assert.Equal(new Vector3(-100, 0, 0), content.Transform.LocalPosition);
        s.Hold(Centre + new Vector2(-1000, 0));
        Assert.Equal(new Vector3(-400, 0, 0), content.Transform.LocalPosition); // right edges meet
        s.Hold(Centre + new Vector2(900, 0));
        Assert.Equal(new Vector3(400, 0, 0), content.Transform.LocalPosition);  // left edges meet
        // The pointer comes up back at the start, 900 away from the last hold, and the content
        // must not follow it. The frames after that show nothing drifts once the drag is over.
        s.Release(Centre);
        s.Host.Frames(3);
        Assert.Equal(new Vector3(400, 0, 0), content.Transform.LocalPosition);
    }

    [Fact]
    public void ADisabledScrollView_DoesNotScroll_AndDisablingItMidDragStopsTheDrag()
    {
        var (s, view, content) = Shelf();
        // Disabled before the press, the view must ignore the whole gesture.
        view.Enabled = false;
        s.Press(Centre);
        s.Hold(Centre + new Vector2(-100, 0));
        s.Release(Centre + new Vector2(-100, 0));
        Assert.Equal(Vector3.Zero, content.Transform.LocalPosition);

        view.Enabled = true;
        s.Press(Centre);
        s.Hold(Centre + new Vector2(-50, 0));
        // Only the first 50 units count. Enabling the view again while the pointer is still down
        // must not resume the drag; that takes a new press.
        view.Enabled = false;
        s.Hold(Centre + new Vector2(-150, 0));
        view.Enabled = true;
        s.Hold(Centre + new Vector2(-250, 0));
        s.Release(Centre);
        Assert.Equal(new Vector3(-50, 0, 0), content.Transform.LocalPosition);
    }

    /// <summary>A shelf item that switches scrolling off while it is held, as the market's item handle does.</summary>
    private sealed class ShelfItem : Behaviour
    {
        /// <summary>
        /// Must be set before the item is pressed, since the pointer methods use it without a null
        /// check.
        /// </summary>
        public ScrollView? View { get; set; }
        public int Drags { get; private set; }
        /// <summary>
        /// Runs on the press, before any drag reaches the view, so the view never starts to scroll.
        /// OnPointerUp has to turn it on again, or the shelf would stay stuck.
        /// </summary>
        protected internal override void OnPointerDown() => View!.Enabled = false;
        protected internal override void OnPointerDrag() => Drags++;
        protected internal override void OnPointerUp() => View!.Enabled = true;
    }

    [Fact]
    public void AnItemThatDisablesTheShelfOnPress_IsDraggedWithoutScrollingIt()
    {
        var (s, view, content) = Shelf();
        var item = s.Rect("item", new Vector2(0, 0), new Vector2(100, 100), content, record: false);
        var handle = (ShelfItem)item.AddComponent(new ShelfItem { View = view });
        // Stands 150 to the right, covering 100 to 200, so it stays inside the 400-wide viewport
        // and clear of the item, which covers -50 to 50.
        var background = s.Rect("background", new Vector2(150, 0), new Vector2(100, 100), content, record: false);
        s.Host.Step(TestHost.Frame);

        s.Press(Centre);
        s.Hold(Centre + new Vector2(-100, 0));
        s.Hold(Centre + new Vector2(-150, 0));
        s.Release(Centre);
        Assert.Equal(Vector3.Zero, content.Transform.LocalPosition);
        // One drag call for each of the two holds; neither the press nor the release counts as a
        // drag.
        Assert.Equal(2, handle.Drags);
        Assert.True(view.Enabled);

        // A press on a part of the content without a handle scrolls it.
        var onBackground = background.GetComponent<RectTransform>()!.ScreenCenter;
        // Works only because the item enabled the view again on its release. The background has no
        // pointer handler of its own, so the drag goes to the scroll view above it.
        s.Press(onBackground);
        s.Hold(onBackground + new Vector2(-100, 0));
        s.Release(onBackground + new Vector2(-100, 0));
        Assert.Equal(new Vector3(-100, 0, 0), content.Transform.LocalPosition);
    }

    [Fact]
    public void WithInertia_TheContentGlidesOnAfterTheRelease_SlowsDown_AndStopsAtTheEdge()
    {
        var (s, view, content) = Shelf(inertia: true);

        s.Press(Centre);
        // Moves 30 units left per frame, to give the view a speed to carry on with. The release is
        // at the last held point, so movement past -90 can only come from the glide.
        for (var i = 1; i <= 3; i++) s.Hold(Centre + new Vector2(-30 * i, 0));
        s.Release(Centre + new Vector2(-90, 0));
        var afterRelease = content.Transform.LocalPosition.X;
        var speedAtRelease = MathF.Abs(view.Velocity.X);
        s.Host.Step(TestHost.Frame);
        var later = content.Transform.LocalPosition.X;

        Assert.True(afterRelease < -90, $"the release frame already glides: {afterRelease}");
        Assert.True(later < afterRelease, "it keeps moving");
        Assert.True(MathF.Abs(view.Velocity.X) < speedAtRelease, "it slows down");
        // Long enough for the glide to end. The velocity must reach exactly zero, not merely
        // become small, and the content may not pass its limit at -400.
        s.Host.Frames(600);
        Assert.Equal(Vector2.Zero, view.Velocity);
        Assert.InRange(content.Transform.LocalPosition.X, -400f, -90f);
    }

    private static (PointerScene Scene, Slider Slider, Image Fill, SceneObject Handle) SliderScene()
    {
        var s = new PointerScene();
        var obj = s.Rect("Loading", Vector2.Zero, new Vector2(400, 40), record: false);
        var fillObj = s.Rect("fill", Vector2.Zero, new Vector2(400, 40), obj, record: false);
        var fill = fillObj.GetComponent<Image>()!;
        fill.Type = ImageType.Filled;
        var handle = s.Rect("handle", Vector2.Zero, new Vector2(20, 40), obj, record: false);
        // Only Max is set, and the cases below show that the range starts at 0. The handle's range
        // is the full 400 width of the slider, from -200 to 200.
        var slider = obj.AddComponent(new Slider { Max = 10, Fill = fill, Handle = handle.GetComponent<RectTransform>() });
        s.Host.Step(TestHost.Frame);
        return (s, (Slider)slider, fill, handle);
    }

    [Theory]
    [InlineData(12f, false, 10f)]
    [InlineData(-1f, false, 0f)]
    [InlineData(2.5f, false, 2.5f)]
    [InlineData(3.6f, true, 4f)]
    public void SliderValues_AreClampedToTheRange_AndMoveTheFillAndHandle(float set, bool whole, float expected)
    {
        var (_, slider, fill, handle) = SliderScene();
        // Set before the value, so that 3.6 is rounded to 4 as it is assigned.
        slider.WholeNumbers = whole;
        // No frame is stepped after this, so the setter itself has to move the fill and the
        // handle. A value of 2.5, for example, fills 0.25 and puts the handle at (0.25 - 0.5) *
        // 400 = -100.
        slider.Value = set;

        Assert.Equal(expected, slider.Value);
        Assert.Equal(expected / 10f, fill.FillAmount, 5);
        Assert.Equal((expected / 10f - 0.5f) * 400f, handle.Transform.LocalPosition.X, 3);
    }

    [Theory]
    [InlineData(SliderDirection.LeftToRight, true, 7.5f)]
    [InlineData(SliderDirection.RightToLeft, true, 2.5f)]
    [InlineData(SliderDirection.LeftToRight, false, 0f)]
    public void DraggingASlider_SetsItsValueFromThePointer(SliderDirection direction, bool interactable, float expected)
    {
        var (s, slider, _, _) = SliderScene();
        slider.Direction = direction;
        slider.Interactable = interactable;
        var changes = new List<float>();
        slider.ValueChanged += changes.Add;

        // The press alone sets a value: 50 units in from the left edge of 400 is 1.25. The hold at
        // 100 right of the middle is 300 of 400, or 7.5, and 2.5 when the direction is reversed.
        s.Press(Centre + new Vector2(-150, 0));
        s.Hold(Centre + new Vector2(100, 300)); // the height does not matter while dragging
        s.Release(Centre + new Vector2(100, 300));

        Assert.Equal(expected, slider.Value, 3);
        // One change for the press and one for the hold. The release is at the held point, so it
        // changes nothing and must not raise the event again.
        Assert.Equal(interactable ? 2 : 0, changes.Count);
    }
}
