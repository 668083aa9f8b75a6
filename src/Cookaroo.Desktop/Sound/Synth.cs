namespace Cookaroo.Desktop;

public enum Waveform { Sine, Triangle, Square, Saw, Noise }

/// <summary>
/// Attack, decay, sustain level, release (seconds; sustain 0..1). A note rises over the attack, falls to the
/// sustain level over the decay, holds, and fades out over the release at the end of its length.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>A plucked or struck sound: instant attack, then a fall to silence.</summary>
    public static Envelope Pluck(float decay) => new(0.002f, decay, 0f, 0.01f);

    /// <summary>A held note with soft edges.</summary>
    public static Envelope Soft => new(0.02f, 0.05f, 0.8f, 0.08f);

    public float At(float t, float length)
    {
        if (t < 0 || t >= length) return 0;
        float level;
        if (t < Attack) level = Attack <= 0 ? 1 : t / Attack;
        else if (t < Attack + Decay) level = 1 - (1 - Sustain) * ((t - Attack) / Decay);
        else level = Sustain;
        var untilEnd = length - t;
        if (untilEnd < Release) level *= untilEnd / Release;
        return level;
    }
}

/// <summary>
/// A small synthesizer: tones with pitch glides and vibrato, filtered noise, ADSR envelopes, all mixed
/// into one mono buffer. Every sound of the game is made with it, at start, in a few milliseconds.
/// Deterministic: the noise comes from a seeded generator.
/// </summary>
public sealed class Synth
{
    public const int SampleRate = 44100;

    private readonly float[] samples;
    private uint noiseState;

    public Synth(float seconds, uint seed = 1)
    {
        samples = new float[Math.Max(1, (int)(seconds * SampleRate))];
        noiseState = seed == 0 ? 1u : seed;
    }

    public float Seconds => samples.Length / (float)SampleRate;

    /// <summary>
    /// Adds a tone from <paramref name="start"/> for <paramref name="length"/> seconds. The pitch glides
    /// exponentially from <paramref name="frequency"/> to <paramref name="toFrequency"/> (a chirp) when given.
    /// </summary>
    public Synth Tone(float start, float length, float frequency, Waveform wave, Envelope envelope, float gain,
        float toFrequency = 0, float vibratoHz = 0, float vibratoDepth = 0)
    {
        var first = (int)(start * SampleRate);
        var count = (int)(length * SampleRate);
        var phase = 0.0;
        var end = toFrequency > 0 ? toFrequency : frequency;
        var ratio = end / frequency;
        float held = 0;
        for (var i = 0; i < count; i++)
        {
            var at = first + i;
            if (at < 0) continue;
            if (at >= samples.Length) break;
            var t = i / (float)SampleRate;
            var f = ratio == 1 ? frequency : frequency * MathF.Pow(ratio, t / length);
            if (vibratoDepth > 0) f *= 1 + vibratoDepth * MathF.Sin(2 * MathF.PI * vibratoHz * t);
            phase += f / SampleRate;
            phase -= Math.Floor(phase);
            float v;
            if (wave == Waveform.Noise)
            {
                // Sample-and-hold noise at the tone's frequency: a pitched rasp.
                if (phase < f / SampleRate) held = NextNoise();
                v = held;
            }
            else
            {
                v = Oscillate(wave, (float)phase);
            }
            samples[at] += v * envelope.At(t, length) * gain;
        }
        return this;
    }

    /// <summary>
    /// Adds noise through a low-pass filter whose corner glides from <paramref name="lowPassFrom"/> to
    /// <paramref name="lowPassTo"/> Hz, and a high-pass at <paramref name="highPass"/> Hz (0: none).
    /// </summary>
    public Synth Noise(float start, float length, Envelope envelope, float gain, float lowPassFrom = 8000, float lowPassTo = 0,
        float highPass = 0, float crackle = 0)
    {
        var first = (int)(start * SampleRate);
        var count = (int)(length * SampleRate);
        if (lowPassTo <= 0) lowPassTo = lowPassFrom;
        float low = 0, lowForHigh = 0, crackleLevel = 1;
        for (var i = 0; i < count; i++)
        {
            var at = first + i;
            if (at < 0) continue;
            if (at >= samples.Length) break;
            var t = i / (float)SampleRate;
            var corner = lowPassFrom * MathF.Pow(lowPassTo / lowPassFrom, t / length);
            var a = 1 - MathF.Exp(-2 * MathF.PI * corner / SampleRate);
            var n = NextNoise();
            low += a * (n - low);
            var v = low;
            if (highPass > 0)
            {
                var b = 1 - MathF.Exp(-2 * MathF.PI * highPass / SampleRate);
                lowForHigh += b * (v - lowForHigh);
                v -= lowForHigh;
            }
            if (crackle > 0)
            {
                // Random pops on a quiet bed: fat in a pan.
                if (NextNoise() > 1 - crackle * 0.002f) crackleLevel = 3f;
                crackleLevel += (0.35f - crackleLevel) * 0.004f;
                v *= crackleLevel;
            }
            samples[at] += v * envelope.At(t, length) * gain;
        }
        return this;
    }

