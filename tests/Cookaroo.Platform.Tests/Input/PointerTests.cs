/*
 * Covers which object a press reaches, which hooks it then receives, and how pointer positions map
 * to the world and to objects. Most tests build a PointerScene, step once so that the scene has
 * run frame 1, then drive the pointer frame by frame and compare the shared journal; the first
 * press therefore carries frame 2. Others ask the input directly for the object, world position or
 * press point. The last class plays a whole drag with behaviours that move, catch and release an
 * object.
 */
using System.Numerics;
using Cookaroo.Platform;
using Cookaroo.Platform.Tests.Core;
using Xunit;

namespace Cookaroo.Platform.Tests.Input;

public class PointerTests
{
    /// <summary>
    /// The middle of the 1920 x 1280 screen, where the camera at (0, 0) sees the world origin.
    /// </summary>
    private static readonly Vector2 Centre = new(960, 640);

    /// <summary>
    /// Pairs a scene name with the object expected under the centre. A name must match a case in
    /// the switch below, or the test throws.
    /// </summary>
    public static TheoryData<string, string> PickCases => new()
    {
        { "UI over sprite", "image" },
        { "sprite over 3D", "sprite" },
        { "higher sorting order", "high" },
        { "same order, smaller z", "near" },
        { "same order and z, later in scene", "later" },
        { "disabled collider skipped", "low" },
        { "later UI sibling", "second" },
        { "child over parent", "child" },
        { "later sibling over earlier sibling's child", "second" },
        { "higher canvas order", "top" },
        { "nearest 3D box", "near" },
        { "flat 3D box", "flat" },
        { "label passes to its button", "button" },
        { "image without hooks passes to its button", "button" },
        { "image taking no presses", "sprite" },
        { "clipped child", "sprite" },
    };

