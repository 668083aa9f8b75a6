/*
 * Loads a scene whose first root keeps itself across loads from its own OnCreated hook, steps one
 * frame, and reads from a shared journal that the roots created after it still started.
 */
using Xunit;

using Cookaroo.Testing;

namespace Cookaroo.Platform.Tests.Core;

public sealed class KeepAcrossLoadsWhileLoadingTests
{
    private sealed class KeepsItself : Behaviour
    {
        protected internal override void OnCreated() => Object.KeepAcrossLoads();
    }

    [Fact]
    public void An_object_that_keeps_itself_when_created_does_not_stop_the_next_root_from_starting()
    {
        var journal = new List<string>();
        var scenes = new CodeScenes().Add("first", scene =>
        {
            scene.CreateObject("Kept").AddComponent<KeepsItself>();
            // Two recorded roots follow the keeper, so a start pass that skipped one root or
            // stopped at the keeper would leave "next" or "last" out.
            scene.CreateObject("Next").AddComponent(new Recorder { Journal = journal, Label = "next" });
            scene.CreateObject("Last").AddComponent(new Recorder { Journal = journal, Label = "last" });
        });
        var (host, _) = TestHost.Make(scenes);

        Assert.True(host.Scenes.LoadNow("first"));
        host.Step(TestHost.Frame);

        Assert.True(host.Scenes.FindIncludingInactive("Kept")!.KeptAcrossLoads);
        Assert.Contains("next.started@1", journal);
        Assert.Contains("last.started@1", journal);
        Assert.True(host.Scenes.Find("Next")!.ActiveInHierarchy);
    }
}
