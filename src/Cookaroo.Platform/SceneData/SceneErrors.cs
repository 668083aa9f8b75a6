/*
 * Builds the error text for scene data: a location value says where a fault lies, and a collector
 * turns each location, line and description into one finished message line. Locations are
 * immutable, so narrowing one to a field gives a changed copy and leaves the caller's own as it
 * was. Readers add lines instead of stopping at the first fault, then either copy the lines out or
 * turn them into one exception.
 */
using System.Globalization;
using System.Text;

namespace Cookaroo.Platform;

/// <summary>Where a value sits: the file, the object path, the component and the field (any may be unknown).</summary>
internal readonly record struct Site(string File, string? ObjectPath = null, string? Component = null, string? Field = null)
{
    public Site WithField(string field) => this with { Field = field };

    /// <summary>A member inside the current field: "ids.Interstitial", "items[2]".</summary>
    public Site Member(string name) => this with { Field = Field is null ? name : Field + "." + name };

    /// <summary>
    /// Extends the current field, so "items" with 2 gives "items[2]"; with no field yet the result
    /// is just "[2]".
    /// </summary>
    public Site Index(int i) => this with { Field = (Field ?? "") + "[" + i.ToString(CultureInfo.InvariantCulture) + "]" };
}

/// <summary>Every problem of one scene, collected so that one message reports them all.</summary>
internal sealed class SceneErrors
{
    private const int MaxListed = 60;
    private readonly List<string> lines = [];

    public int Count => lines.Count;
    public IReadOnlyList<string> Lines => lines;

    public void Add(in Site site, int line, string what)
    {
        var sb = new StringBuilder(site.File);
        // A line of zero or below counts as unknown and is left out.
        if (line > 0) sb.Append(" line ").Append(line.ToString(CultureInfo.InvariantCulture));
        if (site.ObjectPath is { } path) sb.Append(": object '").Append(path).Append('\'');
        if (site.Component is { } component) sb.Append(", component '").Append(component).Append('\'');
        if (site.Field is { } field) sb.Append(", field '").Append(field).Append('\'');
        sb.Append(": ").Append(what);
        lines.Add(sb.ToString());
    }

    public void AddRaw(string line) => lines.Add(line);

    public void AddRange(IEnumerable<string> more) => lines.AddRange(more);

    public SceneDataException ToException(string sceneName, string file)
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"Scene '{sceneName}' ({file}) cannot be loaded: {lines.Count} error{(lines.Count == 1 ? "" : "s")}");
        for (var i = 0; i < lines.Count && i < MaxListed; i++) sb.Append("\n  ").Append(lines[i]);
        // With 63 errors the first 60 are listed, then "... and 3 more"; the heading still counts
        // 63.
        if (lines.Count > MaxListed) sb.Append(CultureInfo.InvariantCulture, $"\n  ... and {lines.Count - MaxListed} more");
        return new SceneDataException(sb.ToString());
    }
}
