using System.Collections.Concurrent;

namespace Cookaroo.Desktop;

/// <summary>
/// The game's sounds by name. The effects and the music are synthesized in code (see <see cref="Synth"/>);
/// spoken praise and any other recorded sound are WAV files in content/sound, named by their file name
/// without the extension ("praise-well-done.wav" is "praise-well-done"). A name that is neither gives null.
/// </summary>
public sealed class SoundLibrary : Cookaroo.Platform.ISoundCatalog
{
    /// <summary>The recipe of every synthesized sound of the catalogue (<see cref="Platform.SoundCatalog.Synthesized"/>).</summary>
    private static readonly Dictionary<string, Func<SoundClip>> Makers = new (string Name, Func<SoundClip> Make)[]
    {
        ("click", Click), ("pop", Pop), ("beep", Beep), ("tick", Tick), ("drop", Drop),
        ("chop", Chop), ("crack", Crack), ("scan", Scan), ("bite", Bite), ("squish", Squish),
        ("bubble", Bubble), ("coin", Coin), ("whoosh", Whoosh), ("oops", Oops), ("horn", Horn),
        ("splash", Splash), ("kaching", Kaching), ("sparkle", Sparkle), ("tada", Tada), ("ding", Ding),
        ("cheer", Cheer), ("pour", Pour), ("engine", Engine), ("mixer", Mixer), ("roll", Roll), ("sizzle", Sizzle), ("music", Music),
        ("crunch", Crunch), ("hum", Hum), ("notyet", NotYet),
    }.ToDictionary(r => r.Name, r => r.Make, StringComparer.Ordinal);

    private readonly ConcurrentDictionary<string, Lazy<SoundClip?>> made = new(StringComparer.Ordinal);
    // Names and lengths (the recorded sounds' from their headers: an audio source asks when it plays, and decoding
    // the whole file then would cost a frame its time and its memory).
    private readonly Platform.SoundCatalog catalog;
    private readonly object gate = new();

    /// <param name="soundDirectory">content/sound (may be missing).</param>
    public SoundLibrary(string? soundDirectory) => catalog = new Platform.SoundCatalog(soundDirectory);

    /// <summary>The names of the synthesized sounds.</summary>
    public static IReadOnlyCollection<string> SynthesizedNames => Makers.Keys;

    /// <summary>
    /// Makes every synthesized sound on a background thread, shortest first, so that the first use of a clip
    /// (the music, above all, which takes longest) does not hold up a frame.
    /// </summary>
    public void PrepareInBackground()
    {
        var worker = new Thread(() =>
        {
            foreach (var (name, _) in Platform.SoundCatalog.Synthesized) Get(name);
            // Recorded sounds too, so that the first play of one reads no file in a frame.
            foreach (var file in catalog.AllFiles) GetFile(file);
        })
        { IsBackground = true, Name = "sound synthesis", Priority = ThreadPriority.BelowNormal };
        worker.Start();
    }

    /// <summary>Every name the library answers to.</summary>
    public IEnumerable<string> Names => Makers.Keys.Concat(catalog.Files.Keys).Distinct();

    private readonly List<string> problems = [];

    /// <summary>Problems met reading sound files since the last call (each is reported once).</summary>
    public IReadOnlyList<string> TakeProblems()
    {
        lock (gate)
        {
            var taken = problems.ToArray();
            problems.Clear();
            return taken;
        }
    }


    /// <summary>
    /// How long a clip plays at pitch 1, for the host's audio sources; null for an unknown name. Known without
    /// making the sound, so asking never waits for the synthesizer.
    /// </summary>
    public float? DurationOf(string clip) => catalog.DurationOf(clip) ?? Get(clip)?.Seconds;

    /// <summary>The language whose spoken lines play (the host's); null plays the English ones.</summary>
    public Cookaroo.Platform.Translator? Texts
    {
        get => catalog.Texts;
        set => catalog.Texts = value;
    }

    /// <summary>
    /// The clip called <paramref name="name"/> (a recorded one in the language in use), made or read on first use;
    /// null when there is none. Thread-safe.
    /// </summary>
    public SoundClip? Get(string name) => Makers.ContainsKey(name)
        ? made.GetOrAdd(name, static (n, self) => new Lazy<SoundClip?>(() => Makers[n]()), this).Value
        : catalog.FileOf(name) is { } file ? GetFile(file) : null;

