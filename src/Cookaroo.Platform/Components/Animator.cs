namespace Cookaroo.Platform;

/// <summary>
/// Plays animation clips on its object and the children the clips name: local position, rotation and
/// scale, sprite alpha and sprite, plus events that call methods by name.
///
/// Enabling the animator plays (the default clip the first time, afterwards from where it paused);
/// disabling it pauses. <see cref="Rebind"/> puts every animated property back to its default pose (the
/// value it had when the animator first started) and rewinds to the start of the default clip, so that
/// "disable, rebind, then set the sprite's alpha to 0" leaves the object hidden for good.
///
/// Timing: the animator advances in the frame-step phase on scaled time (times <see cref="Speed"/>), as a
/// behaviour step. The frame in which it is enabled, played or rebound does not advance it, wherever in
/// the frame that happens; it shows the pose of its current time at once. Each step first applies the
/// pose of the new time, then calls the events crossed, in time order; an event at time t fires once each
/// time playback passes t, also at each wrap of a looping clip and several times in a frame long enough.
/// An event that plays, rebinds or disables the animator ends that step's events.
/// </summary>
public sealed class Animator : Behaviour
{
    // Slack for float time sums: ten steps of 0.1 s reach an event at 1.0, and pass it only once.
    private const double Epsilon = 1e-6;
    private const int MaxWrapsPerStep = 64;

    /// <summary>An object a clip animates, found once by its path.</summary>
    private sealed class Target(SceneObject obj)
    {
        public readonly SceneObject Object = obj;
        public SpriteRenderer? Renderer;
        public bool MissingRendererLogged;
    }

    /// <summary>A clip as this animator plays it: the target of each track and the clip's length.</summary>
    private sealed class Binding(AnimationClip clip, Target?[] targets, float duration)
    {
        public readonly AnimationClip Clip = clip;
        public readonly Target?[] Targets = targets;
        public readonly float Duration = duration;
    }

    // A class, not a struct: a list of a class shares code compiled ahead of time (the first scene binds its clips in its start pass).
    private sealed record DefaultValue(Target Target, AnimatedProperty Property, float Value, Sprite? Sprite);

    private readonly Dictionary<AnimationClip, Binding> bindings = [];
    private readonly Dictionary<string, Target?> targets = new(StringComparer.Ordinal);
    private readonly List<DefaultValue> defaults = [];
    private List<AnimationClip>? boundList;
    private int boundCount = -1;
    private bool missingDefaultLogged;

    private List<AnimationClip> clips = [];
    private Binding? current;
    private double time;
    private bool fresh;
    private bool finished;
    private bool running;
    private long playedFrame = -1;
    private int generation;

    public List<AnimationClip> Clips
    {
        get => clips;
        set => clips = value ?? [];
    }

    /// <summary>Name of the clip that enabling and <see cref="Rebind"/> start; empty means the first clip.</summary>
    public string? DefaultClip { get; set; }

    /// <summary>Multiplies the playback rate; 0 or less holds the pose.</summary>
    public float Speed { get; set; } = 1f;

    public AnimationClip? CurrentClip => current?.Clip;

    /// <summary>Seconds into the current clip (within the current cycle of a looping clip).</summary>
    public float Time => (float)time;

    /// <summary>0 at the start of the current clip, 1 at its end.</summary>
    public float NormalizedTime => current switch
    {
        null => 0f,
        { Duration: <= 0f } => finished ? 1f : 0f,
        var b => (float)Math.Clamp(time / b.Duration, 0, 1),
    };

    /// <summary>Enabled, active, with a clip that has not reached its end.</summary>
    public bool IsPlaying => running && current is not null && !finished && IsActiveAndEnabled;

    /// <summary>Plays a clip from its start (when the animator is enabled; otherwise once it is).</summary>
    public void Play(string clipName)
    {
        var clip = FindClip(clipName);
        if (clip is null)
        {
            HostOrNull?.Log.Error($"Scene data error: the animator on '{Object?.Path}' has no clip '{clipName}'.");
            return;
        }
        BindClips();
        generation++;
        StartClip(bindings[clip]);
        if (running) playedFrame = HostOrNull?.Time.Frame ?? -1;
    }

    /// <summary>Back to the default pose and to the start of the default clip.</summary>
    public void Rebind()
    {
        BindClips();
        generation++;
        foreach (var d in defaults)
        {
            if (d.Target.Object.IsAlive) Write(d.Target, d.Property, d.Value, d.Sprite);
        }
        current = DefaultBinding();
        time = 0;
        fresh = true;
        finished = false;
        if (running) playedFrame = HostOrNull?.Time.Frame ?? -1;
    }

    protected internal override void OnEnabled()
    {
        running = true;
        BindClips();
        if (current is null)
        {
            if (DefaultBinding() is { } b) StartClip(b);
        }
        else
        {
            Sample(current, time);
        }
        playedFrame = HostOrNull?.Time.Frame ?? -1;
    }

