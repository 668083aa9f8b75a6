/*
 * Drives the mouse, the keys and the window focus, and checks what the host and its objects get
 * from them. Each test builds its host on the test's thread, does its window work in one job given
 * to window.Run, and asserts on what the job returns and what the behaviours logged. Some tests
 * set the mouse position and the button by hand; the others send events through RealInput and are
 * skipped when it can't be opened. The window is shared, so each job attaches its own host, and
 * the jobs that need a certain size or the focus set it first.
 */
using System.Numerics;
using Cookaroo.Platform;
using Raylib_cs;
using static Cookaroo.Desktop.Tests.TestScenes;
using static Cookaroo.Desktop.Tests.WindowSteps;

namespace Cookaroo.Desktop.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another, so no other test in it moves the mouse
/// or the focus while a job is under way.
/// </summary>
[Collection("window")]
public sealed class WindowInputTests(WindowFixture window)
{
    [SkippableFact]
    public void The_mouse_reaches_the_host_in_game_area_pixels()
    {
        var host = HostWith(scene => MainCamera(scene));
        var seen = window.Run(w =>
        {
            w.Attach(host);
            w.SetSize(1600, 800);
            try
            {
                Raylib.SetMousePosition(500, 300);
                // Stands in for a held left button, which SetMousePosition can't give. PollInput
                // alone fills Position and IsDown, so no step or drawing is needed before they are
                // read.
                w.ButtonOverride = true;
                w.PollInput();
                return (host.Input.Position, host.Input.IsDown);
            }
            finally
            {
                w.ButtonOverride = null;
                // Later tests count on this size: the screenshot test, for one, fits its letterbox
                // to 1280 x 853 without setting it.
                w.SetSize(1280, 853);
            }
        });
        // The bars are 200 pixels wide, so window x 500 is game x 300.
        Assert.Equal((new Vector2(300, 300), true), seen);
    }

    [SkippableTheory]
    [InlineData(1280, 853)]
    [InlineData(1600, 800)]   // with bars left and right, the mouse must still land on the tomato
    public void A_click_at_a_sprite_s_place_in_the_window_reaches_its_behaviour(int width, int height)
    {
        var host = Fixture("Click");
        var tomato = host.Find("Tomato")!;
        var counter = tomato.GetComponent<ClickCounter>()!;
        var (onTomato, beside) = window.Run(w =>
        {
            w.Attach(host);
            w.SetSize(width, height);
            try
            {
                // Fixture returns a host that has not stepped and the window has just changed
                // size, so one frame runs before the tomato's screen position is asked for.
                Frame(w, host, null);
                // Where the tomato is on the screen, found from the picture's side: the camera and the letterbox.
                var game = host.Input.ScreenPositionOf(tomato)!.Value;
                // Adds the letterbox bars. In the 1600 x 800 window the tomato at (-4.5, 2.5) is
                // at game pixel (240, 200), and with a 200 pixel bar at window pixel (440, 200).
                var at = w.GameToWindow(game);
                Click(w, host, at);
                var first = counter.Clicks;
                // A whole tomato's width to the right: nothing there.
                Click(w, host, at + new Vector2(w.Area.Height * 0.2f, 0));
                // The difference counts only the second click. At a height of 800 it lands 160
                // pixels, or 2 world units, to the right, while the tomato reaches only 0.6 from
                // its centre.
                return (first, counter.Clicks - first);
            }
            finally
            {
                // Frame clears this itself at its end, but an exception in the middle of a frame
                // would leave the button held for the next test.
                w.ButtonOverride = null;
                w.SetSize(1280, 853);
            }
        });
        Assert.Equal(1, onTomato);
        Assert.Equal(0, beside);
    }

    /// <summary>What a pointer and the back key did to its object, in order.</summary>
    private sealed class PointerLog : Behaviour
    {
        /// <summary>
        /// Filled on the window's thread and read by the tests only after Run has returned.
        /// </summary>
        public List<string> Seen { get; } = [];

