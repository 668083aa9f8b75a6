using System.Numerics;

namespace Cookaroo.Platform;

/// <summary>
/// How a steering step (<see cref="WalkStep.Dodge"/>) reads the road, shared by the walkthrough player, which
/// presses what it decides, and the "show me" hints, which show it.
/// </summary>
public static class DodgeSight
{
    /// <summary>
    /// The lane button to press now, or null: only while the mover has settled in a lane and something of
    /// <paramref name="watched"/> lies ahead in that lane within the step's reach; then of the other lanes with
    /// nothing beside the mover, the one whose nearest object ahead is farthest, when its button is usable.
    /// <paramref name="scanning"/>: a switch player, who waits for the scan to come to the button, looks three times as
    /// far ahead and changes lane only for a clearer one.
    /// </summary>
    public static SceneObject? ButtonToPress(GameHost host, WalkStep.Dodge d, List<SceneObject> watched, bool scanning = false)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(d);
        ArgumentNullException.ThrowIfNull(watched);
        if (host.Scenes.Find(d.Mover) is not { } mover) return null;
        var position = mover.Transform.Position;
        var across = Across(d.Ahead, position);
        var lane = NearestLane(d.Lanes, across);
        // Between lanes the bus is still moving: a child waits for it to get there.
        if (MathF.Abs(across - d.Lanes[lane].At) > 0.05f) return null;
        if (NearestAhead(d, watched, position, lane) > (scanning ? 3 * d.Within : d.Within)) return null;

        var best = -1;
        var bestClear = float.NegativeInfinity;
        for (var i = 0; i < d.Lanes.Count; i++)
        {
            if (i == lane || IsBeside(d, watched, position, i)) continue;
            var clear = NearestAhead(d, watched, position, i);
            if (clear > bestClear)
            {
                bestClear = clear;
                best = i;
            }
        }
        // Every other lane has something beside the mover: wait until one is free.
        if (best < 0) return null;
        // Looking far ahead, the other lane may be no better yet: stay.
        if (scanning && bestClear <= NearestAhead(d, watched, position, lane)) return null;
        var button = host.Scenes.Find(d.Lanes[best].Button);
        return button is null || SceneProbe.WhyNotUsable(button) is not null ? null : button;
    }

    /// <summary>How far ahead of the mover the nearest watched object in the lane is (infinity when none is).</summary>
    private static float NearestAhead(WalkStep.Dodge d, List<SceneObject> watched, Vector3 from, int lane)
    {
        var nearest = float.PositiveInfinity;
        foreach (var obj in watched)
        {
            if (!obj.IsAlive || !obj.ActiveInHierarchy) continue;
            var p = obj.Transform.Position;
            if (NearestLane(d.Lanes, Across(d.Ahead, p)) != lane) continue;
            var along = Along(d.Ahead, p - from);
            if (along >= 0 && along < nearest) nearest = along;
        }
        return nearest;
    }

    /// <summary>Whether a watched object in the lane is closer to the mover than the step's "beside", ahead or behind.</summary>
    private static bool IsBeside(WalkStep.Dodge d, List<SceneObject> watched, Vector3 from, int lane)
    {
        foreach (var obj in watched)
        {
            if (!obj.IsAlive || !obj.ActiveInHierarchy) continue;
            var p = obj.Transform.Position;
            if (NearestLane(d.Lanes, Across(d.Ahead, p)) == lane && MathF.Abs(Along(d.Ahead, p - from)) <= d.Beside) return true;
        }
        return false;
    }

    private static float Across(Heading heading, Vector3 p) => heading is Heading.PlusX or Heading.MinusX ? p.Y : p.X;

    private static float Along(Heading heading, Vector3 v) => heading switch
    {
        Heading.PlusX => v.X,
        Heading.MinusX => -v.X,
        Heading.PlusY => v.Y,
        _ => -v.Y,
    };

    private static int NearestLane(IReadOnlyList<Lane> lanes, float across)
    {
        var best = 0;
        for (var i = 1; i < lanes.Count; i++)
        {
            if (MathF.Abs(across - lanes[i].At) < MathF.Abs(across - lanes[best].At)) best = i;
        }
        return best;
    }
}
