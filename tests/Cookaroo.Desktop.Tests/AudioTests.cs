/*
 * Checks sound from a scene's AudioSource down to the device, and the making and reading of the
 * clips themselves. In the playback tests a source only records what is wanted; nothing reaches
 * the device until AudioPlayer.Play is called with the host's audio, so each test changes the
 * source, calls Play and then looks at FakeDevice. The other tests need no device: they take clips
 * from SoundLibrary, Synth and SoundClip and check samples, lengths and refusals.
 */
using Cookaroo.Platform;

namespace Cookaroo.Desktop.Tests;

public sealed class AudioTests
{
    /// <summary>A device that keeps its voices in a table, playing until a test ends them.</summary>
    private sealed class FakeDevice : ISoundDevice
    {
        /// <summary>
        /// Keyed by the voice number that Start hands out. An entry is a sounding voice, and
        /// removing it is how a voice ends, whether by Stop or by Finish.
        /// </summary>
        public readonly Dictionary<int, (string Clip, float Volume, bool Loop)> Playing = [];
        public readonly List<string> Started = [];
        private int next = 1;
        public bool Ready => true;
        public bool Muted { get; set; }

        /// <summary>
        /// Pitch is dropped, so no test built on this device can check it.
        /// </summary>
        public int Start(string clip, float volume, float pitch, bool loop)
        {
            Started.Add(clip);
            Playing[next] = (clip, volume, loop);
            return next++;
        }

        public void Stop(int voice) => Playing.Remove(voice);
        public bool IsPlaying(int voice) => Playing.ContainsKey(voice);
        public void SetVolume(int voice, float volume)
        {
            // A voice that has already ended is ignored, not brought back by a late volume change.
            if (Playing.TryGetValue(voice, out var v)) Playing[voice] = v with { Volume = volume };
        }
        public void Update() { }
        public void Dispose() { }

        public void Finish(string clip)
        {
            // Plays the part of a clip reaching its end by itself. ToList settles which voices go
            // before the first is removed.
            foreach (var id in Playing.Where(p => p.Value.Clip == clip).Select(p => p.Key).ToList()) Playing.Remove(id);
        }

        /// <summary>
        /// Sorted, so that tests can compare whole lists without depending on the order in which
        /// voices started.
        /// </summary>
        public string[] Clips => Playing.Values.Select(v => v.Clip).Order(StringComparer.Ordinal).ToArray();
    }

    /// <summary>
    /// The scene callback fills in the source, so it is read only after the host has been built and
    /// stepped once. The library has no folder, which limits it to synthesized sounds.
    /// </summary>
    private static (GameHost Host, AudioSource Source, AudioPlayer Player, FakeDevice Device) Setup()
    {
        AudioSource source = null!;
        var host = TestScenes.HostWith(scene => source = scene.CreateObject("Speaker").AddComponent<AudioSource>());
        host.Audio.Sounds = new SoundLibrary(null);
        host.Step(1f / 60f);
        var device = new FakeDevice();
        return (host, source, new AudioPlayer(device), device);
    }

    [Fact]
    public void A_new_play_replaces_the_clip_while_one_shots_pile_up_and_stop_silences_them_all()
    {
        var (host, source, player, device) = Setup();
        source.Clip = "music";
        source.Loop = true;
        source.Play();
        source.PlayOneShot("pop");
        source.PlayOneShot("pop");
        player.Play(host.Audio);
        // Both pops sound beside the music: one-shots requested between two Play calls are neither
        // merged nor lost.
        Assert.Equal(["music", "pop", "pop"], device.Clips);
        Assert.True(device.Playing.Values.Single(v => v.Clip == "music").Loop);

        source.Clip = "sizzle";
        source.Play();
        player.Play(host.Audio);
        // Only the voice started by the source's own Play is swapped; the one-shots carry on.
        Assert.Equal(["pop", "pop", "sizzle"], device.Clips);

        // The pops end on the device's side, which leaves the sizzle for Stop to silence.
        device.Finish("pop");
        source.Stop();
        player.Play(host.Audio);
        Assert.Empty(device.Clips);
        Assert.Equal(0, player.SourcesSounding);
    }

