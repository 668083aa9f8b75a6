namespace Cookaroo.Platform;

public enum ScreenOrientation { Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight, AutoRotation }

/// <summary>
/// The display as the game sees it: the game area's size in pixels (letterboxed at 1.5 by the window),
/// the mobile display requests (kept and logged, not applied to a desktop window), the pointer's visibility
/// and the quit request.
/// </summary>
public sealed class Screen
{
    private readonly Log log;
    private ScreenOrientation orientation = ScreenOrientation.LandscapeLeft;
    private bool fullScreen;
    private int sleepTimeout = -2;

    internal Screen(Log log) => this.log = log;

    /// <summary>Width of the game area in pixels (headless: 1920).</summary>
    public int Width { get; private set; } = 1920;
    /// <summary>Height of the game area in pixels (headless: 1280).</summary>
    public int Height { get; private set; } = 1280;

    public void Resize(int width, int height)
    {
        var (w, h) = (Math.Max(1, width), Math.Max(1, height));
        if (w == Width && h == Height) return;
        Width = w;
        Height = h;
        Resized?.Invoke(w, h);
    }

    /// <summary>Told of every change of size (the session recorder).</summary>
    internal Action<int, int>? Resized { get; set; }

    public ScreenOrientation Orientation
    {
        get => orientation;
        set { if (orientation != value) { orientation = value; log.Debug($"Display request: orientation {value}"); } }
    }

    public bool FullScreen
    {
        get => fullScreen;
        set { if (fullScreen != value) { fullScreen = value; log.Debug($"Display request: full screen {value}"); } }
    }

    /// <summary>-1 never sleep, -2 system setting, otherwise seconds.</summary>
    public int SleepTimeout
    {
        get => sleepTimeout;
        set { if (sleepTimeout != value) { sleepTimeout = value; log.Debug($"Display request: sleep timeout {value}"); } }
    }

    /// <summary>Whether the system pointer is shown over the window.</summary>
    public bool PointerVisible { get; set; } = true;

    /// <summary>Set by a quit request; the window closes after the frame.</summary>
    public bool QuitRequested { get; private set; }

    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        log.Debug("Quit requested");
    }
}
