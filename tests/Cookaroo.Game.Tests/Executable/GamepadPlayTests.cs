using System.Numerics;
using Cookaroo.Game.Tests.Supermarket;
using Cookaroo.Platform;
using Xunit;

namespace Cookaroo.Game.Tests.Executable;

/// <summary>
/// A gamepad plays one scene of each mode. First the bot plays the scene's walkthrough through the focus,
/// pressing each of its keys on a pad (moves on the d-pad and the stick by turns, takes on A); the pad's state
/// is written down frame by frame. Then that recorded sequence alone, fed to a fresh run through the gamepad
/// input, plays the scene to its end: no bot, no key, no pointer.
/// </summary>
[Collection(Cookaroo.Game.Tests.Shell.ShellStatics.Name)]
public sealed class GamepadPlayTests
{
    /// <summary>Turns the bot's keys into what a pad would read: each press held for two frames, then let go.</summary>
    private sealed class Pad
    {
        private GamepadState pressing = Rest;
        private int heldFor;
        private int moves;

        public static readonly GamepadState Rest = new(true, GamepadButtons.None, Vector2.Zero);

        public List<GamepadState> Recorded { get; } = [];

        public void Press(FocusCommand command)
        {
            var stick = moves++ % 2 == 1;
            pressing = command switch
            {
                FocusCommand.Take or FocusCommand.Select => new GamepadState(true, GamepadButtons.A, Vector2.Zero),
                FocusCommand.Back => new GamepadState(true, GamepadButtons.B, Vector2.Zero),
                _ when stick => new GamepadState(true, GamepadButtons.None, Stick(command)),
                _ => new GamepadState(true, DPad(command), Vector2.Zero),
            };
            heldFor = 0;
        }

        public void Feed(GameHost host)
        {
            var state = heldFor++ < 2 ? pressing : Rest;
            Recorded.Add(state);
            host.Input.Gamepads.Feed(0, state);
        }

        private static Vector2 Stick(FocusCommand c) => c switch
        {
            FocusCommand.Left => new Vector2(-0.85f, 0.1f),
            FocusCommand.Right => new Vector2(0.9f, -0.05f),
            FocusCommand.Up => new Vector2(0.1f, -0.8f),
            _ => new Vector2(0f, 0.95f),
        };

        private static GamepadButtons DPad(FocusCommand c) => c switch
        {
            FocusCommand.Left => GamepadButtons.Left,
            FocusCommand.Right => GamepadButtons.Right,
            FocusCommand.Up => GamepadButtons.Up,
            _ => GamepadButtons.Down,
        };
    }

    [Theory]
    [InlineData("ShoppingScene", "ShoppingScene2")]       // the supermarket
    [InlineData("Factory1", "Factory2")]                  // the cake story
    [InlineData("Shopping_Vegetables", "Dough_Making")]   // the pizza kitchen
    public void A_recorded_gamepad_sequence_plays_the_scene_to_its_end(string scene, string next)
    {
        GameStatics.Reset();
        var pad = new Pad();
        using (var record = new ProgramRun
        {
            Autoplay = (host, content) =>
            {
                var bot = WalkthroughPlayer.FromFolder(host, Path.Combine(content!, "walkthroughs"), WalkthroughInput.Keys);
                bot.SendKey = pad.Press;
                return () =>
                {
                    bot.BeforeFrame();
                    pad.Feed(host);
                };
            },
        })
        {
            var code = record.Headless("--autoplay", "--seed", "5", "--scene", scene, "--until", next, "--content", SupermarketStage.GameContent);
            Assert.True(code == 0, record.Output + record.Errors);
        }
        Assert.Contains(pad.Recorded, s => s.Stick != Vector2.Zero);
        Assert.Contains(pad.Recorded, s => (s.Held & (GamepadButtons.Left | GamepadButtons.Right | GamepadButtons.Up | GamepadButtons.Down)) != 0);

        GameStatics.Reset();
        var sequence = pad.Recorded.ToArray();
        using var replay = new ProgramRun
        {
            Autoplay = (host, _) =>
            {
                var frame = 0;
                return () => host.Input.Gamepads.Feed(0, frame < sequence.Length ? sequence[frame++] : Pad.Rest);
            },
        };
        var replayed = replay.Headless("--autoplay", "--seed", "5", "--scene", scene, "--until", next, "--content", SupermarketStage.GameContent);

        Assert.True(replayed == 0, replay.Output + replay.Errors);
        var r = replay.Report();
        Assert.Equal("until-reached", r.GetProperty("exit").GetString());
        Assert.Equal(next, r.GetProperty("scenes").EnumerateArray().Last().GetProperty("name").GetString());
        var inputs = r.GetProperty("inputs");
        Assert.Equal((0, 0), (inputs.GetProperty("pointer").GetInt32(), inputs.GetProperty("key").GetInt32()));
        Assert.True(inputs.GetProperty("gamepad").GetInt32() >= 3, inputs.ToString());
        Assert.Empty(r.GetProperty("errors").EnumerateArray());
    }
}
