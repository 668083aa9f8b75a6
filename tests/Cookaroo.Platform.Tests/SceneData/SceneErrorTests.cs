/*
 * Writes broken and unusual scene files into a scratch content folder and checks what the loader
 * says about them or makes of them. One table pairs a scene text with pieces its error message
 * must hold, and a single theory runs the whole table through Validate. The other tests cover what
 * one message cannot show: several errors together, a failed load that leaves the running scene
 * alone, relaxed JSON, a byte order mark, and files edited between reads. The class shares one
 * folder, so names of scenes must stay distinct, and expected line numbers depend on how the scene
 * texts are laid out.
 */
using Cookaroo.Platform;
using Xunit;

namespace Cookaroo.Platform.Tests.SceneData;

/// <summary>Scenes written into a scratch content folder, shared by the cases of one test class.</summary>
public sealed class ScratchFixture : IDisposable
{
    /// <summary>
    /// One folder serves the whole class, so a file written by one test is still there for the
    /// next. Tests therefore write their own scene names and do not count on an empty folder.
    /// </summary>
    internal ScratchContent Scratch { get; } = new();

    public ScratchFixture()
    {
        // The two files include each other, so following either comes back to its start. The
        // loader has to notice this and name the chain loop-a, loop-b instead of going round for
        // ever.
        Scratch.Write("prefabs/loop-a.object.json", """{ "include": "prefabs/loop-b.object.json" }""");
        Scratch.Write("prefabs/loop-b.object.json", """{ "include": "prefabs/loop-a.object.json" }""");
        Scratch.Write("prefabs/bad.object.json", """
            {
              "name": "Thing",
              "components": [{ "Probe": { "Count": "x" } }]
            }
            """);
    }

    /// <summary>
    /// xUnit calls this once, after the last test of the class, because the fixture is shared
    /// through IClassFixture.
    /// </summary>
    public void Dispose() => Scratch.Dispose();
}

public class SceneErrorTests(ScratchFixture fixture) : IClassFixture<ScratchFixture>
{
    /// <summary>A scene whose Probe (on line 8) gets <paramref name="fields"/>.</summary>
    private static string ProbeScene(string fields) => $$"""
        {
          "objects": [
            { "name": "Play", "components": ["Target", "SpriteRenderer"] },
            { "name": "Twin" }, { "name": "Twin" },
            {
              "name": "Chef",
              "components": [
                { "Probe": {{fields}} }
              ]
            }
          ]
        }
        """;

    private static string Objects(string objects) => $$"""{ "objects": [ {{objects}} ] }""";

    private static readonly string Probe8 = "line 8: object 'Chef', component 'Probe', ";

