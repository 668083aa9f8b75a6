using Cookaroo.Platform;

namespace Cookaroo.Desktop;

/// <summary>How the window host runs: where content lives, and what the command line asked for. Data (the art cache,
/// F12 screenshots) goes to the data directory of the host's services.</summary>
public sealed class DesktopOptions
{
    /// <summary>The folder that holds scenes/, art/ and sound/; sprite paths are relative to it.</summary>
    public string ContentDirectory { get; init; } = "content";

    public string Title { get; init; } = "Cookaroo";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 853;

    /// <summary>Start muted (the M key toggles).</summary>
    public bool Mute { get; init; }

    /// <summary>Stop after this many frames (null: run until the window closes or the game quits).</summary>
    public long? Frames { get; init; }

    /// <summary>The run's limits (frames, a scene to stop at, a quit), asked after every frame.</summary>
    public RunLimits? Limits { get; init; }

    /// <summary>Runs before every frame, after the window's own input (the walkthrough player presses here).</summary>
    public Action? BeforeFrame { get; init; }

    /// <summary>
    /// Measures every frame (from the host's step to the end of drawing, the present and its pacing wait left
    /// out) and is told when the first frame is drawn and when every picture is on screen.
    /// </summary>
    public FrameMeter? Meter { get; init; }

    /// <summary>Write a PNG of the window after the last frame.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>
    /// Step the game by this many seconds every frame instead of by real time, and draw as fast as the
    /// machine goes (tests and benchmarks). Null: real time, paced at 60 frames a second.
    /// </summary>
    public float? FixedStep { get; init; }

    /// <summary>The length of each frame when something else decides it (a recorded session played back).</summary>
    public Func<float>? NextStep { get; init; }

    /// <summary>Open the audio device (tests and benchmarks turn it off).</summary>
    public bool Audio { get; init; } = true;

    /// <summary>Longest real frame the game sees; a stall (window drag, debugger) is clamped to this.</summary>
    public float MaxFrameSeconds { get; init; } = 0.25f;
}
