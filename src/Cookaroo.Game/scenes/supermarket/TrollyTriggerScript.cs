using System.Numerics;
using Cookaroo.Platform;

namespace Cookaroo.Game;

/// <summary>
/// The trolley's trigger at the checkout. A good dragged into it is taken (handle and collider off), tumbles
/// into the basket with a burst, and joins the trolley; then the next good is asked for, or, when all are in,
/// the wallet comes.
/// </summary>
public sealed class TrollyTriggerScript : Behaviour
{
    /// <summary>The scene controller.</summary>
    public Shopping2? boolForMove;

    /// <summary>Played for each good received.</summary>
    public ParticleSystem? partical;

    /// <summary>The wallet as a whole.</summary>
    public SceneObject? vallot;

    /// <summary>Sorting order given to received goods (their first child one above).</summary>
    public int sort;

    /// <summary>The good received last.</summary>
    private SceneObject? Other;

    public const float SlideSeconds = 2f;
    public const float BasketMinX = 6.5f, BasketMaxX = 8f, BasketY = 0.5f;
    public const float TumbleZ = -2100f;
    public const float WalletStopX = 0.15f;

    protected override void OnStarted() => sort = 1;

    protected override void OnContactBegin(Collider other)
    {
        var host = Host;
        var item = other.Object;
        Other = item;
        Named.Get<SpriteRenderer>(item, item.Name).SortingOrder = sort;
        if (item.Transform.ChildCount == 0) throw Named.Error(this, $"the good '{item.Path}' has no child with a sprite");
        Named.Get<SpriteRenderer>(item.Transform.GetChild(0).Object, item.Name, "'s first child").SortingOrder = sort + 1;
        // It stays with the trolley: no handle, no collider.
        item.RemoveComponent<kfs.Drag>();
        Shopping2.BoxOf(item).Enabled = false;
        GuideArrow.Hide(host, TargetArrow.Name);
        GuideArrow.Hide(host, "Arrow1");
        Named.Get<Shopping2>(host, "BG").SoundParticles1();
        Named.Field(partical, this, nameof(partical)).Play();

        // The three run together and end in the same frame, in the order they were made. The move, whose
        // completion stands the good upright in the trolley, is made last, so that the tumble's last turn
        // (-2100 degrees rests at 60) cannot tip it over again after that.
        var tweens = host.Tweens;
        tweens.ScaleTo(item, new TweenKeys { To = new Vector3(1, 1, 0.5f), Time = SlideSeconds, Ease = EaseCurve.Linear });
        tweens.RotateTo(item, new TweenKeys { Z = TumbleZ, Time = SlideSeconds, Ease = EaseCurve.Linear, Local = true });
        tweens.MoveTo(item, new TweenKeys { X = host.Random.Range(BasketMinX, BasketMaxX), Y = BasketY, Time = SlideSeconds, Ease = EaseCurve.Linear, Local = true, OnDone = nameof(waitForNextProduct), OnDoneTarget = Object });
    }

    /// <summary>The good is in the basket: it rides with the trolley, and the next good is served or the wallet comes.</summary>
    public void waitForNextProduct()
    {
        var host = Host;
        var item = Other ?? throw new InvalidOperationException("No good has been received yet.");
        item.Transform.SetParent(Named.Object(host, "Troly").Transform);
        item.Transform.Rotation = Quaternion.Identity;
        var controller = Named.Field(boolForMove, this, nameof(boolForMove));
        controller.Ismove = true;
        if (controller.count >= 0) return;

        Shopping2.BoxOf(Object).Enabled = false;
        host.Tweens.MoveTo(Named.Field(vallot, this, nameof(vallot)),
            new TweenKeys { X = WalletStopX, Time = 1f, Ease = EaseCurve.Linear, Local = true, OnDone = nameof(VolletCame), OnDoneTarget = Object });
    }

    /// <summary>The wallet has come: the guide arrow points at it.</summary>
    public void VolletCame() => GuideArrow.Show(Host, "Arrow4");
}
