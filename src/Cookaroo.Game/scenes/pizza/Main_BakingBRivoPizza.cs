using Cookaroo.Platform;

namespace Cookaroo.Game;

/// <summary>
/// The topping scene's controller, on "Main_BakingBRivoPizza" in "Oven_Scene": arms the stages one after the
/// other. The sixth ingredient plate calls <see cref="OnclickPIzza"/>; the armed <see cref="door"/> (the towel over
/// the pizza base) leads to the sauce; a topping kind button makes the base take taps.
/// </summary>
public sealed class Main_BakingBRivoPizza : Behaviour
{
    private readonly Fanfare fanfare;

    public Main_BakingBRivoPizza() => fanfare = new Fanfare(this, FanfareRows.Main_BakingBRivoPizza);

    /// <summary>The controller of the running scene.</summary>
    public static Main_BakingBRivoPizza? instance;

    /// <summary>The button armed after the ingredient plates; its sprite button stays off until then.</summary>
    public SceneObject? door;

    /// <summary>The scene's main guide hand.</summary>
    public SceneObject? hand;

    /// <summary>What the door's press brings out.</summary>
    public SceneObject? ovenobj;

    /// <summary>The guide hand shown with <see cref="ovenobj"/>.</summary>
    public SceneObject? platehand;

    /// <summary>The picture of the chosen topping kind.</summary>
    public SceneObject? ItemToGenerate;

    /// <summary>One picture per topping kind (the kind buttons count from 1).</summary>
    public Sprite[] Set_ItemNew = [];

    /// <summary>The pizza base, with its tap component and its polygon collider.</summary>
    public SceneObject? pizza;

    /// <summary>The dustbin button, shown once a kind is chosen.</summary>
    public SceneObject? dustBeen;

    /// <summary>While true, taps on the base take bites instead of placing toppings.</summary>
    public bool eating;

    /// <summary>The back key goes back to the start, as in the other story scenes.</summary>
    protected override void OnStep() => fanfare.BeforeOwnWork();

    protected override void OnStarted()
    {
        instance = this;
        eating = false;
        // The plate count is class-wide; a visit left before the towel was pressed must not arm this one early.
        Plate_collisionBRivoPizza.save_value = 0;
        StoryStart.Interstitial(Host);
    }

    /// <summary>The sixth plate is done: the hand points at the door, which becomes pressable.</summary>
    public void OnclickPIzza()
    {
        Named.Field(hand, this, nameof(hand)).SetActive(true);
        Named.Get<SpriteButton>(door, nameof(door)).Enabled = true;
    }

    /// <summary>The door's press: the door goes, <see cref="ovenobj"/> and its hand come.</summary>
    public void Ovenbtn()
    {
        var d = Named.Field(door, this, nameof(door));
        d.SetActive(false);
        Named.Get<SpriteButton>(d, nameof(door)).Enabled = false;
        Named.Field(ovenobj, this, nameof(ovenobj)).SetActive(true);
        Named.Field(platehand, this, nameof(platehand)).SetActive(true);
        Named.Field(hand, this, nameof(hand)).SetActive(false);
    }

    /// <summary>A topping kind is chosen (<paramref name="a"/> from 1): its picture shows and the base takes taps.</summary>
    public void Onclickanimate(int a)
    {
        // After the topping's end (the Next arrow took the base's collider) a kind button has nothing left to do.
        if (Named.Field(pizza, this, nameof(pizza)).GetComponent<PolygonCollider2D>() is null) return;
        Named.Get<SpriteRenderer>(ItemToGenerate, nameof(ItemToGenerate)).Sprite = Set_ItemNew[a - 1];
        Named.Get<PolygonCollider2D>(pizza, nameof(pizza)).Enabled = true;
        Named.Field(dustBeen, this, nameof(dustBeen)).SetActive(true);
        Named.Field(hand, this, nameof(hand)).SetActive(true);
    }

    /// <summary>The end of topping: the base takes no more taps, and the dustbin, whose press acted on it, no more presses.</summary>
    public void nexteating()
    {
        if (dustBeen?.GetComponent<SpriteButton>() is { } bin) bin.Enabled = false;
        var p = Named.Field(pizza, this, nameof(pizza));
        if (p.GetComponent<topping_placingBrivoPizza>() is { } placing) p.RemoveComponent(placing);
        if (p.GetComponent<PolygonCollider2D>() is { } collider) p.RemoveComponent(collider);
    }

    internal static void ResetForTests() => instance = null;
}