    [Theory]
    [MemberData(nameof(PickCases))]
    public void APressGoesToTheTopmostTarget(string name, string expected)
    {
        var s = new PointerScene();
        var big = new Vector2(400, 400);
        switch (name)
        {
            case "UI over sprite":
                // Order 1000 shows that no sorting order lifts a sprite above the UI.
                s.Sprite("sprite", Vector2.Zero, order: 1000);
                s.Rect("image", Vector2.Zero, big);
                break;
            case "sprite over 3D":
                // The box is nearer the camera, at z -5 against 5, and still loses, so the kind of
                // object decides before depth does.
                s.Box("box", new Vector3(0, 0, -5));
                s.Sprite("sprite", Vector2.Zero, z: 5);
                break;
            case "higher sorting order":
                // The winner lies farther back and is created first, so neither depth nor scene
                // order can explain the result.
                s.Sprite("high", Vector2.Zero, order: 5, z: 3);
                s.Sprite("low", Vector2.Zero, order: 1, z: -3);
                break;
            case "same order, smaller z":
                // The near sprite is created first, so picking simply the latest one would give
                // the wrong answer.
                s.Sprite("near", Vector2.Zero, z: -1);
                s.Sprite("far", Vector2.Zero, z: 1);
                break;
            case "same order and z, later in scene":
                s.Sprite("earlier", Vector2.Zero);
                s.Sprite("later", Vector2.Zero);
                break;
            case "disabled collider skipped":
                s.Sprite("high", Vector2.Zero, order: 9).GetComponent<Collider2D>()!.Enabled = false;
                s.Sprite("low", Vector2.Zero);
                break;
            case "later UI sibling":
                s.Rect("first", Vector2.Zero, big);
                // Shifted by 50 but 400 wide, it spans -150 to 250 and still covers the centre.
                s.Rect("second", new Vector2(50, 0), big);
                break;
            case "child over parent":
                var parent = s.Rect("parent", Vector2.Zero, big);
                s.Rect("child", Vector2.Zero, new Vector2(50, 50), parent);
                break;
            case "later sibling over earlier sibling's child":
                var first = s.Rect("first", Vector2.Zero, big);
                // The child is as large as its parent, yet the whole branch of the later sibling
                // lies above it.
                s.Rect("firstChild", Vector2.Zero, big, first);
                s.Rect("second", Vector2.Zero, big);
                break;
            case "higher canvas order":
                // The winning canvas is created first, so its order has to beat the later position
                // of the other one.
                var topCanvas = s.NewCanvas("topCanvas", order: 1);
                s.Rect("top", Vector2.Zero, big, topCanvas.Object);
                s.Rect("bottom", Vector2.Zero, big, s.NewCanvas("bottomCanvas").Object);
                break;
            case "nearest 3D box":
                // From the camera at z -10 the boxes lie 13, 8 and 18 units away, and the smallest
                // distance is created neither first nor last.
                s.Box("far", new Vector3(0, 0, 3));
                s.Box("near", new Vector3(0, 0, -2));
                s.Box("behind", new Vector3(0, 0, 8));
                break;
            case "flat 3D box":
                // A box without depth must still be hit, while the one at z -20 is behind the
                // camera and must not be.
                s.Box("flat", Vector3.Zero).GetComponent<BoxCollider>()!.Size = new Vector3(1, 1, 0);
                s.Box("behindCamera", new Vector3(0, 0, -20));
                break;
            case "label passes to its button":
                var button = s.Rect("button", Vector2.Zero, big);
                // The label has no recorder and so no pointer hooks, which is why the press climbs
                // to the parent that has them.
                var label = s.Rect("label", Vector2.Zero, big, button, image: false, record: false);
                label.AddComponent(new Text { Content = "Play" });
                break;
            case "image without hooks passes to its button":
                var owner = s.Rect("button", Vector2.Zero, big);
                s.Rect("icon", Vector2.Zero, big, owner, record: false);
                break;
            case "image taking no presses":
                s.Sprite("sprite", Vector2.Zero);
                s.Rect("image", Vector2.Zero, big).GetComponent<Image>()!.RaycastTarget = false;
                break;
            case "clipped child":
                s.Sprite("sprite", Vector2.Zero);
                var viewport = s.Rect("viewport", new Vector2(500, 0), new Vector2(200, 200), image: false);
                // The viewport spans 400 to 600 from the centre and the item -200 to 200, so they
                // don't overlap and clipping leaves nothing of the item to hit.
                viewport.GetComponent<RectTransform>()!.ClipChildren = true;
                s.Rect("item", new Vector2(-500, 0), big, viewport); // reaches the centre, outside its viewport
                break;
            default:
                throw new ArgumentException(name);
        }
        s.Host.Step(TestHost.Frame);

        // Asks for the object that would take the press, not for the topmost graphic; that is why
        // the button is expected where its label or icon lies on top.
        Assert.Equal(expected, s.Host.Input.ObjectAt(Centre)?.Name);
    }

