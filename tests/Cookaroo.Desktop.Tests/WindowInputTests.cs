using System.Numerics;
using Raylib_cs;
using static Cookaroo.Desktop.Tests.TestScenes;
using static Cookaroo.Desktop.Tests.WindowSteps;

namespace Cookaroo.Desktop.Tests;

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
                w.ButtonOverride = true;
                w.PollInput();
                return (host.Input.Position, host.Input.IsDown);
            }
            finally
            {
                w.ButtonOverride = null;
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
                Frame(w, host, null);
                // Where the tomato is on the screen, found from the picture's side: the camera and the letterbox.
                var game = host.Input.ScreenPositionOf(tomato)!.Value;
                var at = w.GameToWindow(game);
                Click(w, host, at);
                var first = counter.Clicks;
                // A whole tomato's width to the right: nothing there.
                Click(w, host, at + new Vector2(w.Area.Height * 0.2f, 0));
                return (first, counter.Clicks - first);
            }
            finally
            {
                w.ButtonOverride = null;
                w.SetSize(1280, 853);
            }
        });
        Assert.Equal(1, onTomato);
        Assert.Equal(0, beside);
    }
}
