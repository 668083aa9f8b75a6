/*
 * Plays a scene's walkthrough in a headless host and searches the recording for lasting state
 * changes that could mark an action step as done. The first phase stores one row of flags per
 * frame and the frame at which each step finished. The second compares those rows on either side
 * of an action and prints the candidates. Nothing is asserted, so the written output is the
 * result.
 */
using Cookaroo.Platform;
using Xunit;
using Xunit.Abstractions;

namespace Cookaroo.Game.Tests.Pizza;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters here because the run
/// resets static state.
/// </summary>
[Collection(Cookaroo.Game.Tests.Kit.KitStatics.Name)]
public sealed class TmpMiner(ITestOutputHelper o)
{
    [Theory]
    [InlineData("Dough_Making")]
    [InlineData("Factory1")]
    [InlineData("Factory2")]
    [InlineData("Factory3")]
    [InlineData("BakingScene")]
    [InlineData("PackingScene")]
    [InlineData("OvenScene")]
    [InlineData("Race")]
    [InlineData("ShoppingScene")]
    [InlineData("ShoppingScene2")]
    [InlineData("Shopping_Vegetables")]
    [InlineData("Roller")]
    [InlineData("Shopping")]
    public void Mine(string scene)
    {
        PizzaStage.ResetStatics();
        var host = PizzaStage.NewHost(7);
        host.Scenes.LoadNow(scene);
        var folder = Path.Combine(PizzaStage.GameContent, "walkthroughs");
        var player = WalkthroughPlayer.FromFolder(host, folder);
        var walk = player.WalkthroughOf(scene)!;
        // Taken once before the first frame, so names that first appear later are not tracked.
        var names = host.Scenes.Active.AllObjects().Select(x => x.Name).Distinct().ToList();
        var facts = new List<bool[]>();
        var doneAt = new List<int>();
        var runner = new HeadlessRunner(host);
        var frame = 0;
        var live = host.Scenes.Active;
        while (frame < 60 * 200 && ReferenceEquals(host.Scenes.Active, live) && host.Scenes.PendingLoad is null && host.RunFailure is null)
        {
            player.BeforeFrame();
            runner.Step();
            // Counted before the row is stored, so a step with doneAt 50 is first seen done in
            // facts[49].
            frame++;
            while (doneAt.Count < player.StepsDone) doneAt.Add(frame);
            // Three flags per name: flag 7 is names[2] (7 / 3), "visible" (7 % 3 = 1).
            var row = new bool[names.Count * 3];
            for (var i = 0; i < names.Count; i++)
            {
                var ob = host.Scenes.Find(names[i]);
                row[i * 3] = ob is null;
                row[i * 3 + 1] = ob is not null && SceneProbe.IsVisible(ob);
                row[i * 3 + 2] = ob is not null && SceneProbe.IsUsable(ob);
            }
            facts.Add(row);
        }
        o.WriteLine($"{scene}: {frame} frames, failure {host.RunFailure}");
        var steps = walk.Steps;
        var actions = Enumerable.Range(0, steps.Count).Where(i => steps[i] is WalkStep.Drag or WalkStep.Click or WalkStep.Press or WalkStep.Tap).ToList();
        // The last action is left out, as no later action bounds its effect.
        for (var a = 0; a < actions.Count - 1; a++)
        {
            var k = actions[a];
            var j = actions[a + 1];
            // Skips actions the run did not get far enough to bound.
            if (k >= doneAt.Count || j - 1 >= doneAt.Count) continue;
            var before = k == 0 ? 0 : doneAt[k - 1]; // frames 0..before-1 : false
            var after = j == 0 ? 0 : doneAt[j - 1];  // frames after-1..end : true
            var found = new List<string>();
            for (var f = 0; f < names.Count * 3; f++)
            {
                var ok = true;
                for (var t = 0; t < before - 1 && ok; t++) if (facts[t][f]) ok = false;
                // With before 50 and after 80, a flag must be false in rows 0 to 48 and true from
                // row 79 to the end; rows 49 to 78 may hold either.
                for (var t = Math.Max(0, after - 1); t < facts.Count && ok; t++) if (!facts[t][f]) ok = false;
                if (ok)
                {
                    var kind = (f % 3) switch { 0 => "gone", 1 => "visible", _ => "usable" };
                    found.Add($"{{\"{kind}\": \"{names[f / 3]}\"}}");
                }
            }
            // notUsable of the subject: usable false after, and true at some frame just before
            var subj = steps[k].Subject;
            string? own = null;
            if (subj is not null && names.IndexOf(subj) is var si && si >= 0)
            {
                var ok = true;
                for (var t = Math.Max(0, after - 1); t < facts.Count && ok; t++) if (facts[t][si * 3 + 2]) ok = false;
                var wasUsable = false;
                for (var t = Math.Max(0, before - 1); t < Math.Min(facts.Count, doneAt[k]); t++) if (facts[t][si * 3 + 2]) wasUsable = true;
                var usableBefore = true;
                // For the first step before is 0, so this stays true unchecked.
                for (var t = 0; t < before - 1; t++) if (!facts[t][si * 3 + 2]) usableBefore = false;
                if (ok && wasUsable) own = usableBefore ? "\"notUsable\"" : "(notUsable but not usable at start)";
            }
            o.WriteLine($"step {k + 1} {steps[k].Describe()}: own={own} markers={string.Join(", ", found.Take(8))}");
        }
    }
}