    // Recorded clips are kept by file: one name is a file per language.
    private SoundClip? GetFile(string file) => made.GetOrAdd(file, static (f, self) => new Lazy<SoundClip?>(() => self.Read(f)), this).Value;

    private SoundClip? Read(string file)
    {
        var name = Path.GetFileNameWithoutExtension(file);
        try
        {
            var clip = SoundClip.FromWav(name, Cookaroo.Platform.BoundedFile.ReadBytes(file, Cookaroo.Platform.BoundedFile.ContentFileLimit), out var problem);
            if (clip is null) lock (gate) problems.Add($"Sound '{name}' ({file}) cannot be played: {problem}.");
            return clip;
        }
        catch (IOException e)
        {
            lock (gate) problems.Add($"Sound '{name}' ({file}) cannot be read: {e.Message}.");
            return null;
        }
    }

    // ---- the sounds ------------------------------------------------------------------------------

    private static SoundClip Click() => new("click", new Synth(0.06f)
        .Tone(0, 0.05f, 1800, Waveform.Sine, Envelope.Pluck(0.03f), 0.7f)
        .Noise(0, 0.02f, Envelope.Pluck(0.015f), 0.35f, 5000)
        .Finish(0.6f));

    private static SoundClip Pop() => new("pop", new Synth(0.12f)
        .Tone(0, 0.1f, 350, Waveform.Sine, Envelope.Pluck(0.08f), 1f, toFrequency: 1100)
        .Noise(0, 0.01f, Envelope.Pluck(0.008f), 0.3f, 3000)
        .Finish(0.7f));

    private static SoundClip Beep() => new("beep", new Synth(0.16f)
        .Tone(0, 0.15f, Synth.Note("C6"), Waveform.Square, new Envelope(0.005f, 0.02f, 0.8f, 0.03f), 0.6f)
        .Tone(0, 0.15f, Synth.Note("C6"), Waveform.Sine, new Envelope(0.005f, 0.02f, 0.8f, 0.03f), 0.5f)
        .Finish(0.5f));

    private static SoundClip Whoosh() => new("whoosh", new Synth(0.5f)
        .Noise(0, 0.5f, new Envelope(0.22f, 0.08f, 0.7f, 0.2f), 1f, 400, 3500, highPass: 150)
        .Finish(0.6f));

    private static SoundClip Cheer()
    {
        var s = new Synth(1.5f, 7);
        string[] run = ["C5", "E5", "G5"];
        for (var i = 0; i < run.Length; i++)
        {
            s.Tone(i * 0.11f, 0.16f, Synth.Note(run[i]), Waveform.Triangle, Envelope.Pluck(0.14f), 0.8f);
            s.Tone(i * 0.11f, 0.16f, Synth.Note(run[i]), Waveform.Square, Envelope.Pluck(0.1f), 0.25f);
        }
        // The held top note with a little vibrato, and a chord under it.
        s.Tone(0.33f, 1.1f, Synth.Note("C6"), Waveform.Triangle, new Envelope(0.01f, 0.2f, 0.6f, 0.5f), 0.8f, vibratoHz: 6, vibratoDepth: 0.008f);
        s.Tone(0.33f, 1.1f, Synth.Note("C6"), Waveform.Square, new Envelope(0.01f, 0.2f, 0.4f, 0.5f), 0.18f, vibratoHz: 6, vibratoDepth: 0.008f);
        foreach (var n in new[] { "E5", "G5", "C5" }) s.Tone(0.33f, 1.1f, Synth.Note(n), Waveform.Sine, new Envelope(0.02f, 0.3f, 0.5f, 0.5f), 0.35f);
        s.Mix(SparklePings(10, 0.9f, 11), 0.4f, 0.5f);
        return new SoundClip("cheer", s.Finish(0.75f));
    }

