using System.Numerics;
using Cookaroo.Platform;

namespace Cookaroo.Game;

// Small behaviours for decorative objects. Each acts on its own object only and starts with its scene, or on
// the frame after a scene step attaches it. Their tweens are keyed ones, so scene steps can stop them by form.

/// <summary>An endless spin: three turns about z at 45 degrees a second (24 s a cycle), from the start each cycle.</summary>
public sealed class LoopRotate : Behaviour
{
    protected override void OnStarted() => Spin.Loop(this, 45f);
}

/// <summary>The same endless spin at 350 degrees a second (about 3.09 s a cycle).</summary>
public sealed class LoopRotateFast : Behaviour
{
    protected override void OnStarted() => Spin.Loop(this, 350f);
}

internal static class Spin
{
    public static void Loop(Behaviour b, float degreesPerSecond)
    {
        b.Transform.Rotate(Vector3.Zero);
        b.Host.Tweens.RotateTo(b.Object, new TweenKeys { Z = -1080f, Speed = degreesPerSecond, Ease = EaseCurve.Linear, Loop = LoopMode.Restart });
    }
}

/// <summary>A very long slow spin: a 5 degree kick, then to -15000 degrees about z at 20 degrees a second, once.</summary>
public sealed class Rotation : Behaviour
{
    protected override void OnStarted()
    {
        Transform.Rotate(new Vector3(0, 0, 5));
        Host.Tweens.RotateTo(Object, new TweenKeys { Z = -15000f, Speed = 20f, Ease = EaseCurve.Linear });
    }
}

/// <summary>A spin about the y axis at 100 degrees a second, set directly every frame.</summary>
public sealed class Rotate : Behaviour
{
    private Vector3 angle;

    protected override void OnStarted() => angle = Transform.EulerAngles;

    protected override void OnStep()
    {
        angle.Y += Host.Time.Delta * 100f;
        Transform.EulerAngles = angle;
    }
}

/// <summary>The Play button's breathing: to scale (1.06, 1.06, 0) and back every half second.</summary>
public sealed class PlayButtonTween : Behaviour
{
    protected override void OnStarted() =>
        Host.Tweens.ScaleTo(Object, new TweenKeys { To = new Vector3(1.06f, 1.06f, 0), Time = 0.5f, Ease = EaseCurve.Linear, Loop = LoopMode.PingPong });
}

/// <summary>
/// The pulse that marks what to touch: x and y grow by 0.1 from the scale at start and back, half a second a
/// way, with an elastic ease; z is left alone. It runs until a scene step removes this component and stops
/// the object's tweens.
/// </summary>
public sealed class ScaleBtnEffect : Behaviour
{
    protected override void OnStarted()
    {
        var s = Transform.LocalScale;
        Host.Tweens.ScaleTo(Object, new TweenKeys { X = s.X + 0.1f, Y = s.Y + 0.1f, Time = 0.5f, Ease = EaseCurve.EaseOutElastic, Loop = LoopMode.PingPong });
    }
}

/// <summary>
/// A sideways scroller that wraps: in the first frame its object reaches or passes <see cref="Pos2"/> in x, it
/// jumps back to <see cref="Pos1"/>. What moves it is scene data.
/// </summary>
public sealed class ChangePosition : Behaviour
{
    /// <summary>The restart point.</summary>
    public Transform? Pos1;

    /// <summary>The end point of the scroll.</summary>
    public Transform? Pos2;

    protected override void OnStep()
    {
        var end = Named.Field(Pos2, this, nameof(Pos2));
        if (Transform.Position.X < end.Position.X) return;
        var start = Named.Field(Pos1, this, nameof(Pos1));
        Transform.Position = start.Position;
    }
}

/// <summary>End of a number animation: the number vanishes and its animator goes back to rest.</summary>
public sealed class NumberAn : Behaviour
{
    /// <summary>Called by the animation's closing event.</summary>
    public void NumberAnComplete()
    {
        Host.Log.Debug(" In Complete ");
        var animator = Named.Get<Animator>(Object, nameof(NumberAn));
        animator.Enabled = false;
        animator.Rebind();
        Named.Get<SpriteRenderer>(Object, nameof(NumberAn)).Color = Color.Hidden;
    }
}

/// <summary>End of a number animation that leaves the number in place at its normal size.</summary>
public sealed class NumberAn2 : Behaviour
{
    /// <summary>Called by the animation's closing event.</summary>
    public void NumberAnComplete2()
    {
        Host.Log.Debug(" In Complete 2 ");
        var animator = Named.Get<Animator>(Object, nameof(NumberAn2));
        animator.Enabled = false;
        animator.Rebind();
        Transform.LocalScale = Vector3.One;
    }
}
