namespace Cookaroo.Desktop;

/// <summary>The game area inside the window, in window pixels (origin top-left).</summary>
public readonly record struct GameArea(int X, int Y, int Width, int Height);

/// <summary>Fits the game at a fixed aspect into a window: bars left and right, or top and bottom.</summary>
public static class Letterbox
{
    /// <summary>The game's aspect (width over height).</summary>
    public const float GameAspect = 1.5f;

    public static GameArea Fit(int windowWidth, int windowHeight, float aspect = GameAspect)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        int w, h;
        if (windowWidth >= windowHeight * aspect)
        {
            // Too wide: full height, bars left and right.
            h = windowHeight;
            w = Math.Clamp((int)MathF.Round(h * aspect), 1, windowWidth);
        }
        else
        {
            w = windowWidth;
            h = Math.Clamp((int)MathF.Round(w / aspect), 1, windowHeight);
        }
        return new GameArea((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }
}
