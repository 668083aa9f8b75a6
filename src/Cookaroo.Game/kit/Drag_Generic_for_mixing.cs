using Cookaroo.Platform;

namespace Cookaroo.Game;

/// <summary>
/// What the stirring spoon's handle needs from the mixing station of its scene: the stirring animation
/// that runs while the spoon moves, and the hiding of the separate ingredient layers once stirring starts.
/// The station component of the scene implements it; the handle finds it among the active objects.
/// </summary>
public interface IStirringStation
{
    /// <summary>The stirring animation; switched on at every drag frame, off at release.</summary>
    Animator StirringAnimator { get; }

    /// <summary>Hides the ingredient layers that show before stirring.</summary>
    void OnBackLayerfalse();
}

/// <summary>
/// The stirring spoon's handle: it follows the finger in all three axes within bounds on its local position,
/// stays where it is released, and runs the stirring animation while it moves.
/// </summary>
public sealed class Drag_Generic_for_mixing : DragHandle
{
    /// <summary>Bounds of the spoon's local position.</summary>
    public float max_x, min_x, max_y, min_y;

    /// <summary>The back layers still have to be hidden (on the first drag frame).</summary>
    public bool islayer = true;

    private IStirringStation? station;

    internal override void Pressed()
    {
        TakeGrip();
        RaiseDown();
        GameManager.Instance.is_old_position = Transform.Position;
    }

    internal override void Dragged()
    {
        var stirring = Station().StirringAnimator;
        stirring.Object.SetActive(true);
        stirring.Enabled = true;
        FollowPointer();
        RaiseMove();
        ApplyBounds();
        if (islayer)
        {
            Station().OnBackLayerfalse();
            islayer = false;
        }
    }

    internal override void Released()
    {
        Station().StirringAnimator.Enabled = false;
        RaiseUp();
        ApplyBounds();
    }

    /// <summary>
    /// Clamps the local position, one test after the other, each on the position the one before left;
    /// a clamp puts the spoon on the z = 0 plane.
    /// </summary>
    private void ApplyBounds()
    {
        var l = Transform.LocalPosition;
        var before = l;
        if (l.Y > max_y) l = new(l.X, max_y, 0);
        if (l.Y < min_y) l = new(l.X, min_y, 0);
        if (l.X > max_x) l = new(max_x, l.Y, 0);
        if (l.X < min_x) l = new(min_x, l.Y, 0);
        if (l != before) Transform.LocalPosition = l;
    }

    private IStirringStation Station()
    {
        if (station is Component { IsAlive: true }) return station;
        station = Host.FindComponent<IStirringStation>()
            ?? throw Named.Error(this, "no active component of the scene is the mixing station the spoon stirs");
        return station;
    }
}