        protected override void OnPointerDown() => Seen.Add("down");
        protected override void OnPointerDrag() => Seen.Add("drag");
        protected override void OnPointerUp() => Seen.Add("up");
        protected override void OnPointerClick() => Seen.Add("click");

        protected override void OnStep()
        {
            // The back key is polled here, once a step, so a flag that stayed up for two steps
            // would add two entries and fail the test that expects one.
            if (Host!.Input.BackReleased) Seen.Add("back");
        }
    }

    [SkippableTheory]
    [InlineData(1)]   // a quick click, or a touchpad tap: press and release in one frame
    [InlineData(2)]   // a double tap in one frame: both taps count
    public void Real_presses_and_releases_within_one_frame_all_reach_the_game_as_clicks_without_a_drag(int taps)
    {
        using var input = RealInput.Open(out var why);
        // Skip.If throws, so everything below has an input; that is why the jobs can write input!
        // without a check.
        Skip.If(input is null, $"needs real input: {why}");
        var host = Fixture("Click");
        var tomato = host.Find("Tomato")!;
        var log = new PointerLog();
        tomato.AddComponent(log);
        var (installed, delivered) = window.Run(w =>
        {
            w.Attach(host);
            // Another test (or another test's window) may have taken the focus; an unfocused window gets no button events.
            Raylib.SetWindowFocused();
            // The result isn't kept: if the focus never came, the button events would be missing
            // too, and the delivered check below would fail.
            RealInput.Deliver(() => !DesktopWindow.InBackground);
            Frame(w, host, null);
            Frame(w, host, null);
            input!.MoveTo(w.GameToWindow(host.Input.ScreenPositionOf(tomato)!.Value));
            // Compared with a tolerance of 2 game pixels, since the pointer stands on whole window
            // pixels and the tomato's centre need not.
            RealInput.Deliver(() => Vector2.Distance(w.WindowToGame(Raylib.GetMousePosition()), host.Input.ScreenPositionOf(tomato)!.Value) < 2);
            // Takes in the move on its own, so the presses come with the pointer already at rest
            // on the tomato and no "drag" is due.
            Frame(w, host, null);
            for (var i = 0; i < taps; i++)
            {
                input.Button(true);
                input.Button(false);
            }
            // Delivered to the window, and no game frame in between: all of it falls within one frame.
            var all = RealInput.Deliver(() => InputEvents.Count >= 2 * taps);
            Frame(w, host, null);
            // A second frame gives a late or repeated callback the chance to show up in the log
            // before it is compared.
            Frame(w, host, null);
            return (InputEvents.Installed, all);
        });

        Assert.True(installed, InputEvents.Unavailable);
        Assert.True(delivered, "the X server delivered the button events");
        // Two taps must give down, up, click, down, up, click; taps merged into one, or both
        // presses before both releases, would fail.
        Assert.Equal(Enumerable.Repeat(new[] { "down", "up", "click" }, taps).SelectMany(x => x), log.Seen);
        Assert.Equal(taps, tomato.GetComponent<ClickCounter>()!.Clicks);
    }

