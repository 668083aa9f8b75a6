namespace Cookaroo.Platform;

/// <summary>What a track animates. Position, rotation (Euler degrees) and scale are local to the parent.</summary>
public enum AnimatedProperty
{
    PositionX, PositionY, PositionZ,
    RotationX, RotationY, RotationZ,
    ScaleX, ScaleY, ScaleZ,
    /// <summary>The alpha of the sprite renderer's colour.</summary>
    Alpha,
    /// <summary>The sprite renderer's sprite, switched at each key (no blending).</summary>
    Sprite,
}

/// <summary>A value at a time. Sprite tracks use <see cref="Sprite"/>, all others <see cref="Value"/>.</summary>
public record struct Keyframe(float Time, float Value, Sprite? Sprite = null);

/// <summary>
/// Keys of one property over time, interpolated linearly (sprites switch at each key). Before the first key
/// the property holds the first key's value, after the last key the last one's.
/// </summary>
public sealed class AnimationTrack
{
    /// <summary>The animated object: a child path below the animator's object ("Star/Glow"), or "" for the object itself.</summary>
    public string Path { get; set; } = "";
    public AnimatedProperty Property { get; set; }
    public List<Keyframe> Keys { get; set; } = [];

    internal float ValueAt(double time)
    {
        var keys = Keys;
        var n = keys.Count;
        if (n == 0) return 0f;
        if (time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[n - 1].Time) return keys[n - 1].Value;
        var i = LastKeyAtOrBefore(time);
        var a = keys[i];
        var b = keys[i + 1];
        var span = b.Time - a.Time;
        if (span <= 0f) return b.Value;
        var t = (float)((time - a.Time) / span);
        return a.Value + (b.Value - a.Value) * t;
    }

    internal Sprite? SpriteAt(double time)
    {
        var n = Keys.Count;
        if (n == 0) return null;
        if (time <= Keys[0].Time) return Keys[0].Sprite;
        return Keys[LastKeyAtOrBefore(time)].Sprite;
    }

    /// <summary>Index of the last key whose time is at or before <paramref name="time"/> (keys sorted, at least one at or before).</summary>
    private int LastKeyAtOrBefore(double time)
    {
        var keys = Keys;
        int lo = 0, hi = keys.Count - 1;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) >> 1;
            if (keys[mid].Time <= time) lo = mid; else hi = mid - 1;
        }
        return lo;
    }
}

/// <summary>
/// A method called by name at a time of the clip, on every behaviour of the animator's object that has it,
/// with an optional int, float, bool or string argument.
/// </summary>
public sealed class AnimationEvent
{
    public float Time { get; set; }
    public string Method { get; set; } = "";
    public object? Argument { get; set; }
}

/// <summary>An animation as data: keyframe tracks and timed events. One clip may serve many animators.</summary>
public sealed class AnimationClip
{
    public string Name { get; set; } = "";
    /// <summary>Seconds; 0 takes the time of the last key or event.</summary>
    public float Length { get; set; }
    public bool Loop { get; set; }
    public List<AnimationTrack> Tracks { get; set; } = [];
    public List<AnimationEvent> Events { get; set; } = [];

    /// <summary>The clip's length in seconds: <see cref="Length"/>, or the time of the last key or event.</summary>
    public float Duration
    {
        get
        {
            if (Length > 0f) return Length;
            var end = 0f;
            foreach (var track in Tracks)
            {
                foreach (var key in track.Keys) end = Math.Max(end, key.Time);
            }
            foreach (var e in Events) end = Math.Max(end, e.Time);
            return end;
        }
    }

    /// <summary>Orders keys and events by time, keeping the written order of equal times.</summary>
    internal void SortByTime()
    {
        foreach (var track in Tracks) InsertionSort(track.Keys, static k => k.Time);
        InsertionSort(Events, static e => e.Time);
    }

    // Stable and allocation-free; clips hold a handful of keys, written in order almost always.
    private static void InsertionSort<T>(List<T> items, Func<T, float> time)
    {
        for (var i = 1; i < items.Count; i++)
        {
            var item = items[i];
            var t = time(item);
            var j = i - 1;
            while (j >= 0 && time(items[j]) > t)
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = item;
        }
    }

    public override string ToString() => Name;
}