    [Fact]
    public void Volume_and_mute_follow_the_source_and_the_host_while_sounds_play()
    {
        var (host, source, player, device) = Setup();
        source.Clip = "music";
        source.Loop = true;
        source.Volume = 0.8f;
        source.Play();
        source.PlayOneShot("coin", 0.5f);
        player.Play(host.Audio);
        Assert.Equal(0.8f, device.Playing.Values.Single(v => v.Clip == "music").Volume, 3);
        // A one-shot's own volume is multiplied by the source's: 0.5 x 0.8 = 0.4.
        Assert.Equal(0.4f, device.Playing.Values.Single(v => v.Clip == "coin").Volume, 3);

        host.Audio.Mute = true;
        player.Play(host.Audio);
        Assert.True(device.Muted);
        Assert.All(device.Playing.Values, v => Assert.Equal(0f, v.Volume));
        Assert.Equal(2, device.Playing.Count);   // muted, still playing

        host.Audio.Mute = false;
        source.Volume = 0.5f;
        player.Play(host.Audio);
        Assert.False(device.Muted);
        Assert.Equal(0.5f, device.Playing.Values.Single(v => v.Clip == "music").Volume, 3);
        // The one-shot keeps its 0.5 and follows the source's new volume while it sounds: 0.5 x
        // 0.5 = 0.25.
        Assert.Equal(0.25f, device.Playing.Values.Single(v => v.Clip == "coin").Volume, 3);
    }

    [Fact]
    public void A_destroyed_source_falls_silent()
    {
        var (host, source, player, device) = Setup();
        source.Clip = "music";
        source.Loop = true;
        source.Play();
        player.Play(host.Audio);
        Assert.Single(device.Playing);

        // Stop is not called on the source: after the host's next step the player itself has to
        // notice that the source is gone and end its voice.
        source.Object.Destroy();
        host.Step(1f / 60f);
        player.Play(host.Audio);
        Assert.Empty(device.Playing);
    }

    [Fact]
    public void Every_named_sound_is_made_audible_without_clipping_and_the_host_learns_its_length()
    {
        var library = new SoundLibrary(null);
        foreach (var name in SoundLibrary.SynthesizedNames)
        {
            var clip = library.Get(name);
            Assert.NotNull(clip);
            Assert.InRange(clip.Seconds, 0.02f, 30f);
            var peak = clip.Samples.Max(MathF.Abs);
            Assert.True(peak is > 0.2f and <= 1f, $"{name}: peak {peak}");
            // Known without making the sound, and right to a millisecond.
            Assert.InRange(MathF.Abs(clip.Seconds - library.DurationOf(name)!.Value), 0f, 0.001f);
            // Needs its own check, because Max passes over NaN when other samples are numbers, so
            // the peak test would not see one.
            Assert.DoesNotContain(clip.Samples, float.IsNaN);
        }
        Assert.Null(library.Get("no-such-sound"));
        Assert.Null(library.DurationOf("no-such-sound"));
        // The loop above accepts whatever the list holds, even an empty one; these names must be
        // in it.
        foreach (var name in new[] { "click", "pop", "beep", "whoosh", "cheer", "coin", "sparkle", "bubble", "sizzle", "music" })
            Assert.Contains(name, SoundLibrary.SynthesizedNames);
    }

    [Fact]
    public void The_window_synthesizes_exactly_the_sounds_the_host_s_catalogue_names()
    {
        // Sorting makes the order irrelevant, but a missing, extra or doubled name on either side
        // still fails.
        Assert.Equal(SoundCatalog.Synthesized.Select(s => s.Name).Order(), SoundLibrary.SynthesizedNames.Order());
    }

    [Theory]
    [InlineData("music")]
    [InlineData("sizzle")]
    [InlineData("engine")]
    public void Loops_are_marked_and_have_no_seam(string name)
    {
        var clip = new SoundLibrary(null).Get(name)!;
        Assert.True(clip.Loops);
        var s = clip.Samples;
        // The jump from the last sample back to the first is no bigger than the jumps inside the sound.
        var seam = MathF.Abs(s[0] - s[^1]);
        var largestStep = 0f;
        for (var i = 1; i < s.Length; i++) largestStep = MathF.Max(largestStep, MathF.Abs(s[i] - s[i - 1]));
        Assert.True(seam <= largestStep, $"seam {seam} against the largest step {largestStep}");
        // A one-shot sound as the counter-example: the mark is not simply set on every clip.
        Assert.False(new SoundLibrary(null).Get("pop")!.Loops);
    }