    [SkippableFact]
    public void Losing_the_focus_pauses_the_game_and_getting_it_back_resumes_it()
    {
        using var input = RealInput.Open(out var why);
        Skip.If(input is null, $"needs real input: {why}");
        var host = Fixture("Click");
        var (focusedAtStart, away, pausedAway, back, resumed) = window.Run(w =>
        {
            w.Attach(host);
            try
            {
                // Other tests may have moved the focus: the window takes it as it would when clicked.
                Raylib.SetWindowFocused();
                RealInput.Deliver(() => !DesktopWindow.InBackground);
                Frame(w, host, null);
                // If the window is in the background the && stops there, and UpdatePause isn't
                // called at all.
                var atStart = !DesktopWindow.InBackground && !w.UpdatePause(true);
                input!.FocusNowhere();
                var gone = RealInput.Deliver(() => DesktopWindow.InBackground);
                var paused = w.UpdatePause(true) && w.Paused;
                // Not allowed (the setting is off): never paused, even in the background.
                var offStaysOn = !w.UpdatePause(false);
                // The call with false has just lifted the pause. Pausing again here means the
                // check after the focus returns sees a real resume, not a game that was already
                // running.
                w.UpdatePause(true);
                Raylib.SetWindowFocused();
                var returned = RealInput.Deliver(() => !DesktopWindow.InBackground);
                var again = !w.UpdatePause(true) && !w.Paused;
                return (atStart, gone, paused && offStaysOn, returned, again);
            }
            finally
            {
                Raylib.SetWindowFocused();
                RealInput.Deliver(() => !DesktopWindow.InBackground);
                // Lifts a pause left by a job that failed halfway, so the next test gets a running
                // window.
                w.UpdatePause(false);
            }
        });
        Assert.True(focusedAtStart, "the window should start with the focus and unpaused");
        Assert.True(away, "the window never heard that it lost the focus");
        Assert.True(pausedAway, "the game did not pause in the background (or paused with the setting off)");
        Assert.True(back, "the window never got the focus back");
        Assert.True(resumed, "the game did not resume");
    }

    [SkippableFact]
    public void A_real_escape_tap_within_one_frame_is_the_back_key()
    {
        using var input = RealInput.Open(out var why);
        Skip.If(input is null, $"needs real input: {why}");
        var host = Fixture("Click");
        var log = new PointerLog();
        host.Find("Tomato")!.AddComponent(log);
        var delivered = window.Run(w =>
        {
            StartForKeys(w, host, input!, new Vector2(w.Area.X + w.Area.Width / 2f, w.Area.Y + w.Area.Height / 2f));
            // Drops events left from the setup, so the count of 2 below means this key's press and
            // release.
            InputEvents.Clear();
            input.Key(RealInput.Escape, true);
            input.Key(RealInput.Escape, false);
            var all = RealInput.Deliver(() => InputEvents.Count >= 2);
            Frame(w, host, null);
            Frame(w, host, null);
            return all;
        });

        Assert.True(delivered, "the X server delivered the key events");
        Assert.Equal(["back"], log.Seen);
    }

