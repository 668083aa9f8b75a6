using System.Runtime.InteropServices;
using Cookaroo.Platform;
using Raylib_cs;

namespace Cookaroo.Desktop;

/// <summary>Where sound comes out: voices started, stopped and turned up or down by id. Main thread only.</summary>
internal interface ISoundDevice : IDisposable
{
    bool Ready { get; }
    /// <summary>Silences everything (the M key).</summary>
    bool Muted { get; set; }
    /// <summary>Starts a clip; returns a voice id, or 0 when nothing plays.</summary>
    int Start(string clip, float volume, float pitch, bool loop);
    void Stop(int voice);
    bool IsPlaying(int voice);
    void SetVolume(int voice, float volume);
    /// <summary>Once a frame: feeds streams and forgets voices that ended.</summary>
    void Update();

    /// <summary>Holds every voice where it is (the game is paused) and lets them go on again.</summary>
    bool Paused { get => false; set { } }
}

/// <summary>
/// raylib's audio device. Effects are sounds with a few aliases each, so a clip can overlap itself;
/// looping clips (music, sizzle) are streams, which loop without a gap. Without a device it is not
/// <see cref="Ready"/> and every call is a no-op.
/// </summary>
internal sealed class RaylibSoundDevice : ISoundDevice
{
    private const int AliasesPerClip = 4;

    private readonly SoundLibrary library;
    private readonly Dictionary<string, Loaded?> clips = new(StringComparer.Ordinal);
    private readonly List<Voice> voices = [];
    private readonly List<string> problems = [];
    private bool muted;
    private int nextId = 1;

    public RaylibSoundDevice(SoundLibrary library, bool open)
    {
        this.library = library;
        if (!open) return;
        Raylib.InitAudioDevice();
        Ready = Raylib.IsAudioDeviceReady();
    }

    public bool Ready { get; }

    /// <summary>Clips that could not be loaded since the last look (each reported once).</summary>
    public List<string> Problems => problems;

    public bool Muted
    {
        get => muted;
        set
        {
            muted = value;
            if (Ready) Raylib.SetMasterVolume(value ? 0f : 1f);
        }
    }

    public int Start(string clip, float volume, float pitch, bool loop)
    {
        if (!Ready) return 0;
        var loaded = Load(clip);
        if (loaded is null) return 0;
        volume = Math.Clamp(volume, 0f, 1f);
        pitch = Math.Max(pitch, 0.01f);
        if (loaded.IsStream)
        {
            // One stream per clip: starting it again restarts it for its new owner.
            for (var i = voices.Count - 1; i >= 0; i--)
            {
                if (voices[i].Clip == loaded) voices.RemoveAt(i);
            }
            var music = loaded.Stream;
            music.Looping = loop;
            loaded.Stream = music;
            Raylib.StopMusicStream(music);
            Raylib.SetMusicVolume(music, volume);
            Raylib.SetMusicPitch(music, pitch);
            Raylib.PlayMusicStream(music);
            return Add(loaded, -1);
        }
        var slot = loaded.NextAlias;
        loaded.NextAlias = (slot + 1) % loaded.Aliases.Length;
        // A voice still on this alias is cut short by the restart.
        for (var i = voices.Count - 1; i >= 0; i--)
        {
            if (voices[i].Clip == loaded && voices[i].Alias == slot) voices.RemoveAt(i);
        }
        var sound = loaded.Aliases[slot];
        Raylib.SetSoundVolume(sound, volume);
        Raylib.SetSoundPitch(sound, pitch);
        Raylib.PlaySound(sound);
        return Add(loaded, slot);
    }

    public void Stop(int voice)
    {
        var i = IndexOf(voice);
        if (i < 0) return;
        var v = voices[i];
        if (v.Alias < 0) Raylib.StopMusicStream(v.Clip.Stream);
        else Raylib.StopSound(v.Clip.Aliases[v.Alias]);
        voices.RemoveAt(i);
    }

    public bool IsPlaying(int voice) => IndexOf(voice) >= 0;

    public void SetVolume(int voice, float volume)
    {
        var i = IndexOf(voice);
        if (i < 0) return;
        var v = voices[i];
        volume = Math.Clamp(volume, 0f, 1f);
        if (v.Alias < 0) Raylib.SetMusicVolume(v.Clip.Stream, volume);
        else Raylib.SetSoundVolume(v.Clip.Aliases[v.Alias], volume);
    }

    private bool paused;

    public bool Paused
    {
        get => paused;
        set
        {
            if (paused == value || !Ready) return;
            paused = value;
            foreach (var v in voices)
            {
                if (v.Alias < 0)
                {
                    if (value) Raylib.PauseMusicStream(v.Clip.Stream);
                    else Raylib.ResumeMusicStream(v.Clip.Stream);
                }
                else if (value) Raylib.PauseSound(v.Clip.Aliases[v.Alias]);
                else Raylib.ResumeSound(v.Clip.Aliases[v.Alias]);
            }
        }
    }

    public void Update()
    {
        // A paused voice is not playing, but it has not ended either.
        if (!Ready || paused) return;
        for (var i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            if (v.Alias < 0)
            {
                Raylib.UpdateMusicStream(v.Clip.Stream);
                if (!Raylib.IsMusicStreamPlaying(v.Clip.Stream)) voices.RemoveAt(i);
            }
            else if (!Raylib.IsSoundPlaying(v.Clip.Aliases[v.Alias]))
            {
                voices.RemoveAt(i);
            }
        }
    }

    private int IndexOf(int voice)
    {
        for (var i = 0; i < voices.Count; i++)
        {
            if (voices[i].Id == voice) return i;
        }
        return -1;
    }

    private int Add(Loaded clip, int alias)
    {
        var id = nextId++;
        voices.Add(new Voice(id, clip, alias));
        return id;
    }

    private Loaded? Load(string name)
    {
        if (clips.TryGetValue(name, out var loaded)) return loaded;
        var clip = library.Get(name);
        problems.AddRange(library.TakeProblems());
        if (clip is null)
        {
            problems.Add($"Sound '{name}' is not in the sound library.");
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
            // The wave's samples are ours; the sound takes its own copy.
            sound = Raylib.LoadSoundFromWave(wave);
        }
        var aliases = new Sound[AliasesPerClip];
        aliases[0] = sound;
        for (var i = 1; i < aliases.Length; i++) aliases[i] = Raylib.LoadSoundAlias(sound);
        return new Loaded(aliases, default, IntPtr.Zero, isStream: false);
    }

    private static unsafe Loaded LoadStream(SoundClip clip)
    {
        // The stream decodes from this memory while it plays, so it lives outside the managed heap until unloaded.
        var wav = clip.ToWav();
        var memory = (IntPtr)NativeMemory.Alloc((nuint)wav.Length);
        Marshal.Copy(wav, 0, memory, wav.Length);
        Music music;
        fixed (byte* ext = ".wav\0"u8) music = Raylib.LoadMusicStreamFromMemory((sbyte*)ext, (byte*)memory, wav.Length);
        return new Loaded([], music, memory, isStream: true);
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
        voices.Clear();
        Raylib.CloseAudioDevice();
    }

    private sealed class Loaded(Sound[] aliases, Music stream, IntPtr memory, bool isStream)
    {
        public Sound[] Aliases { get; } = aliases;
        public Music Stream = stream;
        public IntPtr Memory { get; } = memory;
        public bool IsStream { get; } = isStream;
        public int NextAlias;
    }

    private readonly record struct Voice(int Id, Loaded Clip, int Alias);
}