    /// <summary>
    /// Each row holds a scene name, its text and the pieces its message must contain. The name
    /// becomes the file name, so two rows may not share one. Rows built on ProbeScene also rely on
    /// its objects: Play carries the Target for bindings, and the two Twins make a reference
    /// ambiguous. Columns count from 1 and point at the offending token: in "Malformed" the quote
    /// that opens "tag" comes after four spaces and the 14 characters of { "name": "A" and a space,
    /// so it is column 19.
    /// </summary>
    public static TheoryData<string, string, string[]> BrokenScenes => new()
    {
        // ---- values of the wrong kind -----------------------------------------------------------
        { "IntFromString", ProbeScene("""{ "Count": "three" }"""), [Probe8 + "field 'Count': expected a whole number (int), got the string \"three\""] },
        { "IntFromFraction", ProbeScene("""{ "Count": 2.5 }"""), [Probe8 + "field 'Count': expected a whole number (int), got the number 2.5"] },
        { "IntOverflow", ProbeScene("""{ "Count": 99999999999 }"""), ["field 'Count': the number 99999999999 does not fit in int"] },
        { "NullForValue", ProbeScene("""{ "Count": null }"""), ["field 'Count': null is not a value for int"] },
        { "BoolFromNumber", ProbeScene("""{ "Ready": 1 }"""), ["field 'Ready': expected true or false, got the number 1"] },
        { "EnumName", ProbeScene("""{ "Flavour": "Sour" }"""), ["field 'Flavour': expected a Flavour: one of Plain, Sweet, Salty (or its number), got the string \"Sour\""] },
        { "EnumNumber", ProbeScene("""{ "Flavour": 7 }"""), ["field 'Flavour': expected a Flavour", "got the number 7"] },
        { "ColourName", ProbeScene("""{ "Tint": "red" }"""), ["field 'Tint': expected a colour \"#RRGGBB\", \"#RRGGBBAA\", [r, g, b] or [r, g, b, a] with channels 0..1, got the string \"red\""] },
        { "ColourBytes", ProbeScene("""{ "Tint": [255, 0, 0] }"""), ["field 'Tint': colour channels run from 0 to 1"] },
        { "VectorTooShort", ProbeScene("""{ "Offset": [1] }"""), ["field 'Offset': expected [x, y], got an array of 1"] },
        { "SetterThrows", ProbeScene("""{ "Positive": -1 }"""), [Probe8 + "field 'Positive': setting Positive failed: must not be negative"] },
        { "ConstructorThrows", Objects("""{ "name": "A", "components": ["Exploding"] }"""), ["object 'A', component 'Exploding': creating an Exploding failed: refuses to be made"] },
        { "UnsupportedType", ProbeScene("""{ "Callback": "Play" }"""), ["field 'Callback': scene data cannot set a member of type Action"] },
        { "LooseObject", ProbeScene("""{ "Loose": [{ "a": 1 }, 3000000000] }"""),
            ["field 'Loose[0]': the argument must be an int, a float, a bool or a string, got an object", "field 'Loose[1]': the number 3000000000 does not fit in an int argument"] },
        { "ListFromString", ProbeScene("""{ "Names": "salt" }"""), ["field 'Names': expected an array of string, got the string \"salt\""] },
        { "ListElement", ProbeScene("""{ "Route": [[0, 0], "x"] }"""), ["field 'Route[1]': expected [x, y] or [x, y, z], got the string \"x\""] },
        { "NestedRecordField", ProbeScene("""{ "Ids": { "Unity": "x" } }"""), ["field 'Ids.Unity': AdIds has no field 'Unity' that scene data can set (fields UnityId, Interstitial, RewardedVideo)"] },
        { "RecordInList", ProbeScene("""{ "Others": [{ "UnityId": 5 }] }"""), ["field 'Others[0].UnityId': expected a string, got the number 5"] },

        // ---- fields that are not there ----------------------------------------------------------
        { "UnknownField", ProbeScene("""{ "Cnt": 1 }"""), [Probe8 + "field 'Cnt': Probe has no field 'Cnt' that scene data can set (fields Count, Big, Speed"] },
        { "FieldCase", ProbeScene("""{ "count": 1 }"""), ["field 'count': Probe has no field 'count' (did you mean 'Count'? names match exactly)"] },
        { "PrivateUnmarked", ProbeScene("""{ "untouchable": 1 }"""), ["field 'untouchable': Probe has no field 'untouchable' that scene data can set"] },
        { "PrivateSetter", ProbeScene("""{ "Untouchable": 1 }"""), ["field 'Untouchable': Probe has no field 'Untouchable' that scene data can set"] },
        { "DuplicateField", ProbeScene("""{ "Count": 1, "Count": 2 }"""), ["line 8: object 'Chef', component 'Probe': the key 'Count' appears twice"] },

        // ---- references -------------------------------------------------------------------------
        { "MissingObject", ProbeScene("""{ "Partner": "Canvas/Nope" }"""), [Probe8 + "field 'Partner': no object 'Canvas' at the scene's root (reference 'Canvas/Nope'; there are: Play, Twin, Chef)"] },
        { "MissingChild", ProbeScene("""{ "Partner": "Play/Label" }"""), ["field 'Partner': no object 'Label' under 'Play' (reference 'Play/Label'; there is nothing there)"] },
        { "AmbiguousObject", ProbeScene("""{ "Partner": "Twin" }"""), ["field 'Partner': the reference 'Twin' is ambiguous: 2 objects named 'Twin' at the scene's root"] },
        { "AboveTheRoots", ProbeScene("""{ "Partner": "../../Play" }"""), ["field 'Partner': the path '../../Play' goes above the scene's root objects"] },
        { "MissingComponent", ProbeScene("""{ "Renderer": "Chef" }"""), ["field 'Renderer': the object 'Chef' has no SpriteRenderer (it has Probe)"] },
        { "ComponentOfWrongType", ProbeScene("""{ "Renderer": "Play#Target" }"""), ["field 'Renderer': Target is not a SpriteRenderer, so it cannot go in this field"] },
        { "UnknownTypeInReference", ProbeScene("""{ "AnyHelper": "Play#Nope" }"""), ["field 'AnyHelper': unknown component type 'Nope'"] },
        { "ObjectWithType", ProbeScene("""{ "Partner": "Play#Target" }"""), ["field 'Partner': an object reference names no component type"] },

        // ---- bindings ---------------------------------------------------------------------------
        { "BindingMissingMethod", ProbeScene("""{ "OnDone": { "target": "Play", "method": "Nope" } }"""),
            [Probe8 + "field 'OnDone': no behaviour on 'Play' has a method 'Nope' taking no argument (its behaviours: Target)"] },
        { "BindingStringForInt", ProbeScene("""{ "OnDone": { "target": "Play", "method": "HitInt", "argument": "x" } }"""),
            ["no behaviour on 'Play' has a method 'HitInt' taking a string (its behaviours: Target; 'HitInt' takes an int)"] },
        { "BindingFloatForInt", ProbeScene("""{ "OnDone": { "target": "Play", "method": "HitInt", "argument": 1.5 } }"""), ["'HitInt' taking a float"] },
        { "BindingUnknownEnumName", ProbeScene("""{ "OnDone": { "target": "Play", "method": "Pick", "argument": "Sour" } }"""), ["'Pick' taking a string", "'Pick' takes a Flavour"] },
        { "BindingArgumentForNone", ProbeScene("""{ "OnDone": { "target": "Play", "method": "Hit", "argument": 3 } }"""),
            ["has a method 'Hit' taking an int (its behaviours: Target; 'Hit' exists without an argument)"] },
        { "BindingNoArgumentForOne", ProbeScene("""{ "OnDone": { "target": "Play", "method": "HitText" } }"""), ["'HitText' taking no argument", "'HitText' exists with one argument"] },
        { "BindingNoBehaviours", ProbeScene("""{ "Actions": [{ "target": "Chef", "method": "Hit" }, { "target": "Play", "method": "Hit" }, { "target": "Twin/.." }] }"""),
            ["field 'Actions[0]': no behaviour on 'Chef' has a method 'Hit' taking no argument (its behaviours: Probe)", "field 'Actions[2].target': the reference 'Twin/..' is ambiguous"] },
        { "BindingMissingTarget", ProbeScene("""{ "OnDone": { "target": "Nowhere", "method": "Hit" } }"""), ["field 'OnDone.target': no object 'Nowhere' at the scene's root"] },
        { "BindingShape", ProbeScene("""{ "OnDone": { "method": "Hit", "arg": 1 }, "Actions": [{ "target": "Play" }, "Play.Hit"] }"""),
            ["field 'OnDone': unknown binding key 'arg' (a binding has target, method, argument)", "field 'Actions[0]': the binding has no \"method\"",
             "field 'Actions[1]': expected a binding { \"target\": \"Object/Path\", \"method\": \"Name\", \"argument\": value }, got the string \"Play.Hit\""] },
        { "BindingArgumentKind", ProbeScene("""{ "OnDone": { "target": "Play", "method": "HitInt", "argument": [1] } }"""),
            ["field 'OnDone.argument': the argument must be an int, a float, a bool or a string, got an array of 1"] },

        // ---- assets -----------------------------------------------------------------------------
        { "MissingAsset", ProbeScene("""{ "Icon": "art/missing.svg" }"""), [Probe8 + "field 'Icon': the asset 'art/missing.svg' does not exist under content/"] },
        { "AssetOutsideContent", ProbeScene("""{ "Icon": "../outside.svg" }"""), ["field 'Icon': '../outside.svg' must name files under content/ without '.', '..' or empty parts"] },
        { "AbsoluteAsset", ProbeScene("""{ "Icon": "/etc/passwd" }"""), ["field 'Icon': '/etc/passwd' must be relative to content/"] },
        // A NUL made the framework's path calls throw, out of the scene loader.
        { "NulInAsset", ProbeScene("""{ "Icon": "art/apple\u0000.svg" }"""), ["field 'Icon': \"art/apple\\u0000.svg\" holds a control character, which no file name may"] },
        { "SpriteShape", ProbeScene("""{ "Icon": { "svg": "art/apple.svg", "sise": 1, "pivot": [1] } }"""),
            ["field 'Icon': unknown sprite key 'sise' (a sprite has svg, size, pivot)", "field 'Icon.pivot': expected [x, y], got an array of 1"] },

        // ---- the shape of objects and components --------------------------------------------------
        { "Malformed", "{\n  \"objects\": [\n    { \"name\": \"A\" \"tag\": \"x\" }\n  ]\n}",
            ["content/scenes/Malformed.scene.json line 3, column 19: malformed JSON: '\"' is invalid after a value. Expected either ',', '}', or ']'."] },
        { "Empty", "", ["content/scenes/Empty.scene.json line 1"] },
        { "HalfSurrogate", "{\n  \"objects\": [ { \"name\": \"\\ud800\" } ]\n}",
            ["content/scenes/HalfSurrogate.scene.json line 2, column 26: malformed JSON: the string holds half of a surrogate pair (\\uD800 to \\uDFFF alone), which is not text"] },
        { "NoObjects", "{}", ["content/scenes/NoObjects.scene.json line 1: the scene has no \"objects\" array"] },
        { "TopLevelKey", """{ "objects": [], "camera": 1 }""", ["unknown key 'camera' at the top of the scene (only \"objects\" belongs there)"] },
        { "UnknownComponentType", Objects("""{ "name": "A", "components": ["Nope"] }"""), ["content/scenes/UnknownComponentType.scene.json line 1: object 'A': unknown component type 'Nope'"] },
        { "ComponentTypeCase", Objects("""{ "name": "A", "components": ["spriteRenderer"] }"""), ["unknown component type 'spriteRenderer' (did you mean 'Cookaroo.Platform.SpriteRenderer'?)"] },
        { "AmbiguousComponentType", Objects("""{ "name": "A", "components": ["Twin"] }"""),
            ["object 'A': component type 'Twin' is ambiguous: it could be Cookaroo.Platform.Tests.SceneData.One.Twin, Cookaroo.Platform.Tests.SceneData.Two.Twin; write the full name"] },
        { "NotAComponent", Objects("""{ "name": "A", "components": ["Flavour"] }"""), ["object 'A': unknown component type 'Flavour'"] },
        { "ComponentFieldsNotObject", Objects("""{ "name": "A", "components": [{ "Probe": 1 }] }"""), ["object 'A', component 'Probe': the fields of a component are an object { \"field\": value }, not the number 1"] },
        { "ComponentEntryShape", Objects("""{ "name": "A", "components": [{ "Probe": {}, "Helper": {} }] }"""), ["a component entry is \"TypeName\" or { \"TypeName\": { fields } }, not an object with 2 keys"] },
        { "UnknownObjectKey", Objects("""{ "name": "A", "chidren": [] }"""), ["object 'A': unknown key 'chidren' (an object has name, tag, active, position, rotation, scale, components, children, include)"] },
        { "NameWithSlash", Objects("""{ "name": "A/B" }"""), ["object '(root object 1)': the name \"A/B\" may not contain '/' or '#'"] },
        { "NoName", Objects("""{ "tag": "x" }"""), ["object '(root object 1)': the object has no \"name\""] },
        { "ChildWithoutName", Objects("""{ "name": "A", "children": [{ "name": "B" }, { "tag": "x" }] }"""), ["object 'A/(child 2)': the object has no \"name\""] },
        { "EntryNotObject", Objects("""{ "name": "A", "children": ["B"] }"""), ["object 'A/(child 1)': an object entry must be a JSON object, not the string \"B\""] },
        { "BadPosition", Objects("""{ "name": "A", "position": "here" }"""), ["object 'A': \"position\" must be [x, y] or [x, y, z], not the string \"here\""] },
        { "BadRotation", Objects("""{ "name": "A", "rotation": [1, 2] }"""), ["\"rotation\" must be [x, y, z] (degrees) or one number (degrees about z), not an array of 2"] },
        { "BadScale", Objects("""{ "name": "A", "scale": [1, "2"] }"""), ["\"scale\" must be [x, y], [x, y, z] or one number for all axes, not an array of 2"] },
        { "HugePosition", Objects("""{ "name": "A", "position": [1e39, 0] }"""), ["object 'A': \"position\": the number 1e39 is beyond the range of a float"] },
        { "HugeScale", Objects("""{ "name": "A", "scale": 1e400 }"""), ["object 'A': \"scale\": the number 1e400 is beyond the range of a float"] },
        { "BadActive", Objects("""{ "name": "A", "active": "yes" }"""), ["object 'A': \"active\" must be true or false, not the string \"yes\""] },
        { "DuplicateObjectKey", Objects("""{ "name": "A", "tag": "x", "tag": "y" }"""), ["object 'A': the key 'tag' appears twice"] },

        // ---- includes ---------------------------------------------------------------------------
        { "IncludeMissing", Objects("""{ "include": "prefabs/none.object.json" }"""), ["object '(root object 1)': \"include\" of 'prefabs/none.object.json': the file does not exist"] },
        { "IncludeOutside", Objects("""{ "include": "../build.json" }"""), ["\"include\": '../build.json' must name files under content/"] },
        { "IncludeCycle", Objects("""{ "include": "prefabs/loop-a.object.json" }"""), ["\"include\" of 'prefabs/loop-a.object.json' includes itself (loop-a.object.json -> loop-b.object.json)"] },
        { "IncludedFileError", Objects("""{ "name": "Holder", "children": [{ "include": "prefabs/bad.object.json" }] }"""),
            ["content/prefabs/bad.object.json line 3: object 'Holder/Thing', component 'Probe', field 'Count': expected a whole number (int), got the string \"x\""] },
    };

