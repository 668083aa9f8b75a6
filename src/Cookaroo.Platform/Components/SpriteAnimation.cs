namespace Cookaroo.Platform;

/// <summary>
/// Flip-book animation: shows <see cref="Frames"/> one after another on the sprite renderer of the same
/// object, at <see cref="FramesPerSecond"/> of scaled time, looping or once.
///
/// It advances in the frame-step phase. The frame in which <see cref="Play"/> is called shows the first
/// picture and does not count towards its time, wherever in the frame the call happens, so a flip book
/// started by a step, a delayed call or a tween completion runs the same.
/// </summary>
public sealed class SpriteAnimation : Behaviour
{
    private double time;
    private long playedFrame = -1;
    private bool missingRendererLogged;

    public List<Sprite> Frames { get; set; } = [];
    public float FramesPerSecond { get; set; } = 12f;
    /// <summary>Starts over after the last frame; otherwise stops on it and reports completion.</summary>
    public bool Loop { get; set; } = true;
    /// <summary>Plays when the component starts (its scene starts, or it is added at run time).</summary>
    public bool PlayOnStart { get; set; }
    /// <summary>Called by name when a run that does not loop has shown its last frame for its full time.</summary>
    public MethodBinding? OnComplete { get; set; }

    /// <summary>Raised after <see cref="OnComplete"/>, for code that listens rather than scene data.</summary>
    public event Action<SpriteAnimation>? Completed;

    public bool IsPlaying { get; private set; }

    /// <summary>Index into <see cref="Frames"/> of the picture shown.</summary>
    public int CurrentFrame { get; private set; }

    /// <summary>Shows the first frame and plays from there.</summary>
    public void Play()
    {
        if (Frames.Count == 0)
        {
            HostOrNull?.Log.Error($"Scene data error: sprite animation on '{Object?.Path}' has no frames to play.");
            return;
        }
        IsPlaying = true;
        time = 0;
        playedFrame = HostOrNull?.Time.Frame ?? -1;
        Show(0);
    }

    /// <summary>Stops on the frame shown.</summary>
    public void Stop() => IsPlaying = false;

    protected internal override void OnStarted()
    {
        if (PlayOnStart) Play();
    }

    protected internal override void OnStep()
    {
        if (!IsPlaying || HostOrNull is not { } host || host.Time.Frame == playedFrame) return;
        var count = Frames.Count;
        if (count == 0 || FramesPerSecond <= 0f) return;

        time += host.Time.Delta;
        // A hair of slack so that ten steps of 0.1 s at 10 frames a second land on frame 10, not 9.
        var index = (long)Math.Floor(time * FramesPerSecond + 1e-6);
        if (Loop || index < count)
        {
            var frame = (int)(index % count);
            if (frame != CurrentFrame) Show(frame);
            return;
        }
        if (CurrentFrame != count - 1) Show(count - 1);
        IsPlaying = false;
        OnComplete?.Invoke(host.Log);
        try { Completed?.Invoke(this); }
        catch (Exception e) { host.ReportException(this, "sprite animation completion", e); }
    }

    private void Show(int index)
    {
        CurrentFrame = index;
        if (GetComponent<SpriteRenderer>() is { } renderer)
        {
            renderer.Sprite = Frames[index];
        }
        else if (!missingRendererLogged)
        {
            missingRendererLogged = true;
            HostOrNull?.Log.Error($"Scene data error: sprite animation on '{Object?.Path}' has no sprite renderer to draw on.");
        }
    }
}
