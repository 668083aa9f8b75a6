using System.Buffers.Binary;

namespace Cookaroo.Desktop;

/// <summary>A mono sound: samples in -1..1 at a sample rate; <see cref="Loops"/> marks music and other endless sounds.</summary>
public sealed class SoundClip(string name, float[] samples, int sampleRate = Synth.SampleRate, bool loops = false)
{
    public string Name { get; } = name;
    public float[] Samples { get; } = samples;
    public int SampleRate { get; } = sampleRate;
    public bool Loops { get; } = loops;
    public float Seconds => Samples.Length / (float)SampleRate;

    /// <summary>16-bit signed samples (what the audio device is given).</summary>
    public short[] ToPcm16()
    {
        var pcm = new short[Samples.Length];
        for (var i = 0; i < pcm.Length; i++) pcm[i] = (short)Math.Clamp(MathF.Round(Samples[i] * 32767f), -32768, 32767);
        return pcm;
    }

    /// <summary>A mono 16-bit PCM WAV file of the clip.</summary>
    public byte[] ToWav()
    {
        var pcm = ToPcm16();
        var data = pcm.Length * 2;
        var bytes = new byte[44 + data];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + data);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], data);
        for (var i = 0; i < pcm.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], pcm[i]);
        return bytes;
    }

    /// <summary>How long a PCM WAV file plays, from its header alone (<see cref="Platform.SoundCatalog.WavSeconds"/>).</summary>
    public static float? WavSeconds(ReadOnlySpan<byte> head, long fileLength) => Platform.SoundCatalog.WavSeconds(head, fileLength);

    /// <summary>
    /// Reads a PCM WAV file (8 or 16 bit, mono or stereo, mixed down to mono). Returns null and a reason for
    /// anything else, so that a bad file in content/sound costs a log line, not the game.
    /// </summary>
    public static SoundClip? FromWav(string name, ReadOnlySpan<byte> wav, out string? problem, bool loops = false)
    {
        problem = null;
        if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav[8..12].SequenceEqual("WAVE"u8))
        {
            problem = "not a WAV file";
            return null;
        }
        int channels = 0, rate = 0, bits = 0, format = 0;
        var pos = 12;
        while (pos + 8 <= wav.Length)
        {
            var id = wav.Slice(pos, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(wav[(pos + 4)..]);
            var body = pos + 8;
            if (size < 0 || body + size > wav.Length) size = wav.Length - body;
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                format = BinaryPrimitives.ReadInt16LittleEndian(wav[body..]);
                channels = BinaryPrimitives.ReadInt16LittleEndian(wav[(body + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(wav[(body + 4)..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(wav[(body + 14)..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (format != 1 || channels is < 1 or > 2 || rate is < 4000 or > 192000 || bits is not (8 or 16))
                {
                    problem = $"unsupported WAV format (format {format}, {channels} channels, {rate} Hz, {bits} bits)";
                    return null;
                }
                var data = wav.Slice(body, size);
                var frameBytes = channels * bits / 8;
                var frames = data.Length / frameBytes;
                var samples = new float[frames];
                for (var f = 0; f < frames; f++)
                {
                    float sum = 0;
                    for (var c = 0; c < channels; c++)
                    {
                        var o = f * frameBytes + c * bits / 8;
                        sum += bits == 16 ? BinaryPrimitives.ReadInt16LittleEndian(data[o..]) / 32768f : (data[o] - 128) / 128f;
                    }
                    samples[f] = sum / channels;
                }
                return new SoundClip(name, samples, rate, loops);
            }
            pos = body + size + (size & 1);
        }
        problem = "the WAV file has no data";
        return null;
    }
}
