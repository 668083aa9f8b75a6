using System.Diagnostics;
using System.Text.Json;

namespace Cookaroo.Desktop.Tests;

/// <summary>
/// The game's executable in its own process (raylib allows one window per process, and the window tests
/// hold this one's): the window opens, runs the asked frames, writes the screenshot after the last one.
/// </summary>
public sealed class ProgramWindowTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "cookaroo-program-" + Guid.NewGuid().ToString("N"));

    public ProgramWindowTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    private (int Exit, string Output) Run(params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Cookaroo.dll");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not finish in 60 s");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    [SkippableFact]
    public void The_window_runs_the_asked_frames_and_writes_the_screenshot_of_the_last()
    {
        Skip.If(!DesktopWindow.DisplayAvailable, "window tests need a display (DISPLAY is not set)");
        var shot = Path.Combine(dir, "shot.png");
        var report = Path.Combine(dir, "report.json");
        var (exit, output) = Run("--content", TestScenes.FixtureContent, "--scene", "Drawing", "--frames", "3",
            "--screenshot", shot, "--report", report, "--data-dir", Path.Combine(dir, "data"));

        Assert.True(exit == 0, output);
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal("frames-done", json.RootElement.GetProperty("exit").GetString());
        Assert.Equal(3, json.RootElement.GetProperty("frames").GetInt64());
        var p = Picture.Load(shot, Letterbox.Fit(1280, 853));
        Assert.Equal((1280, 853), (p.Width, p.Height));
        // The red square at the centre of the fixture: the art was on screen in the picture.
        Assert.Equal((255, 0, 0), p.AtGame(0.5f, 0.5f));
        // The art cache was filled in the data folder.
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(dir, "data", "art-cache"), "*.rgba"));
    }
}
