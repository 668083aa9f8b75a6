using System.Runtime.InteropServices;
using Cookaroo.Platform;
using Raylib_cs;

namespace Cookaroo.Desktop;

/// <summary>
/// Plays clips of the sound library through raylib's audio device, on the main thread. Effects are
/// sounds with a few aliases each, so that the same clip can overlap itself; looping clips (music,
/// sizzle) are streams, which loop without a gap. Without a device every call is a quiet no-op and the
/// host says once that the game runs silent.
/// </summary>
internal sealed class AudioOutput : IDisposable
{
    private const int VoicesPerClip = 4;

    private readonly SoundLibrary library;
    private Log log;
    private readonly Dictionary<string, Loaded?> clips = new(StringComparer.Ordinal);
    private readonly List<Voice> voices = [];
    private bool muted;
    private int nextId = 1;

    public AudioOutput(SoundLibrary library, Log log, bool open)
    {
        this.library = library;
        this.log = log;
        if (!open) return;
        Raylib.InitAudioDevice();
        Ready = Raylib.IsAudioDeviceReady();
        silenceToReport = !Ready;
    }

    private bool silenceToReport;

    public bool Ready { get; }

    /// <summary>Logs to another host's log.</summary>
    public void Attach(Log hostLog)
    {
        log = hostLog;
        if (!silenceToReport) return;
        silenceToReport = false;
        log.Warning("No sound device: the game runs silent.");
    }

    public bool Muted
    {
        get => muted;
        set
        {
            muted = value;
            if (Ready) Raylib.SetMasterVolume(value ? 0f : 1f);
        }
    }

    /// <summary>Starts a clip; returns a voice id (0 when nothing could play).</summary>
    public int Play(string clip, float volume, bool loop)
    {
        if (!Ready) return 0;
        var loaded = Load(clip);
        if (loaded is null) return 0;
        volume = Math.Clamp(volume, 0f, 1f);
        if (loop || loaded.IsStream)
        {
            var music = loaded.Stream;
            if (loaded.StreamInUse)
            {
                // One stream per clip: a second loop of the same clip restarts it.
                StopStreamVoices(loaded);
            }
            music.Looping = loop;
            Raylib.SetMusicVolume(music, volume);
            Raylib.SeekMusicStream(music, 0);
            Raylib.PlayMusicStream(music);
            loaded.Stream = music;
            loaded.StreamInUse = true;
            return AddVoice(loaded, -1);
        }
        var slot = loaded.NextAlias;
        loaded.NextAlias = (slot + 1) % loaded.Aliases.Length;
        var sound = loaded.Aliases[slot];
        // A voice still on this alias is cut short by the restart.
        for (var i = voices.Count - 1; i >= 0; i--)
        {
            if (voices[i].Clip == loaded && voices[i].Alias == slot) voices.RemoveAt(i);
        }
        Raylib.SetSoundVolume(sound, volume);
        Raylib.PlaySound(sound);
        return AddVoice(loaded, slot);
    }

    public void Stop(int id)
    {
        for (var i = 0; i < voices.Count; i++)
        {
            if (voices[i].Id != id) continue;
            var v = voices[i];
            if (v.Alias < 0)
            {
                Raylib.StopMusicStream(v.Clip.Stream);
                v.Clip.StreamInUse = false;
            }
            else Raylib.StopSound(v.Clip.Aliases[v.Alias]);
            voices.RemoveAt(i);
            return;
        }
    }

    public bool IsPlaying(int id)
    {
        foreach (var v in voices)
        {
            if (v.Id == id) return true;
        }
        return false;
    }

    /// <summary>Feeds the streams and forgets voices that ended (once a frame).</summary>
    public void Update()
    {
        if (!Ready) return;
        for (var i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            if (v.Alias < 0)
            {
                Raylib.UpdateMusicStream(v.Clip.Stream);
                if (!Raylib.IsMusicStreamPlaying(v.Clip.Stream))
                {
                    v.Clip.StreamInUse = false;
                    voices.RemoveAt(i);
                }
            }
            else if (!Raylib.IsSoundPlaying(v.Clip.Aliases[v.Alias]))
            {
                voices.RemoveAt(i);
            }
        }
    }

    /// <summary>Loads a clip ahead of its first use (music at start).</summary>
    public void Preload(string clip)
    {
        if (Ready) Load(clip);
    }

    private int AddVoice(Loaded clip, int alias)
    {
        var id = nextId++;
        voices.Add(new Voice(id, clip, alias));
        return id;
    }

    private void StopStreamVoices(Loaded clip)
    {
        for (var i = voices.Count - 1; i >= 0; i--)
        {
            if (voices[i].Clip == clip && voices[i].Alias < 0) voices.RemoveAt(i);
        }
        Raylib.StopMusicStream(clip.Stream);
        clip.StreamInUse = false;
    }

    private Loaded? Load(string name)
    {
        if (clips.TryGetValue(name, out var loaded)) return loaded;
        var clip = library.Get(name);
        foreach (var problem in library.Problems) log.Error(problem);
        library.Problems.Clear();
        if (clip is null)
        {
            log.Error($"Sound '{name}' is not in the sound library.");
            clips[name] = null;
            return null;
        }
        loaded = clip.Loops ? LoadStream(clip) : LoadSound(clip);
        clips[name] = loaded;
        return loaded;
    }

    private static unsafe Loaded LoadSound(SoundClip clip)
    {
        var pcm = clip.ToPcm16();
        Sound sound;
        fixed (short* p = pcm)
        {
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = p };
            // The wave's samples are ours; the sound gets its own copy.
            sound = Raylib.LoadSoundFromWave(wave);
        }
        var aliases = new Sound[VoicesPerClip];
        aliases[0] = sound;
        for (var i = 1; i < aliases.Length; i++) aliases[i] = Raylib.LoadSoundAlias(sound);
        return new Loaded(aliases, default, IntPtr.Zero);
    }

    private static unsafe Loaded LoadStream(SoundClip clip)
    {
        // The stream decodes from this memory while it plays, so it lives outside the managed heap until unloaded.
        var wav = clip.ToWav();
        var memory = (IntPtr)NativeMemory.Alloc((nuint)wav.Length);
        Marshal.Copy(wav, 0, memory, wav.Length);
        Music music;
        fixed (byte* e = ".wav\0"u8) music = Raylib.LoadMusicStreamFromMemory((sbyte*)e, (byte*)memory, wav.Length);
        return new Loaded([], music, memory) { IsStream = true };
    }

    public void Dispose()
    {
        if (!Ready) return;
        foreach (var clip in clips.Values)
        {
            if (clip is null) continue;
            if (clip.IsStream)
            {
                Raylib.UnloadMusicStream(clip.Stream);
                unsafe { NativeMemory.Free((void*)clip.Memory); }
                continue;
            }
            for (var i = clip.Aliases.Length - 1; i >= 1; i--) Raylib.UnloadSoundAlias(clip.Aliases[i]);
            Raylib.UnloadSound(clip.Aliases[0]);
        }
        clips.Clear();
        Raylib.CloseAudioDevice();
    }

    private sealed class Loaded(Sound[] aliases, Music stream, IntPtr memory)
    {
        public Sound[] Aliases { get; } = aliases;
        public Music Stream = stream;
        public IntPtr Memory { get; } = memory;
        public bool IsStream { get; init; }
        public bool StreamInUse;
        public int NextAlias;
    }

    private readonly record struct Voice(int Id, Loaded Clip, int Alias);
}