    private static SoundClip Coin() => new("coin", new Synth(0.45f)
        .Tone(0, 0.08f, Synth.Note("B5"), Waveform.Square, new Envelope(0.002f, 0.01f, 0.9f, 0.01f), 0.5f)
        .Tone(0.075f, 0.37f, Synth.Note("E6"), Waveform.Square, new Envelope(0.002f, 0.33f, 0f, 0.03f), 0.5f)
        .Tone(0.075f, 0.37f, Synth.Note("E6"), Waveform.Sine, new Envelope(0.002f, 0.33f, 0f, 0.03f), 0.4f)
        .Finish(0.55f));

    private static float[] SparklePings(int count, float seconds, uint seed)
    {
        string[] notes = ["C7", "D7", "E7", "G7", "A7", "C8"];
        var s = new Synth(seconds + 0.25f, seed);
        var rng = new Random((int)seed);
        for (var i = 0; i < count; i++)
        {
            var t = seconds * i / count + (float)rng.NextDouble() * 0.03f;
            var gain = 1f - 0.6f * i / count;
            s.Tone(t, 0.2f, Synth.Note(notes[rng.Next(notes.Length)]), Waveform.Sine, Envelope.Pluck(0.15f), gain);
        }
        return s.Finish(0.9f);
    }

    private static SoundClip Sparkle() => new("sparkle", new Synth(0.95f, 3)
        .Mix(SparklePings(9, 0.65f, 5), 0, 0.8f)
        .Noise(0, 0.7f, new Envelope(0.05f, 0.3f, 0.3f, 0.3f), 0.08f, 12000, highPass: 6000)
        .Finish(0.55f));

    private static SoundClip Bubble()
    {
        var s = new Synth(0.32f);
        float[] starts = [0, 0.09f, 0.2f];
        float[] pitch = [260, 340, 300];
        for (var i = 0; i < starts.Length; i++) s.Tone(starts[i], 0.09f, pitch[i], Waveform.Sine, Envelope.Pluck(0.07f), 0.9f - i * 0.15f, toFrequency: pitch[i] * 3.2f);
        return new SoundClip("bubble", s.Finish(0.6f));
    }

    private static SoundClip Sizzle()
    {
        const float loop = 2f;
        var s = new Synth(loop, 9)
            .Noise(0, loop, new Envelope(0, 0, 1, 0), 0.8f, 9000, highPass: 2500, crackle: 1f);
        return new SoundClip("sizzle", s.FinishLoop(loop, 0.35f), loops: true);
    }

    private static SoundClip Ding() => new("ding", new Synth(1.3f)
        .Tone(0, 1.25f, Synth.Note("E6"), Waveform.Sine, Envelope.Pluck(1.0f), 1f)
        .Tone(0, 0.8f, Synth.Note("E6") * 2.76f, Waveform.Sine, Envelope.Pluck(0.5f), 0.25f)
        .Tone(0, 0.5f, Synth.Note("E6") * 5.4f, Waveform.Sine, Envelope.Pluck(0.3f), 0.08f)
        .Finish(0.6f));

    private static SoundClip Drop() => new("drop", new Synth(0.16f)
        .Tone(0, 0.14f, 900, Waveform.Sine, Envelope.Pluck(0.12f), 1f, toFrequency: 260)
        .Finish(0.65f));

    private static SoundClip Chop() => new("chop", new Synth(0.12f, 4)
        .Noise(0, 0.05f, Envelope.Pluck(0.04f), 0.8f, 2500)
        .Tone(0, 0.1f, 170, Waveform.Sine, Envelope.Pluck(0.07f), 1f, toFrequency: 110)
        .Finish(0.7f));

    private static SoundClip Pour()
    {
        var s = new Synth(1.6f, 6).Noise(0, 1.6f, new Envelope(0.15f, 0.2f, 0.7f, 0.4f), 0.35f, 900, 1400, highPass: 120);
        var rng = new Random(6);
        for (var t = 0.05f; t < 1.3f; t += 0.06f + (float)rng.NextDouble() * 0.08f)
        {
            var f = 220 + (float)rng.NextDouble() * 260;
            s.Tone(t, 0.07f, f, Waveform.Sine, Envelope.Pluck(0.05f), 0.35f, toFrequency: f * 1.8f);
        }
        return new SoundClip("pour", s.Finish(0.55f));
    }

