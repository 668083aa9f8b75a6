using Cookaroo.Platform;

namespace Cookaroo;

/// <summary>What the window host is handed: the limits of the run and the window's own options.</summary>
internal sealed record WindowRun(
    RunLimits Limits,
    bool Mute,
    string? ScreenshotPath,
    string? ContentDirectory,
    Action? BeforeFrame,
    FrameMeter? Meter = null,
    Func<float>? NextStep = null);

/// <summary>
/// The window host: opens the window, steps the host on real time and draws it after every frame,
/// asking <see cref="RunLimits.Check"/> after each frame, and returns how the run ended
/// (<see cref="RunExit.Quit"/> when the window is closed).
/// </summary>
internal interface IWindowHost
{
    RunExit Run(GameHost host, WindowRun run);

    /// <summary>Called as soon as the command line says a window will open: starts the window's slow preparations.</summary>
    void Prepare() { }
}

/// <summary>
/// The parts the program is put together from. <see cref="Default"/> is the real game; tests swap in
/// their own scene source and writers.
/// </summary>
internal sealed class Wiring
{
    public static Wiring Default => new();

    /// <summary>Makes the scene source over the content folder (null when no content folder was found).</summary>
    public Func<string?, ISceneSource> SceneSource { get; init; } = Program.CreateSceneSource;

    /// <summary>Makes the platform services over the data folder; null lets the host keep them in memory.</summary>
    public Func<RunOptions, string, Log, HostServices?> Services { get; init; } = Program.CreateServices;

    /// <summary>The window host; null while none is wired into this build.</summary>
    public IWindowHost? Window { get; init; } = Program.CreateWindowHost();

    /// <summary>Makes the walkthrough player for a host: an action run before every frame. Null while none is built.</summary>
    public Func<GameHost, string?, Action>? Autoplay { get; init; } = Program.CreateAutoplay;

    /// <summary>Also write the host's log lines to the console.</summary>
    public bool ConsoleLog { get; init; } = true;

    public TextWriter Out { get; init; } = Console.Out;

    public TextWriter Error { get; init; } = Console.Error;

    public Func<string, string?> Environment { get; init; } = System.Environment.GetEnvironmentVariable;

    public string ProgramDirectory { get; init; } = AppContext.BaseDirectory;

    public string CurrentDirectory { get; init; } = System.Environment.CurrentDirectory;
}

/// <summary>Knows no scenes: lets the program run until the scene loader is plugged in.</summary>
internal sealed class EmptySceneSource : ISceneSource
{
    public IReadOnlyList<string> BuildOrder => [];

    public bool Exists(string nameOrPath) => false;

    public void Build(string nameOrPath, Scene scene) =>
        throw new SceneDataException($"Scene '{nameOrPath}' cannot be built: this build has no scene loader.");
}
