using System.Numerics;
using Cookaroo.Platform;

namespace Cookaroo.Game;

/// <summary>
/// What every drag handle shares: the grip offset taken at press, the pointer's world position through the
/// main camera, and the three notifications raised at press, at every drag frame and at release.
/// A drop target takes an object over by removing its handle; the host then sends the handle nothing more,
/// so the release of that drag neither moves the object back nor touches the guide arrows.
/// </summary>
public abstract class DragHandle : Behaviour
{
    // Only the depth is used, and nothing sets it: the pointer is read at depth 0.
    private readonly Vector3 screenPoint = Vector3.Zero;
    private Vector3 offset;

    /// <summary>Raised at press, after the handle's own press work.</summary>
    public event Action? ActionDownEvent;

    /// <summary>Raised at every drag frame.</summary>
    public event Action? ActionMoveEvent;

    /// <summary>Raised at release, after the handle's own release work.</summary>
    public event Action? ActionUpEvent;

    protected override void OnPointerDown() => Pressed();

    protected override void OnPointerDrag() => Dragged();

    protected override void OnPointerUp() => Released();

    internal abstract void Pressed();

    internal abstract void Dragged();

    internal abstract void Released();

    /// <summary>The pointer in world units: its screen position at the grip depth, through the main camera.</summary>
    protected Vector3 PointerWorld() => Host.Input.WorldPosition(screenPoint.Z);

    /// <summary>Remembers where the object sits relative to the pointer.</summary>
    protected void TakeGrip() => offset = Transform.Position - PointerWorld();

    /// <summary>Keeps the object under the pointer, keeping its depth.</summary>
    protected void FollowPointer() => Transform.Position = PointerWorld() + offset;

    /// <summary>Keeps the object under the pointer on the z = 0 plane.</summary>
    protected void FollowPointerFlat()
    {
        var p = PointerWorld();
        Transform.Position = new Vector3(p.X + offset.X, p.Y + offset.Y, 0);
    }

    protected void ShowSystemPointer() => Host.Screen.PointerVisible = true;

    protected void RaiseDown() => ActionDownEvent?.Invoke();

    protected void RaiseMove() => ActionMoveEvent?.Invoke();

    protected void RaiseUp() => ActionUpEvent?.Invoke();
}

/// <summary>A drag handle that also places the target arrow "Arrow" (see <see cref="TargetArrow"/>).</summary>
public abstract class ArrowDragHandle : DragHandle
{
    /// <summary>Places the guide arrow "Arrow" at world (pX, pY, 0) and starts it bobbing there.</summary>
    public void downArrow(float pX, float pY) => TargetArrow.Place(Host, pX, pY);

    /// <summary>
    /// A guide arrow that belongs to this object while a condition holds: hidden at press, with the target
    /// arrow placed at (X, Y), and shown again at release if the condition still holds then.
    /// </summary>
    protected internal readonly record struct ArrowRule(Func<ArrowDragHandle, bool> Applies, string Arrow, float X, float Y);

    /// <summary>Press: in the rules' order, each rule that applies hides its arrow and places the target arrow.</summary>
    protected void HideRuleArrows(ArrowRule[] rules)
    {
        foreach (var rule in rules)
        {
            if (!rule.Applies(this)) continue;
            GuideArrow.Hide(Host, rule.Arrow);
            downArrow(rule.X, rule.Y);
        }
    }

    /// <summary>Release: each rule that applies now shows its arrow again.</summary>
    protected void ShowRuleArrows(ArrowRule[] rules)
    {
        foreach (var rule in rules)
        {
            if (rule.Applies(this)) GuideArrow.Show(Host, rule.Arrow);
        }
    }
}

/// <summary>
/// The handles that return the object to where it stood when the handle started (<c>Pos</c>), dragging it
/// on the z = 0 plane.
/// </summary>
public abstract class HomeDragHandle : ArrowDragHandle
{
    /// <summary>World position when the handle started; release returns here.</summary>
    public Vector3 Pos;

    /// <summary>The sprite's sorting order when the handle started.</summary>
    public int sort;

    protected override void OnStarted()
    {
        Pos = Transform.Position;
        sort = GetComponent<SpriteRenderer>()?.SortingOrder ?? 0;
    }

    internal override void Dragged()
    {
        FollowPointerFlat();
        RaiseMove();
    }

    protected SpriteRenderer Sprite => GetComponent<SpriteRenderer>()
        ?? throw Named.Error(this, "its object has no SpriteRenderer");
}
