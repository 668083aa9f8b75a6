using System.Numerics;
using Cookaroo.Platform;

namespace Cookaroo.Game;

/// <summary>
/// The cutting belt's trigger, on the object "Collider3". Whatever comes in is taken and set on the belt at
/// its own place; the third brings the cutter.
/// </summary>
public sealed class CutCollider : Behaviour
{
    [SceneField] private int count;

    /// <summary>Cakes on the belt so far.</summary>
    public int Count => count;

    public static readonly Vector3 OnBelt = new(0, 1.3f, 0);

    protected override void OnContactBegin(Collider other)
    {
        var host = Host;
        var cake = other.Object;
        cake.RemoveComponent<kfs.Drag>();
        host.Tweens.PauseAll(cake);
        Named.Get<Factory3>(host, nameof(Factory3)).SoundParticles1();
        cake.Transform.LocalPosition = OnBelt;
        cake.Transform.SetParent(null);
        if (count == 2) BackInMain();
        Named.Get<SpriteRenderer>(cake, cake.Name).SortingOrder = 12;
        count++;
    }

    /// <summary>The belt closes and the cutter comes.</summary>
    public void BackInMain()
    {
        var host = Host;
        Named.Get<BoxCollider>(host, "Collider3").Enabled = false;
        Named.Get<Factory3>(host, nameof(Factory3)).CutterIn();
    }
}
