using System.Collections;
using System.Numerics;
using Cookaroo.Platform;

namespace Cookaroo.Game;

/// <summary>
/// On the pizza the child drags into the oven. When the scene starts it takes the pizza carried over from the
/// topping scene (the object tagged "bowl", in its persistent holder) into its slot, which makes the holder part
/// of this scene. Dropped on the oven's "Player" zone, it closes the door and baking starts 1 s later.
/// </summary>
public sealed class Pizza_COntroller : Behaviour
{
    /// <summary>The oven's raw and baked pizza pictures, shown when the pizza is dropped in.</summary>
    public SceneObject? beforeoven, afterOven;

    /// <summary>The slot that receives the carried pizza.</summary>
    public SceneObject? pizza;

    /// <summary>The carried pizza's holder, found when the scene starts.</summary>
    public SceneObject? piza_shape;

    protected override void OnStarted() => StartRoutine(TakeCarriedPizza());

    private IEnumerator TakeCarriedPizza()
    {
        // Reached some other way (started on its own), the oven bakes the pictures alone.
        if (Host.Scenes.FindWithTag("bowl") is not { } carried)
        {
            Host.Log.Warning("OvenScene: no pizza was carried over from the topping scene; the oven bakes without it.");
            yield break;
        }
        piza_shape = carried.Transform.Parent?.Object ?? carried;
        var shape = piza_shape.Transform;
        shape.SetParent(Named.Field(pizza, this, nameof(pizza)).Transform);
        shape.LocalScale = Vector3.One;
        shape.LocalPosition = Vector3.Zero;
        yield return Wait.Seconds(0.1f);
        shape.EulerAngles = Vector3.Zero;
    }

    protected override void OnContactBegin2D(Collider2D other)
    {
        if (other.Object.Tag != "Player") return;
        var oven = LiveInstance.Of(Oven_Handler.instance, this, "the scene has no Oven_Handler");
        Named.Field(beforeoven, this, nameof(beforeoven)).SetActive(true);
        Named.Field(afterOven, this, nameof(afterOven)).SetActive(true);
        oven.Need(oven.loading, nameof(oven.loading)).SetActive(true);
        oven.MoveDoor(0, 0.7f);
        oven.Need(oven.hand, nameof(oven.hand)).SetActive(false);
        Named.Field(oven.door_Closeaudio, oven, nameof(oven.door_Closeaudio)).Play();
        CallLater(nameof(waittime), 1f);
        Object.SetActive(false);
    }

    /// <summary>The door has closed: baking starts.</summary>
    public void waittime()
    {
        if (Oven_Handler.instance is { IsAlive: true } oven) oven.isloading = true;
    }
}