    /// <summary>
    /// Runs once for each row of the table. Validate reads and checks the scene without a host, so
    /// these cases need no running game.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenScenes))]
    public void BrokenScene_FailsWithFilePathComponentFieldAndWhat(string name, string json, string[] fragments)
    {
        // The row's name goes into the path, and the loader takes the scene's name from there:
        // "IntOverflow" gives scenes/IntOverflow.scene.json and a message that starts with Scene
        // 'IntOverflow'.
        var path = fixture.Scratch.Write($"scenes/{name}.scene.json", json);
        var e = Assert.Throws<SceneDataException>(() => fixture.Scratch.Loader().Validate(path));

        File.AppendAllText("/tmp/scene-msgs.txt", e.Message + "\n\n");
        // Checks the opening that the messages share, up to the colon. What follows differs: with
        // several errors a count comes next, as in the test of three errors below.
        Assert.StartsWith($"Scene '{name}' (content/scenes/{name}.scene.json) cannot be loaded: ", e.Message, StringComparison.Ordinal);
        // Looks for each piece separately, in any order, so a row may leave out the parts it is
        // not about. A row with two pieces shows that both mistakes were reported from one read.
        foreach (var fragment in fragments) Assert.Contains(fragment, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Compares the whole message, unlike the table's cases, so the order of the errors, the indent
    /// and the line breaks are fixed here as well.
    /// </summary>
    [Fact]
    public void AllErrorsOfAFile_AreReportedTogether_UnknownTypesBeforeFieldValues()
    {
        var path = fixture.Scratch.Write("scenes/Three.scene.json", """
            {
              "objects": [
                { "name": "A", "components": [{ "Probe": { "Count": "x", "Partner": "Nowhere" } }] },
                { "name": "B", "components": ["Nope"] }
              ]
            }
            """);
        var e = Assert.Throws<SceneDataException>(() => fixture.Scratch.Loader().Validate(path));

        Assert.Equal(
            "Scene 'Three' (content/scenes/Three.scene.json) cannot be loaded: 3 errors\n" +
            "  content/scenes/Three.scene.json line 4: object 'B': unknown component type 'Nope'\n" +
            "  content/scenes/Three.scene.json line 3: object 'A', component 'Probe', field 'Count': expected a whole number (int), got the string \"x\"\n" +
            "  content/scenes/Three.scene.json line 3: object 'A', component 'Probe', field 'Partner': no object 'Nowhere' at the scene's root (reference 'Nowhere'; there are: A, B)",
            e.Message);
    }

    /// <summary>
    /// Guards the rule that a scene goes live whole or not at all: one bad field must keep out the
    /// valid objects beside it too.
    /// </summary>
    [Fact]
    public void BrokenScene_NeverGoesLive_AndTheRunningSceneStays()
    {
        // The good object comes first, so a loader that made objects as it read them would already
        // have made it when it met the bad one.
        var path = fixture.Scratch.Write("scenes/HalfGood.scene.json", """
            { "objects": [
                { "name": "Good", "components": [{ "Probe": { "Count": 1 } }, { "SpriteRenderer": { "Sprite": "art/apple.svg" } }] },
                { "name": "Bad", "components": [{ "Probe": { "Count": "one" } }] }
            ] }
            """);
        var (host, log) = SceneFixtures.Host(fixture.Scratch.Loader());
        // Stands for the running scene. If the failed load cleared the old scene before checking
        // the new one, this object would be gone.
        host.CreateObject("Survivor");
        host.Step(SceneFixtures.Frame);

        // The call does not throw for a broken scene, unlike Validate. The test steps one frame
        // and then looks at the scene and the log.
        host.Scenes.Load(path);
        host.Step(SceneFixtures.Frame);

        // "Empty" is the name of the scene the host had before the load, so the active scene was
        // not swapped.
        Assert.Equal("Empty", host.Scenes.Active.Name);
        Assert.NotNull(host.Find("Survivor"));
        Assert.Null(host.Find("Good"));
        // Searches by type across the scene, which would also find a Probe left behind on an
        // object that the lookup by name misses.
        Assert.Null(host.FindComponent<Probe>());
        // The whole failure makes one entry in the log, and it names the bad object. A second
        // entry, for instance about the good object's sprite, would fail here.
        var error = Assert.Single(log.Errors);
        Assert.Contains("object 'Bad', component 'Probe', field 'Count'", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Scene files are written by hand, so the loader takes more than strict JSON: line and block
    /// comments, and a comma after the last entry.
    /// </summary>
    [Fact]
    public void CommentsAndTrailingCommas_AreAccepted()
    {
        // Puts the extras where a strict parser would stop: a comment before the opening brace, a
        // block comment over two lines, and trailing commas after a number, a field, an object and
        // an array.
        var path = fixture.Scratch.Write("scenes/Relaxed.scene.json", """
            // a line comment
            {
              /* a block
                 comment */
              "objects": [
                { "name": "A", "position": [1, 2,], "components": [{ "Probe": { "Count": 3, }, },], }, // after an object
              ],
            }
            """);
        var (host, log) = SceneFixtures.Host(fixture.Scratch.Loader());
        host.Scenes.Load(path);
        host.Step(SceneFixtures.Frame);

        Assert.Empty(log.Errors);
        // An empty log alone could also mean that nothing was loaded. Reading 3 back shows that
        // the object was built and its field set.
        Assert.Equal(3, host.Component<Probe>("A").Count);
    }

    [Fact]
    public void ByteOrderMark_IsSkipped_AndLinesStillCount()
    {
        // Makes the file and gets its path. The content is put in by the next line as raw bytes,
        // so the test decides for itself which bytes the file begins with.
        var path = fixture.Scratch.Write("scenes/Marked.scene.json", "");
        // 0xEF, 0xBB, 0xBF is the byte order mark of UTF-8. The text after it has the wrong name
        // on its third line, so the error shows both that the mark was skipped and that it did not
        // shift the count.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. "{\n \"objects\": [\n  { \"name\": 5 }\n ]\n}"u8]);
        var e = Assert.Throws<SceneDataException>(() => fixture.Scratch.Loader().Validate(path));
        // The name is a number and cannot be used, so the message falls back on the object's place
        // among the roots.
        Assert.Contains("content/scenes/Marked.scene.json line 3: object '(root object 1)': \"name\" must be a non-empty string, not the number 5", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ChangedFile_IsReadAgain_AndAChangedIncludeToo()
    {
        // The same loader is used for the whole test. With a new one for each step, nothing read
        // earlier could be kept, and the test would prove nothing.
        var loader = fixture.Scratch.Loader();
        fixture.Scratch.Write("prefabs/label.object.json", """{ "name": "Label", "components": [{ "Probe": { "Count": 1 } }] }""");
        var path = fixture.Scratch.Write("scenes/Edited.scene.json", """{ "objects": [{ "include": "prefabs/label.object.json" }] }""");
        // Reads the scene and its include once while both are good, so that the loader has seen
        // the old text before the files change.
        loader.Validate(path);

        // Changes the scene file and leaves the prefab as it was. The name beside the include
        // replaces the prefab's own name, Label.
        fixture.Scratch.Write("scenes/Edited.scene.json", """{ "objects": [{ "include": "prefabs/label.object.json", "name": "Renamed!" }, ] }""");
        var (host, _) = SceneFixtures.Host(loader);
        host.Scenes.Load(path);
        host.Step(SceneFixtures.Frame);
        // Finding the object under its new name shows that the edited scene was read, and the
        // count of 1 shows that the prefab's components still came along.
        Assert.Equal(1, host.Component<Probe>("Renamed!").Count);

        // Now the prefab changes and the scene file does not. A loader that looked only at the
        // scene's own file would go on using the old, valid prefab and throw nothing.
        fixture.Scratch.Write("prefabs/label.object.json", """{ "name": "Label", "components": [{ "Probe": { "Count": "two" } }] }""");
        var e = Assert.Throws<SceneDataException>(() => loader.Validate(path));
        // The place named is the prefab's file and line, where the mistake has to be mended, while
        // the object is called 'Renamed!', as it is in the scene that includes it.
        Assert.Contains("content/prefabs/label.object.json line 1: object 'Renamed!', component 'Probe', field 'Count'", e.Message, StringComparison.Ordinal);
    }
}
