using System.Text.RegularExpressions;
using Xunit;

namespace Cookaroo.Game.Tests.Content;

/// <summary>
/// The game's behaviours reach their host one way (<c>Host</c>), demand scene data one way (<c>Named</c>) and write
/// keyed tweens with typed keys: the forms these replaced are not written again by a scene that lands later.
/// </summary>
public sealed partial class KitRuleTests
{
    private static IEnumerable<(string File, int Line, string Text)> GameCode()
    {
        var root = Path.Combine(Path.GetDirectoryName(BuildTests.ContentRoot())!, "src", "Cookaroo.Game");
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)) continue;
            var lines = File.ReadAllLines(file);
            for (var i = 0; i < lines.Length; i++) yield return (Path.GetRelativePath(root, file), i + 1, lines[i]);
        }
    }

    // Where the one ways themselves are written.
    private static readonly string[] Homes = [Path.Combine("kit", "Named.cs"), Path.Combine("ads", "AdsRuntime.cs")];

    [GeneratedRegex(@"\bHost!|\bHostOrNull\s*\?\?|TweenArgs\.Of\(|new InvalidOperationException\(\$?""Scene data error")]
    private static partial Regex RetiredForms();

    [Fact]
    public void No_behaviour_uses_the_retired_ways_to_reach_its_host_demand_scene_data_or_key_a_tween()
    {
        var found = GameCode()
            .Where(l => !Homes.Contains(l.File) && RetiredForms().IsMatch(l.Text))
            .Select(l => $"{l.File}:{l.Line}: {l.Text.Trim()}")
            .ToList();

        Assert.True(found.Count == 0,
            "use Host, Named.Field / Named.Get / Named.Error (docs/writing-a-scene.md) and TweenKeys instead of:\n" + string.Join("\n", found));
    }
}
