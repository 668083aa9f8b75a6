/*
 * Checks the mode in which one tap picks a thing up and a second tap carries it to the tapped
 * place over twelve frames. Scene builds a draggable object at (-4, 0) with the mode on or off,
 * Tap feeds a press and a release within one frame, and the small behaviours write their hooks
 * into journals that the tests read. The step inside Tap counts as the first frame of a carry, so
 * eleven more steps finish it. The frame numbers in the journals tell when a press or release
 * reached the object.
 */
using System.Numerics;
using Cookaroo.Platform;
using Cookaroo.Platform.Tests.Core;
using Xunit;

namespace Cookaroo.Platform.Tests.Input;

/// <summary>Keeps its object under the pointer while held, as the game's drag handles do; notes every hook.</summary>
internal sealed class Follower : Behaviour
{
    public List<string> Journal { get; } = [];
    private Vector3 grip;

    protected internal override void OnPointerDown()
    {
        // Keeps the offset between the object and the pointer, so a grab off centre does not make
        // the object jump. The tests tap its centre, which makes the offset zero, and so the
        // object ends exactly where the second tap lands.
        grip = Transform.Position - Host.Input.WorldPosition();
        Journal.Add($"down@{Host.Time.Frame}");
    }

    protected internal override void OnPointerDrag()
    {
        Transform.Position = Host.Input.WorldPosition() + grip;
        Journal.Add("drag");
    }

    protected internal override void OnPointerUp() => Journal.Add($"up@{Host.Time.Frame}");
}

internal sealed class Tappable : Behaviour
{
    public List<string> Journal { get; } = [];
    protected internal override void OnPointerDown() => Journal.Add("down");
    protected internal override void OnPointerUp() => Journal.Add("up");
    protected internal override void OnPointerClick() => Journal.Add("click");
}

internal sealed class EntryCounter : Behaviour
{
    public List<string> Met { get; } = [];
    /// <summary>
    /// Notes the start of a contact and not its stay, so a single entry means the carried thing
    /// came in once and did not leave and come back.
    /// </summary>
    protected internal override void OnContactBegin2D(Collider2D other) => Met.Add($"{other.Object.Name}@{Host.Time.Frame}");
}

public class TapToPlaceTests
{
    private static (PointerScene S, SceneObject Good, Follower F) Scene(bool tapToPlace = true)
    {
        var s = new PointerScene();
        var good = s.Sprite("Good", new Vector2(-4, 0), record: false);
        good.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
        var follower = (Follower)good.AddComponent(new Follower());
        s.Host.Input.TapToPlace = tapToPlace;
        // One step before the test acts, so the new objects have been through a frame when the
        // first tap comes.
        s.Host.Step(TestHost.Frame);
        return (s, good, follower);
    }

    private static void Tap(PointerScene s, Vector2 screen)
    {
        // Press and release are both fed before the one step, so the same frame sees both. After
        // the call Time.Frame is the frame that handled the tap, which the tests use as their zero
        // point.
        s.Host.Input.SetPointer(screen, true);
        s.Host.Input.SetPointer(screen, false);
        s.Host.Step(TestHost.Frame);
    }

    [Theory]
    [InlineData(0.5, true)]    // it is ready half a second after the tap: the tap picks it up then
    [InlineData(2.5, false)]   // long after: the tap has been given up on
    public void A_tap_on_a_thing_still_arriving_picks_it_up_once_it_can_be_if_that_is_soon(double readyAfter, bool pickedUp)
    {
        var s = new PointerScene();
        s.Host.Input.TapToPlace = true;
        var good = s.Sprite("Flour", new Vector2(-4, 0), record: false);
        good.GetComponent<SpriteRenderer>()!.Sprite = new Sprite("art/x.svg", 1, 1);
        good.GetComponent<BoxCollider2D>()!.Enabled = false;
        good.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
        s.Host.Step(TestHost.Frame);

        Tap(s, s.ScreenOf(new Vector2(-4, 0)));
        // Lets the given time pass with the collider still off: at 60 frames a second about 30
        // steps for 0.5 and about 150 for 2.5. No new tap follows, so a later pick-up can come
        // only from the first one.
        for (var t = 0.0; t < readyAfter; t += TestHost.Frame) s.Host.Step(TestHost.Frame);
        Assert.Null(s.Host.Input.CarriedObject);
        // Its step opens: the handle and its collider.
        good.GetComponent<BoxCollider2D>()!.Enabled = true;
        good.AddComponent(new Follower());
        s.Host.Step(TestHost.Frame);
        s.Host.Step(TestHost.Frame);

        Assert.Equal(pickedUp, s.Host.Input.CarriedObject == good);
    }

