/*
 * Validates the real content folder against the game's code. ContentRoot walks up from the test
 * binaries to the folder that holds Cookaroo.slnx, and the build list read from there feeds both
 * tests: BuildScenes turns it into one theory case per scene, and the walkthrough test looks up
 * each file's scene in it.
 */
using Cookaroo.Platform;
using Xunit;

namespace Cookaroo.Game.Tests.Content;

/// <summary>Every scene of the real build loads: no broken scene data reaches a child.</summary>
public class BuildTests
{
    internal static string ContentRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Cookaroo.slnx"))) return Path.Combine(dir.FullName, "content");
        }
        throw new DirectoryNotFoundException("content/ not found above " + AppContext.BaseDirectory);
    }

    public static TheoryData<string> BuildScenes()
    {
        // xUnit may enumerate this data in another process than the one that runs the cases, so
        // the test registers the assembly again for itself.
        SceneLoader.RegisterAssembly(GameAssembly.Assembly);
        var data = new TheoryData<string>();
        foreach (var name in new SceneLoader(ContentRoot()).BuildOrder) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(BuildScenes))]
    public void EverySceneOfTheBuild_Validates(string scene)
    {
        SceneLoader.RegisterAssembly(GameAssembly.Assembly);
        var loader = new SceneLoader(ContentRoot());
        loader.Validate(scene);
    }

    [Fact]
    public void EveryWalkthrough_ParsesAndNamesASceneOfTheBuild()
    {
        var root = ContentRoot();
        var build = new SceneLoader(root).BuildOrder;
        var folder = Path.Combine(root, "walkthroughs");
        if (!Directory.Exists(folder)) return;
        foreach (var file in Directory.GetFiles(folder, "*.json"))
        {
            // A walkthrough is tied to its scene by file name alone: Menu.json would need a scene
            // Menu in the build list.
            var scene = Path.GetFileNameWithoutExtension(file);
            var walk = Walkthrough.Parse(scene, File.ReadAllText(file), file);
            Assert.NotEmpty(walk.Steps);
            Assert.Contains(scene, build);
        }
    }
}
