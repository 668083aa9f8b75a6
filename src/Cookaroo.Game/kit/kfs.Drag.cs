using System.Numerics;
using Cookaroo.Game;

namespace kfs;

/// <summary>
/// The plain handle of the checkout and factory scenes: a click, no arrows, and on release back to where the
/// last press of any <see cref="Drag"/> of this kind found its object, on the z = 0 plane.
/// </summary>
public sealed class Drag : DragHandle
{
    /// <summary>World x, y at the last press of any handle of this type.</summary>
    public static Vector2 setPosOnUP { get; set; }

    internal override void Pressed()
    {
        TakeGrip();
        var p = Transform.Position;
        setPosOnUP = new Vector2(p.X, p.Y);
        Named.PlaySound(Host, "ClickSound");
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
        RaiseUp();
    }

    internal static void ResetForTests() => setPosOnUP = default;
}
