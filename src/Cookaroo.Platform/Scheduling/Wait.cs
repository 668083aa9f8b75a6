namespace Cookaroo.Platform;

/// <summary>Something a routine can wait for. Yield one from a routine's iterator.</summary>
public abstract class Wait
{
    /// <summary>Resume on the next frame (the same as yielding null).</summary>
    public static readonly Wait NextFrame = new NextFrameWait();

    /// <summary>Waits this many seconds of scaled time (frozen while the time scale is 0).</summary>
    public static Wait Seconds(float seconds) => new SecondsWait(seconds, real: false);

    /// <summary>Waits this many seconds of real time, whatever the time scale.</summary>
    public static Wait RealSeconds(float seconds) => new SecondsWait(seconds, real: true);

    /// <summary>Waits until the condition holds, checked once a frame.</summary>
    public static Wait Until(Func<bool> condition) => new ConditionWait(condition, expected: true);

    /// <summary>Waits while the condition holds, checked once a frame.</summary>
    public static Wait While(Func<bool> condition) => new ConditionWait(condition, expected: false);

    internal sealed class NextFrameWait : Wait;

    internal sealed class SecondsWait(float seconds, bool real) : Wait
    {
        public float Duration { get; } = seconds;
        public bool Real { get; } = real;
    }

    internal sealed class ConditionWait(Func<bool> condition, bool expected) : Wait
    {
        public bool Done => condition() == expected;
    }
}

internal enum WaitKind { None, Frame, Scaled, Real, Condition, Routine, Task }

/// <summary>A running routine: a C# iterator the host resumes when what it waits for is done.</summary>
public sealed class Routine
{
    internal readonly Stack<System.Collections.IEnumerator> Frames = new();
    internal WaitKind Kind;
    internal double Until;
    internal object? WaitTarget;

    internal Routine(Behaviour owner) => Owner = owner;

    public Behaviour Owner { get; }

    /// <summary>True once the iterator has finished or the routine was stopped.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>The last value the routine yielded that was not a wait (a result for callers).</summary>
    public object? Current { get; internal set; }

    public void Stop() => IsDone = true;
}
