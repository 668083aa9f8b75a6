using System.Text;
using System.Text.Json;

namespace Cookaroo.Platform;

/// <summary>Small helpers the services share: how outside text is shown in log lines, how our JSON files are read.</summary>
public static class ServiceText
{
    /// <summary>Comments and trailing commas are allowed in every JSON file a person may edit.</summary>
    public static readonly JsonDocumentOptions Lenient = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 64,
    };

    /// <summary>
    /// Outside text (a link, a path, a key) in quotes with control characters escaped and the length capped,
    /// so that hostile input cannot forge extra log lines or flood the log.
    /// </summary>
    public static string Quote(string? text, int max = 200)
    {
        if (text is null) return "(none)";
        var sb = new StringBuilder(Math.Min(text.Length, max) + 8);
        sb.Append('"');
        for (var i = 0; i < text.Length; i++)
        {
            if (i == max) { sb.Append("..."); break; }
            var c = text[i];
            if (c == '"' || c == '\\') sb.Append('\\').Append(c);
            else if (char.IsControl(c) || c is '\u2028' or '\u2029') sb.Append("\\u").Append(((int)c).ToString("x4"));
            else sb.Append(c);
        }
        sb.Append('"');
        return sb.ToString();
    }

    /// <summary>Where a JSON parse failed, in words a person can act on.</summary>
    public static string Describe(JsonException e) =>
        e.LineNumber is { } line ? $"line {line + 1}, position {(e.BytePositionInLine ?? 0) + 1}: {FirstSentence(e.Message)}" : FirstSentence(e.Message);

    private static string FirstSentence(string message)
    {
        // The parser's message repeats the position and adds a path; the first clause says what was wrong.
        var cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).TrimEnd('.', ' ');
    }
}