    [Fact]
    public void DragsEveryFrameAndTheRelease_GoToThePressedObject_WhereverThePointerIs()
    {
        var s = new PointerScene();
        var handle = s.Sprite("handle", Vector2.Zero);
        // A second, disabled recorder on the same object. An "off" entry in the journal would show
        // that a switched-off behaviour still got hooks.
        handle.AddComponent(new PointerRecorder { Journal = s.Journal, Label = "off", Enabled = false });
        s.Sprite("elsewhere", new Vector2(4, 0));
        s.Host.Step(TestHost.Frame);

        s.Press(s.ScreenOf(Vector2.Zero));          // frame 2
        s.Hold(s.ScreenOf(new Vector2(4, 0)));      // 3: over another object
        s.Hold(s.ScreenOf(new Vector2(4, 0)));      // 4
        s.Hold(new Vector2(-50, -50));              // 5: off the game area
        s.Release(s.ScreenOf(new Vector2(4, 0)));   // 6
        // One more frame after the release, in which a late drag or a second release would show
        // up.
        s.Host.Step(TestHost.Frame);

        // The release at frame 6 adds no click because the pointer is then over the other object,
        // which itself records nothing.
        Assert.Equal(["handle.down@2", "handle.drag@3", "handle.drag@4", "handle.drag@5", "handle.up@6"], s.Journal);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AClick_OnlyWhenReleasedOverThePressedObject(bool overIt)
    {
        var s = new PointerScene();
        s.Sprite("target", Vector2.Zero);
        s.Sprite("other", new Vector2(4, 0));
        s.Host.Step(TestHost.Frame);

        // Both cases leave the object during the drag. Coming back to (0.3, 0.3), inside the
        // sprite's half size of 0.5, still earns the click; letting go at (4, 0) does not.
        s.Press(s.ScreenOf(Vector2.Zero));
        s.Hold(s.ScreenOf(new Vector2(4, 0)));
        s.Release(s.ScreenOf(overIt ? new Vector2(0.3f, 0.3f) : new Vector2(4, 0)));

        // The release comes before the click and both fall in the same frame. The object at (4, 0)
        // gets neither, as the press did not begin there.
        List<string> expected = overIt
            ? ["target.down@2", "target.drag@3", "target.up@4", "target.click@4"]
            : ["target.down@2", "target.drag@3", "target.up@4"];
        Assert.Equal(expected, s.Journal);
    }

    [Fact]
    public void TheClickIsDecidedBeforeTheReleaseHookMovesTheObjectAway()
    {
        var s = new PointerScene();
        var handle = s.Sprite("handle", Vector2.Zero, record: false);
        // The release hook moves the object to (5, 3). A hit test made after that hook would find
        // nothing at the origin, and the click would be missing.
        s.Record(handle).After = (r, what) => { if (what == "up") r.Transform.Position = new Vector3(5, 3, 0); };
        s.Host.Step(TestHost.Frame);

        s.Press(s.ScreenOf(Vector2.Zero));
        s.Release(s.ScreenOf(Vector2.Zero));

        Assert.Equal(["handle.down@2", "handle.up@3", "handle.click@3"], s.Journal);
    }

    /// <summary>
    /// Lists the entries expected after the change. Only removing one recorder leaves the object
    /// able to receive, so its other recorder goes on to a drag, a release and a click; the
    /// remaining cases silence both.
    /// </summary>
    [Theory]
    [InlineData("remove the handle", new[] { "other.drag@4", "other.up@5", "other.click@5" })]
    [InlineData("disable the collider", new string[0])]
    [InlineData("remove the collider", new string[0])]
    [InlineData("deactivate", new string[0])]
    [InlineData("destroy", new string[0])]
    public void WhenThePressedPartGoesMidDrag_ItGetsNoMoreDragsNorRelease(string how, string[] afterwards)
    {
        var s = new PointerScene();
        var obj = s.Sprite("item", Vector2.Zero, record: false);
        // Two recorders share the object, so removing one can be told apart from losing the whole
        // object.
        var handle = s.Record(obj, "handle");
        s.Record(obj, "other");
        s.Host.Step(TestHost.Frame);

        s.Press(s.ScreenOf(Vector2.Zero));                // 2
        s.Hold(s.ScreenOf(new Vector2(1, 0)));            // 3
        // Drops the entries of frames 2 and 3, leaving the journal to show only what follows the
        // change.
        s.Journal.Clear();
        switch (how)
        {
            case "remove the handle": obj.RemoveComponent(handle); break;
            case "disable the collider": obj.GetComponent<Collider2D>()!.Enabled = false; break;
            case "remove the collider": obj.RemoveComponent<Collider2D>(); break;
            case "deactivate": obj.SetActive(false); break;
            default: obj.Destroy(); break;
        }
        // This frame runs with the part gone, and here the press has to end for good, before the
        // collider or object is switched on again.
        s.Hold(s.ScreenOf(new Vector2(2, 0)));            // 4
        if (how is "disable the collider" or "deactivate")
        {
            // Coming back does not revive the press.
            if (how == "deactivate") obj.SetActive(true); else obj.GetComponent<Collider2D>()!.Enabled = true;
        }
        // Let go at the origin, where the item is. A press that had revived would record a release
        // and a click here.
        s.Release(s.ScreenOf(Vector2.Zero));              // 5

        Assert.Equal(afterwards, s.Journal);
        // Holds in every case, also where the other recorder got an ordinary release.
        Assert.Null(s.Host.Input.PressedObject);
    }

    [Fact]
    public void ATapBetweenTwoFrames_IsPressReleaseAndClickInOneFrame_WithoutADrag()
    {
        var s = new PointerScene();
        s.Sprite("button", Vector2.Zero);
        s.Host.Step(TestHost.Frame);

        // Both changes arrive before a step. If the input kept only the latest state, it would see
        // a raised pointer and lose the tap.
        s.Host.Input.SetPointer(s.ScreenOf(Vector2.Zero), true);
        s.Host.Input.SetPointer(s.ScreenOf(Vector2.Zero), false);
        // The second frame would reveal an event that slipped past frame 2.
        s.Host.Frames(2);

        Assert.Equal(["button.down@2", "button.up@2", "button.click@2"], s.Journal);
    }

    /// <summary>
    /// Notes in each step which input flags are set, as letters joined in the order P, R, B, with
    /// "-" for none. Every frame thus adds one entry, and an entry's index tells its frame.
    /// </summary>
    private sealed class FlagWatcher : Behaviour
    {
        public List<string> Seen { get; } = [];
        protected internal override void OnStep()
        {
            var input = Host!.Input;
            var flags = (input.PressedThisFrame ? "P" : "") + (input.ReleasedThisFrame ? "R" : "") + (input.BackReleased ? "B" : "");
            Seen.Add(flags.Length == 0 ? "-" : flags);
        }
    }

    [Fact]
    public void PressReleaseAndBackFlags_LastExactlyOneFrame()
    {
        var s = new PointerScene();
        var watcher = (FlagWatcher)s.Host.CreateObject("watcher").AddComponent(new FlagWatcher());

        s.Host.Step(TestHost.Frame);
        s.Press(Centre);
        s.Hold(Centre);
        // Called before the step inside Release, so back and release fall into the same frame and
        // give "RB".
        s.Host.Input.PressBack();
        s.Release(Centre);
        s.Host.Step(TestHost.Frame);

        // Five steps, five entries: idle, press, hold, release with back, idle. The hold shows "-"
        // because the pressed flag marks the change and not the state.
        Assert.Equal(["-", "P", "-", "RB", "-"], watcher.Seen);
        Assert.False(s.Host.Input.BackReleased);
    }

    [Fact]
    public void WorldPosition_GoesThroughTheMainCameraWithItsZoom()
    {
        var s = new PointerScene();
        s.Camera.Transform.Position = new Vector3(2, 1, -10);
        s.Camera.Zoom = 2;
        s.Host.Step(TestHost.Frame);

        // No step follows, so the new position must be readable at once.
        s.Host.Input.SetPointer(Centre, false);
        // Without an argument the depth is 0, which gives the camera's own z of -10.
        Assert.Equal(new Vector3(2, 1, -10), s.Host.Input.WorldPosition());
        s.Host.Input.SetPointer(Vector2.Zero, false);
        // Depth 3 from z -10 gives -7. Zoom 2 halves the 7.5 by 5 half view, so the upper left
        // corner is (-1.75, 3.5).
        Assert.Equal(new Vector3(2 - 3.75f, 1 + 2.5f, -7), s.Host.Input.WorldPosition(3));
    }

    [Fact]
    public void ScreenPositionOf_IsTheCentreOfWhatAFingerMustTouch()
    {
        var s = new PointerScene();
        var turned = s.Sprite("turned", new Vector2(3, 2));
        turned.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        // The hit area's centre moves from (3, 2) to (3, 3), so aiming at the object's position
        // would give the wrong point.
        turned.GetComponent<BoxCollider2D>()!.Offset = new Vector2(1, 0); // turned 90 degrees: one unit up
        var box = s.Box("box", new Vector3(-3, -2, 4));
        var panel = s.Rect("panel", new Vector2(-400, 300), new Vector2(200, 100));
        // With the pivot at zero the position marks the lower left corner, and the centre lies
        // half the size further, 100 right and 50 up.
        panel.GetComponent<RectTransform>()!.Pivot = Vector2.Zero;
        s.Host.Step(TestHost.Frame);

        var input = s.Host.Input;
        foreach (var at in new[] { input.ScreenPositionOf(turned), input.PressPointOf(turned) }) Near(s.ScreenOf(new Vector2(3, 3)), at);
        // The box stands at z 4 but is compared with a point at z 0: depth does not shift the
        // picture in this camera.
        foreach (var at in new[] { input.ScreenPositionOf(box), input.PressPointOf(box) }) Near(s.ScreenOf(new Vector2(-3, -2)), at);
        // Comes to (660, 290). Up in the UI is subtracted because screen y grows downwards.
        foreach (var at in new[] { input.ScreenPositionOf(panel), input.PressPointOf(panel) }) Near(new Vector2(960 - 400 + 100, 640 - 300 - 50), at);
        // Closes the circle: the point given for an object must lead a press back to that object.
        Assert.Equal(turned, input.ObjectAt(input.PressPointOf(turned)!.Value));

        // Without a hit area, or with its hit area switched off, the object still has a place to aim at.
        var marker = s.Host.CreateObject("marker");
        marker.Transform.Position = new Vector3(-1, 1, 0);
        turned.GetComponent<Collider2D>()!.Enabled = false;
        Near(s.ScreenOf(new Vector2(-1, 1)), input.ScreenPositionOf(marker));
        // The switched-off collider still supplies its offset centre; the answer does not fall
        // back to the object's position at (3, 2).
        Near(s.ScreenOf(new Vector2(3, 3)), input.ScreenPositionOf(turned));
        // A place to aim at is not enough here: a press point exists only if a press there would
        // reach the object.
        Assert.Null(input.PressPointOf(marker));
        Assert.Null(input.PressPointOf(turned));
    }

    [Theory]
    [InlineData("collider disabled")]
    [InlineData("no collider")]
    [InlineData("off screen")]
    [InlineData("covered by UI")]
    [InlineData("inactive")]
    public void PressPointOf_IsNull_WhenNoPressCanReachTheObject(string why)
    {
        var s = new PointerScene();
        var obj = s.Sprite("obj", Vector2.Zero);
        switch (why)
        {
            case "collider disabled": obj.GetComponent<Collider2D>()!.Enabled = false; break;
            case "no collider": obj.RemoveComponent<Collider2D>(); break;
            // The view ends at x 7.5 and the sprite spans 8.5 to 9.5, so no part of it is visible.
            case "off screen": obj.Transform.Position = new Vector3(9, 0, 0); break;
            // One unit is 128 pixels, so the 300 pixel cover hides the whole sprite and not just
            // its centre.
            case "covered by UI": s.Rect("cover", Vector2.Zero, new Vector2(300, 300)); break;
            default: obj.SetActive(false); break;
        }
        s.Host.Step(TestHost.Frame);

        Assert.Null(s.Host.Input.PressPointOf(obj));
        // An inactive object has no screen position either, unlike one that has merely lost its
        // collider.
        if (why == "inactive") Assert.Null(s.Host.Input.ScreenPositionOf(obj));
    }

    [Theory]
    [InlineData("tagged beats earlier untagged", "tagged")]
    [InlineData("disabled tagged falls back to first active", "plain")]
    [InlineData("inactive tagged falls back to first active", "plain")]
    [InlineData("first of two tagged", "tagged")]
    [InlineData("none", null)]
    public void TheMainCamera_IsTheFirstActiveTaggedOne_ElseTheFirstActive(string name, string? expected)
    {
        // Starts from a bare host because PointerScene would already bring a tagged camera of its
        // own.
        var (host, _) = TestHost.Make();
        Camera Make(string objectName, bool tagged)
        {
            var obj = host.CreateObject(objectName);
            if (tagged) obj.Tag = "MainCamera";
            return obj.AddComponent<Camera>();
        }
        switch (name)
        {
            case "tagged beats earlier untagged": Make("plain", false); Make("tagged", true); break;
            // The third camera shows that the fallback takes the first active one and not the
            // latest.
            case "disabled tagged falls back to first active": Make("plain", false); Make("tagged", true).Enabled = false; Make("later", false); break;
            case "inactive tagged falls back to first active": Make("tagged", true).Object.SetActive(false); Make("plain", false); break;
            // The row "none" matches no case on purpose: the scene stays without a camera and the
            // expected name is null.
            case "first of two tagged": Make("tagged", true); Make("second", true); break;
        }
        host.Step(TestHost.Frame);

        Assert.Equal(expected, Camera.Main(host)?.Object.Name);
    }

    /// <summary>
    /// Fails on null first, then allows a hundredth of a pixel for rounding in the mappings.
    /// </summary>
    private static void Near(Vector2 expected, Vector2? actual)
    {
        Assert.NotNull(actual);
        Assert.True(Vector2.Distance(expected, actual.Value) < 0.01f, $"expected {expected}, got {actual}");
    }
}

public class DragOntoTargetTests
{
    /// <summary>Keeps its object under the finger and puts it back on release, like the game's drag handles.</summary>
    private sealed class Handle : Behaviour
    {
        private Vector3 offset;
        /// <summary>
        /// Taken in OnStarted, so the object must stand in its resting place before the first step.
        /// </summary>
        private Vector3 home;
        public List<string> Journal { get; } = [];
        protected internal override void OnStarted() => home = Transform.Position;
        /// <summary>
        /// Keeps the distance between the object and the finger. Pressed at x 0.2 with the object
        /// at 0, the offset is -0.2, and the object does not jump on the first drag.
        /// </summary>
        protected internal override void OnPointerDown() { offset = Transform.Position - Host!.Input.WorldPosition(); Journal.Add("down"); }
        protected internal override void OnPointerDrag()
        {
            var p = Host!.Input.WorldPosition();
            // Only x and y follow the pointer. WorldPosition() returns the camera's z, which would
            // pull the object out of its plane, so z is set to 0.
            Transform.Position = new Vector3(p.X + offset.X, p.Y + offset.Y, 0);
        }
        protected internal override void OnPointerUp() { Transform.Position = home; Journal.Add("up"); }
    }

