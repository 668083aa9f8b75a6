namespace Cookaroo.Platform;

/// <summary>Everything a host is made with. Defaults make an empty headless host.</summary>
public sealed class HostOptions
{
    public int? Seed { get; init; }
    public ISceneSource? Scenes { get; init; }
    public HostServices? Services { get; init; }
    /// <summary>The log to use; give the one the services were made with so that both write to the same sinks.</summary>
    public Log? Log { get; init; }
}

/// <summary>
/// The engine host: owns the scenes and their objects and runs the frame loop.
///
/// One frame, in this order:
///   1. apply a scene load asked for in the previous frame;
///   2. create, enable and start what is new;
///   3. dispatch input (pointer press, drag, release; the back key);
///   4. frame steps;
///   5. due delayed calls and routines;
///   6. tweens, with their completion calls;
///   7. physics contacts (begin, continue, end);
///   8. work posted from other threads;
///   9. remove and destroy what was marked during the frame.
/// Drawing happens after <see cref="Step"/> returns.
/// </summary>
public sealed class GameHost
{
    [ThreadStatic] private static GameHost? current;

    public GameHost(HostOptions? options = null)
    {
        options ??= new HostOptions();
        current = this;
        Log = options.Log ?? new Log();
        Time = new Clock();
        Random = new HostRandom(options.Seed);
        Screen = new Screen(Log);
        Lifecycle = new Lifecycle(this);
        Scheduler = new Scheduler(this);
        MainThread = new MainThreadQueue(Log);
        Scenes = new SceneManager(this) { Source = options.Scenes };
        Tweens = new TweenEngine(this);
        Physics = new PhysicsWorld(this);
        Input = new PointerInput(this);
        Services = options.Services ?? HostServices.InMemory(Log);
        Services.Attach(this);
    }

    /// <summary>The host of the calling thread (the last one made or stepped on it).</summary>
    public static GameHost Current => current ?? throw new InvalidOperationException("No game host is running on this thread.");

    public static GameHost? CurrentOrNull => current;

    public Log Log { get; }
    public Clock Time { get; }
    public HostRandom Random { get; }
    public Screen Screen { get; }
    public SceneManager Scenes { get; }
    public Scheduler Scheduler { get; }
    public MainThreadQueue MainThread { get; }
    public TweenEngine Tweens { get; }
    public PhysicsWorld Physics { get; }
    public PointerInput Input { get; }
    public HostServices Services { get; }
    /// <summary>Sound library, global mute and the sound events the window host plays.</summary>
    public HostAudio Audio { get; } = new();

    internal Lifecycle Lifecycle { get; }

    /// <summary>
    /// Things that happened on the main thread beyond a frame's ongoing work: a tween started, a delayed call or
    /// a completion called, a component attached, a contact begun or ended, a press or release, an ad answer.
    /// With the log's lines, the main-thread queue's work and the sounds played, it tells a frame meter which
    /// frames were steady (nothing happened) and which had events.
    /// </summary>
    internal long Events { get; private set; }

    /// <summary>
    /// Tells the host that something happened in this frame beyond its ongoing work. The host notes its own events;
    /// a window host notes its own (a picture asked for or arrived), so that a frame meter does not count the
    /// frame as a steady one.
    /// </summary>
    public void NoteEvent() => Events++;

    /// <summary>A number that changes whenever anything happens (see <see cref="Events"/>).</summary>
    internal long Happenings => Events + Log.Lines + MainThread.Ran + Audio.Enqueued;

    /// <summary>Why the run has failed, once something has said so through <see cref="FailRun"/>; null while it has not.</summary>
    public string? RunFailure { get; private set; }

    /// <summary>
    /// Ends the run as failed after this frame (the run's limits see it): for drivers such as the walkthrough player
    /// whose step could not be done. Logs <paramref name="reason"/> as an error; the first reason is kept.
    /// </summary>
    public void FailRun(string reason)
    {
        ArgumentNullException.ThrowIfNull(reason);
        Log.Error(reason);
        RunFailure ??= reason;
    }

    /// <summary>Why the run is complete, once a driver has said so through <see cref="FinishRun"/>; null while it has not.</summary>
    public string? RunFinished { get; private set; }

