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

    /// <summary>The report without what measures the machine.</summary>
    private static string Comparable(string reportPath)
    {
        var node = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(reportPath))!.AsObject();
        node.Remove("wallSeconds");
        node.Remove("performance");
        return node.ToJsonString();
    }

    [SkippableFact]
    public void A_session_recorded_in_the_window_replays_headless_to_the_same_report()
    {
        Skip.If(!DesktopWindow.DisplayAvailable, "window tests need a display (DISPLAY is not set)");
        var session = Path.Combine(dir, "session.json");
        var recorded = Path.Combine(dir, "recorded.json");
        var replayed = Path.Combine(dir, "replayed.json");
        // In the window, on real time: the bot's pointer drags goods into the trolley; every frame's length and input is kept.
        var (exit, output) = Run("--content", TestScenes.GameContent, "--scene", "ShoppingScene", "--autoplay", "--mute", "--frames", "420",
            "--record", session, "--report", recorded, "--data-dir", Path.Combine(dir, "data1"));
        Assert.True(exit == 0, output);

        var (again, replayOutput) = Run("--content", TestScenes.GameContent, "--headless", "--replay", session,
            "--report", replayed, "--data-dir", Path.Combine(dir, "data2"));
        Assert.True(again == 0, replayOutput);

        Assert.Equal(Comparable(recorded), Comparable(replayed));
        using var json = JsonDocument.Parse(File.ReadAllText(replayed));
        Assert.Equal(420, json.RootElement.GetProperty("frames").GetInt64());
        // Real frames are not all 1/60 s long, so the replay followed the recorded lengths, not its own.
        using var file = JsonDocument.Parse(File.ReadAllText(session));
        Assert.True(file.RootElement.GetProperty("inWindow").GetBoolean());
        Assert.Contains(file.RootElement.GetProperty("events").EnumerateArray(), e => e[1].GetString() == "p" && e[4].GetInt32() == 1);
    }
}
