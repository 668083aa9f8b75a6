namespace Cookaroo.Platform;

/// <summary>
/// Plays sounds from the game's sound library on an object: one clip (looping or not) plus any number of
/// one-shots on top.
///
/// The source only keeps the playing state and queues <see cref="AudioEvent"/>s on
/// <see cref="GameHost.Audio"/>; the window host makes the sound. The state is kept honestly without a
/// window: a clip plays for its length from the host's sound catalog divided by the pitch, measured in
/// real time (sound does not slow down with the time scale), starting from the frame after the call.
/// A clip the catalog does not know plays for 0 s. Disabling the source, deactivating its object or
/// destroying it stops its sound.
/// </summary>
public sealed class AudioSource : Behaviour
{
    // A pitch of 0 would make a clip last for ever; the window host cannot play it that slowly either.
    private const float MinimumPitch = 0.01f;

    private bool clipPlaying;
    private double clipStart;
    private double clipSeconds;
    private double oneShotsEnd;

    /// <summary>Name of a sound in the game's sound library.</summary>
    public string? Clip { get; set; }
    /// <summary>0 (silent) to 1 (full).</summary>
    public float Volume { get; set; } = 1f;
    /// <summary>Playback speed: 2 plays an octave up in half the time.</summary>
    public float Pitch { get; set; } = 1f;
    public bool Loop { get; set; }
    /// <summary>Plays <see cref="Clip"/> when the source starts (its scene starts, or it is added at run time).</summary>
    public bool PlayOnStart { get; set; }
    /// <summary>Silences this source; its playing state goes on.</summary>
    public bool Mute { get; set; }
    /// <summary>Part of the music (the music volume scales it) rather than a sound effect (the effects volume does).</summary>
    public bool Music { get; set; }

    /// <summary>The volume to play at now: 0 when this source or the host is muted; scaled by the music or effects volume.</summary>
    public float EffectiveVolume
    {
        get
        {
            if (Mute) return 0f;
            var audio = HostOrNull?.Audio;
            if (audio is { Mute: true }) return 0f;
            var channel = audio is null ? 1f : Math.Clamp(Music ? audio.MusicVolume : audio.EffectsVolume, 0f, 1f);
            return Math.Clamp(Volume, 0f, 1f) * channel;
        }
    }

    /// <summary>The clip or a one-shot is still sounding.</summary>
    public bool IsPlaying
    {
        get
        {
            if (HostOrNull is not { } host) return false;
            var now = host.Time.RealTime;
            return ClipSounding(now) || now < oneShotsEnd;
        }
    }

    /// <summary>Starts <see cref="Clip"/> from its beginning, replacing the clip already playing.</summary>
    public void Play()
    {
        if (HostOrNull is not { } host || string.IsNullOrEmpty(Clip)) return;
        clipPlaying = true;
        clipStart = host.Time.RealTime;
        clipSeconds = host.Audio.DurationOf(Clip) / EffectivePitch;
        host.Audio.Enqueue(new AudioEvent(AudioEventKind.Play, this, Clip, Volume, Pitch, Loop));
    }

    /// <summary>Plays a clip once on top of whatever plays; <paramref name="volumeScale"/> multiplies <see cref="Volume"/>.</summary>
    public void PlayOneShot(string clip, float volumeScale = 1f)
    {
        if (HostOrNull is not { } host || string.IsNullOrEmpty(clip)) return;
        var end = host.Time.RealTime + host.Audio.DurationOf(clip) / EffectivePitch;
        if (end > oneShotsEnd) oneShotsEnd = end;
        host.Audio.Enqueue(new AudioEvent(AudioEventKind.OneShot, this, clip, Volume * volumeScale, Pitch, false));
    }

    /// <summary>Stops the clip and every one-shot of this source.</summary>
    public void Stop()
    {
        clipPlaying = false;
        oneShotsEnd = 0;
        HostOrNull?.Audio.Enqueue(new AudioEvent(AudioEventKind.Stop, this, "", 0f, Pitch, false));
    }

    protected internal override void OnStarted()
    {
        if (PlayOnStart) Play();
    }

    protected internal override void OnDisabled()
    {
        if (IsPlaying) Stop();
        else clipPlaying = false;
    }

    private float EffectivePitch => Math.Max(Pitch, MinimumPitch);

    private bool ClipSounding(double now)
    {
        if (!clipPlaying) return false;
        // A loop of an unknown clip has nothing to repeat: it is silent like any unknown clip.
        if (Loop) return clipSeconds > 0;
        return now - clipStart < clipSeconds;
    }
}
