using Cookaroo.Platform;

namespace Cookaroo.Game;

/// <summary>
/// The topping kinds and the way to the oven. A kind button changes the pictures of the template the pieces
/// are copied from, so pieces placed earlier keep their kind and later pieces take the new one.
/// <see cref="Next_to_oven"/> moves the pizza base under the persistent holder and loads "OvenScene".
/// </summary>
public sealed class topping_itemsBrivoPizza : Behaviour
{
    /// <summary>The template of the pieces, whose raw and cooked pictures the kind buttons set.</summary>
    public SceneObject? place_items;

    /// <summary>The guide hand pointing at the base; its renderer comes on when a kind is chosen.</summary>
    public SceneObject? hand;

    /// <summary>Element 0 is the pizza base (tagged "bowl", with a polygon collider).</summary>
    public SceneObject[] bowl = [];

    /// <summary>Raw picture of each kind (from 0).</summary>
    public Sprite[] this_sprite = [];

    /// <summary>Baked picture of each kind, same order.</summary>
    public Sprite[] cooked_sprite = [];

    /// <summary>The kind chosen last.</summary>
    public int cheak_val;

    /// <summary>The persistent holder the base travels in.</summary>
    public SceneObject? dont_destroy;

    /// <summary>The guard of <see cref="Next_to_oven"/>: it acts only at 1.</summary>
    public int next_click;

    /// <summary>The eating target, its box collider off in this scene.</summary>
    public SceneObject? tap_to_eat_obj;

    protected override void OnStarted()
    {
        next_click = 0;
        Named.Get<BoxCollider>(tap_to_eat_obj, nameof(tap_to_eat_obj)).Enabled = false;
    }

    /// <summary>Chooses kind <paramref name="place_num"/> (from 0) for the pieces placed from now on.</summary>
    public void Place_items(int place_num)
    {
        // The Next arrow has ended the topping (the base's collider is gone): a kind chosen on the way out changes nothing.
        if (Base.GetComponent<PolygonCollider2D>() is null) return;
        var template = Named.Field(place_items, this, nameof(place_items));
        Named.Get<SpriteRenderer>(template, nameof(place_items)).Sprite = this_sprite[place_num];
        Named.Get<GeneratedItemBrivoPizza>(template, nameof(place_items)).cookedSprite = cooked_sprite[place_num];
        Named.Get<SpriteRenderer>(hand, nameof(hand)).Enabled = true;
        Named.Get<PolygonCollider2D>(Base, "bowl[0]").Enabled = true;
        cheak_val = place_num;
    }

    /// <summary>Opens the way to the oven (the Next arrow sets it before it asks for the oven).</summary>
    public void SetNextClick(int value) => next_click = value;

    /// <summary>When armed: the base goes under the persistent holder, and the oven scene loads 0.1 s later.</summary>
    public void Next_to_oven()
    {
        if (next_click != 1) return;
        Base.Transform.SetParent(Holder().Transform);
        CallLater(nameof(Next_scene), 0.1f);
    }

    /// <summary>Loads the oven scene directly, without the loading screen.</summary>
    public void Next_scene() => Host.Scenes.Load(SceneNames.OvenScene);

    private SceneObject Base => bowl is { Length: > 0 } && bowl[0] is { } b ? b : throw Named.Error(this, "bowl[0] is not set");

    /// <summary>
    /// The holder that survives the load. When this scene is entered again while the holder of an earlier visit
    /// still lives, this scene's own copy has removed itself: the surviving one carries the pizza instead.
    /// </summary>
    private SceneObject Holder()
    {
        if (dont_destroy is { IsAlive: true } own) return own;
        return LiveInstance.Of(Dont_destroyBrivoPizza.ins, this, "dont_destroy is not set and no holder lives").Object;
    }
}
