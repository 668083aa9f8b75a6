/*
 * Focus play, where keys, a gamepad or a single switch stand in for the pointer, is checked here
 * on small scenes built in memory. Most tests place a few things, step one frame, then pass
 * commands through Key, which feeds the focus and steps again. They read the outcome from the
 * focused thing, the carried object and the journals that the scene's behaviours keep. The two
 * neighbour tests feed no commands: they gather the spots and ask for the next index directly. The
 * banner test at the end builds its scene on the ad sandbox instead, because what it checks
 * depends on a banner being shown.
 */
using System.Numerics;
using Cookaroo.Platform;
using Cookaroo.Platform.Tests.Core;
using Xunit;

namespace Cookaroo.Platform.Tests.Input;

/// <summary>Focus play on small scenes: 128 pixels a unit, the screen's centre at world (0, 0).</summary>
public class FocusInputTests
{
    /// <summary>
    /// Steps exactly one frame after feeding, so asserts that follow see the command already
    /// handled. That frame counts towards carries and scans too: a take followed by Frames(s, 12)
    /// has run 13 frames.
    /// </summary>
    private static void Key(PointerScene s, FocusCommand command, InputKind from = InputKind.Key)
    {
        s.Host.Input.Focus.Feed(command, from);
        s.Host.Step(TestHost.Frame);
    }

    /// <summary>
    /// Lets time pass with no new command. The scan test relies on 90 of these frames making 1.5 s.
    /// </summary>
    private static void Frames(PointerScene s, int n)
    {
        for (var i = 0; i < n; i++) s.Host.Step(TestHost.Frame);
    }

    /// <summary>Three tappables in a row and one above the middle: the focus's own moves between them.</summary>
    [Theory]
    [InlineData("Middle", FocusCommand.Right, "Right")]
    [InlineData("Middle", FocusCommand.Left, "Left")]
    [InlineData("Middle", FocusCommand.Up, "Top")]
    [InlineData("Top", FocusCommand.Down, "Middle")]
    [InlineData("Left", FocusCommand.Right, "Middle")]
    // Nothing further that way: round to the far side.
    [InlineData("Right", FocusCommand.Right, "Left")]
    [InlineData("Middle", FocusCommand.Down, "Top")]
    public void Arrows_move_the_focus_to_the_nearest_thing_that_way(string from, FocusCommand move, string to)
    {
        var s = new PointerScene();
        // "Top" is half a unit off the middle, so Up from "Middle" has to accept a little sideways
        // distance (0.5 across against 3 up). It is also the only thing off the row, which is why
        // Down from "Middle" wraps round to it.
        foreach (var (name, at) in new[] { ("Left", new Vector2(-4, 0)), ("Middle", new Vector2(0, 0)), ("Right", new Vector2(4, 0)), ("Top", new Vector2(0.5f, 3)) })
            s.Sprite(name, at);
        s.Host.Step(TestHost.Frame);
        var spots = s.Host.Input.Focus.Gather();
        // Neighbour takes and returns positions in this same gathered list, so the name is turned
        // into an index first and the answer is looked up in the same list.
        var index = spots.ToList().FindIndex(p => p.Object.Name == from);

        var next = FocusInput.Neighbour(spots, index, move);

        Assert.Equal(to, spots[next].Object.Name);
    }

    [Fact]
    public void A_thing_close_by_but_off_to_the_side_is_not_that_way_and_reading_order_goes_by_rows_then_left_to_right()
    {
        var s = new PointerScene();
        // Made in an order unlike reading order. "Beside" is nearer than "Top" but lies more sideways than up.
        s.Sprite("Top", new Vector2(0.5f, 3));
        // From "Middle" this is 1.5 across and 0.6 up, about 1.6 away, while "Top" is about 3.0
        // away. Choosing by distance alone would send Up here.
        s.Sprite("Beside", new Vector2(1.5f, 0.6f));
        s.Sprite("Middle", new Vector2(0, 0));
        s.Sprite("LowLeft", new Vector2(-5, -3));
        s.Host.Step(TestHost.Frame);
        var spots = s.Host.Input.Focus.Gather();

        // "Beside" is only 0.6 higher than "Middle" yet counts as a row above it. Were the two in
        // one row, "Middle" would come first, being further left.
        Assert.Equal(["Top", "Beside", "Middle", "LowLeft"], spots.Select(p => p.Object.Name));
        var middle = spots.ToList().FindIndex(p => p.Object.Name == "Middle");
        Assert.Equal("Top", spots[FocusInput.Neighbour(spots, middle, FocusCommand.Up)].Object.Name);
        Assert.Equal("Beside", spots[FocusInput.Neighbour(spots, middle, FocusCommand.Right)].Object.Name);
    }

