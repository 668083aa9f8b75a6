/*
 * Leaves a scene full of running work and checks that nothing of it is left behind. Each Busy
 * behaviour starts a delayed call, a routine and a tween, and writes to a journal shared by the
 * whole test. While Garden replaces Kitchen, the last root's destroy hook changes the very set of
 * objects being destroyed. The test then reads the order of destruction, the host's counters, and
 * the journal over 90 further frames.
 */
using System.Collections;
using System.Numerics;
using Xunit;

using Cookaroo.Testing;

namespace Cookaroo.Platform.Tests.Core;

/// <summary>Leaving a scene destroys all of it at once, whatever its objects' hooks do meanwhile.</summary>
public sealed class LeavingASceneTests
{
    /// <summary>Has a delayed call, a routine and a tween going; notes in the journal what still runs later.</summary>
    private sealed class Busy : Behaviour
    {
        public List<string> Journal = [];
        public Action<Busy>? WhenDestroyed;

        protected internal override void OnStarted()
        {
            CallLater(nameof(Later), 0.5f);
            StartRoutine(Ticking());
            Host!.Tweens.Move(Object, new Vector3(5, 0, 0), 1f).OnComplete(() => Journal.Add(Object.Name + " tween done"));
        }

        private void Later() => Journal.Add(Object.Name + " call");

        private IEnumerator Ticking()
        {
            while (true)
            {
                yield return null;
                // Stays silent until 0.2 seconds into a scene, so the few frames before the load
                // add no lines; a routine that outlived its object would write once the new scene
                // passes that time.
                if (Host!.Time.SinceSceneLoad > 0.2) Journal.Add(Object.Name + " routine");
            }
        }

        protected internal override void OnDestroyed()
        {
            Journal.Add(Object.Name + " destroyed");
            WhenDestroyed?.Invoke(this);
        }
    }

    [Fact]
    public void Every_root_goes_with_its_calls_routines_and_tweens_even_those_the_hooks_destroy_create_or_keep()
    {
        var journal = new List<string>();
        Scene? old = null;
        var scenes = new CodeScenes()
            .Add("Kitchen", scene =>
            {
                // Held outside the builder so the scene's roots can still be read after it has
                // been left.
                old = scene;
                var keeper = scene.CreateObject("Keeper");
                var roots = Enumerable.Range(0, 6).Select(i => (Busy)scene.CreateObject("Pot" + i).AddComponent(new Busy { Journal = journal })).ToArray();
                // The last root, destroyed first, takes an earlier root with it, keeps another across the load, and
                // makes a new object in the scene being left.
                roots[5].WhenDestroyed = b =>
                {
                    roots[1].Object.DestroyNow();
                    keeper.KeepAcrossLoads();
                    b.Host!.CreateObject("Latecomer").AddComponent(new Busy { Journal = journal });
                };
            })
            .Add("Garden", scene => scene.CreateObject("Tree"));
        var (host, _) = TestHost.Make(scenes);
        host.Scenes.LoadNow("Kitchen");
        for (var i = 0; i < 3; i++) host.Step(TestHost.Frame);
        Assert.Equal(6, host.Tweens.Count);
        Assert.Equal(6, host.Scheduler.PendingCalls);

        Assert.True(host.Scenes.LoadNow("Garden"));

        // Roots go last to first. Pot1 falls inside Pot5's hook, ahead of Pot4, and is not
        // destroyed again when its own turn comes between Pot2 and Pot0.
        Assert.Equal(["Pot5 destroyed", "Pot1 destroyed", "Pot4 destroyed", "Pot3 destroyed", "Pot2 destroyed", "Pot0 destroyed"], journal.Where(j => j.StartsWith("Pot", StringComparison.Ordinal)));
        Assert.Contains("Latecomer destroyed", journal);
        Assert.Empty(old!.Roots);
        Assert.Equal(["Tree"], host.Scenes.Active.Roots.Select(r => r.Name));
        Assert.NotNull(host.Scenes.FindIncludingInactive("Keeper"));
        Assert.Equal(0, host.Tweens.Count);
        Assert.Equal(0, host.Scheduler.PendingCalls);
        Assert.Equal(0, host.Scheduler.RunningRoutines);

        // Emptied first, so a line written from here on comes from work that outlived its object.
        journal.Clear();
        for (var i = 0; i < 90; i++) host.Step(TestHost.Frame);
        Assert.Empty(journal);
    }
}
