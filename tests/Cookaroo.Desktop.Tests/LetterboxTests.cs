namespace Cookaroo.Desktop.Tests;

public sealed class LetterboxTests
{
    [Theory]
    // window w, h -> area x, y, w, h
    [InlineData(1280, 853, 0, 0, 1280, 853)]     // the default window is (almost exactly) 1.5
    [InlineData(1920, 1280, 0, 0, 1920, 1280)]
    [InlineData(1600, 800, 200, 0, 1200, 800)]   // too wide: bars left and right
    [InlineData(1200, 1200, 0, 200, 1200, 800)]  // too tall: bars above and below
    [InlineData(901, 600, 0, 0, 900, 600)]       // one spare pixel goes to the right bar, not the game
    [InlineData(1, 1, 0, 0, 1, 1)]               // never an empty area
    [InlineData(0, 0, 0, 0, 1, 1)]               // a minimised window reports 0 x 0
    public void Fits_the_game_at_aspect_one_and_a_half(int ww, int wh, int x, int y, int w, int h)
    {
        Assert.Equal(new GameArea(x, y, w, h), Letterbox.Fit(ww, wh));
    }

    [Theory]
    [InlineData(1280, 853)]
    [InlineData(1000, 300)]
    [InlineData(333, 1000)]
    [InlineData(1919, 1081)]
    public void The_area_is_centred_inside_the_window_and_keeps_the_aspect(int ww, int wh)
    {
        var a = Letterbox.Fit(ww, wh);
        Assert.InRange(a.X, 0, ww - a.Width);
        Assert.InRange(a.Y, 0, wh - a.Height);
        Assert.True(a.Width == ww || a.Height == wh, "one side fills the window");
        Assert.InRange(Math.Abs(a.X * 2 + a.Width - ww), 0, 1);
        Assert.InRange(Math.Abs(a.Y * 2 + a.Height - wh), 0, 1);
        Assert.InRange(a.Width / (float)a.Height, 1.5f - 2f / a.Height, 1.5f + 2f / a.Height);
    }
}
