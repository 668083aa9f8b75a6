using Cookaroo.Platform;

namespace Cookaroo.Game;

/// <summary>
/// An item on the vegetable market's scrolling shelf: while it is held the shelf does not scroll and the item
/// draws above everything; released, it goes back to the local position it had when pressed (kept in
/// <see cref="GameManager.is_old_position"/>), at its resting sorting order, and the shelf scrolls again. A handle
/// taken away while held (the basket catches the item mid-drag) gives the shelf its scrolling back too.
/// </summary>
public sealed class Selected_Item : DragHandle
{
    /// <summary>The sprite's sorting order when the handle started: its resting order.</summary>
    public int id;

    /// <summary>The shelf's scroll view, found under "Scroll View" when the handle starts.</summary>
    public ScrollView? scrollRect;

    // Between this handle's press and its release: the shelf's scrolling is off on its account.
    private bool holding;

    protected override void OnStarted()
    {
        id = Sprite.SortingOrder;
        scrollRect = Named.Get<ScrollView>(Host, "Scroll View");
    }

    internal override void Pressed()
    {
        TakeGrip();
        GameManager.Instance.is_old_position = Transform.LocalPosition;
        RaiseDown();
        Sprite.SortingOrder = 3000;
        Shelf.Enabled = false;
        holding = true;
    }

    internal override void Dragged()
    {
        FollowPointer();
        RaiseMove();
    }

    internal override void Released()
    {
        ShowSystemPointer();
        Transform.LocalPosition = GameManager.Instance.is_old_position;
        RaiseUp();
        Sprite.SortingOrder = id;
        Shelf.Enabled = true;
        holding = false;
    }

    protected override void OnDestroyed()
    {
        // Removed before its release came: no release will turn the shelf back on.
        if (!holding) return;
        holding = false;
        if (scrollRect is { } shelf) shelf.Enabled = true;
    }

    private SpriteRenderer Sprite => Named.Get<SpriteRenderer>(Object, nameof(Selected_Item));

    private ScrollView Shelf => Named.Field(scrollRect, this, nameof(scrollRect));
}
