/*
 * Checks that a click on the menu's Language button opens the parental gate, with the gate
 * switched on or off, and that the language list opens after a full hold but not after a cancelled
 * one. Each test builds its own ShellWorld once the constructor has reset the class-wide state.
 */
using Cookaroo.Platform;
using Xunit;

namespace Cookaroo.Game.Tests.Shell;

/// <summary>The main menu's globe: the list of languages, only ever behind the parental gate.</summary>
[Collection(ShellStatics.Name)]
public sealed class LanguageButtonTests
{
    public LanguageButtonTests() => ShellStatics.Reset();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_globe_asks_a_grown_up_first_even_with_the_gate_switched_off(bool gateOn)
    {
        var world = new ShellWorld().Load("Menu");
        var gate = world.Host.Services.Gate;
        gate.Enabled = gateOn;
        world.Run(4.5);
        Assert.True(world.Usable("Language"));

        world.Test.Click("Language");

        Assert.True(gate.IsOpen);
        Assert.Equal("change the language", gate.What);
        Assert.False(world.Host.Services.Texts.ListOpen);
        gate.Hold(ParentalGate.HoldSeconds);
        Assert.True(world.Host.Services.Texts.ListOpen);
        world.AssertNoErrors();
    }

    [Fact]
    public void Cancelling_the_gate_leaves_the_list_closed()
    {
        var world = new ShellWorld().Load("Menu");
        world.Run(4.5);
        world.Test.Click("Language");
        // Half a second short of a full hold, so the cancel comes before the gate would open the
        // list.
        world.Host.Services.Gate.Hold(ParentalGate.HoldSeconds - 0.5f);
        world.Host.Services.Gate.Cancel();
        Assert.False(world.Host.Services.Texts.ListOpen);
    }
}