    [Fact]
    public void A_tap_made_while_a_carry_is_on_its_way_is_kept_and_a_rubbing_thing_rubs_at_its_place_until_then()
    {
        var (s, good, f) = Scene();
        // Makes the good rub for a second where it is put down, which delays its release well past
        // the twelve frames of the carry.
        good.AddComponent(new TapRub { Seconds = 1f, Radius = 20f });
        var other = s.Sprite("Egg", new Vector2(4, -3), record: false);
        var egg = (Tappable)other.AddComponent(new Tappable());
        s.Host.Step(TestHost.Frame);
        var place = s.ScreenOf(new Vector2(0, 0));

        Tap(s, s.ScreenOf(new Vector2(-4, 0)));
        Tap(s, place);
        Tap(s, s.ScreenOf(new Vector2(4, -3)));   // three frames into the twelve-frame carry
        Assert.Empty(egg.Journal);
        // With the steps inside the last two taps this makes 14 frames since the carry began, two
        // more than it takes. The good has arrived, and without the rubbing it would have been let
        // go by now.
        for (var i = 0; i < 12; i++) s.Host.Step(TestHost.Frame);

        // Arrived, the good rubs round its place (a full second of drags) instead of being let go at once ...
        Assert.DoesNotContain(f.Journal, j => j.StartsWith("up", StringComparison.Ordinal));
        for (var i = 0; i < 60; i++) s.Host.Step(TestHost.Frame);
        Assert.Contains(f.Journal, j => j.StartsWith("up", StringComparison.Ordinal));
        // Twelve drags come from the carry and at least 55 from the rubbing. The bound stays a
        // little under the 60 frames of a full second, so the test does not hang on the exact
        // frame of release.
        Assert.True(f.Journal.Count(j => j == "drag") >= 12 + 55, "the good was not rubbed at its place");
        // ... and the tap made on the way came to the egg when the carry was over.
        Assert.Equal(["down", "up", "click"], egg.Journal);
    }

    [Fact]
    public void A_tap_picks_up_and_a_second_tap_carries_it_in_twelve_frames_through_the_triggers_on_the_way()
    {
        var (s, good, f) = Scene();
        // A trigger half way along the path, and the target where the second tap lands.
        var onTheWay = s.Sprite("Gate", new Vector2(0, 1), size: 0.5f, record: false);
        onTheWay.GetComponent<BoxCollider2D>()!.IsTrigger = true;
        var gate = (EntryCounter)onTheWay.AddComponent(new EntryCounter());
        var target = s.Sprite("Trolley", new Vector2(4, 2), size: 1, record: false);
        target.GetComponent<BoxCollider2D>()!.IsTrigger = true;
        var trolley = (EntryCounter)target.AddComponent(new EntryCounter());

        Tap(s, s.ScreenOf(new Vector2(-4, 0)));
        var picked = s.Host.Time.Frame;
        Assert.Equal([$"down@{picked}"], f.Journal);
        Assert.Same(good, s.Host.Input.CarriedObject);

        // Nothing moves while it waits, wherever the mouse goes.
        s.Host.Input.SetPointer(s.ScreenOf(new Vector2(6, -3)), false);
        s.Host.Step(TestHost.Frame);
        Assert.Equal(new Vector3(-4, 0, 0), good.Transform.Position);

        Tap(s, s.ScreenOf(new Vector2(4, 2)));
        var carried = s.Host.Time.Frame;
        // Tap has already run frame 1, so this loop runs frames 2 to 12 and checks before each
        // that the thing is still held. The release then falls on frame carried + 11.
        for (var i = 1; i < 12; i++)
        {
            Assert.DoesNotContain(f.Journal, e => e.StartsWith("up@", StringComparison.Ordinal));
            s.Host.Step(TestHost.Frame);
        }
        Assert.Equal($"up@{carried + 11}", f.Journal[^1]);
        // One drag for each frame of the carry, the last one included: the object is moved by its
        // own drag hook.
        Assert.Equal(12, f.Journal.Count(e => e == "drag"));
        Assert.True(Vector3.Distance(new Vector3(4, 2, 0), good.Transform.Position) < 1e-3f);
        Assert.Single(gate.Met);
        Assert.Single(trolley.Met);
        Assert.Null(s.Host.Input.CarriedObject);
    }

