using System.Numerics;
using Cookaroo.Platform;

namespace Cookaroo.Game;

/// <summary>
/// The weighing scene's drop place (a 3D trigger). Whatever comes in is taken: it loses its handle, sits on
/// the drop place, and a moment later the scene controller hears of it and brings the fanfare.
/// </summary>
public sealed class TriggerBoriScipt : Behaviour
{
    /// <summary>How far above the drop place's own place the sack sits.</summary>
    public static readonly Vector3 SitOffset = new(0, 0.75f, 0);

    protected override void OnContactBegin(Collider other)
    {
        var host = Host;
        var sack = other.Object;
        Named.Get<Factory1>(host, nameof(Factory1)).SoundParticles1();
        // With the handle gone the drag ends here: no release puts the sack back.
        sack.RemoveComponent<s2_Drag1>();
        sack.Transform.LocalPosition = Transform.LocalPosition + SitOffset;
        GuideArrow.Hide(host, "Arrow1");
        GuideArrow.Hide(host, TargetArrow.Name);
        CallLater(nameof(BackInMain), 1.5f);
    }

    /// <summary>Tells the scene controller the sack has arrived.</summary>
    public void BackInMain() => Named.Get<Factory1>(Host, nameof(Factory1)).cameraMoveBack();
}
