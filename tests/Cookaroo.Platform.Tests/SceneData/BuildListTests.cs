/*
 * Checks how a loader refuses a faulty build.json, how it finds scenes through a good one, and how
 * component type names resolve. The build list tests write a scratch content folder and call
 * scratch.Loader, where a faulty list already throws SceneDataException before a scene is asked
 * for. A listed scene whose file is missing gets past that point and fails only when it is
 * validated or loaded. The type name tests use no scratch folder: they call ComponentTypes.Resolve
 * after reading SceneFixtures.Content, which registers the test assembly.
 */
using Cookaroo.Platform;
using Xunit;

namespace Cookaroo.Platform.Tests.SceneData;

public class BuildListTests
{
    [Fact]
    public void MissingBuildList_IsRefused()
    {
        using var scratch = new ScratchContent();
        File.Delete(Path.Combine(scratch.Content, "build.json"));
        var e = Assert.Throws<SceneDataException>(scratch.Loader);
        Assert.Equal("content/build.json: the build list does not exist.", e.Message);
    }

    /// <summary>
    /// The second argument holds fragments split at '|', so one row can demand several problems
    /// from one exception: the row with 3, "b/c", "x.scene.json" and "" expects four. Column 18 in
    /// the first row is the opening quote of "B", where a comma was due.
    /// </summary>
    [Theory]
    [InlineData("{\n  \"scenes\": [\"A\" \"B\"]\n}", "content/build.json line 2, column 18: malformed JSON")]
    [InlineData("""{ "scenes": ["A", "A"] }""", "content/build.json line 1: the scene 'A' is listed twice")]
    [InlineData("""{ "scenes": ["A", 3, "b/c", "x.scene.json", ""] }""", "not the number 3|not the string \"b/c\"|not the string \"x.scene.json\"|not the string \"\"")]
    [InlineData("""{ "scenes": "A" }""", "\"scenes\" must be an array of scene names, not the string \"A\"")]
    [InlineData("""{ "scenesDirectory": "../elsewhere", "scenes": [] }""", "\"scenesDirectory\" must be a folder under content/, not the string \"../elsewhere\"")]
    [InlineData("""{ "scene": ["A"] }""", "unknown key 'scene' (the build list has scenes, scenesDirectory)|the build list has no \"scenes\"")]
    [InlineData("""["A"]""", "content/build.json: the build list is an object")]
    public void BrokenBuildList_IsRefusedWithWhatIsWrong(string json, string fragments)
    {
        using var scratch = new ScratchContent(json);
        var e = Assert.Throws<SceneDataException>(scratch.Loader);
        foreach (var fragment in fragments.Split('|')) Assert.Contains(fragment, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ScenesDirectory_LocatesBuildScenes_ForNamesAndIndexes()
    {
        // Neither scene lies in the default scenes folder, so a loader that ignored
        // scenesDirectory would find no file.
        using var scratch = new ScratchContent("""{ "scenesDirectory": "levels/story", "scenes": ["One", "Two"] }""");
        scratch.Write("levels/story/One.scene.json", """{ "objects": [{ "name": "First" }] }""");
        scratch.Write("levels/story/Two.scene.json", """{ "objects": [{ "name": "Second" }] }""");
        var (host, log) = SceneFixtures.Host(scratch.Loader());

        // Indexes count from zero in the order of the list, so 1 is "Two", whose object is
        // "Second". The Step after Load has to come before the lookup.
        host.Scenes.Load(1);
        host.Step(SceneFixtures.Frame);
        Assert.NotNull(host.Find("Second"));
        host.Scenes.Load("One");
        host.Step(SceneFixtures.Frame);
        Assert.NotNull(host.Find("First"));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void BuildSceneWithoutAFile_FailsWhenLoaded_AndTheHostLogsIt()
    {
        using var scratch = new ScratchContent("""{ "scenes": ["Ghost"] }""");
        var loader = scratch.Loader();
        // Exists answers from the build list and not from the disk: Ghost is listed but has no
        // file.
        Assert.True(loader.Exists("Ghost"));
        Assert.False(loader.Exists("Other"));

        var e = Assert.Throws<SceneDataException>(() => loader.Validate("Ghost"));
        Assert.Equal("Scene 'Ghost' (content/scenes/Ghost.scene.json) cannot be loaded: 1 error\n  content/scenes/Ghost.scene.json: the file does not exist", e.Message);

        var (host, log) = SceneFixtures.Host(loader);
        // LoadNow reports the failure by returning false and logging, where Validate throws; the
        // logged text must equal the exception's message.
        Assert.False(host.Scenes.LoadNow("Ghost"));
        Assert.Equal(e.Message, Assert.Single(log.Errors));
    }

    /// <summary>
    /// A name matches whole namespace parts from the right, so "SceneData.Probe" is enough for
    /// Probe. Plain "Drag" gives the type in Cookaroo.Platform.Tests although kfs.Drag ends in the
    /// same word.
    /// </summary>
    public static TheoryData<string, Type> TypeNames => new()
    {
        { "kfs.Drag", typeof(kfs.Drag) },
        { "Drag", typeof(Drag) },
        { "Tests.Drag", typeof(Drag) },
        { "Cookaroo.Platform.Tests.Drag", typeof(Drag) },
        { "SpriteRenderer", typeof(SpriteRenderer) },
        { "Cookaroo.Platform.SpriteRenderer", typeof(SpriteRenderer) },
        { "Probe", typeof(Probe) },
        { "SceneData.Probe", typeof(Probe) },
        { "One.Twin", typeof(One.Twin) },
        { "Tests.SceneData.Two.Twin", typeof(Two.Twin) },
    };

    [Theory]
    [MemberData(nameof(TypeNames))]
    public void ComponentTypeNames_ResolveByFullNameOrNamespaceTail(string name, Type expected)
    {
        _ = SceneFixtures.Content; // registers the test assembly
        Assert.Equal(expected, ComponentTypes.Resolve(name).Type);
    }

    /// <summary>
    /// "rag" guards against matching by mere text ending, since it is the tail of "Drag". "Twin"
    /// fits both One.Twin and Two.Twin and is refused instead of picking one.
    /// </summary>
    [Theory]
    [InlineData("rag", "unknown component type 'rag'")]
    [InlineData("Twin", "component type 'Twin' is ambiguous")]
    [InlineData("Component", "unknown component type 'Component'")]
    [InlineData("Behaviour", "unknown component type 'Behaviour'")]
    [InlineData("AdIds", "unknown component type 'AdIds'")]
    public void ComponentTypeNames_ThatMatchNoConcreteComponent_AreRefused(string name, string problem)
    {
        _ = SceneFixtures.Content;
        var resolved = ComponentTypes.Resolve(name);
        Assert.Null(resolved.Type);
        Assert.StartsWith(problem, resolved.Problem, StringComparison.Ordinal);
    }
}
