using System.Numerics;

namespace Cookaroo.Platform;

/// <summary>
/// The typed keys of a keyed tween: the same keys as <see cref="TweenArgs"/>, checked by the compiler, so a tween
/// reads in one line, <c>Tweens.MoveTo(obj, new() { X = 1, Time = 2, Ease = EaseCurve.Linear, OnDone = "Next" })</c>.
/// Keys left unset take the keyed defaults (<c>easeOutExpo</c> over 1 s). A struct, so starting a tween this way
/// allocates nothing for its arguments.
/// </summary>
public readonly record struct TweenKeys
{
    /// <summary>The target on every axis (or the amount for a <c>...By</c> call).</summary>
    public Vector3? To { get; init; }

    /// <summary>The target (or amount) on one axis; axes not named stay as they are.</summary>
    public float? X { get; init; }

    public float? Y { get; init; }

    public float? Z { get; init; }

    /// <summary>Seconds per cycle; 1 when not given.</summary>
    public float? Time { get; init; }

    /// <summary>Units (rotations: degrees) per second; replaces <see cref="Time"/>.</summary>
    public float? Speed { get; init; }

    /// <summary>Seconds before the start value is captured and the tween moves.</summary>
    public float? Delay { get; init; }

    /// <summary><c>easeOutExpo</c> when not given.</summary>
    public EaseCurve? Ease { get; init; }

    public LoopMode? Loop { get; init; }

    /// <summary>Cycles (ping-pong: legs) before a loop ends; forever when not given.</summary>
    public int? Cycles { get; init; }

    /// <summary>Parent space instead of world space (moves, rotations, jumps).</summary>
    public bool Local { get; init; }

    /// <summary>Runs on real time, ignoring the time scale.</summary>
    public bool RealTime { get; init; }

    /// <summary>The top of each arc, world units (jumps only; 1 when not given).</summary>
    public float? Height { get; init; }

    /// <summary>Arcs on the way (jumps only; 1 when not given).</summary>
    public int? Jumps { get; init; }

    /// <summary>A method called by name on <see cref="OnDoneTarget"/> (the tweened object when not given) when the tween ends.</summary>
    public string? OnDone { get; init; }

    /// <summary>A delegate called when the tween ends; replaces <see cref="OnDone"/>.</summary>
    public Action? OnDoneAction { get; init; }

    public SceneObject? OnDoneTarget { get; init; }

    /// <summary>An int, float, bool or string passed to the <see cref="OnDone"/> method.</summary>
    public object? OnDoneArgument { get; init; }
}
