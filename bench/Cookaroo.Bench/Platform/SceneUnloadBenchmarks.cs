using System.Diagnostics;
using System.Globalization;
using Cookaroo.Platform;

namespace Cookaroo.Bench;

/// <summary>
/// Leaving a scene: the load of a small scene after one of many root objects, each with a behaviour that has a
/// delayed call waiting, a routine and a tween running. The cost should grow with the objects, not their square.
/// </summary>
internal static class SceneUnloadBenchmarks
{
    private static readonly int[] Sizes = [4_000, 16_000, 64_000];

    /// <summary>Builds "Many" with as many roots as asked for before the load, and "Small" with one object.</summary>
    private sealed class Scenes : ISceneSource
    {
        public int Roots { get; set; }

        public IReadOnlyList<string> BuildOrder { get; } = ["Small", "Many"];

        public bool Exists(string nameOrPath) => BuildOrder.Contains(nameOrPath);

        public void Build(string nameOrPath, Scene scene)
        {
            if (nameOrPath == "Small")
            {
                scene.CreateObject("Only");
                return;
            }
            for (var i = 0; i < Roots; i++) scene.CreateObject("Root").AddComponent<Busy>();
        }
    }

    /// <summary>Something waiting in every part of the host that a destroyed behaviour must leave.</summary>
    private sealed class Busy : Behaviour
    {
        protected internal override void OnStarted()
        {
            CallLater(nameof(Later), 100f);
            StartRoutine(Forever());
            Host!.Tweens.Move(Object, new System.Numerics.Vector3(1, 0, 0), 100f);
        }

        private void Later() { }

        private static System.Collections.IEnumerator Forever()
        {
            while (true) yield return null;
        }
    }

    public static IEnumerable<BenchResult> Unload(BenchOptions options, BenchContext context)
    {
        var results = new List<BenchResult>();
        var sizes = options == BenchOptions.Quick ? Sizes[..1] : Sizes;
        foreach (var roots in sizes)
        {
            var scenes = new Scenes { Roots = roots };
            var (host, log) = Workloads.NewHost(scenes);
            var samples = new List<double>();
            for (var sample = 0; sample < 3; sample++)
            {
                host.Scenes.LoadNow("Many");
                Workloads.Settle(host, 2);
                var sw = Stopwatch.StartNew();
                host.Scenes.LoadNow("Small");
                sw.Stop();
                samples.Add(sw.Elapsed.TotalMilliseconds * 1e6);
                if (host.Scenes.Active.Roots.Count != 1) throw new InvalidOperationException("scene-unload: the small scene did not replace the large one.");
            }
            Workloads.RequireClean(log, "scene-unload");
            samples.Sort();
            results.Add(new BenchResult(
                string.Create(CultureInfo.InvariantCulture, $"leaving a scene of {roots} roots (a delayed call, a routine and a tween each)"),
                "unload", samples.Count, 1, samples[1], samples[0], samples[^1], 0, 0, 0, 0, 0,
                PerItemDivisor: roots, Item: "root"));
        }
        return results;
    }
}
