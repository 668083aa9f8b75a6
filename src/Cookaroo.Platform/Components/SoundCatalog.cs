using System.Buffers.Binary;

namespace Cookaroo.Platform;

/// <summary>
/// The game's sounds by name and length, for the headless host and the window alike: the synthesized effects and
/// music, whose lengths are fixed here (the window's synthesizer makes each exactly this long), and the recorded
/// PCM WAV files in content/sound, named by their file name without ".wav", whose lengths come from their headers.
/// Learning a length never decodes a sound.
/// </summary>
public sealed class SoundCatalog : ISoundCatalog
{
    /// <summary>The music's tempo; it loops after eight bars of four beats.</summary>
    public const float MusicBpm = 112f;

    /// <summary>Every synthesized sound and how long it plays; short effects first (the window makes them in this order).</summary>
    public static IReadOnlyList<(string Name, float Seconds)> Synthesized => SynthesizedList;

    private static readonly (string Name, float Seconds)[] SynthesizedList =
    [
        ("click", 0.06f), ("pop", 0.12f), ("beep", 0.16f), ("tick", 0.04f), ("drop", 0.16f),
        ("chop", 0.12f), ("crack", 0.16f), ("scan", 0.14f), ("bite", 0.22f), ("squish", 0.24f),
        ("bubble", 0.32f), ("coin", 0.45f), ("whoosh", 0.5f), ("oops", 0.5f), ("horn", 0.62f),
        ("splash", 0.7f), ("kaching", 0.9f), ("sparkle", 0.95f), ("tada", 1.1f), ("ding", 1.3f),
        ("cheer", 1.5f), ("pour", 1.6f), ("engine", 1f), ("mixer", 1f), ("roll", 1.2f), ("sizzle", 2f),
        ("music", 8 * 4 * 60f / MusicBpm), ("crunch", 0.34f), ("hum", 2f), ("notyet", 0.32f),
    ];

    // After the list it is made from. Lengths are held in a small class: a dictionary of a class shares code compiled
    // ahead of time, where one of floats would be compiled on the first sound the start scene plays.
    private static readonly Dictionary<string, Length> SynthesizedSeconds = SynthesizedTable();

    private readonly Dictionary<string, string> files = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Length> fileSeconds = new(StringComparer.Ordinal);
    // Spoken lines in other languages: content/sound/CODE/NAME.wav stands in for NAME in that language.
    private readonly Dictionary<string, Dictionary<string, string>> spoken = new(StringComparer.Ordinal);

    /// <param name="soundDirectory">content/sound (may be missing or null).</param>
    /// <param name="texts">The language in use, for the spoken lines; null plays the English ones.</param>
    public SoundCatalog(string? soundDirectory, Translator? texts = null)
    {
        Texts = texts;
        if (soundDirectory is null || !Directory.Exists(soundDirectory)) return;
        foreach (var file in Directory.EnumerateFiles(soundDirectory, "*.wav"))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            files[name] = file;
            if (HeaderSeconds(file) is { } seconds) fileSeconds[file] = new Length(seconds);
        }
        foreach (var folder in Directory.EnumerateDirectories(soundDirectory))
        {
            var language = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var file in Directory.EnumerateFiles(folder, "*.wav"))
            {
                language[Path.GetFileNameWithoutExtension(file)] = file;
                if (HeaderSeconds(file) is { } seconds) fileSeconds[file] = new Length(seconds);
            }
            spoken[Path.GetFileName(folder)] = language;
        }
    }

    /// <summary>The language whose spoken lines play; null plays the English ones.</summary>
    public Translator? Texts { get; set; }

    /// <summary>The recorded sounds: name to file (the English ones for spoken lines).</summary>
    public IReadOnlyDictionary<string, string> Files => files;

    /// <summary>Every recorded file, the spoken lines of every language too.</summary>
    public IEnumerable<string> AllFiles => files.Values.Concat(spoken.Values.SelectMany(l => l.Values));

    /// <summary>The file that plays for <paramref name="name"/> in the language in use; null for no recorded sound.</summary>
    public string? FileOf(string name)
    {
        if (Texts is { } texts && spoken.TryGetValue(texts.Language, out var language) && language.TryGetValue(name, out var own)) return own;
        return files.TryGetValue(name, out var file) ? file : null;
    }

    /// <summary>
    /// How long a clip plays at pitch 1; null for an unknown name, and for a recorded file whose header this
    /// catalogue cannot read (the window then learns it by decoding the file).
    /// </summary>
    public float? DurationOf(string clip) =>
        SynthesizedSeconds.TryGetValue(clip, out var s) ? s.Seconds : FileOf(clip) is { } file && fileSeconds.TryGetValue(file, out var f) ? f.Seconds : null;

    private static Dictionary<string, Length> SynthesizedTable()
    {
        // Over the array itself: through the list's interface the tuples' enumerator would be compiled here.
        var table = new Dictionary<string, Length>(SynthesizedList.Length, StringComparer.Ordinal);
        foreach (var (name, seconds) in SynthesizedList) table.Add(name, new Length(seconds));
        return table;
    }

    private sealed class Length(float seconds)
    {
        public readonly float Seconds = seconds;
    }

    private static float? HeaderSeconds(string file)
    {
        try
        {
            // A FIFO would block the open for ever: only regular files are read.
            if (BoundedFile.NotRegular(file) is not null) return null;
            using var stream = File.OpenRead(file);
            Span<byte> head = stackalloc byte[512];
            var read = stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
            return WavSeconds(head[..read], stream.Length);
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    /// <summary>
    /// How long a PCM WAV file plays, from its first bytes (<paramref name="head"/>, which must reach the data
    /// chunk's header) and its length, without reading its samples; null for anything but 8 or 16-bit PCM in one or
    /// two channels at 4,000 to 192,000 samples a second.
    /// </summary>
    public static float? WavSeconds(ReadOnlySpan<byte> head, long fileLength)
    {
        if (head.Length < 12 || !head[..4].SequenceEqual("RIFF"u8) || !head[8..12].SequenceEqual("WAVE"u8)) return null;
        int channels = 0, rate = 0, bits = 0, format = 0;
        long pos = 12;
        while (pos + 8 <= head.Length)
        {
            var at = (int)pos;
            var size = (long)BinaryPrimitives.ReadInt32LittleEndian(head[(at + 4)..]);
            var body = pos + 8;
            if (size < 0 || body + size > fileLength) size = fileLength - body;
            if (head.Slice(at, 4).SequenceEqual("fmt "u8) && size >= 16 && body + 16 <= head.Length)
            {
                var b = (int)body;
                format = BinaryPrimitives.ReadInt16LittleEndian(head[b..]);
                channels = BinaryPrimitives.ReadInt16LittleEndian(head[(b + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(head[(b + 4)..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(head[(b + 14)..]);
            }
            else if (head.Slice(at, 4).SequenceEqual("data"u8))
            {
                if (format != 1 || channels is < 1 or > 2 || rate is < 4000 or > 192000 || bits is not (8 or 16)) return null;
                return size / (channels * bits / 8) / (float)rate;
            }
            pos = body + size + (size & 1);
        }
        return null;
    }
}