    /// <summary>
    /// Ends the run as complete after this frame (the run's limits see it): the walkthrough bot has played everything
    /// it set out to play. The first reason is kept and logged.
    /// </summary>
    public void FinishRun(string reason)
    {
        ArgumentNullException.ThrowIfNull(reason);
        if (RunFinished is not null) return;
        RunFinished = reason;
        Log.Debug($"Run finished: {reason}");
    }

    /// <summary>Raised at the end of every frame (after phase 9).</summary>
    public event Action? FrameEnded;

    /// <summary>Runs one frame of <paramref name="seconds"/> real seconds (scaled by the time scale).</summary>
    public void Step(float seconds)
    {
        Recorder?.Step(seconds);
        for (var phase = FramePhase.Clock; phase <= FramePhase.FrameEnd; phase++) RunPhase(phase, seconds);
    }

    /// <summary>Writing the session down (--record), or null.</summary>
    public SessionRecorder? Recorder { get; private set; }

    /// <summary>
    /// From now on every frame's length and every input fed to the host is written into <paramref name="recording"/>;
    /// the game area's size now is its start. Ad callbacks are settled before each frame ends, so the session can be
    /// played again exactly.
    /// </summary>
    public SessionRecorder StartRecording(SessionRecording recording)
    {
        ArgumentNullException.ThrowIfNull(recording);
        recording.Width = Screen.Width;
        recording.Height = Screen.Height;
        Recorder = new SessionRecorder(this, recording);
        Screen.Resized = Recorder.Resize;
        AdNetworks.Of(this).SettlesCallbacks = true;
        return Recorder;
    }

    /// <summary>
    /// One phase of <see cref="Step"/>. The frame is these phases in order, so a probe that runs them one by one
    /// (the benchmarks' allocation probe) runs exactly the frame the game runs.
    /// </summary>
    internal void RunPhase(FramePhase phase, float seconds)
    {
        switch (phase)
        {
            case FramePhase.Clock: current = this; Time.Advance(seconds); break;
            case FramePhase.SceneLoad: Scenes.ApplyPending(); break;
            case FramePhase.Starts: Scenes.RunStarts(); break;
            case FramePhase.Input: Input.Dispatch(); break;
            case FramePhase.Steps: Lifecycle.RunSteps(); break;
            case FramePhase.DelayedCalls: Scheduler.Run(); break;
            case FramePhase.Tweens: Tweens.Advance(); break;
            case FramePhase.Physics: Physics.Step(); break;
            case FramePhase.MainThreadQueue: MainThread.Drain(); break;
            case FramePhase.Removals: Lifecycle.Flush(); break;
            case FramePhase.InputEnd: Input.EndFrame(); break;
            case FramePhase.FrameEnd: FrameEnded?.Invoke(); break;
            default: throw new ArgumentOutOfRangeException(nameof(phase), phase, null);
        }
    }

    /// <summary>Makes this the host of the calling thread (tests that juggle hosts).</summary>
    public void MakeCurrent() => current = this;

    // ---- shortcuts used everywhere -----------------------------------------------------------

    public SceneObject? Find(string name) => Scenes.Find(name);

    public T? FindComponent<T>() where T : class => Scenes.FindComponent<T>();

    /// <summary>Makes a new object in the active scene.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null) =>
        parent?.Scene is { } scene ? scene.CreateObject(name, parent) : Scenes.Active.CreateObject(name, parent);

    /// <summary>An exception inside a behaviour: logged with the object's path and stack; the frame goes on.</summary>
    internal void ReportException(Behaviour b, string where, Exception e) =>
        Log.Error($"Exception in {b.Object?.Path ?? "(destroyed)"} ({b.GetType().Name}.{where}): {e}");
}

/// <summary>The phases of one frame, in the order <see cref="GameHost.Step"/> runs them.</summary>
internal enum FramePhase
{
    Clock,
    SceneLoad,
    Starts,
    Input,
    Steps,
    DelayedCalls,
    Tweens,
    Physics,
    MainThreadQueue,
    Removals,
    InputEnd,
    /// <summary>The frame-end listeners: the ad networks' answers and the ad screen.</summary>
    FrameEnd,
}
