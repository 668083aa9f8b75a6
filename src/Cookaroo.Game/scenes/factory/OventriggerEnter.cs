using System.Collections;
using System.Numerics;
using Cookaroo.Platform;

namespace Cookaroo.Game;

/// <summary>
/// The oven's trigger, on the object "Collider". Before baking (<see cref="GameManager.DragNum"/> 0) each
/// cake ("Cake") that comes in is taken and set on its oven place; the third closes the oven and bakes all
/// three: the light and the oven sound come on, smoke rises, the readings count, the cakes turn baked and
/// the front opens again.
/// </summary>
public sealed class OventriggerEnter : Behaviour
{
    /// <summary>Cakes put in so far.</summary>
    [SceneField] private int count;

    /// <summary>The sliding oven front.</summary>
    public SceneObject? ovenFront;

    /// <summary>The three cakes, each with its raw look as second child and its baked look as third.</summary>
    public SceneObject[] cakes = [];

    public const float ClosedY = 0.3212291f, OpenY = 4.135383f;

    // Made before the routine resumes: the resume is a steady frame, and a wait's first use allocates.
    private static readonly Wait BakeWait = Wait.Seconds(8f), CoolWait = Wait.Seconds(1f);

    /// <summary>Cakes put in so far.</summary>
    public int Count => count;

    protected override void OnContactBegin(Collider other)
    {
        if (Object.Name != "Collider" || GameManager.Instance.DragNum != 0 || other.Object.Name != "Cake") return;
        var host = Host;
        var cake = other.Object;
        CakePlace.Take<s4_Drag1>(host, cake, new Vector3(-7f, -2.5f, 0));
        if (count == 2)
        {
            CallLater(nameof(OvenLightOn), 3.2f);
            Named.Get<BoxCollider>(Object, Object.Name).Enabled = false;
            host.Tweens.MoveLocalY(Front, ClosedY, 3f).Ease(EaseCurve.Linear);
            StartRoutine(waitforBake());
        }
        count++;
    }

    private IEnumerator waitforBake()
    {
        var host = Host;
        GameManager.Instance.OvenBool = true;
        Named.PlayParticles(host, "SmokeP1");
        Named.PlayParticles(host, "SmokeP2");
        Named.PlayParticles(host, "SmokeP3");
        yield return BakeWait;
        for (var i = 0; i < cakes.Length; i++) Look(i, 2).SetActive(true);
        for (var i = 0; i < cakes.Length; i++) Look(i, 1).SetActive(false);
        yield return CoolWait;
        CallLater(nameof(OvenLightOff), 3.2f);
        Named.Get<Factory3>(host, nameof(Factory3)).SoundParticles1();
        host.Tweens.MoveLocalY(Front, OpenY, 3f).Ease(EaseCurve.Linear);
        CallLater(nameof(BackInMain), 3.1f);
    }

    public void OvenLightOn()
    {
        var host = Host;
        Named.PlaySound(host, "OvenSound");
        Named.Get<SpriteRenderer>(host, "OvenLight").Color = Color.White;
    }

    public void OvenLightOff()
    {
        var host = Host;
        Named.Get<AudioSource>(host, "OvenSound").Stop();
        Named.Get<SpriteRenderer>(host, "OvenLight").Color = Color.Hidden;
    }

    /// <summary>The oven is open again: the cakes may come out.</summary>
    public void BackInMain() => Named.Get<Factory3>(Host, nameof(Factory3)).AddDragAgain();

    private SceneObject Front => Named.Field(ovenFront, this, nameof(ovenFront));

    private SceneObject Look(int cake, int child)
    {
        var c = Named.Field(cakes[cake], this, nameof(cakes));
        return Named.Field(c.Transform.ChildCount > child ? c.Transform.GetChild(child).Object : null, this,
            child == 1 ? "a cake's second child (its raw look)" : "a cake's third child (its baked look)");
    }
}

/// <summary>What the oven and the second place do with a cake that comes in.</summary>
internal static class CakePlace
{
    /// <summary>The cake loses its handle and pulse, gets a burst, sorts above its place, stops pulsing and sits at <paramref name="place"/>.</summary>
    public static void Take<THandle>(GameHost host, SceneObject cake, Vector3 place) where THandle : Component
    {
        cake.RemoveComponent<THandle>();
        cake.RemoveComponent<ScaleBtnEffect>();
        Named.Get<Factory3>(host, nameof(Factory3)).SoundParticles1();
        Named.Get<SpriteRenderer>(cake, cake.Name).SortingOrder = 8;
        var look = cake.Transform.ChildCount > 1 ? cake.Transform.GetChild(1).Object : null;
        Named.Get<SpriteRenderer>(look, "the cake's second child").SortingOrder = 9;
        host.Tweens.PauseAll(cake);
        cake.Transform.LocalPosition = place;
    }
}
