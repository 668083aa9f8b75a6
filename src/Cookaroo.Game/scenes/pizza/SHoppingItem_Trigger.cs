using System.Numerics;
using Cookaroo.Platform;

namespace Cookaroo.Game;

/// <summary>
/// The vegetable market's basket (a 2D trigger with a 2D rigid body). Each shelf item ("Player") dropped on it is
/// caught: it jumps into the basket, shows in the shopping list and becomes a bought item ("Shop"). The third
/// catch also scrolls the shelf. After a catch the basket ignores drops for 1.1 s; the fifth catch ends picking:
/// the shelf goes dead, the basket reacts to nothing more, and the bought items wait to be scanned in catch order.
/// </summary>
public sealed class SHoppingItem_Trigger : Behaviour
{
    private readonly Fanfare fanfare;

    public SHoppingItem_Trigger() => fanfare = new Fanfare(this, FanfareRows.SHoppingItem_Trigger);

    private const string ShelfTag = "Player", BoughtTag = "Shop";
    private const int ItemsToBuy = 5;

    /// <summary>The basket of the running scene, set when the scene starts.</summary>
    public static SHoppingItem_Trigger? instance { get; private set; }

    /// <summary>Jump targets, one for each caught item in catch order.</summary>
    public SceneObject[] Point = [];

    /// <summary>Items caught so far.</summary>
    public int ObjectCount;

    /// <summary>The item caught last.</summary>
    public SceneObject? ObjectMove;

    /// <summary>The shopping-list cells: cell n shows the n-th caught item.</summary>
    public Image[] Grid_Sprite = [];

    /// <summary>The caught items in catch order.</summary>
    public List<SceneObject> Shop_Item { get; } = [];

    /// <summary>Guide hand from the shelf to the basket (shown by the scene data at the start).</summary>
    public SceneObject? hand1;

    /// <summary>Guide hand from the basket to the scanner.</summary>
    public SceneObject? hand2;

    /// <summary>The shelf's scroll content.</summary>
    public SceneObject? content;

    /// <summary>Local scale given to a caught item.</summary>
    public Vector3 objectscale = Vector3.One;

    protected override void OnStarted() => instance = this;

    /// <summary>The back key goes back to the start, as in the other story scenes.</summary>
    protected override void OnStep() => fanfare.BeforeOwnWork();

    protected override void OnContactBegin2D(Collider2D other)
    {
        var item = other.Object;
        if (item.Tag != ShelfTag) return;
        var host = Host;
        ObjectCount++;
        var n = ObjectCount;

        item.RemoveComponent<Selected_Item>();
        Named.Get<BoxCollider2D>(item, item.Name).Enabled = false;

        if (n is >= 1 and <= ItemsToBuy && n <= Point.Length)
        {
            var target = Named.Element(Point, n - 1, this, nameof(Point));
            host.Tweens.JumpTo(item, new TweenKeys { To = target.Transform.Position, Height = 2f, Jumps = 1, Time = 0.5f, Ease = EaseCurve.EaseOutQuad });
            if (n == 3)
            {
                // The shelf scrolls up by itself, showing the goods further down.
                host.Tweens.MoveTo(Named.Field(content, this, nameof(content)),
                    new TweenKeys { Y = 285f, Time = 1.7f, Ease = EaseCurve.EaseOutQuad, Local = true });
            }
        }

        item.Transform.SetParent(Transform);
        ObjectMove = item;
        item.Transform.LocalScale = objectscale;
        var sprite = Named.Get<SpriteRenderer>(item, item.Name);
        sprite.SortingOrder = 10;

        // No second catch until the routine below has run.
        Named.Get<BoxCollider2D>(Object, nameof(SHoppingItem_Trigger)).Enabled = false;

        if (n - 1 < Grid_Sprite.Length)
        {
            var cell = Named.Element(Grid_Sprite, n - 1, this, nameof(Grid_Sprite));
            cell.Object.SetActive(true);
            cell.Sprite = sprite.Sprite;
        }

        item.Tag = BoughtTag;
        SceneCompleteCelebration_Controller.Of(this).VoiceOverCheer();
        Shop_Item.Add(item);

        if (n == ItemsToBuy) EndPicking(host);
        CallLater(settle ??= Settle, 0.5f);
    }

    private void EndPicking(GameHost host)
    {
        foreach (var left in host.Scenes.FindAllWithTag(ShelfTag))
        {
            left.RemoveComponent<Selected_Item>();
            left.RemoveComponent<BoxCollider2D>();
        }
        host.Log.Debug(NumberTexts.Plain(Shop_Item.Count));
        // A new handle starts on the next frame, so it takes sorting order 10 as the item's resting order.
        foreach (var bought in Shop_Item) bought.AddComponent<Selected_Item>();
        Named.Get<BoxCollider2D>(Shop_Item[0], Shop_Item[0].Name).Enabled = true;
        Object.RemoveComponent<Rigidbody2D>();
        Named.Field(hand1, this, nameof(hand1)).SetActive(false);
        Named.Field(hand2, this, nameof(hand2)).SetActive(true);
    }

    // The catch settles in two delayed steps, each made once: a routine would build its iterator at every catch.
    private Action? settle, reopen;

    /// <summary>Half a second after a catch, the caught item snaps into its slot.</summary>
    private void Settle()
    {
        float? slotX = ObjectCount switch { 1 => 300f, 2 => 200f, 3 => 100f, 4 => 0f, 5 => -100f, _ => null };
        if (slotX is { } x && ObjectMove is { IsAlive: true } caught)
        {
            // The jump ends in this same frame, after delayed calls: its last step would put the good back on its
            // jump target, so it is stopped here and the good stays in its slot.
            Host.Tweens.StopAll(caught, TweenForm.Keyed);
            caught.Transform.LocalPosition = new Vector3(x, 20f, 0f);
        }
        CallLater(reopen ??= Reopen, 0.6f);
    }

    /// <summary>Then the basket takes the next drop (or, after the fifth, none).</summary>
    private void Reopen()
    {
        if (GetComponent<BoxCollider2D>() is { } basket)
        {
            basket.Enabled = true;
            if (ObjectCount == ItemsToBuy) Object.RemoveComponent(basket);
        }
    }

    internal static void ResetForTests() => instance = null;
}
