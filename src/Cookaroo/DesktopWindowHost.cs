/*
 * Passes window calls on to DesktopHost, with Run copying the WindowRun into DesktopOptions.
 */
using Cookaroo.Desktop;
using Cookaroo.Platform;

namespace Cookaroo;

/// <summary>The window host of this build: the desktop window on raylib.</summary>
internal sealed class DesktopWindowHost : IWindowHost
{
    public void Prepare() => DesktopHost.Prepare();

    /// <summary>
    /// With no content folder, the path falls back to content beside the program, without checking
    /// that it exists.
    /// </summary>
    public RunExit Run(GameHost host, WindowRun run) => DesktopHost.Run(host, new DesktopOptions
    {
        Limits = run.Limits,
        Mute = run.Mute,
        ScreenshotPath = run.ScreenshotPath,
        ContentDirectory = run.ContentDirectory ?? Path.Combine(AppContext.BaseDirectory, "content"),
        BeforeFrame = run.BeforeFrame,
        Meter = run.Meter,
        NextStep = run.NextStep,
    });
}