    [Fact]
    public void The_carry_moves_in_a_straight_line_at_an_even_pace()
    {
        var (s, good, _) = Scene();
        Tap(s, s.ScreenOf(new Vector2(-4, 0)));
        // The way is (6, 3), so each frame adds (0.5, 0.25). The step inside Tap is the first of
        // them, which gives (-3.5, 0.25) at once.
        Tap(s, s.ScreenOf(new Vector2(2, 3)));
        // After the first of twelve frames, 1/12 of the way; after six, half way.
        Assert.True(Vector3.Distance(new Vector3(-3.5f, 0.25f, 0), good.Transform.Position) < 1e-3f, $"{good.Transform.Position}");
        for (var i = 0; i < 5; i++) s.Host.Step(TestHost.Frame);
        Assert.True(Vector3.Distance(new Vector3(-1, 1.5f, 0), good.Transform.Position) < 1e-3f, $"{good.Transform.Position}");
    }

    [Fact]
    public void After_a_carry_the_next_tap_picks_up_again_and_a_tap_during_a_carry_is_not_a_pick_up()
    {
        var (s, good, f) = Scene();
        Tap(s, s.ScreenOf(new Vector2(-4, 0)));
        Tap(s, s.ScreenOf(new Vector2(0, 0)));        // carry to the middle: frame 1 of 12
        Tap(s, s.ScreenOf(new Vector2(5, -4)));       // during the carry: ignored
        for (var i = 0; i < 10; i++) s.Host.Step(TestHost.Frame);
        // One down and one up: the carry ended, and the tap at (5, -4) neither started a second
        // press on the good nor turned it from its way to the middle. The frames add up as 1 + 1 +
        // 10 = 12.
        Assert.Equal(2, f.Journal.Count(e => e.StartsWith("down@", StringComparison.Ordinal) || e.StartsWith("up@", StringComparison.Ordinal)));
        Assert.True(Vector3.Distance(Vector3.Zero, good.Transform.Position) < 1e-3f, $"{good.Transform.Position}");

        Tap(s, s.ScreenOf(Vector2.Zero));
        Assert.Same(good, s.Host.Input.CarriedObject);
        Tap(s, s.ScreenOf(new Vector2(3, 3)));
        // Eleven steps and the one inside Tap make the second carry's twelve.
        for (var i = 0; i < 11; i++) s.Host.Step(TestHost.Frame);
        Assert.True(Vector3.Distance(new Vector3(3, 3, 0), good.Transform.Position) < 1e-3f, $"{good.Transform.Position}");
        Assert.Null(s.Host.Input.CarriedObject);
    }

    [Fact]
    public void A_real_drag_still_drags_and_lets_go_on_release()
    {
        var (s, good, f) = Scene();
        s.Press(s.ScreenOf(new Vector2(-4, 0)));
        s.Hold(s.ScreenOf(new Vector2(-2, 1)));
        s.Release(s.ScreenOf(new Vector2(-1, 1)));
        Assert.StartsWith("up@", f.Journal[^1], StringComparison.Ordinal);
        Assert.Null(s.Host.Input.CarriedObject);
        // The hold alone brings the object to x = -2 and the release point lies at -1, so the
        // bound shows that it followed the pointer from -4 without fixing which of the two came
        // last.
        Assert.True(good.Transform.Position.X > -2.5f);
    }

    [Fact]
    public void Off_by_default_a_tap_is_a_press_and_a_release()
    {
        var (s, _, f) = Scene(tapToPlace: false);
        Assert.False(new PointerScene().Host.Input.TapToPlace);
        Tap(s, s.ScreenOf(new Vector2(-4, 0)));
        var frame = s.Host.Time.Frame;
        // The whole journal: both hooks in one frame and no drag between them.
        Assert.Equal([$"down@{frame}", $"up@{frame}"], f.Journal);
        Assert.Null(s.Host.Input.CarriedObject);
    }

    [Fact]
    public void Something_that_does_not_follow_the_pointer_is_tapped_as_usual()
    {
        var s = new PointerScene();
        s.Host.Input.TapToPlace = true;
        // Tappable has no drag hook and its object no body, so a tap goes through as a press, a
        // release and a click even with the mode on.
        var button = (Tappable)s.Sprite("Button", new Vector2(0, 0), record: false).AddComponent(new Tappable());
        s.Host.Step(TestHost.Frame);
        Tap(s, s.ScreenOf(Vector2.Zero));
        Assert.Equal(["down", "up", "click"], button.Journal);
        Assert.Null(s.Host.Input.CarriedObject);
    }

    [Fact]
    public void Switching_it_off_while_something_is_picked_up_lets_go_of_it()
    {
        var (s, _, f) = Scene();
        Tap(s, s.ScreenOf(new Vector2(-4, 0)));
        s.Host.Input.TapToPlace = false;
        // No step is run after the switch, so the setter itself must send the release. Waiting for
        // the next frame would leave the thing held with the mode already off.
        Assert.StartsWith("up@", f.Journal[^1], StringComparison.Ordinal);
        Assert.Null(s.Host.Input.CarriedObject);
    }
}
