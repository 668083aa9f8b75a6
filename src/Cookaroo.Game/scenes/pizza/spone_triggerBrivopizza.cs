using Cookaroo.Platform;

namespace Cookaroo.Game;

/// <summary>
/// The sauce spoon, on "spone": while it touches the sauce zone "bowl" on the pizza base, the sauce spreads
/// (the zone's animator runs) and both sauces wobble; lifting it pauses the spreading.
/// </summary>
public sealed class spone_triggerBrivopizza : Behaviour
{
    /// <summary>The sauce zone, whose animator spreads the sauce.</summary>
    public SceneObject? bowl;

    /// <summary>The sauce in the spoon and the sauce spread on the base, each with a <see cref="JellyWobble"/>.</summary>
    public SceneObject? souce, final_souce;

    /// <summary>Element 0 while the spoon touches the base, element 1 after.</summary>
    public Sprite[] spone_sprite = [];

    private bool onTheBase;

    protected override void OnContactBegin(Collider other) => Touch(other, true);

    protected override void OnContactEnd(Collider other) => Touch(other, false);

    // Put away while still on the base (the stage moves on under a spoon held there): the spreading stops, as
    // when the spoon is lifted, else the base's animator would run on into the oven.
    protected override void OnDisabled()
    {
        if (onTheBase) Spread(false);
    }

    private void Touch(Collider other, bool touching)
    {
        if (Object.Name != "spone" || other.Object.Name != "bowl") return;
        Spread(touching);
    }

    private void Spread(bool touching)
    {
        onTheBase = touching;
        // The spoon is a world sprite here, so its picture lives on its sprite renderer.
        Named.Get<SpriteRenderer>(Object, nameof(spone_sprite)).Sprite = spone_sprite[touching ? 0 : 1];
        Named.Get<Animator>(bowl, nameof(bowl)).Enabled = touching;
        Named.Get<JellyWobble>(souce, nameof(souce)).Enabled = touching;
        Named.Get<JellyWobble>(final_souce, nameof(final_souce)).Enabled = touching;
    }
}
