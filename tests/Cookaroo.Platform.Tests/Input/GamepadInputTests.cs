using System.Numerics;
using Cookaroo.Platform;
using Cookaroo.Platform.Tests.Core;
using Xunit;

namespace Cookaroo.Platform.Tests.Input;

/// <summary>
/// Recorded gamepad sequences, one state per frame, fed as the window feeds raylib's readings; what comes out is
/// read from the session recording, which writes down every focus command with where it came from.
/// </summary>
public class GamepadInputTests
{
    /// <summary>
    /// A frame of a recorded sequence: "-" a pad at rest, "off" no pad, else the buttons held ("A", "Right+A")
    /// and "stick x y" for the left stick; several frames of the same state as "*N".
    /// </summary>
    private static IEnumerable<GamepadState> Frames(string sequence)
    {
        foreach (var part in sequence.Split(", "))
        {
            var (frame, times) = part.Contains('*') ? (part[..part.IndexOf('*')], int.Parse(part[(part.IndexOf('*') + 1)..])) : (part, 1);
            var state = Parse(frame.Trim());
            for (var i = 0; i < times; i++) yield return state;
        }
    }

    private static GamepadState Parse(string frame)
    {
        if (frame == "off") return GamepadState.Unplugged;
        if (frame == "-") return new GamepadState(true, GamepadButtons.None, Vector2.Zero);
        if (frame.StartsWith("stick ", StringComparison.Ordinal))
        {
            var xy = frame[6..].Split(' ');
            return new GamepadState(true, GamepadButtons.None, new Vector2(float.Parse(xy[0], System.Globalization.CultureInfo.InvariantCulture), float.Parse(xy[1], System.Globalization.CultureInfo.InvariantCulture)));
        }
        var held = GamepadButtons.None;
        foreach (var name in frame.Split('+')) held |= Enum.Parse<GamepadButtons>(name);
        return new GamepadState(true, held, Vector2.Zero);
    }

    private static List<string> Play(string sequence, bool switchAccess = false, bool startPlugged = true)
    {
        var (host, _) = TestHost.Make();
        var recording = new SessionRecording();
        host.StartRecording(recording);
        host.Input.Focus.SwitchAccess = switchAccess;
        if (startPlugged)
        {
            host.Input.Gamepads.Feed(0, new GamepadState(true, GamepadButtons.None, Vector2.Zero));
            host.Step(TestHost.Frame);
        }
        foreach (var state in Frames(sequence))
        {
            host.Input.Gamepads.Feed(0, state);
            host.Step(TestHost.Frame);
        }
        return recording.Events
            .Where(e => e.Kind == SessionEventKind.Focus)
            .Select(e => $"{(FocusCommand)(int)e.X}@{e.Frame - (startPlugged ? 1 : 0)}" + ((InputKind)(int)e.Y == InputKind.Gamepad ? "" : " (not a pad)"))
            .ToList();
    }

    [Theory]
    // A button counts when it goes down, once however long it is held.
    [InlineData("A*3, -", "Take@0")]
    [InlineData("Right, -, Down, Down, -", "Right@0 Down@2")]
    [InlineData("Up+A, -", "Up@0 Take@0")]
    [InlineData("B, -, Back, -", "Back@0 Back@2")]
    // Buttons that mean nothing to the focus do nothing.
    [InlineData("Start, -, X, -, LeftShoulder, -", "")]
    // The stick: past half way in its larger axis, once; under half way nothing.
    [InlineData("stick 0.8 0, stick 0 0", "Right@0")]
    [InlineData("stick 0.45 0.45*10, -", "")]
    [InlineData("stick 0.6 -0.7, -", "Up@0")]
    [InlineData("stick -0.9 0.2, -, stick 0 0.9, -", "Left@0 Down@2")]
    // Held over, it repeats after half a second, then every fifth of a second.
    [InlineData("stick 0.9 0*60, -", "Right@0 Right@30 Right@42 Right@54")]
    // Wobbling near the middle of its travel after a push is still the same push; back under 0.3 lets go.
    [InlineData("stick 0.8 0, stick 0.35 0, stick 0.8 0, stick 0.2 0, stick 0.8 0, -", "Right@0 Right@4")]
    // Turned straight to another way counts at once.
    [InlineData("stick 0.8 0, stick 0 0.8, -", "Right@0 Down@1")]
    public void Recorded_sequences_become_focus_commands(string sequence, string commands)
    {
        Assert.Equal(commands, string.Join(" ", Play(sequence)));
    }

    [Theory]
    // Plugged in with A already held: A counts only when pressed again.
    [InlineData("A, A, -, A, -", "Take@3")]
    // Plugged in with the stick pushed: nothing until it is let go, and no repeats meanwhile.
    [InlineData("stick 1 0*60, -, stick 1 0, -", "Right@61")]
    public void A_pad_plugged_in_mid_press_counts_only_fresh_presses(string sequence, string commands)
    {
        Assert.Equal(commands, string.Join(" ", Play(sequence, startPlugged: false)));
    }

    [Fact]
    public void A_pad_unplugged_while_held_holds_nothing_and_works_again_when_plugged_back()
    {
        var commands = Play("stick 0.9 0, stick 0.9 0*10, off*5, -, -, stick 0.9 0, -, Right, off, Right, -, Right, -");

        // The push before, none while it is gone, the push after; a button held as the pad comes back is no press.
        Assert.Equal("Right@0 Right@18 Right@20 Right@24", string.Join(" ", commands));
    }

    [Theory]
    // Scanning: every button selects, the stick too; only B and Back go back.
    [InlineData("X, -, Start, -, Left, -, A, -, stick 0.9 0, -", "Select@0 Select@2 Select@4 Select@6 Right@8")]
    [InlineData("B, -", "Back@0")]
    public void With_one_switch_scanning_any_button_selects(string sequence, string commands)
    {
        Assert.Equal(commands, string.Join(" ", Play(sequence, switchAccess: true)));
    }

    [Fact]
    public void A_stick_push_under_scanning_selects_what_the_scan_shows()
    {
        var s = new PointerScene();
        var tapped = (Tappable)s.Sprite("Only", new Vector2(0, 0), record: false).AddComponent(new Tappable());
        s.Host.Input.Focus.SwitchAccess = true;
        s.Host.Input.Gamepads.Feed(0, new GamepadState(true, GamepadButtons.None, Vector2.Zero));
        for (var i = 0; i < 91; i++) s.Host.Step(TestHost.Frame);
        Assert.Equal("Only", s.Host.Input.Focus.Focused?.Name);

        s.Host.Input.Gamepads.Feed(0, new GamepadState(true, GamepadButtons.None, new Vector2(0, 0.9f)));
        s.Host.Step(TestHost.Frame);

        Assert.Equal(["down", "up", "click"], tapped.Journal);
        Assert.Equal(1, s.Host.Input.Focus.GamepadInputs);
        Assert.Equal(0, s.Host.Input.Focus.KeyInputs);
    }
}
