using System.Numerics;
using Cookaroo.Platform;

namespace Cookaroo.Game;

/// <summary>
/// The vegetable market's scanner (a 2D trigger). A bought item ("Shop") dropped on it is scanned: a beep, the
/// light, the item in the bought-items display; half a second later it slides away along the counter and the
/// next item in catch order becomes draggable, or, after the fifth, the Next button shows.
/// </summary>
public sealed class Purchased_Item : Behaviour
{
    private const string BoughtTag = "Shop";
    private const int ItemsToBuy = 5;

    /// <summary>The scanner's light, shown while an item is being scanned.</summary>
    public SceneObject? lazerlite;

    /// <summary>The bought-items display: slot n shows the n-th scanned item.</summary>
    public SceneObject[] purchasedcount = [];

    /// <summary>The item being scanned.</summary>
    public SceneObject? go;

    /// <summary>Items scanned so far.</summary>
    public int Count;

    /// <summary>The shelf's scroll view, enabled again at each scan.</summary>
    public ScrollView? scrollRect;

    /// <summary>The Next button.</summary>
    public SceneObject? nextbtn;

    /// <summary>The scan beep.</summary>
    public AudioSource? audio;

    protected override void OnContactBegin2D(Collider2D other)
    {
        var item = other.Object;
        if (item.Tag != BoughtTag) return;
        var basket = Basket();

        Named.Field(audio, this, nameof(audio)).Play();
        Named.Field(basket.hand2, basket, nameof(basket.hand2)).SetActive(false);
        Light.SetActive(true);

        item.RemoveComponent<Selected_Item>();
        item.Transform.SetParent(Transform);
        item.Transform.LocalPosition = new Vector3(-1.79f, -1.23f, 0f);

        if (Count < purchasedcount.Length)
        {
            var slot = Named.Element(purchasedcount, Count, this, nameof(purchasedcount));
            slot.SetActive(true);
            Named.Get<SpriteRenderer>(slot, nameof(purchasedcount)).Sprite = Named.Get<SpriteRenderer>(item, item.Name).Sprite;
        }
        Count++;

        go = item;
        Named.Field(scrollRect, this, nameof(scrollRect)).Enabled = true;
        CallLater(scanned ??= Scanned, 0.5f);
    }

    // Made once: a routine would build its iterator at every scan.
    private Action? scanned;

    /// <summary>Half a second after a scan, the item goes on, and the next one may come (or, after the last, the Next button).</summary>
    private void Scanned()
    {
        var host = Host;
        Light.SetActive(false);
        if (go is { IsAlive: true } scanned)
            host.Tweens.MoveTo(scanned, new TweenKeys { X = 12f, Time = 0.5f, Ease = EaseCurve.EaseOutQuad, Local = true });
        SceneCompleteCelebration_Controller.Of(this).VoiceOverCheer();
        if (Count <= ItemsToBuy - 1)
        {
            var bought = Basket().Shop_Item;
            if (Count < bought.Count) Named.Get<BoxCollider2D>(bought[Count], bought[Count].Name).Enabled = true;
        }
        else
        {
            Named.Field(nextbtn, this, nameof(nextbtn)).SetActive(true);
        }
    }

    private SceneObject Light => Named.Field(lazerlite, this, nameof(lazerlite));

    private SHoppingItem_Trigger Basket() => LiveInstance.Of(SHoppingItem_Trigger.instance, this, "the scene has no SHoppingItem_Trigger basket");
}
