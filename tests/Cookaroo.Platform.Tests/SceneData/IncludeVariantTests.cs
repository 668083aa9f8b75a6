/*
 * Checks scene entries that include an object file and vary it with "set", whose keys are written
 * Child/Path#ComponentType.field. VariantFixture writes two shared files, a tag and a good that
 * itself includes the tag, and the tests add a scene that includes them. Load runs such a scene in
 * a host and demands an empty error log, while Broken validates one that must fail and hands back
 * the exception. Values are laid down from the inside out: the included file, the sets of a file
 * that includes it, the sets of the scene's entry, then the loader's field overrides.
 */
using Cookaroo.Platform;
using Xunit;

namespace Cookaroo.Platform.Tests.SceneData;

/// <summary>A price tag and a shelf good written once under prefabs/, for the scenes of one test class.</summary>
public sealed class VariantFixture : IDisposable
{
    /// <summary>
    /// Lists only Shop. The Broken scene is left out and is validated by its path instead. The
    /// initializer runs before the constructor body, which writes into this folder.
    /// </summary>
    internal ScratchContent Scratch { get; } = new("""{ "scenes": ["Shop"] }""");

    public VariantFixture()
    {
        // The tests count on these values: Count 1 and Label "tag" on the root, and on Price a
        // Label but no Count, so a Count other than 0 there must come from a set or an override.
        Scratch.Write("prefabs/tag.object.json", """
            {
              "name": "Tag",
              "components": [{ "Probe": { "Label": "tag", "Count": 1, "Ids": { "RewardedVideo": "u", "Interstitial": "i" } } }],
              "children": [
                { "name": "Price", "components": [{ "Probe": { "Label": "0" } }, "Helper"] },
                { "name": "Shadow", "components": ["SpriteRenderer"] }
              ]
            }
            """);
        // A good holds a tag of its own: the good's sets reach into the included tag, after the tag's own.
        Scratch.Write("prefabs/good.object.json", """
            {
              "name": "Good",
              "components": [{ "Probe": { "Label": "good" } }],
              "children": [
                { "include": "prefabs/tag.object.json", "set": { "Price#Probe.Label": "from good", "Price#Probe.Count": 7 } }
              ]
            }
            """);
    }

    /// <summary>
    /// xUnit creates a class fixture once and disposes it after the last test of the class, so the
    /// folder outlives the single tests.
    /// </summary>
    public void Dispose() => Scratch.Dispose();
}

/// <summary>
/// The tests share one scratch folder and overwrite the same scene files in it, which works because
/// xUnit runs the tests of one class one after another. The files under prefabs/ that the fixture
/// wrote must stay unchanged, since other tests read them.
/// </summary>
public class IncludeVariantTests(VariantFixture fixture) : IClassFixture<VariantFixture>
{
    /// <summary>
    /// Writes the given entries as the Shop scene and returns a host that has loaded it. The loader
    /// is new on each call, so nothing read for an earlier test carries over. In the $$ string only
    /// {{objects}} is filled in; single braces are plain JSON.
    /// </summary>
    private GameHost Load(string objects)
    {
        fixture.Scratch.Write("scenes/Shop.scene.json", $$"""{ "objects": [ {{objects}} ] }""");
        var (host, log) = SceneFixtures.Host(fixture.Scratch.Loader());
        host.Scenes.Load("Shop");
        host.Step(SceneFixtures.Frame);
        Assert.Empty(log.Errors);
        return host;
    }

    private SceneDataException Broken(string objects)
    {
        var path = fixture.Scratch.Write("scenes/Broken.scene.json", $$"""
            {
              "objects": [
                {{objects}}
              ]
            }
            """);
        // Validate is given the path that Write returned, not a scene name, because Broken is not
        // in the build list.
        return Assert.Throws<SceneDataException>(() => fixture.Scratch.Loader().Validate(path));
    }

