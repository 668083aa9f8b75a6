namespace Cookaroo.Platform;

/// <summary>The game's sound library as the host knows it: how long each named clip plays.</summary>
public interface ISoundCatalog
{
    /// <summary>The clip's length in seconds at pitch 1, or null when there is no such clip.</summary>
    float? DurationOf(string clip);
}

/// <summary>A sound library given as a table of names and lengths (headless runs and tests).</summary>
public sealed class MemorySoundCatalog : ISoundCatalog
{
    private readonly Dictionary<string, float> durations;

    public MemorySoundCatalog(IEnumerable<KeyValuePair<string, float>>? durations = null) =>
        this.durations = durations is null ? new(StringComparer.Ordinal) : new(durations, StringComparer.Ordinal);

    public MemorySoundCatalog Add(string clip, float seconds)
    {
        durations[clip] = seconds;
        return this;
    }

    public float? DurationOf(string clip) => durations.TryGetValue(clip, out var seconds) ? seconds : null;
}

public enum AudioEventKind
{
    /// <summary>Start the source's clip from its beginning (replacing what the source was playing).</summary>
    Play,
    /// <summary>Silence everything the source plays, its clip and its one-shots.</summary>
    Stop,
    /// <summary>Play a clip once on top of whatever the source plays.</summary>
    OneShot,
}

/// <summary>
/// Something for the window host to do with sound. <see cref="Volume"/> is the volume asked for at that
/// moment; muting (the source's or the host's) and later volume changes are read live from the source
/// and <see cref="HostAudio.Mute"/>, so that the M key silences music that is already playing.
/// </summary>
public readonly record struct AudioEvent(AudioEventKind Kind, AudioSource Source, string Clip, float Volume, float Pitch, bool Loop);

/// <summary>
/// The host's sound state: the sound library that gives clips their lengths, the global mute and the
/// queue of sound events that the window host drains after each frame to make the sounds. A headless host
/// has nobody draining, so the queue keeps only the newest <see cref="Capacity"/> events.
/// </summary>
public sealed class HostAudio
{
    public const int Capacity = 256;

    private readonly AudioEvent[] ring = new AudioEvent[Capacity];
    private int head;
    private int length;

    /// <summary>Clip lengths; without a catalog every clip is unknown and plays for 0 s.</summary>
    public ISoundCatalog? Sounds { get; set; }

    /// <summary>Silences all sound output (--mute, the M key); playing state goes on as if heard.</summary>
    public bool Mute { get; set; }

    /// <summary>0 to 1: scales every source marked <see cref="AudioSource.Music"/>.</summary>
    public float MusicVolume { get; set; } = 1f;

    /// <summary>0 to 1: scales every other source.</summary>
    public float EffectsVolume { get; set; } = 1f;

    public int PendingEvents => length;

    /// <summary>Events lost because the queue was full (nobody draining it).</summary>
    public long DroppedEvents { get; private set; }

    /// <summary>Takes the oldest pending event.</summary>
    public bool TryDequeue(out AudioEvent audioEvent)
    {
        if (length == 0)
        {
            audioEvent = default;
            return false;
        }
        audioEvent = ring[head];
        ring[head] = default; // let a destroyed source be collected
        head = (head + 1) % Capacity;
        length--;
        return true;
    }

    /// <summary>The clip's length in seconds, 0 when it is unknown.</summary>
    internal float DurationOf(string clip) => Sounds?.DurationOf(clip) is float d && d > 0f && float.IsFinite(d) ? d : 0f;

    /// <summary>Sound events queued so far.</summary>
    internal long Enqueued { get; private set; }

    internal void Enqueue(in AudioEvent audioEvent)
    {
        Enqueued++;
        if (length == Capacity)
        {
            head = (head + 1) % Capacity;
            length--;
            DroppedEvents++;
        }
        ring[(head + length) % Capacity] = audioEvent;
        length++;
    }
}