    protected internal override void OnDisabled()
    {
        running = false;
        generation++;
    }

    protected internal override void OnStep()
    {
        if (!running || HostOrNull is not { } host || host.Time.Frame == playedFrame) return;
        if (!ReferenceEquals(boundList, clips) || boundCount != clips.Count) BindClips();
        if (current is null)
        {
            // Clips given after the animator was enabled: start the default one now.
            if (DefaultBinding() is not { } b) return;
            StartClip(b);
        }
        if (finished || !(Speed > 0f)) return;
        Advance(host, host.Time.Delta * Speed);
    }

    // ---- playback ------------------------------------------------------------------------------

    /// <summary>Rewinds to the start of a clip; the pose changes only while the animator runs.</summary>
    private void StartClip(Binding binding)
    {
        current = binding;
        time = 0;
        fresh = true;
        finished = false;
        if (running) Sample(binding, 0);
    }

    private void Advance(GameHost host, double dt)
    {
        var b = current!;
        var length = b.Duration;
        var from = time;
        var inclusive = fresh;
        fresh = false;
        var gen = generation;

        if (length <= 0f)
        {
            // Nothing to run through: hold the keys at 0 and call the events at 0 once.
            time = 0;
            if (!b.Clip.Loop) finished = true;
            Sample(b, 0);
            if (inclusive) FireEvents(host, b, 0, 0, true, gen);
            return;
        }

        var to = from + dt;
        if (!b.Clip.Loop)
        {
            finished = to + Epsilon >= length;
            time = finished ? length : to;
            Sample(b, time);
            FireEvents(host, b, from, time, inclusive, gen);
            return;
        }

        if (to + Epsilon < length)
        {
            time = to;
            Sample(b, time);
            FireEvents(host, b, from, time, inclusive, gen);
            return;
        }

        var cycles = Math.Floor((to + Epsilon) / length);
        time = Math.Max(0, to - cycles * length);
        Sample(b, time);
        if (!FireEvents(host, b, from, length, inclusive, gen)) return;
        var rest = Math.Max(0, to - length);
        for (var wraps = 0; wraps < MaxWrapsPerStep; wraps++)
        {
            if (!FireEvents(host, b, 0, Math.Min(rest, length), true, gen)) return;
            if (rest + Epsilon < length) return;
            rest = Math.Max(0, rest - length);
        }
    }