    [Fact]
    public void The_first_key_shows_the_focus_on_what_the_guide_arrow_points_at_and_take_presses_it_without_a_pointer_press()
    {
        var s = new PointerScene();
        // Higher up than "Pointed", so reading order alone would put the focus here; only the
        // arrow can explain the focus landing on the other one.
        s.Sprite("First", new Vector2(-5, 3), record: false).AddComponent(new Tappable());
        var pointed = (Tappable)s.Sprite("Pointed", new Vector2(3, -2), record: false).AddComponent(new Tappable());
        // A guide arrow hangs over "Pointed" (the arrow has no collider: it is no thing to take).
        var arrow = s.Host.CreateObject("Arrow");
        // Same x as "Pointed" and 1.4 units above its centre.
        arrow.Transform.Position = new Vector3(3, -0.6f, 0);
        arrow.AddComponent(new SpriteRenderer { Sprite = new Sprite("art/arrow.svg", 0.6f, 0.8f) });
        s.Host.Step(TestHost.Frame);

        Key(s, FocusCommand.Right);
        Assert.Equal("Pointed", s.Host.Input.Focus.Focused?.Name);
        Assert.True(s.Host.Input.Focus.Shown);
        Assert.Empty(pointed.Journal); // the first key only shows where the focus is

        Key(s, FocusCommand.Take);
        Assert.Equal(["down", "up", "click"], pointed.Journal);
        Assert.Null(s.Host.Input.CarriedObject); // nothing follows a pointer here: a take is a tap
        Assert.Equal(0, s.Host.Input.PointerInputs);
        // Both keys count, even the first one, which only made the focus visible.
        Assert.Equal(2, s.Host.Input.Focus.KeyInputs);
    }

    [Fact]
    public void A_take_picks_up_a_draggable_thing_and_a_second_take_carries_it_to_the_place_through_the_drag_hooks_even_without_tap_to_place()
    {
        var s = new PointerScene();
        var good = s.Sprite("Good", new Vector2(-4, 0), record: false);
        good.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
        var follower = (Follower)good.AddComponent(new Follower());
        // Straight above "Good" and ahead of it in reading order, so the focus starts here and one
        // Down reaches "Good". Being draggable itself, it also shows that other goods are left out
        // of the places.
        s.Sprite("Other", new Vector2(-4, 3), record: false).AddComponent(new Follower());
        var trolley = s.Sprite("Trolley", new Vector2(4, 0), record: false);
        trolley.GetComponent<BoxCollider2D>()!.IsTrigger = true;
        var met = (EntryCounter)trolley.AddComponent(new EntryCounter());
        // Makes sure the carry below comes from the focus and not from the pointer's tap-to-place
        // setting.
        Assert.False(s.Host.Input.TapToPlace);
        s.Host.Step(TestHost.Frame);

        Key(s, FocusCommand.Down); // shows the focus: on "Other", first in reading order (no arrow)
        Key(s, FocusCommand.Down);
        Assert.Equal("Good", s.Host.Input.Focus.Focused?.Name);
        Key(s, FocusCommand.Take);
        Assert.Same(good, s.Host.Input.CarriedObject);
        Assert.True(s.Host.Input.Focus.Placing);
        // The places: the trolley (a trigger) and the good itself, to put it back; not the other good.
        Assert.Equal(["Good", "Trolley"], s.Host.Input.Focus.Gather().Select(p => p.Object.Name).Order());

        // Either place may have the focus after the pick-up. Right is pressed only when needed,
        // since from the trolley, with nothing further right, it would wrap back to the good.
        if (s.Host.Input.Focus.Focused?.Name != "Trolley") Key(s, FocusCommand.Right);
        Assert.Equal("Trolley", s.Host.Input.Focus.Focused?.Name);
        Key(s, FocusCommand.Take);
        Frames(s, 10);
        Assert.Equal("Trolley", s.Host.Input.Focus.Focused?.Name); // the ring stays on the place while the carry runs
        Frames(s, 2);

        Assert.Null(s.Host.Input.CarriedObject);
        // A new step: the focus starts again over the things to take, from the first (no arrow shows).
        Assert.Equal("Other", s.Host.Input.Focus.Focused?.Name);
        Assert.False(s.Host.Input.Focus.Placing);
        // The take's own frame, then 10, then 2 make 13 frames, and 12 drag hooks fall within
        // them. A change to the carry's length changes this number and the two waits above.
        Assert.Equal(12, follower.Journal.Count(j => j == "drag"));
        Assert.StartsWith("up@", follower.Journal[^1]);
        Assert.Single(met.Met);
        Assert.Equal(4f, good.Transform.Position.X, 2);
        Assert.Equal(0, s.Host.Input.PointerInputs);
    }