    /// <summary>A target that takes over what enters it: removes its handle and switches its collider off.</summary>
    private sealed class Tub : Behaviour
    {
        public int Caught { get; private set; }
        protected internal override void OnContactBegin2D(Collider2D other)
        {
            Caught++;
            // Taking the handle away is what ends the drag. Otherwise its next drag hook would
            // move the object off again, and its release hook would send it home.
            other.Object.RemoveComponent<Handle>();
            // With the collider off, the object cannot begin a second contact, which keeps the
            // count at one.
            other.Enabled = false;
            other.Transform.Position = Transform.Position;
        }
    }

    [Fact]
    public void ATargetThatRemovesTheHandleMidDrag_KeepsTheObject_AndTheReleaseDoesNothing()
    {
        var s = new PointerScene();
        var tub = s.Host.CreateObject("tub");
        tub.Transform.Position = new Vector3(4, 0, 0);
        tub.AddComponent(new BoxCollider2D { IsTrigger = true, Size = new Vector2(2, 2) });
        tub.AddComponent(new Rigidbody2D { BodyType = RigidbodyType2D.Kinematic });
        var catcher = (Tub)tub.AddComponent(new Tub());
        var milk = s.Host.CreateObject("MilkTub");
        milk.AddComponent<BoxCollider2D>();
        var handle = (Handle)milk.AddComponent(new Handle());
        // Runs OnStarted, which stores (0, 0, 0) as home before the drag begins.
        s.Host.Step(TestHost.Frame);

        s.Press(s.ScreenOf(new Vector2(0.2f, 0)));
        // Twelve holds carry the finger in half units across the tub, which spans x 3 to 5, and on
        // to 6.2. A handle that still worked would drag the object out on the far side.
        for (var x = 0.5f; x <= 6; x += 0.5f) s.Hold(s.ScreenOf(new Vector2(x + 0.2f, 0)));
        s.Release(s.ScreenOf(new Vector2(6.2f, 0)));
        s.Host.Frames(2);

        Assert.Equal(1, catcher.Caught);
        // The handle is off the object but the variable still refers to it, so its journal can
        // show that no release hook ran.
        Assert.Equal(["down"], handle.Journal);
        Assert.Null(milk.GetComponent<Handle>());
        // Tells three outcomes apart: 4 is the tub, 6 would mean that the drag went on, and 0 that
        // the release sent the object home.
        Assert.Equal(new Vector3(4, 0, 0), milk.Transform.Position);
    }
}
