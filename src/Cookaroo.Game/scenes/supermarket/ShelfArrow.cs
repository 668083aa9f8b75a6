using Cookaroo.Platform;

namespace Cookaroo.Game;

/// <summary>
/// The aisle's shelf arrow "Arrow1", which points down at a good to take. A good that has gone into the
/// trolley leaves an empty place behind; so when the arrow comes back (a good let go away from the trolley),
/// it stands over a good still on the shelf: where it is, if that good is still there, else over the first
/// good left in scene order. A good is on the shelf while it keeps its handle (the trolley removes it).
/// </summary>
public static class ShelfArrow
{
    public const string Name = "Arrow1";

    // The arrow's tip stands this far above the good's picture, as the scene first places it.
    private const float Gap = 0.03f;

    // Its bob takes it this far down from where it was placed.
    private const float Bob = 0.2f;

    public static void OverAGoodOnTheShelf(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var goods = host.Scenes.FindComponents<s1_Drag1>();
        if (goods.Count == 0) return;
        var arrow = Named.Object(host, Name).Transform.Position;
        foreach (var good in goods)
        {
            var over = Above(good);
            if (MathF.Abs(arrow.X - over.X) < 0.05f && arrow.Y <= over.Y + 0.01f && arrow.Y >= over.Y - Bob - 0.01f) return;
        }
        var first = Above(goods[0]);
        TargetArrow.Place(host, Name, first.X, first.Y);
    }

    /// <summary>Where the arrow stands over a good at its place on the shelf.</summary>
    private static System.Numerics.Vector2 Above(s1_Drag1 good)
    {
        var top = good.Pos.Y;
        if (good.Object.GetComponent<SpriteRenderer>() is { } sprite)
            top += sprite.DrawSize.Y * (1 - sprite.DrawPivot.Y) * good.Transform.LossyScale.Y;
        return new System.Numerics.Vector2(good.Pos.X, top + Gap);
    }
}
