using System.Numerics;
using Cookaroo.Platform;

namespace Cookaroo.Game;

/// <summary>
/// A handle with guide-arrow rules whose release returns the object to where the last press of any handle of
/// the same type found its object, on the z = 0 plane. The place is class-wide per handle type.
/// </summary>
public abstract class PressPlaceArrowHandle<TSelf> : ArrowDragHandle where TSelf : PressPlaceArrowHandle<TSelf>
{
    /// <summary>World x, y at the last press of any handle of this type.</summary>
    public static Vector2 setPosOnUP { get; set; }

    private protected abstract ArrowRule[] Rules { get; }

    internal override void Pressed()
    {
        TakeGrip();
        var p = Transform.Position;
        setPosOnUP = new Vector2(p.X, p.Y);
        HideRuleArrows(Rules);
        Named.PlaySound(Host, "ButtonSound3");
        RaiseDown();
    }

    internal override void Dragged()
    {
        FollowPointer();
        RaiseMove();
    }

    internal override void Released()
    {
        ShowSystemPointer();
        Transform.Position = new Vector3(setPosOnUP, 0);
        GuideArrow.Hide(Host, TargetArrow.Name);
        ShowRuleArrows(Rules);
        RaiseUp();
    }

    internal static void ResetForTests() => setPosOnUP = default;
}

/// <summary>
/// The bakery's handle (bottles, dough layers, the cake on its tray).
/// </summary>
public sealed class s5_Drag1 : PressPlaceArrowHandle<s5_Drag1>
{
    private static readonly ArrowRule[] BakeryRules =
    [
        new(d => d.Object.Name == "Bottle1", "Arrow1", -0.15f, -0.3f),
        new(d => d.Object.Name == "Bottle2", "Arrow2", -0.15f, -0.3f),
        new(d => GameManager.Instance.DoughCome && d.Object.Name == "Dough" + GameManager.Instance.Counter, "Arrow01", -0.2f, -1.4f),
        new(d => !GameManager.Instance.DoughCome && GameManager.Instance.DragNum == 0 && d.Object.Name == "DoughDrag", "Arrow4", -2f, 1.6f),
        new(d => !GameManager.Instance.DoughCome && GameManager.Instance.DragNum == 1 && d.Object.Name == "DoughDrag", "Arrow5", 2f, 1.9f),
    ];

    private protected override ArrowRule[] Rules => BakeryRules;
}

/// <summary>The packing scene's handle for the cake and the packed box, with its own shared place.</summary>
public sealed class s6_Drag1 : PressPlaceArrowHandle<s6_Drag1>
{
    private static readonly ArrowRule[] PackingRules =
    [
        new(d => d.Object.Name == "DoughDrag", "Arrow1", -3.3f, 0.3f),
        new(d => d.Object.Name == "BoxDrag", "Arrow2", 0f, 1.35f),
    ];

    private protected override ArrowRule[] Rules => PackingRules;
}
