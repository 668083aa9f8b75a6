using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Cookaroo.Platform;

internal enum DataKind : byte { Object, Array, String, Number, True, False, Null }

/// <summary>
/// A parsed JSON value that remembers its line, so that errors found long after parsing can still point
/// at the line of the scene file. Numbers keep their text and are converted to the member's own type.
/// </summary>
internal sealed class DataNode
{
    private static readonly DataProperty[] NoProperties = [];
    private static readonly DataNode[] NoItems = [];

    public DataKind Kind { get; init; }
    /// <summary>1-based line in the file; 0 for values that come from elsewhere (field overrides).</summary>
    public int Line { get; init; }
    /// <summary>The string value, or a number's text.</summary>
    public string? Text { get; init; }
    public DataProperty[] Properties { get; init; } = NoProperties;
    public DataNode[] Items { get; init; } = NoItems;
    /// <summary>The first key that appears twice in this object, if any.</summary>
    public DataProperty? Duplicate { get; init; }

    public bool IsObject => Kind == DataKind.Object;
    public bool IsArray => Kind == DataKind.Array;
    public bool IsString => Kind == DataKind.String;
    public bool IsNumber => Kind == DataKind.Number;
    public bool IsBool => Kind is DataKind.True or DataKind.False;
    public bool IsNull => Kind == DataKind.Null;
    /// <summary>A number written without a fraction or exponent.</summary>
    public bool IsIntegerLiteral => Kind == DataKind.Number && Text!.AsSpan().IndexOfAny('.', 'e', 'E') < 0;

    public DataNode? this[string name]
    {
        get
        {
            foreach (var p in Properties)
            {
                if (p.Name == name) return p.Value;
            }
            return null;
        }
    }

    public bool TryDouble(out double value) =>
        double.TryParse(Text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);

    // A control character (a NUL, a line break) in an error message would vanish on the terminal or forge a line.
    private static string Visible(string text)
    {
        if (!text.Any(char.IsControl)) return text;
        var sb = new System.Text.StringBuilder(text.Length + 8);
        foreach (var c in text) sb.Append(char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString());
        return sb.ToString();
    }

    /// <summary>How the value reads in an error message: the string "x", the number 3, an array of 2...</summary>
    public string Describe() => Kind switch
    {
        DataKind.String => Text!.Length <= 60 ? $"the string \"{Visible(Text)}\"" : $"the string \"{Visible(Text[..57])}...\"",
        DataKind.Number => $"the number {Text}",
        DataKind.True => "true",
        DataKind.False => "false",
        DataKind.Null => "null",
        DataKind.Array => Items.Length == 0 ? "an empty array" : $"an array of {Items.Length}",
        _ => "an object",
    };

    public static DataNode FromElement(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => new DataNode
        {
            Kind = DataKind.Object,
            Properties = e.EnumerateObject().Select(p => new DataProperty(p.Name, 0, FromElement(p.Value))).ToArray(),
        },
        JsonValueKind.Array => new DataNode { Kind = DataKind.Array, Items = e.EnumerateArray().Select(FromElement).ToArray() },
        JsonValueKind.String => new DataNode { Kind = DataKind.String, Text = e.GetString() },
        JsonValueKind.Number => new DataNode { Kind = DataKind.Number, Text = e.GetRawText() },
        JsonValueKind.True => new DataNode { Kind = DataKind.True },
        JsonValueKind.False => new DataNode { Kind = DataKind.False },
        _ => new DataNode { Kind = DataKind.Null },
    };
}

internal sealed record DataProperty(string Name, int Line, DataNode Value);

