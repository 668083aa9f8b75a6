using System.Text.Encodings.Web;
using System.Text.Json;
using Cookaroo.Platform;

namespace Cookaroo;

/// <summary>What a run did, written as JSON when it ends (see docs/command-line.md).</summary>
internal sealed record RunReport
{
    public required IReadOnlyList<SceneVisit> Scenes { get; init; }
    /// <summary>Preference keys and values at exit; values are ints or strings.</summary>
    public required IReadOnlyList<KeyValuePair<string, object>> Preferences { get; init; }
    /// <summary>Analytics event names in the order they were logged.</summary>
    public required IReadOnlyList<string> Analytics { get; init; }
    public required IReadOnlyList<string> Errors { get; init; }
    public required long Frames { get; init; }
    public required double SimulatedSeconds { get; init; }
    public required double WallSeconds { get; init; }
    public required RunExit Exit { get; init; }
    /// <summary>Frame, load and start-up figures; null leaves them out.</summary>
    public RunPerformance? Performance { get; init; }
    /// <summary>The language the run played in ("en", "fr", "zh-Hans").</summary>
    public string Language { get; init; } = Languages.English;

    /// <summary>Presses by kind: the pointer's (mouse, finger, pointing bot), keys' and a gamepad's.</summary>
    public (int Pointer, int Key, int Gamepad) Inputs { get; init; }

    public byte[] ToJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("version", GameVersion.Text);
            w.WriteStartArray("scenes");
            foreach (var v in Scenes)
            {
                w.WriteStartObject();
                w.WriteString("name", v.Name);
                w.WriteNumber("buildIndex", v.BuildIndex);
                w.WriteNumber("frame", v.Frame);
                w.WriteNumber("time", Math.Round(v.Time, 6));
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartObject("preferences");
            foreach (var (key, value) in Preferences)
            {
                switch (value)
                {
                    case int i: w.WriteNumber(key, i); break;
                    case long l: w.WriteNumber(key, l); break;
                    default: w.WriteString(key, Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)); break;
                }
            }
            w.WriteEndObject();
            WriteStrings(w, "analytics", Analytics);
            WriteStrings(w, "errors", Errors);
            w.WriteNumber("frames", Frames);
            w.WriteNumber("simulatedSeconds", Math.Round(SimulatedSeconds, 6));
            w.WriteNumber("wallSeconds", Math.Round(WallSeconds, 4));
            w.WriteString("exit", Exit.ReportName());
            w.WriteString("language", Language);
            w.WriteStartObject("inputs");
            w.WriteNumber("pointer", Inputs.Pointer);
            w.WriteNumber("key", Inputs.Key);
            w.WriteNumber("gamepad", Inputs.Gamepad);
            w.WriteEndObject();
            Performance?.Write(w);
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>Writes the report so that a reader never sees half a file: a temporary file, flushed, then renamed.</summary>
    public void WriteAtomically(string path) => AtomicFile.Write(Path.GetFullPath(path), ToJson());

    private static void WriteStrings(Utf8JsonWriter w, string name, IReadOnlyList<string> items)
    {
        w.WriteStartArray(name);
        foreach (var s in items) w.WriteStringValue(s);
        w.WriteEndArray();
    }
}
