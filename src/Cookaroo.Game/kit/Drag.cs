namespace Cookaroo.Game;

/// <summary>
/// The pizza kitchen's plain handle: follows the finger and, on release, goes back to the world position
/// the last pressed item had (kept in <see cref="GameManager.is_old_position"/>, shared with the other handles that use it).
/// </summary>
public sealed class Drag : DragHandle
{
    internal override void Pressed()
    {
        TakeGrip();
        GameManager.Instance.is_old_position = Transform.Position;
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
        Transform.Position = GameManager.Instance.is_old_position;
        RaiseUp();
    }
}