    [SkippableFact]
    public void The_m_key_mutes_and_a_sound_badge_shows_for_a_moment_at_the_top()
    {
        using var input = RealInput.Open(out var why);
        Skip.If(input is null, $"needs real input: {why}");
        var host = HostWith(scene => MainCamera(scene, new Cookaroo.Platform.Color(1, 1, 1)));
        var dir = Path.Combine(Path.GetTempPath(), $"cookaroo-badge-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        try
        {
            var (muted, before, shown, later) = window.Run(w =>
            {
                w.Attach(host);
                w.SetSize(1280, 853);
                Raylib.SetWindowFocused();
                RealInput.Deliver(() => !DesktopWindow.InBackground);
                input!.MoveTo(new Vector2(w.Area.X + w.Area.Width / 2f, w.Area.Y + w.Area.Height / 2f));
                RealInput.Deliver(() => true);
                // The same steps as WindowSteps.Frame, except that the drawing also goes to a
                // file. Loading it with w.Area lets AtGame take fractions of the game area,
                // without the bars.
                Picture Shot(string name)
                {
                    var file = Path.Combine(dir, name + ".png");
                    host.MakeCurrent();
                    w.PollInput();
                    host.Step(1f / 60f);
                    w.Draw(file);
                    return Picture.Load(file, w.Area);
                }
                var first = Shot("before");
                InputEvents.Clear();
                input.Key(RealInput.M, true);
                input.Key(RealInput.M, false);
                RealInput.Deliver(() => InputEvents.Count >= 2);
                var during = Shot("during");
                // Read straight after the frame that polled the key. A key that was never
                // delivered shows up here as not muted.
                var mute = host.Audio.Mute;
                for (var i = 0; i < 120; i++) Frame(w, host, null);   // 2 s later
                return (mute, first, during, Shot("later"));
            });

            Assert.True(muted, "M mutes");
            // The badge's dark disc at the top centre of the game area, on the white background.
            var white = ((byte)255, (byte)255, (byte)255);
            Assert.True(Picture.Near(before.AtGame(0.5f, 0.07f), white), "nothing there before");
            // The wide tolerance of 60 makes this check stricter: a faint tint on the white would
            // still count as near and fail it.
            Assert.False(Picture.Near(shown.AtGame(0.5f, 0.07f), white, 60), "the badge shows after M");
            Assert.True(Picture.Near(later.AtGame(0.5f, 0.07f), white), "and goes after a moment");
        }
        finally
        {
            host.Audio.Mute = false;
            // This folder lies outside the fixture's DataDirectory, so the fixture's Dispose
            // doesn't remove it; the same variable keeps both.
            if (Environment.GetEnvironmentVariable("COOKAROO_KEEP_TEST_PICTURES") != "1") Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The window attached and focused (another test may have taken the focus), the pointer parked at
    /// <paramref name="pointerAt"/> over it (key events go to the window under the pointer), a frame after each.
    /// </summary>
    private static void StartForKeys(DesktopWindow w, GameHost host, RealInput input, Vector2 pointerAt)
    {
        // Call it inside window.Run, as raylib wants the window's thread. It doesn't clear
        // InputEvents; callers do that before they count.
        w.Attach(host);
        Raylib.SetWindowFocused();
        RealInput.Deliver(() => !DesktopWindow.InBackground);
        Frame(w, host, null);
        input.MoveTo(pointerAt);
        // This condition holds at once, so the call doesn't confirm that the move arrived.
        RealInput.Deliver(() => true);
        Frame(w, host, null);
    }

    [SkippableFact]
    public void Real_arrow_and_enter_keys_move_the_focus_and_take_without_a_pointer_press()
    {
        using var input = RealInput.Open(out var why);
        Skip.If(input is null, $"needs real input: {why}");
        var host = Fixture("Click");
        var log = new PointerLog();
        host.Find("Tomato")!.AddComponent(log);
        var delivered = window.Run(w =>
        {
            // The corner is well away from the tomato, so the pointer callbacks in the log can't
            // come from the parked pointer.
            StartForKeys(w, host, input!, new Vector2(w.Area.X + 10, w.Area.Y + 10));
            var all = true;
            // Right shows the focus, Enter takes the tomato, Enter again puts it back where it was.
            foreach (var key in new[] { Right, Return, Return })
            {
                // Cleared for each key: otherwise the first key's two events would already meet
                // the condition for the second.
                InputEvents.Clear();
                input.Key(key, true);
                input.Key(key, false);
                // &= still evaluates its right side after a miss, so every key is sent and waited
                // for, and one failure keeps the result false.
                all &= RealInput.Deliver(() => InputEvents.Count >= 2);
                Frame(w, host, null);
                Frame(w, host, null);
            }
            // Leaves time for what the last Enter set going to end before the log is read.
            for (var i = 0; i < 14; i++) Frame(w, host, null);
            return all;
        });

        Assert.True(delivered, "the X server delivered the key events");
        Assert.Equal("Tomato", host.Input.Focus.Focused?.Name);
        // A drag may be logged in many steps; Distinct keeps the first of each, so down, drag,
        // drag, up, click passes and the order still counts.
        Assert.Equal(["down", "drag", "up", "click"], log.Seen.Distinct());
        Assert.Equal(3, host.Input.Focus.KeyInputs);
        // Shows that the pointer callbacks above came from the three keys and not from a pointer
        // press.
        Assert.Equal(0, host.Input.PointerInputs);
    }

    private const uint Right = 0xFF53, Return = 0xFF0D;
}
