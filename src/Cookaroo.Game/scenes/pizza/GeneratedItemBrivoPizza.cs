using Cookaroo.Platform;

namespace Cookaroo.Game;

/// <summary>
/// A topping piece (and the template the pieces are copied from): its raw picture is its sprite, and
/// <see cref="ChangeSprite"/> turns it into its baked picture. The pizza's base and sauce carry one too, so the
/// whole pizza bakes.
/// </summary>
public sealed class GeneratedItemBrivoPizza : Behaviour
{
    /// <summary>The picture shown after baking.</summary>
    public Sprite? cookedSprite;

    /// <summary>The piece's own sprite renderer, looked up when the piece starts.</summary>
    public SpriteRenderer? spriteRenderer;

    /// <summary>The piece melts away when baked.</summary>
    public bool isCheese;

    protected override void OnStarted() => spriteRenderer = GetComponent<SpriteRenderer>();

    /// <summary>The baked look: a cheese piece disappears; every piece takes its cooked picture.</summary>
    public void ChangeSprite()
    {
        // A piece baked before its first frame has not looked its renderer up yet.
        var renderer = spriteRenderer ??= Named.Get<SpriteRenderer>(Object, nameof(spriteRenderer));
        if (isCheese) renderer.Enabled = false;
        renderer.Sprite = cookedSprite;
    }
}
