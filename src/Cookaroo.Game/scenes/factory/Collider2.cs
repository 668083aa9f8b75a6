using System.Numerics;
using Cookaroo.Platform;

namespace Cookaroo.Game;

/// <summary>
/// The second place's trigger, on the object "Collider2". After baking (<see cref="GameManager.DragNum"/> 1)
/// each cake that comes in is taken and set on its place; the third sends the camera to the cutting line.
/// </summary>
public sealed class Collider2 : Behaviour
{
    [SceneField] private int count;

    /// <summary>Cakes taken so far.</summary>
    public int Count => count;

    protected override void OnContactBegin(Collider other)
    {
        if (Object.Name != nameof(Collider2) || GameManager.Instance.DragNum != 1 || other.Object.Name != "Cake") return;
        CakePlace.Take<s4_Drag2>(Host, other.Object, new Vector3(-7f, -4.65f, 0));
        if (count == 2) BackInMain();
        count++;
    }

    /// <summary>The second place closes and the camera pans to the cutting line.</summary>
    public void BackInMain()
    {
        var host = Host;
        Named.Get<BoxCollider>(host, nameof(Collider2)).Enabled = false;
        Named.Get<Factory3>(host, nameof(Factory3)).CameraMove1();
    }
}
