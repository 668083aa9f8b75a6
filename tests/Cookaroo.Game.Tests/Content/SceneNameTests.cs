/*
 * Compares the SceneNames constants with the scenes of content/build.json in both directions, so
 * that a scene added on one side alone fails with a message saying what to add. NotYetBuilt is the
 * allowed gap: its scenes have a constant but must not be in the build. The second test uses
 * reflection to hold each constant's text equal to its own name.
 */
using System.Reflection;
using Cookaroo.Platform;
using Xunit;

namespace Cookaroo.Game.Tests.Content;

/// <summary>The game's scene-name constants and content/build.json name the same scenes.</summary>
public class SceneNameTests
{
    [Fact]
    public void The_scene_name_constants_and_the_build_list_name_the_same_scenes()
    {
        var build = new SceneLoader(BuildTests.ContentRoot()).BuildOrder;

        var noConstant = build.Except(SceneNames.All).ToList();
        Assert.True(noConstant.Count == 0,
            "content/build.json lists scenes that SceneNames (src/Cookaroo.Game/kit/SceneNames.cs) lacks; add " +
            string.Join(" ", noConstant.Select(n => $"public const string {n} = \"{n}\";")));
        var builtNow = SceneNames.NotYetBuilt.Intersect(build).ToList();
        Assert.True(builtNow.Count == 0,
            $"SceneNames.NotYetBuilt names scenes that are in content/build.json now: {string.Join(", ", builtNow)}; take them out of that list");
        var notBuilt = SceneNames.All.Except(build).Except(SceneNames.NotYetBuilt).ToList();
        Assert.True(notBuilt.Count == 0,
            $"SceneNames has constants for scenes that content/build.json does not list: {string.Join(", ", notBuilt)}; " +
            "add them to the build list (or, while their scene is being made, to SceneNames.NotYetBuilt)");
    }

    [Fact]
    public void Every_constant_is_named_as_its_scene_and_written_once()
    {
        var fields = typeof(SceneNames).GetFields(BindingFlags.Public | BindingFlags.Static).Where(f => f.IsLiteral).ToList();

        // A known constant must be among them, because the loop below would pass on an empty list.
        Assert.Contains(fields, f => f.Name == "ShoppingScene2");
        foreach (var f in fields) Assert.Equal(f.Name, (string)f.GetRawConstantValue()!);
        // Except and Intersect work on sets, so a name repeated in All would slip through the
        // first test.
        Assert.Equal(SceneNames.All.Count, SceneNames.All.Distinct(StringComparer.Ordinal).Count());
        Assert.Subset(SceneNames.All.ToHashSet(), SceneNames.NotYetBuilt.ToHashSet());
    }
}
