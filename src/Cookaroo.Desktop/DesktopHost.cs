using System.Diagnostics;
using Cookaroo.Platform;

namespace Cookaroo.Desktop;

/// <summary>
/// The window host's front door: runs a game host in a window until the window closes, the game quits,
/// or the requested number of frames has run.
/// </summary>
public static class DesktopHost
{
    /// <summary>
    /// Opens the window and runs the frame loop: input, one host frame of real time (paced at 60 a
    /// second, a long stall clamped to <see cref="DesktopOptions.MaxFrameSeconds"/>), drawing, sound.
    /// Returns <see cref="DesktopExit.NoDisplay"/> (and logs why) when no window can be opened.
    /// </summary>
    public static DesktopExit Run(GameHost host, DesktopOptions options)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(options);
        if (!DesktopWindow.DisplayAvailable)
        {
            host.Log.Error("Cannot open the game window: there is no display (DISPLAY is not set). Use --headless to run without one.");
            return DesktopExit.NoDisplay;
        }
        DesktopWindow window;
        try
        {
            window = new DesktopWindow(options);
        }
        catch (InvalidOperationException e)
        {
            host.Log.Error($"Cannot open the game window: {e.Message}");
            return DesktopExit.NoDisplay;
        }
        using (window)
        {
            window.Attach(host);
            return Loop(host, window, options);
        }
    }

    private static DesktopExit Loop(GameHost host, DesktopWindow window, DesktopOptions options)
    {
        var frames = 0;
        var last = Stopwatch.GetTimestamp();
        while (true)
        {
            window.PollInput();
            if (window.CloseRequested)
            {
                host.Log.Debug("Window closed");
                return DesktopExit.Closed;
            }
            var now = Stopwatch.GetTimestamp();
            var real = (float)Stopwatch.GetElapsedTime(last, now).TotalSeconds;
            last = now;
            // The first frame has no previous one; a frame of 1/60 s is what the game expects.
            var step = options.FixedStep ?? (frames == 0 ? 1f / 60f : Math.Clamp(real, 0f, options.MaxFrameSeconds));
            host.Step(step);
            frames++;
            var framesDone = options.Frames is { } limit && frames >= limit;
            var quit = host.Screen.QuitRequested;
            var lastFrame = framesDone || quit;
            window.Draw(lastFrame ? options.ScreenshotPath : null);
            if (!lastFrame) continue;
            if (options.ScreenshotPath is { } shot) host.Log.Debug($"Screenshot written: {shot}");
            return quit ? DesktopExit.Quit : DesktopExit.FramesDone;
        }
    }
}