    [Fact]
    public void TwoIncludesOfOneFile_SetTheirOwnChildrenAndComponents_BeforeBehavioursAreCreated()
    {
        // Both "#" and ".#" before the type address the included object itself. The Partner value
        // is a reference read from the object that holds it: from Price, "../Shadow" goes up to
        // MilkTag and down to its Shadow.
        var host = Load("""
            { "include": "prefabs/tag.object.json", "name": "MilkTag",
              "set": {
                "Price#Probe.Label": "6",
                "#Probe.Count": 3,
                ".#Probe.Ids.Interstitial": "milk-unit",
                "Price#Probe.Partner": "../Shadow",
                "Shadow#SpriteRenderer.SortingOrder": 12
              } },
            { "include": "prefabs/tag.object.json", "name": "JuiceTag", "set": { "Price#Probe.Label": "8" } },
            { "include": "prefabs/tag.object.json", "name": "PlainTag" }
            """);

        var milkPrice = host.Component<Probe>("MilkTag/Price");
        Assert.Equal("6", milkPrice.Label);
        Assert.Same(host.Scenes.Active.FindPath("MilkTag/Shadow"), milkPrice.Partner);
        // The text Probe recorded during creation already holds the label 6 and the partner
        // Shadow, so the sets were applied before the hook ran.
        Assert.Equal("0|6|Shadow|0|0|", milkPrice.SeenAtCreate);
        var milk = host.Component<Probe>("MilkTag");
        // Count and Interstitial come from the set, Label and RewardedVideo from the file, so a
        // set into Ids leaves the rest of that record alone.
        Assert.Equal((3, "tag", "u", "milk-unit"), (milk.Count, milk.Label, milk.Ids.RewardedVideo, milk.Ids.Interstitial));
        Assert.Equal(12, host.Component<SpriteRenderer>("MilkTag/Shadow").SortingOrder);

        // The other two includes must show the file's own values wherever they set nothing. A set
        // written into a shared parse of tag.object.json would leak Milk's 3, 12 or milk-unit into
        // them.
        Assert.Equal("8", host.Component<Probe>("JuiceTag/Price").Label);
        Assert.Equal(1, host.Component<Probe>("JuiceTag").Count);
        Assert.Equal("i", host.Component<Probe>("JuiceTag").Ids.Interstitial);
        Assert.Equal(0, host.Component<SpriteRenderer>("JuiceTag/Shadow").SortingOrder);
        Assert.Equal("0", host.Component<Probe>("PlainTag/Price").Label);
        Assert.Null(host.Component<Probe>("PlainTag/Price").Partner);
    }

    [Fact]
    public void NestedIncludes_TheOuterEntryWins_AndFieldOverridesWinOverBoth()
    {
        var loader = fixture.Scratch.Loader();
        // An override path starts with the scene and uses the entry's new name, Bread. The inner
        // include was given no name, so it keeps Tag from its file.
        loader.Overrides = SceneFixtures.Json(("Shop/Bread/Tag/Price#Probe.Count", "99"));
        fixture.Scratch.Write("scenes/Shop.scene.json", """
            { "objects": [
              { "include": "prefabs/good.object.json", "name": "Milk", "set": { "Tag/Price#Probe.Label": "6", "#Probe.Label": "milk" } },
              { "include": "prefabs/good.object.json", "name": "Bread", "set": { "Tag/Price#Probe.Count": 8 } }
            ] }
            """);
        var (host, log) = SceneFixtures.Host(loader);
        host.Scenes.Load("Shop");
        host.Step(SceneFixtures.Frame);
        Assert.Empty(log.Errors);

        // Milk's label goes from "0" in the tag to "from good" and ends as "6", while its Count
        // stays at the good's 7 because the entry does not set it.
        Assert.Equal(("6", 7), (host.Component<Probe>("Milk/Tag/Price").Label, host.Component<Probe>("Milk/Tag/Price").Count));
        Assert.Equal("milk", host.Component<Probe>("Milk").Label);
        // Bread's Count goes from the good's 7 to the entry's 8 and ends as the override's 99; its
        // label stops at "from good".
        Assert.Equal(("from good", 99), (host.Component<Probe>("Bread/Tag/Price").Label, host.Component<Probe>("Bread/Tag/Price").Count));
        Assert.Equal("good", host.Component<Probe>("Bread").Label);
    }

    [Fact]
    public void Sets_ReachComponentsAndChildrenTheIncludingEntryAdds()
    {
        // The entry gives a component and a child values and then sets them again. Ending with 5
        // instead of 1, and "sale" instead of "plain", shows that sets are applied after the
        // entry's own additions are merged in.
        var host = Load("""
            { "include": "prefabs/tag.object.json", "name": "Tag",
              "components": [{ "Target": {} }, { "SpriteRenderer": { "SortingOrder": 1 } }],
              "children": [{ "name": "Sticker", "components": [{ "Probe": { "Label": "plain" } }] }],
              "set": { "#SpriteRenderer.SortingOrder": 5, "Sticker#Probe.Label": "sale" } }
            """);

        Assert.Equal(5, host.Component<SpriteRenderer>("Tag").SortingOrder);
        Assert.Equal("sale", host.Component<Probe>("Tag/Sticker").Label);
    }

