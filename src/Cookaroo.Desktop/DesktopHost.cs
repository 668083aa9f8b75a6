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
    /// Starts what the window will need and takes long to make, on worker threads: Skia's first picture (the font
    /// atlas starts in <see cref="Run"/>, once the language is known). Call it as early as the process knows it will open a window; the window takes what is ready.
    /// </summary>
    public static void Prepare()
    {
        if (!DesktopWindow.DisplayAvailable) return;
        NativeHeap.Limit();
        SvgRasterizer.WarmUpInBackground();
    }

    /// <summary>
    /// Opens the window and runs the frame loop: input, one host frame of real time (paced at 60 a
    /// second, a long stall clamped to <see cref="DesktopOptions.MaxFrameSeconds"/>), drawing, sound.
    /// Ends when the window is closed or the game quits (<see cref="RunExit.Quit"/>), or when the
    /// frame count or the run limits say so; the screenshot, if asked for, shows the last frame.
    /// Without a display it logs why and returns <see cref="RunExit.Error"/> at once.
    /// </summary>
    public static RunExit Run(GameHost host, DesktopOptions options)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(options);
        if (!DesktopWindow.DisplayAvailable)
        {
            host.Log.Error("Cannot open the game window: there is no display (DISPLAY is not set). Use --headless to run without one.");
            return RunExit.Error;
        }
        DesktopWindow window;
        try
        {
            // The glyphs of the game's language are drawn on a worker thread while the window opens.
            TextPainter.Prepare(Path.Combine(options.ContentDirectory, "fonts"), host.Services.Texts.Catalogue, host.Services.Texts.Language);
            window = new DesktopWindow(options, host.Services.DataDirectory);
        }
        catch (InvalidOperationException e)
        {
            host.Log.Error($"Cannot open the game window: {e.Message}");
            return RunExit.Error;
        }
        using (window)
        {
            window.Attach(host);
            window.Meter = options.Meter;
            if (options.BeforeFrame is not null)
            {
                // The walkthrough bot owns the one pointer, and it cannot see test ads: they close by themselves,
                // as in headless runs, while still being drawn.
                window.FeedPointer = false;
                AdNetworks.Of(host).Windowed = false;
            }
            return Loop(host, window, options);
        }
    }

    private static RunExit Loop(GameHost host, DesktopWindow window, DesktopOptions options)
    {
        long frames = 0;
        var artComplete = false;
        var last = Stopwatch.GetTimestamp();
        // Nobody plays a window in the background; the bot and a replay play on whatever the window does.
        var mayPause = options.BeforeFrame is null && host.Services.Play.PauseWhenUnfocused;
        while (true)
        {
            window.PollInput();
            if (window.CloseRequested)
            {
                host.Log.Debug("Window closed");
                return RunExit.Quit;
            }
            if (window.UpdatePause(mayPause))
            {
                // Game time, routines, tweens and sound stand still; the picture is kept up at a low rate.
                window.DrawPaused();
                last = Stopwatch.GetTimestamp();
                continue;
            }
            options.BeforeFrame?.Invoke();
            var now = Stopwatch.GetTimestamp();
            var real = (float)Stopwatch.GetElapsedTime(last, now).TotalSeconds;
            last = now;
            // The first frame has no previous one; a frame of 1/60 s is what the game expects.
            var step = options.NextStep?.Invoke() ?? options.FixedStep ?? (frames == 0 ? 1f / 60f : Math.Clamp(real, 0f, options.MaxFrameSeconds));
            options.Meter?.BeginFrame();
            var stepStart = frames == 0 ? Stopwatch.GetTimestamp() : 0;
            var stepCompile = frames == 0 ? System.Runtime.JitInfo.GetCompilationTime(currentThread: true) : default;
            host.Step(step);
            if (frames == 0)
            {
                host.Log.Debug($"Window: the first frame's step took {Stopwatch.GetElapsedTime(stepStart).TotalMilliseconds:0.0} ms " +
                    $"({(System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - stepCompile).TotalMilliseconds:0.0} compiling)");
            }
            frames++;
            RunExit? exit = options.Limits?.Check();
            if (exit is null && host.Screen.QuitRequested) exit = RunExit.Quit;
            if (exit is null && frames >= options.Frames) exit = RunExit.FramesDone;
            window.Draw(exit is not null ? options.ScreenshotPath : null);
            if (frames == 1)
            {
                var first = SinceStart();
                if (options.Meter is { } meter) meter.FirstFrameSeconds = first / 1000.0;
                host.Log.Debug($"Window: first frame drawn {first} ms after the process started");
            }
            if (!artComplete && window.Art.Pending == 0)
            {
                artComplete = true;
                var all = SinceStart();
                if (options.Meter is { } meter) meter.AllArtSeconds = all / 1000.0;
                host.Log.Debug($"Window: all art on screen {all} ms after the process started (frame {frames})");
            }
            if (exit is null) continue;
            if (options.ScreenshotPath is { } shot) host.Log.Debug($"Screenshot written: {shot}");
            return exit.Value;
        }
    }

    /// <summary>Milliseconds since this process started (start-up figures in the log and the benchmark).</summary>
    internal static long SinceStart()
    {
        using var self = Process.GetCurrentProcess();
        return (long)(DateTime.Now - self.StartTime).TotalMilliseconds;
    }
}