    private static SoundClip Splash()
    {
        var s = new Synth(0.7f, 8).Noise(0, 0.6f, Envelope.Pluck(0.45f), 1f, 6000, 700, highPass: 200);
        s.Tone(0.12f, 0.09f, 700, Waveform.Sine, Envelope.Pluck(0.07f), 0.3f, toFrequency: 1600);
        s.Tone(0.22f, 0.09f, 900, Waveform.Sine, Envelope.Pluck(0.07f), 0.25f, toFrequency: 2000);
        return new SoundClip("splash", s.Finish(0.6f));
    }

    private static SoundClip Crack() => new("crack", new Synth(0.16f, 12)
        .Noise(0, 0.03f, Envelope.Pluck(0.025f), 1f, 7000, highPass: 1500)
        .Noise(0.05f, 0.035f, Envelope.Pluck(0.03f), 0.8f, 6000, highPass: 1200)
        .Tone(0.05f, 0.08f, 1250, Waveform.Sine, Envelope.Pluck(0.05f), 0.25f)
        .Finish(0.65f));

    private static SoundClip Tick() => new("tick", new Synth(0.04f)
        .Tone(0, 0.035f, 2200, Waveform.Sine, Envelope.Pluck(0.02f), 1f)
        .Finish(0.45f));

    private static SoundClip Scan() => new("scan", new Synth(0.14f)
        .Tone(0, 0.13f, Synth.Note("A6"), Waveform.Square, new Envelope(0.003f, 0.01f, 0.9f, 0.01f), 0.5f)
        .Finish(0.45f));

    private static SoundClip Kaching() => new("kaching", new Synth(0.9f, 13)
        .Noise(0, 0.06f, Envelope.Pluck(0.05f), 0.5f, 8000, highPass: 2000)
        .Tone(0.05f, 0.8f, Synth.Note("E6"), Waveform.Sine, Envelope.Pluck(0.6f), 0.8f)
        .Tone(0.05f, 0.8f, Synth.Note("B6"), Waveform.Sine, Envelope.Pluck(0.6f), 0.6f)
        .Tone(0.05f, 0.5f, Synth.Note("E7"), Waveform.Triangle, Envelope.Pluck(0.3f), 0.3f)
        .Finish(0.6f));

    private static SoundClip Horn()
    {
        var s = new Synth(0.62f);
        foreach (var start in new[] { 0f, 0.3f })
        {
            s.Tone(start, 0.22f, 330, Waveform.Saw, new Envelope(0.01f, 0.03f, 0.85f, 0.04f), 0.5f);
            s.Tone(start, 0.22f, 415, Waveform.Square, new Envelope(0.01f, 0.03f, 0.85f, 0.04f), 0.35f);
        }
        return new SoundClip("horn", s.Finish(0.55f));
    }

    private static SoundClip Engine()
    {
        const float loop = 1f;
        var s = new Synth(loop + 0.5f, 14);
        s.Tone(0, loop + 0.5f, 55, Waveform.Saw, new Envelope(0, 0, 1, 0), 0.6f, vibratoHz: 7, vibratoDepth: 0.03f);
        s.Tone(0, loop + 0.5f, 110, Waveform.Square, new Envelope(0, 0, 1, 0), 0.2f, vibratoHz: 7, vibratoDepth: 0.03f);
        s.Noise(0, loop + 0.5f, new Envelope(0, 0, 1, 0), 0.3f, 300);
        return new SoundClip("engine", s.FinishLoop(loop, 0.35f), loops: true);
    }

    /// <summary>An electric hand mixer: a high whirr with the whisks' rattle, looping.</summary>
    private static SoundClip Mixer()
    {
        const float loop = 1f;
        var s = new Synth(loop + 0.5f, 17);
        s.Tone(0, loop + 0.5f, 220, Waveform.Saw, new Envelope(0, 0, 1, 0), 0.35f, vibratoHz: 11, vibratoDepth: 0.02f);
        s.Tone(0, loop + 0.5f, 440, Waveform.Triangle, new Envelope(0, 0, 1, 0), 0.25f, vibratoHz: 11, vibratoDepth: 0.02f);
        s.Noise(0, loop + 0.5f, new Envelope(0, 0, 1, 0), 0.25f, 2200, highPass: 600, crackle: 1f);
        return new SoundClip("mixer", s.FinishLoop(loop, 0.3f), loops: true);
    }

