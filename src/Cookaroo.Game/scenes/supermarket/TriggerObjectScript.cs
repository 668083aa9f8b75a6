using System.Numerics;
using Cookaroo.Platform;

namespace Cookaroo.Game;

/// <summary>
/// The trolley's trigger in the aisle. Whatever comes into it is taken: it loses its handle, snaps to the
/// trigger's place and slides into the basket, with a reward burst. Every eleventh arrival brings in the
/// Next button and the count starts again.
/// </summary>
public sealed class TriggerObjectScript : Behaviour
{
    /// <summary>Goods in the trolley since the last fanfare.</summary>
    public int count;

    /// <summary>How many arrivals bring in the Next button.</summary>
    public const int GoodsForNext = 11;

    /// <summary>Local x the goods slide to, in their own parent's space (as is the place they snap to).</summary>
    public const float SlideToX = 10f;

    public const float SlideSeconds = 3f;

    protected override void OnContactBegin(Collider other)
    {
        var host = Host;
        var item = other.Object;
        // The good stays where the trolley puts it: with the handle gone, its release does nothing.
        item.RemoveComponent<s1_Drag1>();
        Named.Get<ShoppingScene>(host, nameof(ShoppingScene)).SoundParticles1();
        GuideArrow.Hide(host, TargetArrow.Name);
        // The 2D kit's sprite scale is the object's own scale here.
        item.Transform.LocalScale = Vector3.One;
        item.Transform.LocalPosition = Transform.LocalPosition;
        host.Tweens.MoveTo(item, new TweenKeys { X = SlideToX, Time = SlideSeconds, Ease = EaseCurve.Linear, Local = true });

        count++;
        if (count != GoodsForNext) return;
        host.Log.Debug("Next Button Comes in the Scene 1 .... Shopping 1 ");
        count = 0;
        Named.Get<ShoppingScene>(host, nameof(ShoppingScene)).NextCome();
    }
}
