using Cookaroo.Platform;

namespace Cookaroo.Game;

/// <summary>
/// Puts the child's own pizza into an oven picture (the raw one or the baked one) when that picture is shown:
/// the carried pizza, or a copy of it, goes under the picture; the baked one has every piece turned to its
/// cooked look. Every frame the pizza's pieces take the picture's alpha (so they fade with it) and draw just
/// above it, in their own order.
/// </summary>
public sealed class OvenPizzaLook : Behaviour
{
    /// <summary>The baked picture gets the pizza itself, baked; the raw picture gets a copy as it is.</summary>
    public bool baked;

    /// <summary>The slot the carried pizza waits in before it goes into the oven.</summary>
    public SceneObject? slot;

    /// <summary>The pizza's scale on the picture.</summary>
    public float pizzaScale = 1f;

    private SpriteRenderer? picture;
    private readonly List<SpriteRenderer> parts = [];
    private readonly List<int> orders = [];
    private bool taken;

    protected override void OnEnabled()
    {
        if (taken) return;
        taken = true;
        picture = Named.Get<SpriteRenderer>(Object, nameof(OvenPizzaLook));
        var source = Named.Field(slot, this, nameof(slot));
        // The carried base is the "bowl"-tagged object in the slot (inside its holder); none when the scene
        // was started on its own.
        if (FindTagged(source, "bowl") is not { } carried) return;
        var pizza = baked ? carried : ObjectCopy.Copy(Host, carried, Transform.Position, Object);
        if (!baked) pizza.Tag = "Untagged";
        var t = pizza.Transform;
        t.SetParent(Transform, keepWorld: false);
        t.LocalPosition = System.Numerics.Vector3.Zero;
        t.LocalEulerAngles = System.Numerics.Vector3.Zero;
        t.LocalScale = new System.Numerics.Vector3(pizzaScale, pizzaScale, 1);
        Collect(pizza);
        if (baked)
        {
            foreach (var piece in Pieces(pizza)) piece.ChangeSprite();
        }
        OnStep();
    }

    protected override void OnStep()
    {
        if (picture is null) return;
        var a = picture.Color.A;
        var baseOrder = picture.SortingOrder;
        for (var i = 0; i < parts.Count; i++)
        {
            var part = parts[i];
            var c = part.Color;
            part.Color = new Color(c.R, c.G, c.B, a);
            part.SortingOrder = baseOrder + 1 + orders[i];
        }
    }

    private void Collect(SceneObject obj)
    {
        if (obj.GetComponent<SpriteRenderer>() is { } r)
        {
            parts.Add(r);
            orders.Add(r.SortingOrder);
        }
        foreach (var child in obj.Transform.Children) Collect(child.Object);
    }

    private static SceneObject? FindTagged(SceneObject root, string tag)
    {
        if (root.Tag == tag) return root;
        foreach (var child in root.Transform.Children)
        {
            if (FindTagged(child.Object, tag) is { } found) return found;
        }
        return null;
    }

    private static List<GeneratedItemBrivoPizza> Pieces(SceneObject root)
    {
        var found = new List<GeneratedItemBrivoPizza>();
        Walk(root, found);
        return found;

        static void Walk(SceneObject o, List<GeneratedItemBrivoPizza> into)
        {
            into.AddRange(o.GetComponents<GeneratedItemBrivoPizza>());
            foreach (var c in o.Transform.Children) Walk(c.Object, into);
        }
    }
}