    /// <summary>Adds a finished buffer at a time (mixing one sound into another).</summary>
    public Synth Mix(float[] other, float start, float gain = 1f)
    {
        var first = (int)(start * SampleRate);
        for (var i = 0; i < other.Length; i++)
        {
            var at = first + i;
            if (at < 0) continue;
            if (at >= samples.Length) break;
            samples[at] += other[i] * gain;
        }
        return this;
    }

    /// <summary>
    /// The mixed sound: peaks brought to <paramref name="peak"/> (only ever down when <paramref name="normalize"/>
    /// is false), gently limited so that mixing never clips, and faded over a few samples at both ends.
    /// </summary>
    public float[] Finish(float peak = 0.8f, bool normalize = true, bool fadeEdges = true) => Limit(samples, peak, normalize, fadeEdges);

    /// <summary>
    /// A seamless loop of the first <paramref name="loopSeconds"/>: what rings past the end is wrapped back
    /// onto the start, then the whole is limited like <see cref="Finish"/> (without edge fades).
    /// </summary>
    public float[] FinishLoop(float loopSeconds, float peak = 0.8f)
    {
        var n = Math.Clamp((int)(loopSeconds * SampleRate), 1, samples.Length);
        var folded = samples.AsSpan(0, n).ToArray();
        for (var i = n; i < samples.Length; i++) folded[(i - n) % n] += samples[i];
        return Limit(folded, peak, normalize: true, fadeEdges: false);
    }

    private static float[] Limit(float[] source, float peak, bool normalize, bool fadeEdges)
    {
        var max = 0f;
        foreach (var s in source) max = MathF.Max(max, MathF.Abs(s));
        var scale = max <= 0 ? 1 : (normalize || max > peak ? peak / max : 1);
        var result = new float[source.Length];
        for (var i = 0; i < source.Length; i++) result[i] = MathF.Tanh(source[i] * scale * 1.1f) / MathF.Tanh(1.1f);
        if (fadeEdges)
        {
            var fade = Math.Min(64, result.Length / 2);
            for (var i = 0; i < fade; i++)
            {
                var g = i / (float)fade;
                result[i] *= g;
                result[^(i + 1)] *= g;
            }
        }
        return result;
    }

    private static float Oscillate(Waveform wave, float phase) => wave switch
    {
        Waveform.Sine => MathF.Sin(2 * MathF.PI * phase),
        Waveform.Triangle => 1 - 4 * MathF.Abs(phase - 0.5f),
        // Softened square and saw: the raw shapes are harsh on small speakers.
        Waveform.Square => MathF.Tanh(4 * MathF.Sin(2 * MathF.PI * phase)) * 0.8f,
        Waveform.Saw => (2 * phase - 1) * 0.7f,
        _ => 0,
    };

    private float NextNoise()
    {
        // xorshift32: cheap and repeatable.
        noiseState ^= noiseState << 13;
        noiseState ^= noiseState >> 17;
        noiseState ^= noiseState << 5;
        return noiseState / (float)uint.MaxValue * 2f - 1f;
    }

    /// <summary>The frequency of a note by its semitone distance from A4 (440 Hz).</summary>
    public static float Note(int semitonesFromA4) => 440f * MathF.Pow(2f, semitonesFromA4 / 12f);

    /// <summary>The frequency of a named note such as "C5", "F#4", "Bb3".</summary>
    public static float Note(string name)
    {
        var letter = char.ToUpperInvariant(name[0]);
        int semis = letter switch { 'C' => -9, 'D' => -7, 'E' => -5, 'F' => -4, 'G' => -2, 'A' => 0, 'B' => 2, _ => throw new ArgumentException($"not a note: {name}", nameof(name)) };
        var i = 1;
        if (i < name.Length && name[i] == '#') { semis++; i++; }
        else if (i < name.Length && name[i] == 'b') { semis--; i++; }
        var octave = int.Parse(name.AsSpan(i), System.Globalization.CultureInfo.InvariantCulture);
        return Note(semis + (octave - 4) * 12);
    }
}
