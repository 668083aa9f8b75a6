using System.Numerics;

namespace Cookaroo.Platform;

/// <summary>
/// The walkthrough bot through keys or one switch (<see cref="WalkthroughInput"/>): each step as the focus
/// moves and presses a child would make.
/// </summary>
public sealed partial class WalkthroughPlayer
{
    // Focus play: which part of a step the bot is at, and what it aims for.
    private int focusStage;
    private long nextInputFrame;
    private int expectedInputs;
    private double unreachableSince = -1;

    /// <summary>Frames between two of the bot's key presses: a quick child, some ten presses a second.</summary>
    public const int FramesPerKey = 6;

    /// <summary>
    /// Where the bot's key presses go instead of straight to the focus: the window hands them to the window system,
    /// so they come back as real key events. The bot waits for each to arrive before the next.
    /// </summary>
    public Action<FocusCommand>? SendKey { get; set; }

    /// <summary>A click as focus play makes it: reach the thing and take it; one that is picked up instead is put back, which clicks it.</summary>
    private bool FocusClick(SceneObject? found, string target, WalkStep step)
    {
        var focus = host.Input.Focus;
        switch (focusStage)
        {
            case 0:
                return TakeFirst(found, target, step);
            case 1:
                if (!Arrived()) return false;
                if (!focus.Placing) return true;
                focusStage = 2;
                return false;
            case 2:
                if (host.Input.CarriedObject is not { } carried)
                {
                    focusStage = 3;
                    return false;
                }
                if (Reach(carried, step)) focusStage = 3;
                return false;
            default:
                return Settled(step);
        }
    }

    /// <summary>A drag as focus play makes it: take the thing, then take the place it goes to.</summary>
    private bool FocusDrag(WalkStep.Drag d)
    {
        var focus = host.Input.Focus;
        switch (focusStage)
        {
            case 0:
                return TakeFirst(FindSubject(d.Target), d.Target, d);
            case 1:
                if (!Arrived()) return false;
                if (!focus.Placing)
                {
                    Fail(d, $"a take of '{d.Target}' picked nothing up");
                    return false;
                }
                focusStage = 2;
                return false;
            case 2:
                if (host.Scenes.Find(d.Onto) is not { } onto)
                {
                    Fail(d, $"there is no active object '{d.Onto}'");
                    return false;
                }
                if (Reach(onto, d)) focusStage = 3;
                return false;
            default:
                return Settled(d);
        }
    }

    /// <summary>The first part of a step: towards the step's object once it is there (waiting for it as a click waits); never done at once.</summary>
    private bool TakeFirst(SceneObject? found, string target, WalkStep step)
    {
        if (found is null)
        {
            if (host.Time.RealTime - stepStarted > Walkthrough.DefaultAtMost) Fail(step, $"there is no active object '{target}'");
            return false;
        }
        if (Reach(found, step)) focusStage = 1;
        return false;
    }

    /// <summary>A tap at a world point: a take of the thing a press there would reach.</summary>
    private bool FocusTap(WalkStep.Tap t)
    {
        var hit = ScreenOfWorld(t.World) is { } at ? host.Input.Pick(at).Target : null;
        if (focusStage == 0 && hit is null)
        {
            Fail(t, "a press there would hit nothing, so there is nothing to focus");
            return false;
        }
        return FocusClick(hit, hit?.Name ?? "", t);
    }

    /// <summary>The last take has been handled (a frame has run since it arrived).</summary>
    private bool Arrived() => host.Input.Focus.Handled >= expectedInputs;

    /// <summary>A carry under way has ended, and nothing is held any more.</summary>
    private bool Settled(WalkStep step)
    {
        if (!Arrived()) return false;
        if (host.Input.Carrying || host.Input.CarriedObject is not null)
        {
            if (host.Time.RealTime - stepStarted > Walkthrough.DefaultAtMost) Fail(step, "the taken thing was never put down");
            return false;
        }
        return true;
    }

    /// <summary>
    /// One input towards taking <paramref name="target"/> (or the spot above or below it in the hierarchy): with
    /// keys, the first arrow of the shortest way there over the focus's own moves, then the take; with the switch,
    /// waiting for the scan to come to it, then the select. True in the frame the take is sent. A target the focus
    /// cannot reach fails the step after a while.
    /// </summary>
    private bool Reach(SceneObject target, WalkStep step)
    {
        if (host.Time.Frame < nextInputFrame) return false;
        var focus = host.Input.Focus;
        if (focus.Handled < expectedInputs) return false; // the last key is still on its way
        var spots = focus.Gather();
        var goal = -1;
        var at = -1;
        for (var i = 0; i < spots.Count; i++)
        {
            var obj = spots[i].Object;
            if (goal < 0 && (obj.IsWithin(target) || target.IsWithin(obj))) goal = i;
            if (obj == focus.Focused) at = i;
        }
        if (goal < 0 && focus.Focused is { } focused && (focused.IsWithin(target) || target.IsWithin(focused))) goal = at;
        if (goal < 0 && focus.Placing) goal = PlaceAround(spots, target);
        if (goal < 0) return Unreachable(step, Why.NotASpot, target, spots);
        if (input == WalkthroughInput.Switch)
        {
            if (at != goal) return Unreachable(step, Why.ScanNeverCame, target, spots, patience: Walkthrough.DefaultAtMost + spots.Count * focus.ScanSeconds * 2);
            unreachableSince = -1;
            return Key(FocusCommand.Select);
        }
        if (!focus.Shown || at < 0)
        {
            Key(FocusCommand.Right); // the first key shows the focus where the guide arrow points
            return false;
        }
        if (at == goal)
        {
            unreachableSince = -1;
            return Key(FocusCommand.Take);
        }
        if (FirstMove(spots, at, goal) is not { } move)
            return Unreachable(step, Why.NoWay, target, spots, from: spots[at].Object);
        unreachableSince = -1;
        Key(move);
        return false;
    }