    /// <summary>
    /// Calls the events in (from, to], or [from, to] when playback starts at <paramref name="from"/>.
    /// Returns false when an event changed the animator's playback, which ends this step's events.
    /// </summary>
    private bool FireEvents(GameHost host, Binding b, double from, double to, bool inclusive, int gen)
    {
        var events = b.Clip.Events;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (inclusive ? e.Time < from : e.Time <= from + Epsilon) continue;
            if (e.Time > to + Epsilon) break;
            if (string.IsNullOrEmpty(e.Method)) continue;
            MethodBinder.InvokeOnObject(Object, e.Method, e.Argument, host.Log);
            if (gen != generation || !IsAlive) return false;
        }
        return true;
    }

    private void Sample(Binding b, double at)
    {
        var tracks = b.Clip.Tracks;
        var count = Math.Min(tracks.Count, b.Targets.Length);
        for (var i = 0; i < count; i++)
        {
            if (b.Targets[i] is not { } target || !target.Object.IsAlive) continue;
            var track = tracks[i];
            if (track.Keys.Count == 0) continue;
            if (track.Property == AnimatedProperty.Sprite) Write(target, track.Property, 0f, track.SpriteAt(at));
            else Write(target, track.Property, track.ValueAt(at), null);
        }
    }

    // ---- binding clips to objects and the default pose -------------------------------------------

    private AnimationClip? FindClip(string name)
    {
        foreach (var clip in clips)
        {
            if (clip is not null && clip.Name == name) return clip;
        }
        return null;
    }

    private Binding? DefaultBinding()
    {
        AnimationClip? clip = null;
        if (!string.IsNullOrEmpty(DefaultClip))
        {
            clip = FindClip(DefaultClip);
            if (clip is null && !missingDefaultLogged)
            {
                missingDefaultLogged = true;
                HostOrNull?.Log.Error($"Scene data error: the animator on '{Object?.Path}' has no clip '{DefaultClip}' to start with.");
            }
        }
        clip ??= clips.Find(static c => c is not null);
        if (clip is null) return null;
        BindClips();
        return bindings[clip];
    }

    /// <summary>Binds every clip not bound yet, recording the default pose of what it animates.</summary>
    // A plain scan: an animator has a few tracks, and a set of tuples would be compiled on the first scene's start.
    private bool HasDefault(Target target, AnimatedProperty property)
    {
        foreach (var d in defaults)
        {
            if (d.Target == target && d.Property == property) return true;
        }
        return false;
    }

    private void BindClips()
    {
        foreach (var clip in clips)
        {
            if (clip is null || bindings.ContainsKey(clip)) continue;
            clip.SortByTime();
            var tracks = clip.Tracks;
            var bound = new Target?[tracks.Count];
            for (var i = 0; i < tracks.Count; i++)
            {
                var target = TargetAt(tracks[i].Path, clip);
                bound[i] = target;
                if (target is not null && !HasDefault(target, tracks[i].Property))
                {
                    var (value, sprite) = Read(target, tracks[i].Property);
                    defaults.Add(new DefaultValue(target, tracks[i].Property, value, sprite));
                }
            }
            bindings[clip] = new Binding(clip, bound, clip.Duration);
            // Look the events' methods up now, so that the frame of an event spends nothing on reflection.
            foreach (var e in clip.Events)
            {
                if (string.IsNullOrEmpty(e.Method)) continue;
                foreach (var c in Object.Components)
                {
                    if (c is Behaviour) MethodBinder.Find(c.GetType(), e.Method, e.Argument is not null);
                }
            }
        }
        boundList = clips;
        boundCount = clips.Count;
    }

    private Target? TargetAt(string? path, AnimationClip clip)
    {
        path ??= "";
        if (targets.TryGetValue(path, out var known)) return known;
        var obj = path.Length == 0 ? Object : Transform.Find(path)?.Object;
        if (obj is null)
        {
            HostOrNull?.Log.Error($"Scene data error: animation clip '{clip.Name}' on '{Object.Path}' animates '{path}', which is not below it.");
        }
        var target = obj is null ? null : new Target(obj);
        targets[path] = target;
        return target;
    }

    private SpriteRenderer? RendererOf(Target target)
    {
        if (target.Renderer is { IsAlive: true } alive) return alive;
        target.Renderer = target.Object.GetComponent<SpriteRenderer>();
        if (target.Renderer is null && !target.MissingRendererLogged)
        {
            target.MissingRendererLogged = true;
            HostOrNull?.Log.Error($"Scene data error: an animation of the animator on '{Object.Path}' sets the sprite of '{target.Object.Path}', which has no sprite renderer.");
        }
        return target.Renderer;
    }

    private (float Value, Sprite? Sprite) Read(Target target, AnimatedProperty property)
    {
        var t = target.Object.Transform;
        return property switch
        {
            AnimatedProperty.PositionX => (t.LocalPosition.X, null),
            AnimatedProperty.PositionY => (t.LocalPosition.Y, null),
            AnimatedProperty.PositionZ => (t.LocalPosition.Z, null),
            AnimatedProperty.RotationX => (t.LocalEulerAngles.X, null),
            AnimatedProperty.RotationY => (t.LocalEulerAngles.Y, null),
            AnimatedProperty.RotationZ => (t.LocalEulerAngles.Z, null),
            AnimatedProperty.ScaleX => (t.LocalScale.X, null),
            AnimatedProperty.ScaleY => (t.LocalScale.Y, null),
            AnimatedProperty.ScaleZ => (t.LocalScale.Z, null),
            AnimatedProperty.Alpha => (RendererOf(target)?.Color.A ?? 1f, null),
            AnimatedProperty.Sprite => (0f, RendererOf(target)?.Sprite),
            _ => (0f, null),
        };
    }

    private void Write(Target target, AnimatedProperty property, float value, Sprite? sprite)
    {
        var t = target.Object.Transform;
        switch (property)
        {
            case AnimatedProperty.PositionX: { var v = t.LocalPosition; v.X = value; t.LocalPosition = v; break; }
            case AnimatedProperty.PositionY: { var v = t.LocalPosition; v.Y = value; t.LocalPosition = v; break; }
            case AnimatedProperty.PositionZ: { var v = t.LocalPosition; v.Z = value; t.LocalPosition = v; break; }
            case AnimatedProperty.RotationX: { var v = t.LocalEulerAngles; v.X = value; t.LocalEulerAngles = v; break; }
            case AnimatedProperty.RotationY: { var v = t.LocalEulerAngles; v.Y = value; t.LocalEulerAngles = v; break; }
            case AnimatedProperty.RotationZ: { var v = t.LocalEulerAngles; v.Z = value; t.LocalEulerAngles = v; break; }
            case AnimatedProperty.ScaleX: { var v = t.LocalScale; v.X = value; t.LocalScale = v; break; }
            case AnimatedProperty.ScaleY: { var v = t.LocalScale; v.Y = value; t.LocalScale = v; break; }
            case AnimatedProperty.ScaleZ: { var v = t.LocalScale; v.Z = value; t.LocalScale = v; break; }
            case AnimatedProperty.Alpha:
                if (RendererOf(target) is { } r) r.Color = r.Color.WithAlpha(value);
                break;
            case AnimatedProperty.Sprite:
                if (RendererOf(target) is { } s) s.Sprite = sprite;
                break;
        }
    }
}
