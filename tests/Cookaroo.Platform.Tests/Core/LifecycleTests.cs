/*
 * Pins down when the host creates, enables, starts, steps, disables and destroys behaviours, and
 * how scene loads and lookups fit into that. Tests of the hooks attach Recorder behaviours that
 * share one journal, advance the host by hand with Step or Frames, and compare the lines, written
 * as label.hook@frame. The number is the frame current when the hook ran: 0 before the first Step,
 * and the last finished frame for calls made between steps. A change that moves a hook to another
 * phase or frame therefore shows as a changed line.
 */
using Cookaroo.Platform;
using Xunit;

using Cookaroo.Testing;

namespace Cookaroo.Platform.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// Load only asks for the scene: its objects appear at the next Step, so the lines carry frame
    /// 1. Each behaviour is enabled right after it is created, parent before child, and starting
    /// waits until b exists too.
    /// </summary>
    [Fact]
    public void SceneLoad_CreatesEveryObjectBeforeAnyStarts_ThenStepsInTheSameFrame()
    {
        var journal = new List<string>();
        var scenes = new CodeScenes().Add("A", s =>
        {
            var a = s.CreateObject("a");
            a.AddComponent(new Recorder { Journal = journal, Label = "a" });
            var b = s.CreateObject("b", a);
            b.AddComponent(new Recorder { Journal = journal, Label = "b" });
        });
        var (host, _) = TestHost.Make(scenes);
        host.Scenes.Load("A");
        host.Step(TestHost.Frame);

        Assert.Equal(
            ["a.created@1", "a.enabled@1", "b.created@1", "b.enabled@1", "a.started@1", "b.started@1", "a.step@1", "b.step@1"],
            journal);
    }

    [Fact]
    public void BehaviourAddedAtRunTime_IsCreatedAtOnce_StartsNextFrame()
    {
        var journal = new List<string>();
        var (host, _) = TestHost.Make();
        var obj = host.CreateObject("x");
        host.Step(TestHost.Frame);
        // The step hook runs each frame, so this flag keeps it to one "late" behaviour.
        var added = false;
        obj.AddComponent(new Recorder
        {
            Journal = journal,
            Label = "spawner",
            OnStepAction = r =>
            {
                if (added) return;
                added = true;
                r.Object.AddComponent(new Recorder { Journal = journal, Label = "late" });
            },
        });
        host.Frames(3);

        // "late" is created inside the spawner's step of frame 2 but gets no step there; in frame
        // 3 it starts before anything steps.
        Assert.Equal(
            ["spawner.created@1", "spawner.enabled@1", "spawner.started@2", "spawner.step@2", "late.created@2", "late.enabled@2",
             "late.started@3", "spawner.step@3", "late.step@3", "spawner.step@4", "late.step@4"],
            journal);
    }

    [Fact]
    public void Deactivating_DisablesChildren_AndReactivating_EnablesWithoutASecondStart()
    {
        var journal = new List<string>();
        var (host, _) = TestHost.Make();
        var parent = host.CreateObject("p");
        var child = host.CreateObject("c", parent);
        child.AddComponent(new Recorder { Journal = journal, Label = "c" });
        host.Step(TestHost.Frame);
        // Drops the lines of the first start, so a second one would stand out below.
        journal.Clear();

        parent.SetActive(false);
        host.Step(TestHost.Frame);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        parent.SetActive(true);
        host.Step(TestHost.Frame);

        // Both hooks run inside SetActive, between steps, hence frames 1 and 2. Frame 2 has no
        // step as the child was off, and stepping resumes in frame 3.
        Assert.Equal(["c.disabled@1", "c.enabled@2", "c.step@3"], journal);
    }

    [Fact]
    public void InactiveObject_IsNotCreatedUntilFirstActivated()
    {
        var journal = new List<string>();
        var (host, _) = TestHost.Make();
        // Built apart from the host so that it is already inactive when it gets its behaviour and
        // joins the scene; through host.CreateObject the behaviour would be created as it was
        // added.
        var obj = new SceneObject("sleeper");
        obj.SetActive(false);
        obj.AddComponent(new Recorder { Journal = journal, Label = "s" });
        host.Scenes.Active.Add(obj);
        host.Frames(2);
        Assert.Empty(journal);

        obj.SetActive(true);
        host.Step(TestHost.Frame);
        Assert.Equal(["s.created@2", "s.enabled@2", "s.started@3", "s.step@3"], journal);
    }

    /// <summary>
    /// Switched off before any Step, hence the 0s; the start is put off, not lost, and comes in the
    /// frame after enabling.
    /// </summary>
    [Fact]
    public void DisabledBeforeItsFirstFrame_StartsOnlyWhenEnabled()
    {
        var journal = new List<string>();
        var (host, _) = TestHost.Make();
        var obj = host.CreateObject("x");
        var r = obj.AddComponent(new Recorder { Journal = journal, Label = "r" });
        r.Enabled = false;
        host.Frames(2);
        r.Enabled = true;
        host.Step(TestHost.Frame);

        Assert.Equal(["r.created@0", "r.enabled@0", "r.disabled@0", "r.enabled@2", "r.started@3", "r.step@3"], journal);
    }

    [Fact]
    public void RemoveComponent_TakesEffectAtEndOfFrame_AndHidesItFromLookupsAtOnce()
    {
        var journal = new List<string>();
        var (host, _) = TestHost.Make();
        var obj = host.CreateObject("x");
        var victim = (Recorder)obj.AddComponent(new Recorder { Journal = journal, Label = "victim" });
        // Nullable, so the check below also fails if the killer's action did not run.
        bool? visibleRightAfter = null;
        var stillAttachedRightAfter = false;
        obj.AddComponent(new Recorder
        {
            Journal = journal,
            Label = "killer",
            OnStepAction = k =>
            {
                if (k.Host!.Time.Frame != 2) return;
                k.Object.RemoveComponent(victim);
                // Both lookups are asked, since each could still hand out the removed behaviour;
                // Components keeps it until the frame ends.
                visibleRightAfter = k.Object.GetComponents<Recorder>().Contains(victim) || k.Object.GetComponent<Recorder>() == victim;
                stillAttachedRightAfter = k.Object.Components.Contains(victim);
            },
        });
        host.Frames(3);

        Assert.False(visibleRightAfter);
        Assert.True(stillAttachedRightAfter);

        // The victim stepped before the killer in frame 2, is told at the end of frame 2, and never steps again.
        Assert.Equal(2, journal.Count(l => l.StartsWith("victim.step", StringComparison.Ordinal)));
        Assert.Contains("victim.disabled@2", journal);
        Assert.Contains("victim.destroyed@2", journal);
        Assert.DoesNotContain(obj.Components, c => c == victim);
    }

    /// <summary>
    /// Recorders step in the order they were added, so the first one removes the second before its
    /// turn in frame 2, leaving only the step of frame 1. Compare the victim above, which had its
    /// turn already and counts two steps.
    /// </summary>
    [Fact]
    public void RemovingALaterBehaviourDuringSteps_SkipsItsStepThatFrame()
    {
        var journal = new List<string>();
        var (host, _) = TestHost.Make();
        Recorder? second = null;
        var first = host.CreateObject("first");
        first.AddComponent(new Recorder
        {
            Journal = journal,
            Label = "first",
            OnStepAction = r => { if (r.Host!.Time.Frame == 2) second!.Object.RemoveComponent(second); },
        });
        second = host.CreateObject("second").AddComponent<Recorder>();
        second.Journal = journal;
        second.Label = "second";
        host.Frames(3);

        Assert.Equal(["second.step@1"], journal.Where(l => l.StartsWith("second.step", StringComparison.Ordinal)));
    }

    [Fact]
    public void Destroy_IsDeferredToEndOfFrame_DestroyNowIsImmediate_ChildrenGoToo()
    {
        var journal = new List<string>();
        var (host, _) = TestHost.Make();
        var parent = host.CreateObject("parent");
        parent.AddComponent(new Recorder { Journal = journal, Label = "p" });
        var child = host.CreateObject("child", parent);
        child.AddComponent(new Recorder { Journal = journal, Label = "c" });
        host.Step(TestHost.Frame);
        journal.Clear();

        bool? aliveRightAfter = null;
        SceneObject? foundRightAfter = null;
        // Added after the child's behaviour, so it steps last in frame 2 although it sits on the
        // parent.
        parent.AddComponent(new Recorder
        {
            Journal = journal,
            Label = "self",
            OnStepAction = r =>
            {
                // The object is still alive for the rest of the frame, yet Find already passes
                // over it.
                r.Object.Destroy();
                aliveRightAfter = r.Object.IsAlive;
                foundRightAfter = r.Host!.Find("parent");
            },
        });
        host.Frames(2);

        Assert.True(aliveRightAfter);
        Assert.Null(foundRightAfter);

        Assert.False(parent.IsAlive);
        Assert.False(child.IsAlive);
        Assert.Empty(host.Scenes.Active.Roots);
        // Teardown goes by object rather than by step order: the parent's two behaviours, then the
        // child's, and all are disabled before the first is destroyed. The filter drops the
        // created and enabled lines that self wrote on being added in frame 1. The second frame
        // adds nothing.
        Assert.Equal(["self.started@2", "p.step@2", "c.step@2", "self.step@2", "p.disabled@2", "self.disabled@2", "c.disabled@2",
                      "p.destroyed@2", "self.destroyed@2", "c.destroyed@2"],
            journal.Where(l => !l.Contains("created", StringComparison.Ordinal) && !l.Contains("enabled@1", StringComparison.Ordinal)));

        var other = host.CreateObject("other");
        // No Step follows: the object is dead as soon as the call returns.
        other.DestroyNow();
        Assert.False(other.IsAlive);
    }

    [Fact]
    public void ExceptionInAHook_IsLoggedWithThePath_AndTheFrameGoesOn()
    {
        var journal = new List<string>();
        var (host, log) = TestHost.Make();
        // Nested so the log must name the whole path, not just the object. The good behaviour is
        // added later and steps after the throw.
        var bad = host.CreateObject("bad", host.CreateObject("root"));
        bad.AddComponent(new Recorder { Journal = journal, Label = "bad", OnStepAction = _ => throw new InvalidOperationException("boom") });
        host.CreateObject("good").AddComponent(new Recorder { Journal = journal, Label = "good" });
        host.Frames(2);

        Assert.Contains(journal, l => l == "good.step@2");
        Assert.Contains(log.Errors, e => e.Contains("root/bad", StringComparison.Ordinal) && e.Contains("OnStep", StringComparison.Ordinal) && e.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void KeptAcrossLoads_SurvivesSceneChanges_OthersAreDestroyed()
    {
        var journal = new List<string>();
        var scenes = new CodeScenes()
            .Add("A", s =>
            {
                s.CreateObject("keeper").AddComponent(new Recorder { Journal = journal, Label = "keeper", OnStartAction = r => r.Object.KeepAcrossLoads() });
                s.CreateObject("local").AddComponent(new Recorder { Journal = journal, Label = "local" });
            })
            .Add("B", s => s.CreateObject("b"));
        var (host, _) = TestHost.Make(scenes);
        host.Scenes.Load("A");
        host.Step(TestHost.Frame);
        var keeper = host.Find("keeper")!;
        var local = host.Find("local")!;

        host.Scenes.Load("B");
        host.Step(TestHost.Frame);

        Assert.Equal("B", host.Scenes.Active.Name);
        Assert.True(keeper.IsAlive);
        Assert.True(keeper.KeptAcrossLoads);
        Assert.Same(keeper, host.Find("keeper"));
        Assert.False(local.IsAlive);
        // The load of B runs inside frame 2: local goes, and the keeper still steps in that same
        // frame.
        Assert.Contains("local.destroyed@2", journal);
        Assert.Contains("keeper.step@2", journal);
        Assert.Equal(["A", "B"], host.Scenes.Visits.Select(v => v.Name));
    }

    /// <summary>
    /// The failed load leaves scene A and its object in place, and the error names the scene that
    /// was asked for.
    /// </summary>
    [Fact]
    public void LoadOfAnUnknownScene_KeepsTheCurrentSceneAndLogs()
    {
        var scenes = new CodeScenes().Add("A", s => s.CreateObject("a"));
        var (host, log) = TestHost.Make(scenes);
        host.Scenes.Load("A");
        host.Step(TestHost.Frame);
        host.Scenes.Load("Nowhere");
        host.Step(TestHost.Frame);

        Assert.Equal("A", host.Scenes.Active.Name);
        Assert.NotNull(host.Find("a"));
        Assert.Contains(log.Errors, e => e.Contains("'Nowhere'", StringComparison.Ordinal));
    }

    [Fact]
    public void LoadByBuildIndex_AndSceneTimeRestarts()
    {
        var scenes = new CodeScenes().Add("Zero", _ => { }).Add("One", _ => { });
        var (host, log) = TestHost.Make(scenes);
        host.Scenes.Load(0);
        host.Frames(30);
        // The loading frame itself counts as 0, so 30 frames give 29 frame times.
        Assert.Equal(29 * TestHost.Frame, host.Time.SinceSceneLoad, 4);
        host.Scenes.Load(1);
        host.Step(TestHost.Frame);
        Assert.Equal("One", host.Scenes.Active.Name);
        Assert.Equal(1, host.Scenes.Active.BuildIndex);
        Assert.Equal(0, host.Time.SinceSceneLoad, 6);
        // Two scenes have indexes 0 and 1; 7 is refused inside the call, as the error is read with
        // no Step between.
        host.Scenes.Load(7);
        Assert.Contains(log.Errors, e => e.Contains("build index 7", StringComparison.Ordinal));
    }

    [Fact]
    public void Lookups_SeeOnlyActiveObjects_AtTheMomentOfTheCall()
    {
        var (host, _) = TestHost.Make();
        var a = host.CreateObject("thing");
        a.Tag = "Player";
        a.AddComponent<Recorder>();
        Assert.Same(a, host.Find("thing"));
        Assert.Same(a, host.Scenes.FindWithTag("Player"));
        Assert.NotNull(host.FindComponent<Recorder>());

        a.SetActive(false);
        Assert.Null(host.Find("thing"));
        Assert.Null(host.Scenes.FindWithTag("Player"));
        Assert.Null(host.FindComponent<Recorder>());
        Assert.Same(a, host.Scenes.FindIncludingInactive("thing"));
    }

    /// <summary>
    /// A behaviour that overrides no hook is left out of the steppers: ten Quiet ones after two
    /// frames leave the count at 0.
    /// </summary>
    [Fact]
    public void UnoverriddenHooks_AreNeverScheduled()
    {
        var (host, _) = TestHost.Make();
        for (var i = 0; i < 10; i++) host.CreateObject("q" + i).AddComponent<Quiet>();
        host.Frames(2);
        Assert.Equal(0, host.Lifecycle.StepperCount);
    }

    private sealed class Quiet : Behaviour;
}