    /// <summary>
    /// A drop point that is no place of its own (an empty marker, say): the place a child would choose for it, the
    /// first whose ring holds the point, else the nearest. -1 when there is no place but the thing itself.
    /// </summary>
    private int PlaceAround(IReadOnlyList<FocusSpot> spots, SceneObject target)
    {
        if (host.Input.ScreenPositionOf(target) is not { } point) return -1;
        var best = -1;
        var bestDistance = float.PositiveInfinity;
        for (var i = 0; i < spots.Count; i++)
        {
            var ring = spots[i].Ring;
            if (spots[i].Object == host.Input.CarriedObject) continue;
            var inside = point.X >= ring.X && point.X <= ring.Right && point.Y >= ring.Y && point.Y <= ring.Bottom;
            if (inside) return i;
            var distance = Vector2.Distance(point, spots[i].At);
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = i;
            }
        }
        return best;
    }

    private enum Why { NotASpot, ScanNeverCame, NoWay }

    /// <summary>Waits for the scene to bring the target within reach; fails the step once it has waited too long. The text is made only then.</summary>
    private bool Unreachable(WalkStep step, Why why, SceneObject target, IReadOnlyList<FocusSpot> spots, double patience = 10, SceneObject? from = null)
    {
        if (unreachableSince < 0) unreachableSince = host.Time.RealTime;
        else if (host.Time.RealTime - unreachableSince > patience)
        {
            Fail(step, why switch
            {
                Why.NotASpot => $"the focus cannot reach '{target.Name}': it is not among the {(host.Input.Focus.Placing ? "places" : "things to take")} ({Names(spots)})",
                Why.ScanNeverCame => $"the scan never came to '{target.Name}'",
                _ => $"no arrow keys lead from '{from?.Name}' to '{target.Name}'",
            });
        }
        return false;
    }

    private static string Names(IReadOnlyList<FocusSpot> spots)
    {
        var names = new string[Math.Min(spots.Count, 12)];
        for (var i = 0; i < names.Length; i++) names[i] = spots[i].Object.Name;
        return spots.Count == 0 ? "none" : string.Join(", ", names) + (spots.Count > names.Length ? ", ..." : "");
    }

    private static readonly FocusCommand[] Moves = [FocusCommand.Left, FocusCommand.Right, FocusCommand.Up, FocusCommand.Down];

    // The search's lists, kept: the bot plans in frames that must not allocate.
    private readonly List<int> firstMoveOf = [];
    private readonly Queue<int> frontier = new();

    /// <summary>The first arrow of a shortest way from one spot to another over the focus's moves (breadth first).</summary>
    private FocusCommand? FirstMove(IReadOnlyList<FocusSpot> spots, int from, int to)
    {
        firstMoveOf.Clear();
        for (var i = 0; i < spots.Count; i++) firstMoveOf.Add(-1);
        frontier.Clear();
        for (var m = 0; m < Moves.Length; m++)
        {
            var n = FocusInput.Neighbour(spots, from, Moves[m]);
            if (n < 0 || n == from || firstMoveOf[n] >= 0) continue;
            firstMoveOf[n] = m;
            frontier.Enqueue(n);
        }
        while (frontier.Count > 0)
        {
            var i = frontier.Dequeue();
            if (i == to) return Moves[firstMoveOf[i]];
            for (var m = 0; m < Moves.Length; m++)
            {
                var n = FocusInput.Neighbour(spots, i, Moves[m]);
                if (n < 0 || n == from || firstMoveOf[n] >= 0) continue;
                firstMoveOf[n] = firstMoveOf[i];
                frontier.Enqueue(n);
            }
        }
        return null;
    }

    /// <summary>One key press as a child makes it, through the window system when the window asks for that.</summary>
    private bool Key(FocusCommand command)
    {
        nextInputFrame = host.Time.Frame + FramesPerKey;
        var focus = host.Input.Focus;
        expectedInputs = focus.Handled + 1;
        if (SendKey is { } send) send(command);
        else focus.Feed(command, InputKind.Key);
        return true;
    }
}
