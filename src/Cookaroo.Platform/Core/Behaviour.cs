using System.Collections;
using System.Reflection;

namespace Cookaroo.Platform;

/// <summary>Which hooks a behaviour type overrides; the host only calls those.</summary>
[Flags]
internal enum Hooks
{
    None = 0,
    Created = 1 << 0,
    Enabled = 1 << 1,
    Started = 1 << 2,
    Step = 1 << 3,
    Disabled = 1 << 4,
    Destroyed = 1 << 5,
    Pointer = 1 << 6,
    Contact3D = 1 << 7,
    Contact2D = 1 << 8,
    /// <summary>Follows a held pointer: what tap-to-place can carry.</summary>
    PointerDrag = 1 << 9,
}

/// <summary>
/// The base of every game component. The host calls its hooks; a hook a type does not override
/// costs nothing, because the host never schedules it.
/// Lifecycle: created (the object first becomes active), enabled, started (before its first step;
/// a behaviour added at run time starts on the next frame), step every frame, disabled, destroyed.
/// </summary>
public abstract class Behaviour : Component
{
    private static readonly Dictionary<Type, Hooks> HookCache = [];

    internal bool created;
    internal bool started;
    internal bool enabledNotified;
    internal bool queuedForStart;
    internal bool inStepList;

    internal Hooks HookMask { get; }

    protected Behaviour() => HookMask = HooksOf(GetType());

    // ---- lifecycle hooks -------------------------------------------------------------------

    /// <summary>The object became active for the first time (before any start of its scene).</summary>
    protected internal virtual void OnCreated() { }
    protected internal virtual void OnEnabled() { }
    /// <summary>Before the behaviour's first frame step.</summary>
    protected internal virtual void OnStarted() { }
    /// <summary>Once a frame while active and enabled.</summary>
    protected internal virtual void OnStep() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestroyed() { }

    // ---- pointer hooks (only for objects with a collider or a UI hit area) -----------------

    protected internal virtual void OnPointerDown() { }
    /// <summary>Every frame while the pointer that pressed this object is held, wherever it is.</summary>
    protected internal virtual void OnPointerDrag() { }
    /// <summary>The pointer that pressed this object was lifted, wherever it is.</summary>
    protected internal virtual void OnPointerUp() { }
    /// <summary>Lifted over the same object it pressed: a click or tap.</summary>
    protected internal virtual void OnPointerClick() { }

    // ---- trigger contacts ------------------------------------------------------------------

    protected internal virtual void OnContactBegin(Collider other) { }
    protected internal virtual void OnContactStay(Collider other) { }
    protected internal virtual void OnContactEnd(Collider other) { }
    protected internal virtual void OnContactBegin2D(Collider2D other) { }
    protected internal virtual void OnContactStay2D(Collider2D other) { }
    protected internal virtual void OnContactEnd2D(Collider2D other) { }

    // ---- delayed calls and routines --------------------------------------------------------

    /// <summary>Calls the named method of this behaviour after <paramref name="seconds"/> of scaled time.</summary>
    public void CallLater(string method, float seconds) => Host.Scheduler.CallLater(this, method, seconds, 0);

    /// <summary>Calls the named method after <paramref name="seconds"/>, then every <paramref name="repeat"/> seconds.</summary>
    public void CallRepeating(string method, float seconds, float repeat) => Host.Scheduler.CallLater(this, method, seconds, repeat);

    /// <summary>Calls a delegate after <paramref name="seconds"/> of scaled time; dies with this behaviour.</summary>
    public void CallLater(Action action, float seconds) => Host.Scheduler.CallLater(this, action, seconds);

    /// <summary>Cancels the pending calls of one method, or all pending calls when no name is given.</summary>
    public void CancelCalls(string? method = null) => HostOrNull?.Scheduler.Cancel(this, method);

    public bool IsCallPending(string? method = null) => HostOrNull?.Scheduler.IsPending(this, method) ?? false;

    /// <summary>Starts a routine; it runs to its first wait at once.</summary>
    public Routine StartRoutine(IEnumerator routine) => Host.Scheduler.Start(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => HostOrNull?.Scheduler.StopAll(this);


    internal override void EnabledChanged(bool value)
    {
        if (HostOrNull is { } host && Object.ActiveInHierarchy && !IsRemoved) host.Lifecycle.BehaviourEnabledChanged(this, value);
    }

    private static Hooks HooksOf(Type type)
    {
        lock (HookCache)
        {
            if (HookCache.TryGetValue(type, out var cached)) return cached;
            var hooks = Hooks.None;
            if (Overrides(type, nameof(OnCreated))) hooks |= Hooks.Created;
            if (Overrides(type, nameof(OnEnabled))) hooks |= Hooks.Enabled;
            if (Overrides(type, nameof(OnStarted))) hooks |= Hooks.Started;
            if (Overrides(type, nameof(OnStep))) hooks |= Hooks.Step;
            if (Overrides(type, nameof(OnDisabled))) hooks |= Hooks.Disabled;
            if (Overrides(type, nameof(OnDestroyed))) hooks |= Hooks.Destroyed;
            if (Overrides(type, nameof(OnPointerDown)) || Overrides(type, nameof(OnPointerDrag)) ||
                Overrides(type, nameof(OnPointerUp)) || Overrides(type, nameof(OnPointerClick))) hooks |= Hooks.Pointer;
            if (Overrides(type, nameof(OnPointerDrag))) hooks |= Hooks.PointerDrag;
            if (Overrides(type, nameof(OnContactBegin)) || Overrides(type, nameof(OnContactStay)) || Overrides(type, nameof(OnContactEnd))) hooks |= Hooks.Contact3D;
            if (Overrides(type, nameof(OnContactBegin2D)) || Overrides(type, nameof(OnContactStay2D)) || Overrides(type, nameof(OnContactEnd2D))) hooks |= Hooks.Contact2D;
            HookCache[type] = hooks;
            return hooks;
        }
    }

    private static bool Overrides(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour)) return true;
        }
        return false;
    }
}
