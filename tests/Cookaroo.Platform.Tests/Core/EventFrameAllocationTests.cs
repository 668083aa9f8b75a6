using System.Numerics;
using Cookaroo.Platform;
using Xunit;

namespace Cookaroo.Platform.Tests.Core;

/// <summary>
/// What a game handler does at every arrival (a delayed call, a routine, tweens of both forms, a pair that
/// begins touching and stays) makes nothing once the first arrival has made what is pooled. Goods arrive
/// one by one in a trigger and stay there, as they do in the supermarket's trolley, so that the live tweens,
/// calls and touching pairs grow with every arrival.
/// </summary>
public class EventFrameAllocationTests
{
    private const float Frame = 1f / 60f;

    private sealed class Trolley : Behaviour
    {
        private Action? settled, count;
        public int Arrivals, Settled, Calls;

        protected internal override void OnContactBegin(Collider other)
        {
            Arrivals++;
            var tweens = Host.Tweens;
            tweens.MoveTo(other.Object, new TweenKeys { Y = 0.5f, Time = 20f, Ease = EaseCurve.Linear, Local = true });
            tweens.Scale(other.Object, new Vector3(0.5f), 20f).OnComplete(settled ??= Settle);
            // A delegate: a call by name looks its method up in a process-wide cache, whose second look-up
            // ever makes the runtime's comparer (once per process, whichever test comes first).
            CallLater(count ??= Count, 5f);
        }

        private void Count() => Calls++;

        private void Settle() => Settled++;
    }

    [Fact]
    public void Arrivals_after_the_first_allocate_nothing_while_tweens_calls_and_pairs_pile_up()
    {
        var (host, log) = TestHost.Make();
        var trolley = host.CreateObject("Trolley");
        trolley.AddComponent<BoxCollider>().IsTrigger = true;
        var witness = trolley.AddComponent<Trolley>();
        // A dozen live tweens, as in the supermarket; pools that grow at every arrival show at the second.
        const int goods = 6;
        var items = new SceneObject[goods];
        for (var i = 0; i < goods; i++)
        {
            items[i] = host.CreateObject("Good" + i);
            items[i].Transform.Position = new Vector3(100 + i * 10, 0, 0);
            items[i].AddComponent<BoxCollider>();
            items[i].AddComponent(new Rigidbody { IsKinematic = true });
        }
        host.Step(Frame);

        var allocating = new List<string>();
        for (var i = 0; i < goods; i++)
        {
            // One good every ten frames: the move is made between frames, the arrival is the frame's own work.
            items[i].Transform.Position = Vector3.Zero;
            for (var f = 0; f < 10; f++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                host.Step(Frame);
                var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                if (i > 0 && bytes > 0) allocating.Add($"good {i + 1}, frame {f}: {bytes} bytes");
            }
        }

        Assert.Equal(goods, witness.Arrivals);
        // Every good stays in, with its two tweens running and its call waiting (five seconds after its arrival).
        Assert.Equal(goods, host.Physics.ContactCount);
        Assert.Equal(2 * goods, host.Tweens.Count);
        Assert.Equal(0, witness.Calls);
        Assert.Equal(goods, host.Scheduler.PendingCalls);
        Assert.True(allocating.Count == 0, string.Join("\n", allocating));
        Assert.Empty(log.Errors);
    }
}