/// <summary>Reads scene JSON (comments and trailing commas allowed) into <see cref="DataNode"/>s.</summary>
internal static class DataParser
{
    private static readonly JsonReaderOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 256,
    };

    /// <summary>
    /// Where <paramref name="utf8"/> (after any byte order mark) first stops being UTF-8 ("line 2, column 17: not UTF-8
    /// text (byte 0xFF)"), or null when it is UTF-8 throughout. Every JSON file a person may edit is checked so: a
    /// decoder would otherwise put a replacement character there without a word, changing a key or a name.
    /// </summary>
    public static string? Utf8Problem(ReadOnlySpan<byte> utf8)
    {
        if (utf8.StartsWith("\uFEFF"u8)) utf8 = utf8[3..];
        return Utf8Problem(utf8, new LineMap(utf8));
    }

    private static string? Utf8Problem(ReadOnlySpan<byte> utf8, LineMap lines)
    {
        if (FirstInvalidUtf8(utf8) is not { } bad) return null;
        var badLine = lines.LineOf(bad);
        var column = bad - lines.StartOf(badLine) + 1;
        return string.Create(CultureInfo.InvariantCulture, $"line {badLine}, column {column}: not UTF-8 text (byte 0x{utf8[bad]:X2})");
    }

    /// <summary>The root value, or null with <paramref name="problem"/> saying where the JSON is malformed.</summary>
    public static DataNode? Parse(ReadOnlySpan<byte> utf8, out string? problem)
    {
        if (utf8.StartsWith("\uFEFF"u8)) utf8 = utf8[3..];
        var lines = new LineMap(utf8);
        // The reader decodes strings only when asked, and then throws without a place; find bad bytes first.
        problem = Utf8Problem(utf8, lines);
        if (problem is not null) return null;
        var reader = new Utf8JsonReader(utf8, Options);
        try
        {
            if (!reader.Read())
            {
                problem = "line 1: the file holds no JSON value";
                return null;
            }
            var root = ReadValue(ref reader, lines);
            reader.Read(); // throws on anything after the root value
            problem = null;
            return root;
        }
        catch (JsonException e)
        {
            var text = e.Message;
            var cut = text.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut >= 0) text = text[..cut];
            var line = (e.LineNumber ?? 0) + 1;
            var column = (e.BytePositionInLine ?? 0) + 1;
            problem = string.Create(CultureInfo.InvariantCulture, $"line {line}, column {column}: malformed JSON: {text}");
            return null;
        }
    }

    /// <summary>The offset of the first byte that is not part of valid UTF-8, or null when the text is valid.</summary>
    private static int? FirstInvalidUtf8(ReadOnlySpan<byte> utf8)
    {
        if (System.Text.Unicode.Utf8.IsValid(utf8)) return null;
        Span<char> chars = stackalloc char[512];
        var offset = 0;
        while (offset < utf8.Length)
        {
            var status = System.Text.Unicode.Utf8.ToUtf16(utf8[offset..], chars, out var read, out _, replaceInvalidSequences: false);
            if (status == System.Buffers.OperationStatus.InvalidData || status == System.Buffers.OperationStatus.NeedMoreData) return offset + read;
            offset += read;
            if (status == System.Buffers.OperationStatus.Done) break;
        }
        return null;
    }

    private static DataNode ReadValue(ref Utf8JsonReader r, LineMap lines)
    {
        var line = lines.LineOf(r.TokenStartIndex);
        switch (r.TokenType)
        {
            case JsonTokenType.StartObject:
            {
                var props = new List<DataProperty>();
                DataProperty? duplicate = null;
                while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
                {
                    var name = StringOf(ref r, lines);
                    var keyLine = lines.LineOf(r.TokenStartIndex);
                    r.Read();
                    var prop = new DataProperty(name, keyLine, ReadValue(ref r, lines));
                    if (duplicate is null)
                    {
                        foreach (var p in props)
                        {
                            if (p.Name == name) { duplicate = prop; break; }
                        }
                    }
                    props.Add(prop);
                }
                return new DataNode { Kind = DataKind.Object, Line = line, Properties = [.. props], Duplicate = duplicate };
            }
            case JsonTokenType.StartArray:
            {
                var items = new List<DataNode>();
                while (r.Read() && r.TokenType != JsonTokenType.EndArray) items.Add(ReadValue(ref r, lines));
                return new DataNode { Kind = DataKind.Array, Line = line, Items = [.. items] };
            }
            case JsonTokenType.String:
                return new DataNode { Kind = DataKind.String, Line = line, Text = StringOf(ref r, lines) };
            case JsonTokenType.Number:
                return new DataNode { Kind = DataKind.Number, Line = line, Text = Encoding.UTF8.GetString(r.ValueSpan) };
            case JsonTokenType.True:
                return new DataNode { Kind = DataKind.True, Line = line };
            case JsonTokenType.False:
                return new DataNode { Kind = DataKind.False, Line = line };
            default:
                return new DataNode { Kind = DataKind.Null, Line = line };
        }
    }

    /// <summary>The string at the reader; an escaped half of a surrogate pair ("\ud800") is malformed JSON at its place.</summary>
    private static string StringOf(ref Utf8JsonReader r, LineMap lines)
    {
        try
        {
            return r.GetString()!;
        }
        catch (InvalidOperationException)
        {
            var line = lines.LineOf(r.TokenStartIndex);
            throw new JsonException("the string holds half of a surrogate pair (\\uD800 to \\uDFFF alone), which is not text",
                null, line - 1, r.TokenStartIndex - lines.StartOf(line));
        }
    }

    /// <summary>Byte offsets of line starts, to turn a token's offset into a line number.</summary>
    private sealed class LineMap
    {
        private readonly List<long> starts = [0];

        public LineMap(ReadOnlySpan<byte> text)
        {
            var offset = 0;
            while (true)
            {
                var i = text[offset..].IndexOf((byte)'\n');
                if (i < 0) break;
                offset += i + 1;
                starts.Add(offset);
            }
        }

        public long StartOf(int line) => starts[line - 1];

        public int LineOf(long offset)
        {
            var i = starts.BinarySearch(offset);
            return (i >= 0 ? i : ~i - 1) + 1;
        }
    }
}
