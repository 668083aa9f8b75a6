using System.Numerics;

namespace Cookaroo.Platform;

/// <summary>The buttons of a gamepad, named by where they sit (A is the lower face button).</summary>
[Flags]
public enum GamepadButtons
{
    None = 0,
    Up = 1 << 0,
    Down = 1 << 1,
    Left = 1 << 2,
    Right = 1 << 3,
    A = 1 << 4,
    B = 1 << 5,
    X = 1 << 6,
    Y = 1 << 7,
    Back = 1 << 8,
    Start = 1 << 9,
    LeftShoulder = 1 << 10,
    RightShoulder = 1 << 11,
    LeftTrigger = 1 << 12,
    RightTrigger = 1 << 13,
    LeftStick = 1 << 14,
    RightStick = 1 << 15,
}

/// <summary>One gamepad as the window reads it in one frame: plugged in or not, the buttons held, the left stick (x right, y down, -1..1).</summary>
public readonly record struct GamepadState(bool Connected, GamepadButtons Held, Vector2 Stick)
{
    public static readonly GamepadState Unplugged = default;
}

/// <summary>
/// Gamepads into focus play. The window (or a test, with a recorded sequence) feeds every slot's state once a
/// frame; a button going down, or the left stick pushed past half way, becomes one focus command: the d-pad and
/// the stick move, A takes, B and Back go back, and with one-switch scanning any button selects. A stick held
/// over repeats its move after <see cref="RepeatDelay"/> s, every <see cref="RepeatEvery"/> s. A pad may be
/// plugged in or out at any moment: what it holds when it arrives counts only once let go, and one that leaves
/// holds nothing. Nothing about a pad is ever shown as text.
/// </summary>
public sealed class GamepadInput
{
    /// <summary>Slots read: raylib numbers pads from 0.</summary>
    public const int Slots = 4;

    /// <summary>How far the stick must go to count as a push, and how far back to count as let go.</summary>
    public const float PushAt = 0.5f, ReleaseAt = 0.3f;

    public const float RepeatDelay = 0.5f, RepeatEvery = 0.2f;

    private readonly GameHost host;
    private readonly FocusInput focus;
    private readonly bool[] connected = new bool[Slots];
    private readonly GamepadButtons[] held = new GamepadButtons[Slots];
    // Buttons held when the pad arrived: they count once let go.
    private readonly GamepadButtons[] ignored = new GamepadButtons[Slots];
    private readonly FocusCommand?[] pushed = new FocusCommand?[Slots];
    private readonly double[] nextRepeat = new double[Slots];

    internal GamepadInput(GameHost host, FocusInput focus)
    {
        this.host = host;
        this.focus = focus;
    }

    /// <summary>Pads plugged in now.</summary>
    public int Connected
    {
        get
        {
            var n = 0;
            for (var i = 0; i < Slots; i++) n += connected[i] ? 1 : 0;
            return n;
        }
    }

    /// <summary>One slot's state before a frame.</summary>
    public void Feed(int slot, GamepadState state)
    {
        if ((uint)slot >= Slots) return;
        if (state.Connected != connected[slot])
        {
            connected[slot] = state.Connected;
            held[slot] = state.Connected ? state.Held : GamepadButtons.None;
            ignored[slot] = held[slot];
            // A stick already pushed as the pad arrives counts once it is let go: it never repeats meanwhile.
            pushed[slot] = state.Connected ? StickDirection(state.Stick, PushAt) : null;
            nextRepeat[slot] = double.PositiveInfinity;
            host.Log.Debug(state.Connected ? $"Gamepad {slot} plugged in" : $"Gamepad {slot} unplugged");
            return;
        }
        if (!state.Connected) return;
        ignored[slot] &= state.Held;
        var down = state.Held & ~held[slot] & ~ignored[slot];
        held[slot] = state.Held;
        for (var bit = 0; bit < 16 && down != 0; bit++)
        {
            var button = (GamepadButtons)(1 << bit);
            if ((down & button) == 0) continue;
            down &= ~button;
            if (CommandOf(button) is { } command) focus.Feed(command, InputKind.Gamepad);
        }
        Stick(slot, state.Stick);
    }

    private void Stick(int slot, Vector2 stick)
    {
        var now = host.Time.RealTime;
        if (pushed[slot] is { } was)
        {
            // Let go (or turned another way) before it counts again.
            if (StickDirection(stick, ReleaseAt) != was)
            {
                pushed[slot] = null;
            }
            else
            {
                if (now + 1e-9 >= nextRepeat[slot])
                {
                    nextRepeat[slot] = now + RepeatEvery;
                    focus.Feed(was, InputKind.Gamepad);
                }
                return;
            }
        }
        if (StickDirection(stick, PushAt) is not { } direction) return;
        pushed[slot] = direction;
        nextRepeat[slot] = now + RepeatDelay;
        focus.Feed(direction, InputKind.Gamepad);
    }

    /// <summary>The way the stick points when it is out past <paramref name="threshold"/>: its larger axis.</summary>
    private static FocusCommand? StickDirection(Vector2 stick, float threshold)
    {
        if (!float.IsFinite(stick.X) || !float.IsFinite(stick.Y)) return null;
        if (MathF.Max(MathF.Abs(stick.X), MathF.Abs(stick.Y)) < threshold) return null;
        return MathF.Abs(stick.X) >= MathF.Abs(stick.Y)
            ? stick.X > 0 ? FocusCommand.Right : FocusCommand.Left
            : stick.Y > 0 ? FocusCommand.Down : FocusCommand.Up;
    }

    /// <summary>What a button does: with scanning, everything but B and Back selects.</summary>
    private FocusCommand? CommandOf(GamepadButtons button)
    {
        if (button is GamepadButtons.B or GamepadButtons.Back) return FocusCommand.Back;
        if (focus.SwitchAccess) return FocusCommand.Select;
        return button switch
        {
            GamepadButtons.Up => FocusCommand.Up,
            GamepadButtons.Down => FocusCommand.Down,
            GamepadButtons.Left => FocusCommand.Left,
            GamepadButtons.Right => FocusCommand.Right,
            GamepadButtons.A => FocusCommand.Take,
            _ => null,
        };
    }
}