    [Fact]
    public void The_synthesizer_is_repeatable_and_its_envelope_shapes_a_note()
    {
        // Two separate synthesizers given the same arguments must agree sample for sample, the
        // noise included.
        var a = new Synth(0.2f, 5).Noise(0, 0.2f, Envelope.Soft, 1f).Tone(0, 0.2f, 440, Waveform.Square, Envelope.Soft, 0.5f).Finish();
        var b = new Synth(0.2f, 5).Noise(0, 0.2f, Envelope.Soft, 1f).Tone(0, 0.2f, 440, Waveform.Square, Envelope.Soft, 0.5f).Finish();
        Assert.Equal(a, b);

        // Attack 0.1 s, decay 0.1 s, sustain level 0.5, release 0.2 s. On a note of 1 s the
        // release starts at 0.8, so at 0.9 half of the sustain is left: 0.25.
        var adsr = new Envelope(0.1f, 0.1f, 0.5f, 0.2f);
        Assert.Equal(0f, adsr.At(0, 1));
        Assert.Equal(0.5f, adsr.At(0.05f, 1), 3);   // half-way up the attack
        Assert.Equal(1f, adsr.At(0.1f, 1), 3);      // the top
        Assert.Equal(0.75f, adsr.At(0.15f, 1), 3);  // half-way down to the sustain
        Assert.Equal(0.5f, adsr.At(0.5f, 1), 3);    // holding
        Assert.Equal(0.25f, adsr.At(0.9f, 1), 3);   // half-way through the release
        Assert.Equal(0f, adsr.At(1f, 1));

        // Equal temperament from A4 = 440 Hz: C4 lies nine semitones below, 440 x 2^(-9/12) =
        // 261.63, and A#4 one above. A sharp and the flat of the next note share a pitch.
        Assert.Equal(440f, Synth.Note("A4"), 2);
        Assert.Equal(261.63f, Synth.Note("C4"), 1);
        Assert.Equal(466.16f, Synth.Note("A#4"), 1);
        Assert.Equal(Synth.Note("A#4"), Synth.Note("Bb4"), 3);
    }

    [Fact]
    public void Wav_files_round_trip_and_bad_ones_are_refused_with_a_reason()
    {
        var clip = new SoundLibrary(null).Get("coin")!;
        var back = SoundClip.FromWav("coin", clip.ToWav(), out var problem);
        Assert.Null(problem);
        Assert.Equal(clip.Samples.Length, back!.Samples.Length);
        // Samples are rounded when written, so they come back close, not equal: 1/16000 is about
        // two steps of 16-bit audio. Every 97th sample is compared.
        for (var i = 0; i < clip.Samples.Length; i += 97) Assert.InRange(MathF.Abs(clip.Samples[i] - back.Samples[i]), 0f, 1f / 16000f);

        Assert.Null(SoundClip.FromWav("x", "not a wave file"u8, out problem));
        Assert.Contains("not a WAV", problem);
        var wav = clip.ToWav();
        wav[20] = 3; // floating-point samples: not something we read
        Assert.Null(SoundClip.FromWav("x", wav, out problem));
        Assert.Contains("unsupported", problem);
        // The header reader refuses the same format as the decoder, so no length is given for a
        // file that cannot be played.
        Assert.Null(SoundClip.WavSeconds(wav, wav.Length));
    }

    [Fact]
    public void A_wav_files_length_is_read_from_its_header()
    {
        // 11,025 frames of 16-bit stereo at 22,050 Hz: half a second.
        var wav = new byte[44 + 11_025 * 4];
        var s = wav.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out the first eight bytes, the tag and the size itself.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(s[4..], wav.Length - 8);
        "WAVEfmt "u8.CopyTo(s[8..]);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(s[22..], 2);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(s[24..], 22_050);
        // Bytes 28 to 33, the byte rate and frame size, stay zero, so the length has to come from
        // the other fields: 2 channels x 2 bytes = 4 bytes a frame, and 44,100 / 4 / 22,050 = 0.5
        // s.
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(s[40..], 11_025 * 4);

        // The first 64 bytes are enough; the file's full length is passed beside them to check the
        // data chunk's claim against.
        Assert.Equal(0.5f, SoundClip.WavSeconds(wav.AsSpan(0, 64), wav.Length)!.Value, 5);
        Assert.Equal(0.5f, SoundClip.FromWav("x", wav, out _)!.Seconds, 5);
        // A data chunk that claims more than the file holds plays what is there: 4,410 frames, a fifth of a second.
        Assert.Equal(0.2f, SoundClip.WavSeconds(wav.AsSpan(0, 64), 44 + 4_410 * 4)!.Value, 5);
        // Too short to hold a header: no length, and no exception.
        Assert.Null(SoundClip.WavSeconds("RIFF"u8, 4));
    }

    [Fact]
    public void Recorded_sounds_in_the_sound_folder_are_found_by_file_name()
    {
        var dir = Path.Combine(Path.GetTempPath(), "cookaroo-sound-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllBytes(Path.Combine(dir, "praise-well-done.wav"), new SoundLibrary(null).Get("ding")!.ToWav());
            File.WriteAllText(Path.Combine(dir, "broken.wav"), "nonsense");
            var library = new SoundLibrary(dir);
            // The length comes from the header before the file is ever decoded: "ding" lasts 1.3 s.
            Assert.Equal(1.3f, library.DurationOf("praise-well-done")!.Value, 3);
            Assert.Null(library.DurationOf("broken"));
            Assert.NotNull(library.Get("praise-well-done"));
            Assert.Null(library.Get("broken"));
            // The broken file was asked about twice, by DurationOf and by Get, yet leaves one
            // problem. Taking the problems also empties the list.
            var problem = Assert.Single(library.TakeProblems());
            Assert.Contains("broken", problem);
            Assert.Empty(library.TakeProblems());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
