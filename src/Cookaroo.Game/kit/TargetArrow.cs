using System.Numerics;
using Cookaroo.Platform;

namespace Cookaroo.Game;

/// <summary>
/// The moving guide arrow "Arrow" that points at where a dragged object should go. Placing it restarts its
/// bob from the new place, so two placements in one frame leave a single bob at the second place.
/// </summary>
public static class TargetArrow
{
    public const string Name = "Arrow";

    /// <summary>Hides "Arrow", stops its keyed tweens and bob, moves it to (pX, pY, 0), starts a new bob, shows it.</summary>
    public static void Place(GameHost host, float pX, float pY) => Place(host, Name, pX, pY);

    /// <summary>The same for the guide arrow named <paramref name="name"/>.</summary>
    public static void Place(GameHost host, string name, float pX, float pY)
    {
        ArgumentNullException.ThrowIfNull(host);
        var arrow = Named.Object(host, name);
        var sprite = Named.Get<SpriteRenderer>(arrow, name);
        sprite.Color = Color.Hidden;
        host.Tweens.StopAll(arrow, TweenForm.Keyed);
        // Removed components are invisible at once, so a second placement in the same frame removes the
        // bob the first one added, not the one already gone.
        arrow.RemoveComponent<DownArrowEffect>();
        arrow.RemoveComponent<LeftArrowEffect>();
        arrow.Transform.Position = new Vector3(pX, pY, 0);
        arrow.AddComponent<DownArrowEffect>();
        sprite.Color = Color.White;
    }
}

/// <summary>Makes its object bob down and up by 0.2 from where it stands when it starts.</summary>
public sealed class DownArrowEffect : Behaviour
{
    protected override void OnStarted()
    {
        var p = Transform.Position;
        Host.Tweens.MoveTo(Object, new TweenKeys { To = new Vector3(p.X, p.Y - 0.2f, 0), Time = 0.5f, Ease = EaseCurve.EaseOutSine, Loop = LoopMode.PingPong });
    }
}

/// <summary>The sideways twin of <see cref="DownArrowEffect"/>: bobs left and back by 0.2.</summary>
public sealed class LeftArrowEffect : Behaviour
{
    protected override void OnStarted()
    {
        var p = Transform.Position;
        Host.Tweens.MoveTo(Object, new TweenKeys { To = new Vector3(p.X - 0.2f, p.Y, 0), Time = 0.5f, Ease = EaseCurve.EaseOutSine, Loop = LoopMode.PingPong });
    }
}
