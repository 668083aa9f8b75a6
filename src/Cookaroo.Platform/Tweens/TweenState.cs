using System.Numerics;

namespace Cookaroo.Platform;

/// <summary>What happens when a tween reaches its end: stop, run again from the start value, or go back and forth.</summary>
public enum LoopMode
{
    None,
    /// <summary>Each cycle starts again from the start value.</summary>
    Restart,
    /// <summary>There and back; each leg takes one duration.</summary>
    PingPong,
}

/// <summary>Which front door made a tween, so that scene code can stop only the tweens of one kind.</summary>
public enum TweenForm
{
    /// <summary>Made through the chained calls (<see cref="TweenEngine.Move"/>, ...).</summary>
    Fluent,
    /// <summary>Made from a key/value argument set (<see cref="TweenEngine.MoveTo"/>, ...).</summary>
    Keyed,
}

internal enum TweenKind : byte { Move, Scale, Rotate, Jump, Value }

/// <summary>
/// One running tween. States are reused: a finished state bumps its version, so old handles go inert,
/// and goes back to the engine's spare stack at the end of the frame.
/// </summary>
internal sealed class TweenState
{
    public const byte AxisX = 1, AxisY = 2, AxisZ = 4, AllAxes = 7;

    public TweenState(TweenEngine engine) => Engine = engine;

    public TweenEngine Engine { get; }
    public int Version;
    public bool Live;
    public TweenForm Form;
    public TweenKind Kind;
    public bool Local;
    public bool Relative;
    /// <summary>Which of x, y, z the caller named (the others stay as they are).</summary>
    public byte Axes;
    /// <summary>The target, or the amount for relative tweens, on the named axes.</summary>
    public Vector3 Goal;

    public bool Captured;
    public Vector3 From;
    public Vector3 To;
    /// <summary>Where the tween rests when it ends on its target (a shortest-route angle ends on the angle as named).</summary>
    public Vector3 Rest;

    public float Height;
    public int Jumps = 1;
    public float Seconds;
    public float Speed;
    public float Delay;
    public double Elapsed;
    public long CreatedFrame;
    public EaseCurve Ease;
    public LoopMode Loop;
    /// <summary>Cycles (restart) or legs (ping-pong) before the tween ends; 0 runs forever.</summary>
    public int Cycles;
    public bool RealTime;
    public bool Paused;

    public SceneObject? Target;
    public Action<float>? OnValue;
    public Action? Done;
    public SceneObject? DoneTarget;
    public string? DoneMethod;
    public object? DoneArgument;

    /// <summary>Clears everything a finished tween held, so that a spare state keeps no objects alive.</summary>
    public void Clear()
    {
        Live = false;
        Local = Relative = Captured = RealTime = Paused = false;
        Axes = 0;
        Goal = From = To = Rest = default;
        Height = Seconds = Speed = Delay = 0;
        Jumps = 1;
        Elapsed = 0;
        CreatedFrame = 0;
        Ease = EaseCurve.Linear;
        Loop = LoopMode.None;
        Cycles = 0;
        Target = null;
        OnValue = null;
        Done = null;
        DoneTarget = null;
        DoneMethod = null;
        DoneArgument = null;
    }
}
