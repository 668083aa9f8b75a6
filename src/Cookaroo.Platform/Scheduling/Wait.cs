namespace Cookaroo.Platform;

/// <summary>Something a routine can wait for. Yield one from a routine's iterator.</summary>
public abstract class Wait
{
    /// <summary>Resume on the next frame (the same as yielding null).</summary>
    public static readonly Wait NextFrame = new NextFrameWait();

    /// <summary>Waits this many seconds of scaled time (frozen while the time scale is 0).</summary>
    public static Wait Seconds(float seconds) => SecondsWait.Of(seconds, real: false);

    /// <summary>Waits this many seconds of real time, whatever the time scale.</summary>
    public static Wait RealSeconds(float seconds) => SecondsWait.Of(seconds, real: true);

    /// <summary>Waits until the condition holds, checked once a frame.</summary>
    public static Wait Until(Func<bool> condition) => new ConditionWait(condition, expected: true);

    /// <summary>Waits while the condition holds, checked once a frame.</summary>
    public static Wait While(Func<bool> condition) => new ConditionWait(condition, expected: false);

    internal sealed class NextFrameWait : Wait;

    internal sealed class SecondsWait(float seconds, bool real) : Wait
    {
        // A wait holds no state of its own (the scheduler keeps the routine's), so the same length is the same
        // wait: a routine that waits in a loop allocates nothing. Games use a handful of lengths; a few hundred
        // different ones (drawn at random, say) are made anew each time rather than kept.
        private const int MostKept = 256;
        private static readonly System.Collections.Concurrent.ConcurrentDictionary<(float, bool), SecondsWait> Kept = new();

        public float Duration { get; } = seconds;
        public bool Real { get; } = real;

        public static SecondsWait Of(float seconds, bool real)
        {
            if (Kept.TryGetValue((seconds, real), out var kept)) return kept;
            var made = new SecondsWait(seconds, real);
            return Kept.Count < MostKept ? Kept.GetOrAdd((seconds, real), made) : made;
        }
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
    // The iterator running now, and those that wait for a nested one to end (made only when a routine nests).
    internal System.Collections.IEnumerator? Top;
    internal Stack<System.Collections.IEnumerator>? Callers;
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
