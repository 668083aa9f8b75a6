using Cookaroo.Platform;

namespace Cookaroo.Desktop;

/// <summary>
/// Turns the host's sound events into voices on the device, after every frame. Each audio source has
/// at most one clip voice (a new Play replaces it) and any number of one-shots; Stop silences them all.
/// Volumes follow the source and the host's mute live, so the M key silences music already playing;
/// a source that is destroyed falls silent. Without a device the events are drained and nothing sounds,
/// while the sources keep their playing state in the model.
/// </summary>
internal sealed class AudioPlayer : IDisposable
{
    private readonly ISoundDevice device;
    private readonly Dictionary<AudioSource, Voices> sources = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> gone = [];
    private Log? log;

    public AudioPlayer(ISoundDevice device) => this.device = device;

    public ISoundDevice Device => device;

    /// <summary>Every voice holds where it is (the game is paused), then goes on.</summary>
    public bool Paused
    {
        get => device.Paused;
        set => device.Paused = value;
    }

    /// <summary>Reports to a host's log (sound that cannot play).</summary>
    public void Attach(Log hostLog) => log = hostLog;

    /// <summary>Plays the frame's events and brings every voice's volume up to date.</summary>
    public void Play(HostAudio audio)
    {
        device.Muted = audio.Mute;
        while (audio.TryDequeue(out var e)) Handle(e);
        if (device is RaylibSoundDevice { Problems.Count: > 0 } raylib)
        {
            foreach (var p in raylib.Problems) log?.Error(p);
            raylib.Problems.Clear();
        }
        device.Update();
        Refresh();
    }

    /// <summary>Stops every voice (another host takes the window).</summary>
    public void StopAll()
    {
        foreach (var v in sources.Values)
        {
            if (v.Clip != 0) device.Stop(v.Clip);
            foreach (var shot in v.OneShots) device.Stop(shot.Id);
        }
        sources.Clear();
    }

    private void Handle(in AudioEvent e)
    {
        var source = e.Source;
        if (source is null) return;
        if (!sources.TryGetValue(source, out var voices))
        {
            if (e.Kind == AudioEventKind.Stop) return;
            voices = new Voices();
            sources.Add(source, voices);
        }
        switch (e.Kind)
        {
            case AudioEventKind.Play:
                if (voices.Clip != 0) device.Stop(voices.Clip);
                voices.Clip = device.Start(e.Clip, source.EffectiveVolume, e.Pitch, e.Loop);
                break;
            case AudioEventKind.OneShot:
                var scale = source.Volume > 0 ? e.Volume / source.Volume : 0f;
                var id = device.Start(e.Clip, source.EffectiveVolume * scale, e.Pitch, loop: false);
                if (id != 0) voices.OneShots.Add((id, scale));
                break;
            case AudioEventKind.Stop:
                if (voices.Clip != 0) device.Stop(voices.Clip);
                voices.Clip = 0;
                foreach (var shot in voices.OneShots) device.Stop(shot.Id);
                voices.OneShots.Clear();
                break;
        }
    }

    private void Refresh()
    {
        gone.Clear();
        foreach (var (source, voices) in sources)
        {
            if (!source.IsAlive || !source.IsActiveAndEnabled)
            {
                // Destroyed, or switched off without a stop reaching us: silence it.
                if (voices.Clip != 0) device.Stop(voices.Clip);
                foreach (var shot in voices.OneShots) device.Stop(shot.Id);
                gone.Add(source);
                continue;
            }
            if (voices.Clip != 0 && !device.IsPlaying(voices.Clip)) voices.Clip = 0;
            for (var i = voices.OneShots.Count - 1; i >= 0; i--)
            {
                if (!device.IsPlaying(voices.OneShots[i].Id)) voices.OneShots.RemoveAt(i);
            }
            var volume = source.EffectiveVolume;
            if (voices.Clip != 0) device.SetVolume(voices.Clip, volume);
            foreach (var shot in voices.OneShots) device.SetVolume(shot.Id, volume * shot.Scale);
            if (voices.Clip == 0 && voices.OneShots.Count == 0) gone.Add(source);
        }
        foreach (var s in gone) sources.Remove(s);
    }

    /// <summary>Sources with a voice on the device (tests).</summary>
    internal int SourcesSounding => sources.Count;

    public void Dispose() => device.Dispose();

    private sealed class Voices
    {
        public int Clip;
        public readonly List<(int Id, float Scale)> OneShots = [];
    }
}
