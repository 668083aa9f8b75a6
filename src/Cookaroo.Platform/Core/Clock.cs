namespace Cookaroo.Platform;

/// <summary>
/// The one source of time for everything the host runs. The host advances it once a frame;
/// tests drive it with exact steps, the window with real time.
/// </summary>
public sealed class Clock
{
    private float timeScale = 1f;

    /// <summary>Scaled seconds since the last frame.</summary>
    public float Delta { get; private set; }
    /// <summary>Real seconds since the last frame, whatever the time scale.</summary>
    public float RealDelta { get; private set; }
    /// <summary>Scaled seconds since the host started.</summary>
    public double Time { get; private set; }
    /// <summary>Real seconds since the host started.</summary>
    public double RealTime { get; private set; }
    /// <summary>Scaled seconds since the current scene was loaded.</summary>
    public double SinceSceneLoad { get; private set; }
    /// <summary>Frames begun since the host started; the first frame is 1.</summary>
    public long Frame { get; private set; }

    /// <summary>Multiplies the scaled time; 0 freezes tweens, scaled waits and delayed calls.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    internal void Advance(float realSeconds)
    {
        if (realSeconds < 0 || float.IsNaN(realSeconds)) realSeconds = 0;
        Frame++;
        RealDelta = realSeconds;
        Delta = realSeconds * timeScale;
        RealTime += realSeconds;
        Time += Delta;
        SinceSceneLoad += Delta;
    }

    internal void SceneLoaded() => SinceSceneLoad = 0;
}