    [Fact]
    public void Something_taken_with_keys_goes_where_the_mouse_then_taps()
    {
        var s = new PointerScene();
        var good = s.Sprite("Good", new Vector2(-4, 0), record: false);
        good.AddComponent(new Follower());
        s.Host.Step(TestHost.Frame);
        Key(s, FocusCommand.Take); // shows
        Key(s, FocusCommand.Take); // takes
        Assert.Same(good, s.Host.Input.CarriedObject);

        var there = s.ScreenOf(new Vector2(2, -1));
        // Press and release both arrive before the next step, so a whole tap between two frames
        // must still place the thing, and it counts as one pointer input.
        s.Host.Input.SetPointer(there, true);
        s.Host.Input.SetPointer(there, false);
        Frames(s, 13);

        Assert.Null(s.Host.Input.CarriedObject);
        // Rounded to two decimals because the vectors are compared exactly and the carry ends on
        // computed floats.
        Assert.Equal(new Vector2(2, -1), new Vector2(MathF.Round(good.Transform.Position.X, 2), MathF.Round(good.Transform.Position.Y, 2)));
        Assert.False(s.Host.Input.Focus.Shown); // the mouse took over: the ring steps aside
        Assert.Equal(1, s.Host.Input.PointerInputs);
    }

    [Fact]
    public void Back_from_the_keys_or_a_gamepad_is_the_back_key_and_counts_by_kind()
    {
        var s = new PointerScene();
        var heard = 0;
        var listener = s.Host.CreateObject("Listener").AddComponent(new BackListener(() => heard++));
        s.Host.Step(TestHost.Frame);

        Key(s, FocusCommand.Back);
        Key(s, FocusCommand.Back, InputKind.Gamepad);

        // The listener looks once a step and Key steps once per command, so two commands give two
        // hits.
        Assert.Equal(2, heard);
        Assert.Equal((1, 1), (s.Host.Input.Focus.KeyInputs, s.Host.Input.Focus.GamepadInputs));
        Assert.NotNull(listener);
    }

    [Fact]
    public void With_scanning_a_press_before_the_scan_has_shown_anything_only_shows_where_it_starts()
    {
        var s = new PointerScene();
        var first = (Tappable)s.Sprite("First", new Vector2(-3, 2), record: false).AddComponent(new Tappable());
        s.Sprite("Second", new Vector2(3, 2), record: false).AddComponent(new Tappable());
        s.Host.Input.Focus.SwitchAccess = true;
        s.Host.Step(TestHost.Frame);

        // Only one frame has passed, well short of the first scan step, so nothing is focused yet
        // and this press has nothing to select.
        Key(s, FocusCommand.Select);
        Assert.Equal("First", s.Host.Input.Focus.Focused?.Name);
        Assert.Empty(first.Journal);

        Key(s, FocusCommand.Select);
        Assert.Equal(["down", "up", "click"], first.Journal);
    }

    [Fact]
    public void When_the_focused_thing_goes_the_focus_starts_again_and_a_take_presses_nothing_gone()
    {
        var s = new PointerScene();
        var gone = s.Sprite("Gone", new Vector2(-3, 2), record: false);
        var tapsOfGone = (Tappable)gone.AddComponent(new Tappable());
        var stays = (Tappable)s.Sprite("Stays", new Vector2(3, 2), record: false).AddComponent(new Tappable());
        s.Host.Step(TestHost.Frame);
        Key(s, FocusCommand.Right);
        Assert.Equal("Gone", s.Host.Input.Focus.Focused?.Name);

        gone.SetActive(false);
        // The focus is asked for again only after a step with the thing inactive. It stays shown,
        // so the take that follows presses at once instead of merely showing the ring.
        s.Host.Step(TestHost.Frame);
        Assert.Equal("Stays", s.Host.Input.Focus.Focused?.Name);
        Key(s, FocusCommand.Take);

        Assert.Empty(tapsOfGone.Journal);
        Assert.Equal(["down", "up", "click"], stays.Journal);
    }