    /// <summary>A rolling pin on dough: a soft low rumble, looping.</summary>
    private static SoundClip Roll()
    {
        const float loop = 1.2f;
        var s = new Synth(loop + 0.5f, 18);
        s.Noise(0, loop + 0.5f, new Envelope(0, 0, 1, 0), 0.6f, 420, highPass: 60);
        s.Tone(0, loop + 0.5f, 70, Waveform.Sine, new Envelope(0, 0, 1, 0), 0.25f, vibratoHz: 3, vibratoDepth: 0.05f);
        return new SoundClip("roll", s.FinishLoop(loop, 0.35f), loops: true);
    }

    private static SoundClip Bite() => new("bite", new Synth(0.22f, 15)
        .Noise(0, 0.2f, Envelope.Pluck(0.16f), 1f, 3500, 1500, highPass: 300, crackle: 2f)
        .Finish(0.6f));

    /// <summary>A bite into a crisp crust: two quick crackling crunches.</summary>
    private static SoundClip Crunch() => new("crunch", new Synth(0.34f, 21)
        .Noise(0, 0.12f, Envelope.Pluck(0.1f), 1f, 5000, 1800, highPass: 400, crackle: 3f)
        .Noise(0.13f, 0.16f, Envelope.Pluck(0.13f), 0.8f, 4200, 1500, highPass: 350, crackle: 3f)
        .Tone(0, 0.08f, 180, Waveform.Sine, Envelope.Pluck(0.06f), 0.4f, toFrequency: 120)
        .Finish(0.65f));

    /// <summary>A warm oven's hum with a soft fan hiss (loop).</summary>
    private static SoundClip Hum()
    {
        const float loop = 2f;
        var s = new Synth(loop + 0.5f, 22);
        s.Tone(0, loop + 0.5f, 98, Waveform.Triangle, new Envelope(0, 0, 1, 0), 0.5f, vibratoHz: 0.5f, vibratoDepth: 0.01f);
        s.Tone(0, loop + 0.5f, 196, Waveform.Sine, new Envelope(0, 0, 1, 0), 0.15f);
        s.Noise(0, loop + 0.5f, new Envelope(0, 0, 1, 0), 0.25f, 1200, highPass: 200);
        return new SoundClip("hum", s.FinishLoop(loop, 0.3f), loops: true);
    }

    private static SoundClip Squish() => new("squish", new Synth(0.24f, 16)
        .Tone(0, 0.2f, 300, Waveform.Sine, new Envelope(0.02f, 0.15f, 0, 0.03f), 0.7f, toFrequency: 140)
        .Noise(0, 0.2f, new Envelope(0.02f, 0.15f, 0, 0.03f), 0.5f, 800, 400)
        .Finish(0.55f));

    private static SoundClip Tada()
    {
        var s = new Synth(1.1f);
        s.Tone(0, 0.1f, Synth.Note("G4"), Waveform.Triangle, Envelope.Pluck(0.09f), 0.7f);
        foreach (var n in new[] { "C5", "E5", "G5", "C6" })
        {
            s.Tone(0.12f, 0.95f, Synth.Note(n), Waveform.Triangle, new Envelope(0.005f, 0.6f, 0.2f, 0.3f), 0.5f);
            s.Tone(0.12f, 0.95f, Synth.Note(n), Waveform.Square, new Envelope(0.005f, 0.3f, 0.05f, 0.3f), 0.12f);
        }
        return new SoundClip("tada", s.Finish(0.7f));
    }

    private static SoundClip Oops() => new("oops", new Synth(0.5f)
        .Tone(0, 0.2f, Synth.Note("G4"), Waveform.Triangle, new Envelope(0.01f, 0.05f, 0.8f, 0.05f), 0.8f)
        .Tone(0.22f, 0.26f, Synth.Note("E4"), Waveform.Triangle, new Envelope(0.01f, 0.05f, 0.8f, 0.12f), 0.8f, toFrequency: Synth.Note("D4"))
        .Finish(0.55f));

