using System.Numerics;
using Cookaroo.Platform;

namespace Cookaroo.Game;

/// <summary>
/// Nothing is refused in silence: a press the game cannot take yet (a thing whose step is not open, a button
/// still switched off) makes that thing wiggle a little and plays a soft "not yet", so a child who cannot read
/// sees that the press was heard and that this is not the moment. The pointer finds such presses
/// (<see cref="PointerInput.PressRefused"/>); <see cref="Install"/> answers them for one host.
/// </summary>
public static class NotYet
{
    /// <summary>The soft sound of a refused press.</summary>
    public const string Clip = "notyet";

    /// <summary>How far the thing rocks to each side at most (degrees), and how long the wiggle lasts (seconds).</summary>
    public const float WiggleDegrees = 10f, WiggleSeconds = 0.4f;

    /// <summary>The kept object whose source plays the sound.</summary>
    public const string SoundObject = "NotYetSound";

    public static void Install(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.Input.PressRefused += obj => Refuse(host, obj);
    }

    /// <summary>The wiggle and the sound for <paramref name="obj"/>.</summary>
    public static void Refuse(GameHost host, SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(obj);
        host.Log.Debug($"Not yet: '{obj.Path}'");
        if (obj.GetComponent<NotYetWiggle>() is { } wiggling) wiggling.Again();
        else obj.AddComponent<NotYetWiggle>();
        Source(host).PlayOneShot(Clip, 0.6f);
    }

    private static AudioSource Source(GameHost host)
    {
        if (host.Scenes.Find(SoundObject) is { } kept && kept.GetComponent<AudioSource>() is { } source) return source;
        var obj = host.CreateObject(SoundObject);
        obj.KeepAcrossLoads();
        return obj.AddComponent<AudioSource>();
    }
}

/// <summary>
/// The wiggle of a refused press: the object rocks about z, three swings that die away over
/// <see cref="NotYet.WiggleSeconds"/>, on top of its own turn, and ends exactly as it started; then the wiggle goes.
/// </summary>
public sealed class NotYetWiggle : Behaviour
{
    private float age, applied;

    /// <summary>Another refused press while it rocks: it rocks again from the start.</summary>
    public void Again() => age = 0;

    protected override void OnStep()
    {
        age += Host.Time.Delta;
        var t = Math.Clamp(age / NotYet.WiggleSeconds, 0f, 1f);
        var angle = t >= 1f ? 0f : NotYet.WiggleDegrees * MathF.Sin(t * 3f * 2f * MathF.PI) * (1f - t);
        // Only this wiggle's own share is added and taken back, so a turn the game gives meanwhile is kept.
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new Vector3(e.X, e.Y, e.Z - applied + angle);
        applied = angle;
        if (t >= 1f) Object.RemoveComponent(this);
    }
}