    /// <summary>
    /// Rows are a case name, the scene entry and the expected part of the message. Entries without
    /// a "name" are reported as 'Tag', the name in the included file. The cases cover the shape of
    /// "set", the form of its keys, the lookup of child, component and field, and the value.
    /// NamedTwice needs the repeated JSON key to be reported, not settled by letting the last one
    /// win.
    /// </summary>
    public static TheoryData<string, string, string> BrokenSets => new()
    {
        { "NotAnInclude", """{ "name": "A", "set": { "#Probe.Count": 1 } }""",
            "content/scenes/Broken.scene.json line 3: object 'A': \"set\" belongs to an entry with \"include\"" },
        { "NotAnObject", """{ "include": "prefabs/tag.object.json", "set": ["Price#Probe.Label"] }""",
            "line 3: object 'Tag': \"set\" must be an object { \"Child/Path#ComponentType.field\" (or \"#ComponentType.field\" for the included object itself): value }, not an array of 1" },
        { "NoComponent", """{ "include": "prefabs/tag.object.json", "set": { "Price.Label": 1 } }""",
            "line 3: object 'Tag': \"set\" key 'Price.Label' must be written \"Child/Path#ComponentType.field\"" },
        { "NoField", """{ "include": "prefabs/tag.object.json", "set": { "Price#Probe": 1 } }""",
            "object 'Tag': \"set\" key 'Price#Probe' must be written" },
        { "LeavesTheInclude", """{ "include": "prefabs/tag.object.json", "set": { "../Other#Probe.Label": "x" } }""",
            "\"set\" key '../Other#Probe.Label' must be written \"Child/Path#ComponentType.field\" (or \"#ComponentType.field\" for the included object itself) (the path names parts below the included object, without '.' or '..')" },
        { "EmptyPart", """{ "include": "prefabs/tag.object.json", "set": { "Price//X#Probe.Label": "x" } }""",
            "(the path has an empty part)" },
        { "NamedTwice", """{ "include": "prefabs/tag.object.json", "set": { "#Probe.Count": 1, "#Probe.Count": 2 } }""",
            "object 'Tag': \"set\" names '#Probe.Count' twice" },
        { "MissingChild", """{ "include": "prefabs/tag.object.json", "set": { "Prise#Probe.Label": "x" } }""",
            "line 3: object 'Tag': \"set\" key 'Prise#Probe.Label': no object 'Prise' under 'Tag' (reference './Prise'; there are: Price, Shadow)" },
        { "MissingComponent", """{ "include": "prefabs/tag.object.json", "set": { "Shadow#Probe.Label": "x" } }""",
            "line 3: object 'Tag/Shadow': no component on 'Tag/Shadow' matches 'Probe.Label' (it has SpriteRenderer)" },
        { "MissingField", """{ "include": "prefabs/tag.object.json", "set": { "Price#Probe.Lable": "x" } }""",
            "line 3: object 'Tag/Price', component 'Probe', field 'Lable': Probe has no field 'Lable' that scene data can set" },
        { "WrongKind", """{ "include": "prefabs/tag.object.json", "set": { "Price#Probe.Count": "six" } }""",
            "line 3: object 'Tag/Price', component 'Probe', field 'Count': expected a whole number (int), got the string \"six\"" },
        { "NotARecord", """{ "include": "prefabs/tag.object.json", "set": { "#Probe.Label.Length": 1 } }""",
            "object 'Tag', component 'Probe', field 'Label.Length': Label is a string, which has no fields to override" },
        { "BadReference", """{ "include": "prefabs/tag.object.json", "set": { "Price#Probe.Partner": "../Nowhere" } }""",
            "object 'Tag/Price', component 'Probe', field 'Partner': no object 'Nowhere' under 'Tag'" },
    };

    [Theory]
    [MemberData(nameof(BrokenSets))]
    public void BrokenSet_FailsTheScene_NamingTheEntryItsObjectAndWhat(string name, string objects, string fragment)
    {
        var e = Broken(objects);

        Assert.StartsWith("Scene 'Broken' (content/scenes/Broken.scene.json) cannot be loaded: 1 error\n", e.Message, StringComparison.Ordinal);
        // Assert.True with its own message is used so that a failure prints the case name and the
        // whole error text.
        Assert.True(e.Message.Contains(fragment, StringComparison.Ordinal), $"{name}: {e.Message}");
    }

    [Fact]
    public void SetsInsideAnIncludedFile_NameThatFileInTheirErrors()
    {
        fixture.Scratch.Write("prefabs/bad-good.object.json", """
            {
              "name": "Good",
              "children": [{ "include": "prefabs/tag.object.json", "set": { "Price#Probe.Count": true } }]
            }
            """);
        var e = Broken("""{ "include": "prefabs/bad-good.object.json", "name": "Milk" }""");

        // The object path is still the one in the scene: the entry renamed Good to Milk, so it
        // reads Milk/Tag/Price.
        Assert.Contains("content/prefabs/bad-good.object.json line 3: object 'Milk/Tag/Price', component 'Probe', field 'Count': expected a whole number (int), got true",
            e.Message, StringComparison.Ordinal);
    }
}
