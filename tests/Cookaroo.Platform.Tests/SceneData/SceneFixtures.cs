/*
 * Sets up hosts, loaders and content folders for the scene tests. SceneFixtures works on the fixed
 * content beside the test assembly, and Host joins a loader to a new host whose log the test can
 * read. ScratchContent makes its own content folder in the temp directory, where a test writes
 * files and then asks for a loader; disposing it removes the folder.
 */
using System.Text.Json;
using Cookaroo.Platform;

namespace Cookaroo.Platform.Tests.SceneData;

internal static class SceneFixtures
{
    public const float Frame = Cookaroo.Testing.Stepping.Frame;

    /// <summary>
    /// Makes this assembly's component types known to SceneLoader before the first loader is built.
    /// ScratchContent gets this too, because its constructor reads SceneFixtures.Content.
    /// </summary>
    static SceneFixtures() => SceneLoader.RegisterAssembly(typeof(Probe).Assembly);

    public static string Content => Path.Combine(AppContext.BaseDirectory, "Fixtures", "SceneData", "content");

    /// <summary>A scene file outside content/.</summary>
    public static string LooseScene => Path.Combine(AppContext.BaseDirectory, "Fixtures", "SceneData", "loose", "Loose.scene.json");

    public static SceneLoader Loader(IReadOnlyDictionary<string, JsonElement>? overrides = null) => new(Content, overrides);

    public static (GameHost Host, MemoryLogSink Log) Host(SceneLoader loader)
    {
        var host = new GameHost(new HostOptions { Seed = 1 });
        var log = new MemoryLogSink();
        host.Log.AddSink(log);
        host.Scenes.Source = loader;
        return (host, log);
    }

    /// <summary>
    /// Clone detaches each element from its JsonDocument. A repeated key throws.
    /// </summary>
    public static Dictionary<string, JsonElement> Json(params (string Key, string Json)[] entries) =>
        entries.ToDictionary(e => e.Key, e => JsonDocument.Parse(e.Json).RootElement.Clone());

    /// <summary>
    /// Throws with type and path if either the object or the component is missing.
    /// </summary>
    public static T Component<T>(this GameHost host, string path) where T : class =>
        host.Scenes.Active.FindPath(path)?.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} at '{path}'");
}

/// <summary>A content folder in a temporary directory, for scenes written by a test.</summary>
internal sealed class ScratchContent : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "cookaroo-scenes-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Lists no scenes by default, so scenes written here are loaded by path.
    /// </summary>
    public ScratchContent(string build = """{ "scenes": [] }""")
    {
        Directory.CreateDirectory(Content);
        Write("build.json", build);
        File.Copy(Path.Combine(SceneFixtures.Content, "art", "apple.svg"), Path.Combine(Directory.CreateDirectory(Path.Combine(Content, "art")).FullName, "apple.svg"));
    }

    public string Content => Path.Combine(root, "content");

    /// <summary>Writes a file under content/ and returns its full path.</summary>
    public string Write(string relative, string text)
    {
        var full = Path.Combine(Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return full;
    }

    public SceneLoader Loader() => new(Content);

    /// <summary>
    /// A second call also ends quietly, since a missing folder raises an IOException.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); }
        catch (IOException) { /* a leftover temp folder is harmless */ }
    }
}
