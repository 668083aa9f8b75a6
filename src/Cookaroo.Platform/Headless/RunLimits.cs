namespace Cookaroo.Platform;

/// <summary>How a run of the game ended.</summary>
public enum RunExit
{
    /// <summary>The frame budget was spent.</summary>
    FramesDone,
    /// <summary>A load of the awaited scene was asked for.</summary>
    UntilReached,
    /// <summary>The game asked to quit (or the window was closed).</summary>
    Quit,
    /// <summary>An exception escaped, or the start scene did not load.</summary>
    Error,
    /// <summary>The frame budget was spent (or the game quit) before the awaited scene came.</summary>
    UntilNotReached,
    /// <summary>The walkthroughs have played everything they set out to (<see cref="GameHost.FinishRun"/>).</summary>
    Finished,
    /// <summary>Something the run was asked to do could not be done (<see cref="GameHost.FailRun"/>: a walkthrough step).</summary>
    Failed,
}

public static class RunExitNames
{
    /// <summary>The word the run report uses.</summary>
    public static string ReportName(this RunExit exit) => exit switch
    {
        RunExit.FramesDone => "frames-done",
        RunExit.UntilReached => "until-reached",
        RunExit.Quit => "quit",
        RunExit.Error => "error",
        RunExit.UntilNotReached => "until-not-reached",
        RunExit.Failed => "failed",
        RunExit.Finished => "finished",
        _ => throw new ArgumentOutOfRangeException(nameof(exit), exit, null),
    };
}

/// <summary>
/// When a run is over: after a number of frames, when the game goes to a given scene, or when it quits.
/// The headless runner and the window loop both ask <see cref="Check"/> after every frame.
/// </summary>
public sealed class RunLimits
{
    private readonly GameHost host;
    private readonly long startFrame;
    private readonly int startVisits;
    private readonly string? untilName;

    /// <summary>Starts counting now: frames already run and scenes already visited do not count.</summary>
    public RunLimits(GameHost host, long? maxFrames, string? untilScene)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (maxFrames < 0) throw new ArgumentOutOfRangeException(nameof(maxFrames), maxFrames, "A frame budget is zero or more frames.");
        this.host = host;
        MaxFrames = maxFrames;
        UntilScene = untilScene;
        untilName = untilScene is null ? null : SceneManager.SceneName(untilScene);
        startFrame = host.Time.Frame;
        startVisits = host.Scenes.Visits.Count;
    }

    /// <summary>Frames to run at most; null runs until another limit ends the run.</summary>
    public long? MaxFrames { get; }

    /// <summary>
    /// The run ends when the game arrives in this scene (so the report's visits end with it). A scene that is
    /// not in the build ends the run as soon as a load of it is asked for, so a scene that does not exist yet
    /// still ends the run.
    /// </summary>
    public string? UntilScene { get; }

    public long FramesRun => host.Time.Frame - startFrame;

    /// <summary>Null while the run goes on, else how it ended.</summary>
    public RunExit? Check()
    {
        if (host.RunFailure is not null) return RunExit.Failed;
        if (untilName is not null && UntilSceneRequested()) return RunExit.UntilReached;
        if (host.RunFinished is not null) return untilName is null ? RunExit.Finished : RunExit.UntilNotReached;
        if (host.Screen.QuitRequested) return untilName is null ? RunExit.Quit : RunExit.UntilNotReached;
        if (FramesRun >= MaxFrames) return untilName is null ? RunExit.FramesDone : RunExit.UntilNotReached;
        return null;
    }

    private bool UntilSceneRequested()
    {
        if (host.Scenes.PendingLoad is { } pending && SceneManager.SceneName(pending) == untilName &&
            host.Scenes.Source?.Exists(pending) != true) return true;
        var visits = host.Scenes.Visits;
        for (var i = startVisits; i < visits.Count; i++)
        {
            if (visits[i].Name == untilName) return true;
        }
        return false;
    }
}