    /// <summary>A soft "not yet": two quiet round notes, the second a little lower, for a press the game cannot take now.</summary>
    private static SoundClip NotYet() => new("notyet", new Synth(0.32f)
        .Tone(0, 0.12f, Synth.Note("A4"), Waveform.Sine, new Envelope(0.01f, 0.04f, 0.7f, 0.05f), 0.5f)
        .Tone(0.15f, 0.16f, Synth.Note("F4"), Waveform.Sine, new Envelope(0.01f, 0.05f, 0.6f, 0.08f), 0.5f)
        .Finish(0.4f));

    private const float MusicBpm = Platform.SoundCatalog.MusicBpm;

    /// <summary>A cheerful loop: C, A minor, F, G twice over, with bass, plucked chords, a bell melody and light drums.</summary>
    private static SoundClip Music()
    {
        const float beat = 60f / MusicBpm;
        const float eighth = beat / 2;
        const int bars = 8;
        const float loop = bars * 4 * beat;
        var s = new Synth(loop + 2f, 21);

        string[][] chords = [["C4", "E4", "G4"], ["A3", "C4", "E4"], ["F3", "A3", "C4"], ["G3", "B3", "D4"]];
        string[] bass = ["C3", "A2", "F2", "G2"];
        // Melody in eighths: note name and length, "-" a rest.
        string[] melody =
        [
            "E5 2 G5 2 E5 1 D5 1 C5 2", "A4 2 C5 2 E5 2 C5 2", "F5 2 E5 1 D5 1 C5 2 A4 2", "B4 2 D5 2 G5 3 - 1",
            "E5 1 F5 1 G5 2 C6 2 G5 2", "A5 2 G5 1 E5 1 C5 2 E5 2", "F5 1 E5 1 D5 1 C5 1 A4 2 C5 2", "D5 2 B4 2 G4 2 B4 2",
        ];

        for (var bar = 0; bar < bars; bar++)
        {
            var t0 = bar * 4 * beat;
            var chord = chords[bar % 4];
            // Bass on beats one and three, a walking note on four.
            s.Tone(t0, beat * 1.8f, Synth.Note(bass[bar % 4]), Waveform.Triangle, new Envelope(0.005f, 0.3f, 0.5f, 0.1f), 0.55f);
            s.Tone(t0 + 2 * beat, beat * 1.8f, Synth.Note(bass[bar % 4]), Waveform.Triangle, new Envelope(0.005f, 0.3f, 0.5f, 0.1f), 0.5f);
            // Plucked chords on the off-beats, like a ukulele.
            for (var e = 1; e < 8; e += 2)
            {
                foreach (var n in chord) s.Tone(t0 + e * eighth, 0.35f, Synth.Note(n) * 2, Waveform.Triangle, Envelope.Pluck(0.25f), 0.12f);
            }
            // Drums: soft kick on one and three, a brushed snare on two and four, ticks on the off-beats.
            for (var b = 0; b < 4; b++)
            {
                var tb = t0 + b * beat;
                if (b % 2 == 0) s.Tone(tb, 0.14f, 140, Waveform.Sine, Envelope.Pluck(0.12f), 0.6f, toFrequency: 50);
                else s.Noise(tb, 0.12f, Envelope.Pluck(0.09f), 0.18f, 5000, 2000, highPass: 800);
                s.Noise(tb + eighth, 0.04f, Envelope.Pluck(0.03f), 0.1f, 12000, highPass: 7000);
            }
            // The melody, a bell: sine with a little triangle for body.
            var parts = melody[bar].Split(' ');
            var at = t0;
            for (var i = 0; i + 1 < parts.Length; i += 2)
            {
                var length = int.Parse(parts[i + 1], System.Globalization.CultureInfo.InvariantCulture) * eighth;
                if (parts[i] != "-")
                {
                    var f = Synth.Note(parts[i]);
                    s.Tone(at, length + 0.25f, f, Waveform.Sine, new Envelope(0.005f, 0.25f, 0.35f, 0.2f), 0.42f);
                    s.Tone(at, length + 0.25f, f, Waveform.Triangle, new Envelope(0.005f, 0.15f, 0.2f, 0.2f), 0.12f);
                }
                at += length;
            }
        }
        return new SoundClip("music", s.FinishLoop(loop, 0.5f), loops: true);
    }
}