    [Fact]
    public void A_button_of_the_UI_takes_the_focus_and_a_take_clicks_it()
    {
        var s = new PointerScene();
        var clicks = 0;
        var play = s.Rect("Play", new Vector2(300, -200), new Vector2(200, 120), record: false);
        play.AddComponent<Button>().Clicked += () => clicks++;
        s.Host.Step(TestHost.Frame);

        // The first key only shows the focus, so its direction does not matter; the button is the
        // one thing there is to find.
        Key(s, FocusCommand.Up);
        Assert.Equal("Play", s.Host.Input.Focus.Focused?.Name);
        Key(s, FocusCommand.Take);

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Switch_scanning_steps_every_one_and_a_half_seconds_any_input_selects_and_a_second_scan_goes_over_the_places()
    {
        var s = new PointerScene();
        var good = s.Sprite("Good", new Vector2(-4, 2), record: false);
        good.AddComponent(new Follower());
        // Keeps the scene's recording on, unlike the other two, so a press on it would appear in
        // the journal checked at the end.
        s.Sprite("Button", new Vector2(4, 2));
        var bowl = s.Sprite("Bowl", new Vector2(0, -3), record: false);
        bowl.GetComponent<BoxCollider2D>()!.IsTrigger = true;
        s.Host.Input.Focus.SwitchAccess = true;
        Assert.Equal(1.5f, s.Host.Input.Focus.ScanSeconds);

        var seen = new List<string?>();
        // 360 frames are 6 s, or four scan steps.
        for (var frame = 0; frame < 4 * 90; frame++)
        {
            s.Host.Step(TestHost.Frame);
            var name = s.Host.Input.Focus.Focused?.Name;
            // Notes changes only: the empty start and four steps give five entries.
            if (seen.Count == 0 || seen[^1] != name) seen.Add(name);
        }
        // Nothing focused until the first step at 1.5 s; then the things to take, in reading order, round again.
        Assert.Equal([null, "Good", "Button", "Good", "Button"], seen);
        Assert.Null(s.Host.Input.CarriedObject);
        Assert.Equal("Button", s.Host.Input.Focus.Focused?.Name);
        Frames(s, 90);
        Assert.Equal("Good", s.Host.Input.Focus.Focused?.Name);

        // Any input selects, an arrow as well.
        Key(s, FocusCommand.Left, InputKind.Gamepad);
        Assert.Same(good, s.Host.Input.CarriedObject);
        // The second scan: over the places, the good itself (put back) and the bowl.
        var places = new HashSet<string?>();
        for (var frame = 0; frame < 3 * 90; frame++)
        {
            s.Host.Step(TestHost.Frame);
            // A frame without focus would add a null to the set, so the check below also shows
            // that the scan over the places never goes blank.
            places.Add(s.Host.Input.Focus.Focused?.Name);
        }
        Assert.Equal(["Bowl", "Good"], places.Order());
        while (s.Host.Input.Focus.Focused?.Name != "Bowl") s.Host.Step(TestHost.Frame);
        Key(s, FocusCommand.Select);
        Frames(s, 12);
        Assert.Null(s.Host.Input.CarriedObject);
        Assert.Equal(-3f, good.Transform.Position.Y, 2);
        Assert.Empty(s.Journal); // the button was never pressed
    }
}

/// <summary>
/// Polls the back key once a step and calls back when it was released, so a test can count how
/// often game code would hear it.
/// </summary>
internal sealed class BackListener(Action heard) : Behaviour
{
    protected internal override void OnStep()
    {
        if (Host.Input.BackReleased) heard();
    }
}

public class FocusUnderBannerTests
{
    [Fact]
    public void Nothing_under_a_shown_banner_takes_the_focus_and_it_comes_back_when_the_banner_goes()
    {
        var s = new Cookaroo.Platform.Tests.Ads.AdSandbox();
        var host = s.Host;
        var cam = host.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
        // At 128 pixels a unit "Corner" is centred at pixel (1792, 1216), inside the banner's
        // area. Its box starts at y 1152, 8 pixels above the banner, and it is still left out.
        foreach (var (name, at) in new[] { ("Middle", new Vector2(0, 0)), ("Corner", new Vector2(6.5f, -4.5f)) })
        {
            var obj = host.CreateObject(name);
            obj.Transform.Position = new Vector3(at, 0);
            obj.AddComponent<BoxCollider2D>().Size = new Vector2(1);
            obj.AddComponent(new Tappable());
        }
        // The small banner in the bottom-right corner of 1920 x 1280: (1152, 1160)-(1920, 1280).
        var banner = s.Networks.Primary.CreateBanner("b", AdSize.Banner, BannerPosition.BottomRight);
        banner.LoadAd(new AdRequest());
        s.Run(1);
        // Without a banner really on the screen, the check that follows would prove nothing about
        // covering.
        Assert.Single(s.Networks.Screen.VisibleBanners);

        Assert.Equal(["Middle"], host.Input.Focus.Gather().Select(p => p.Object.Name));

        banner.Hide();
        // Steps once after hiding, before the spots are gathered again.
        s.Step();
        Assert.Equal(["Middle", "Corner"], host.Input.Focus.Gather().Select(p => p.Object.Name));
    }
}
