namespace Cookaroo.Platform;

/// <summary>
/// A handle to one tween, returned by every tween call. The chained settings are meant right after the
/// tween is made (they all take effect before its first frame). A handle outlives its tween safely:
/// once the tween has ended or was stopped, every call on it does nothing and <see cref="IsAlive"/> is false.
/// The default handle is inert too (a keyed call that could not make a tween returns it).
/// </summary>
public readonly struct Tween
{
    private readonly TweenState? state;
    private readonly int version;

    internal Tween(TweenState state)
    {
        this.state = state;
        version = state.Version;
    }

    private TweenState? Live => state is { Live: true } s && s.Version == version ? s : null;

    internal TweenState? LiveState => Live;

    /// <summary>Running or paused: not yet ended, stopped, or dropped with its object.</summary>
    public bool IsAlive => Live is not null;

    public bool IsPaused => Live?.Paused ?? false;

    /// <summary>The object the tween moves (the owner, for a value tween); null once the tween is over.</summary>
    public SceneObject? Target => Live?.Target;

    public TweenForm? Form => Live?.Form;

    /// <summary>
    /// Seconds per cycle; null for a speed-based tween until its start value is captured
    /// (the duration is the distance to go divided by the speed).
    /// </summary>
    public float? Duration => Live is { } s && (s.Captured || s.Speed <= 0) ? s.Seconds : null;

    public Tween Ease(EaseCurve curve)
    {
        if (Live is { } s) s.Ease = curve;
        return this;
    }

    /// <summary>Waits this many seconds before capturing the start value and moving.</summary>
    public Tween Delay(float seconds)
    {
        if (Live is not { } s) return this;
        if (s.Captured) { s.Engine.Report(s, "delay set after the tween had started; ignored"); return this; }
        s.Delay = s.Engine.CheckSeconds(s, seconds, "delay");
        return this;
    }

    /// <summary>
    /// Loops the tween. <paramref name="cycles"/> counts runs for <see cref="LoopMode.Restart"/> and legs
    /// for <see cref="LoopMode.PingPong"/> (2 is there and back); without it the tween loops forever and never completes.
    /// </summary>
    public Tween Loop(LoopMode mode, int? cycles = null)
    {
        if (Live is not { } s) return this;
        s.Loop = mode;
        s.Cycles = 0;
        if (cycles is { } n)
        {
            if (n >= 1) s.Cycles = n;
            else s.Engine.Report(s, $"a loop of {n} cycles makes no sense; looping forever");
        }
        return this;
    }

    /// <summary>
    /// Goes at a speed instead of over a fixed time: units per second for moves, jumps, scales and values,
    /// degrees per second for rotations. The duration is worked out when the start value is captured.
    /// </summary>
    public Tween BySpeed(float unitsPerSecond)
    {
        if (Live is not { } s) return this;
        if (s.Captured) { s.Engine.Report(s, "speed set after the tween had started; ignored"); return this; }
        if (!(unitsPerSecond > 0) || float.IsInfinity(unitsPerSecond))
        {
            s.Engine.Report(s, $"speed {unitsPerSecond} must be above zero; keeping the duration");
            return this;
        }
        s.Speed = unitsPerSecond;
        return this;
    }

    /// <summary>Moves, rotates or jumps in the parent's space instead of the world's (scales are always local).</summary>
    public Tween Local(bool local = true)
    {
        if (Live is not { } s) return this;
        if (s.Captured) { s.Engine.Report(s, "local space set after the tween had started; ignored"); return this; }
        if (s.Kind != TweenKind.Scale) s.Local = local;
        return this;
    }

    /// <summary>Calls <paramref name="action"/> once when the tween ends (never for an endless loop or a stopped tween).</summary>
    public Tween OnComplete(Action action)
    {
        if (Live is not { } s) return this;
        s.Done = action;
        s.DoneMethod = null;
        s.DoneTarget = null;
        s.DoneArgument = null;
        return this;
    }

    /// <summary>
    /// When the tween ends, calls the method named <paramref name="method"/> on every behaviour of
    /// <paramref name="target"/> that has it, with the optional argument. A missing method is logged.
    /// </summary>
    public Tween OnComplete(SceneObject target, string method, object? argument = null)
    {
        if (Live is not { } s) return this;
        s.Done = null;
        s.DoneTarget = target;
        s.DoneMethod = method;
        s.DoneArgument = argument;
        return this;
    }

    /// <summary>Holds the tween where it is, delay included, until <see cref="Resume"/>.</summary>
    public void Pause()
    {
        if (Live is { } s) s.Paused = true;
    }

    public void Resume()
    {
        if (Live is { } s) s.Paused = false;
    }

    /// <summary>Ends the tween where it stands, without its completion call.</summary>
    public void Stop()
    {
        if (Live is { } s) s.Engine.Kill(s);
    }

    public override string ToString() => Live is { } s ? $"{s.Kind} tween of {s.Target?.Path ?? "a value"}" : "ended tween";
}
