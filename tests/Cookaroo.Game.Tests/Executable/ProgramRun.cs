using System.Text.Json;
using Cookaroo.Platform;

namespace Cookaroo.Game.Tests.Executable;

/// <summary>Runs the program in-process in a temporary folder, with writers and parts a test chooses.</summary>
internal sealed class ProgramRun : IDisposable
{
    private readonly StringWriter output = new();
    private readonly StringWriter errors = new();

    public ProgramRun()
    {
        Dir = Path.Combine(Path.GetTempPath(), "cookaroo-run-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        Environment["HOME"] = Path.Combine(Dir, "home");
    }

    public string Dir { get; }

    public string DataDir => Path.Combine(Dir, "data");

    public string ReportPath => Path.Combine(Dir, "report.json");

    public ISceneSource? Scenes { get; init; }

    public IWindowHost? Window { get; init; }

    public Func<GameHost, string?, Action>? Autoplay { get; init; }

    /// <summary>The services the run starts with; the program's own when not given.</summary>
    public Func<RunOptions, string, Log, HostServices?>? Services { get; init; }

    public Dictionary<string, string?> Environment { get; } = [];

    /// <summary>The log's terminal lines go to <see cref="Output"/> and <see cref="Errors"/> as in a real run.</summary>
    public bool Terminal { get; init; }

    public string Output => output.ToString();

    public string Errors => errors.ToString();

    public int Run(params string[] args) => Program.Run(args, new Wiring
    {
        SceneSource = Scenes is { } s ? _ => s : Program.CreateSceneSource,
        Window = Window,
        Autoplay = Autoplay,
        Services = Services ?? Program.CreateServices,
        ConsoleLog = Terminal,
        Out = output,
        Error = errors,
        Environment = k => Environment.GetValueOrDefault(k),
        ProgramDirectory = Path.Combine(Dir, "bin"),
        CurrentDirectory = Dir,
    });

    /// <summary>A headless run into the temporary data folder that writes the report.</summary>
    public int Headless(params string[] args) =>
        Run([.. args, "--headless", "--data-dir", DataDir, "--report", ReportPath]);

    /// <summary>
    /// The report without the fields that measure the machine (wall time, performance): what two runs of one seed, or
    /// a run and its replay, must agree on.
    /// </summary>
    public string ComparableReport()
    {
        var node = JsonSerializer.SerializeToNode(Report())!.AsObject();
        node.Remove("wallSeconds");
        node.Remove("performance");
        return node.ToJsonString();
    }

    public JsonElement Report()
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(ReportPath));
        return doc.RootElement.Clone();
    }

    public void Dispose()
    {
        output.Dispose();
        errors.Dispose();
        try { Directory.Delete(Dir, recursive: true); }
        catch (IOException) { /* a leftover temp folder is harmless */ }
    }
}

/// <summary>After a number of its own frame steps, does something to the host.</summary>
internal sealed class AfterSteps : Behaviour
{
    public int Steps;
    public Action<GameHost>? Act;
    private int seen;

    protected override void OnStep()
    {
        if (++seen == Steps) Act?.Invoke(Host!);
    }
}

/// <summary>Writes down the first random number the host gives it.</summary>
internal sealed class Dice : Behaviour
{
    public int Roll = -1;

    protected override void OnStarted() => Roll = Host!.Random.Range(0, 1_000_000);
}
