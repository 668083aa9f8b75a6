using System.Numerics;
using Cookaroo.Platform;

namespace Cookaroo.Game;

/// <summary>
/// The mixing tub's trigger, on the object "TubCollider". The flour sack ("FlourBori") and the milk bucket
/// ("MilkTub") are taken when they come in: each pours into the tub, leaves, and opens the next step.
/// Anything else that comes in is ignored.
/// </summary>
public sealed class TubCollider : Behaviour
{
    /// <summary>The flour pour and the milk pour.</summary>
    public ParticleSystem? FlourParticles, MilkParticles;

    /// <summary>The flour sack: its own sprite is the full sack, its second child's the emptied one.</summary>
    public SceneObject? Bori;

    private SceneObject? sack, bucket;

    protected override void OnContactBegin(Collider other)
    {
        if (Object.Name != nameof(TubCollider)) return;
        var arriving = other.Object;
        if (arriving.Name == "FlourBori") TakeFlour(arriving);
        else if (arriving.Name == "MilkTub") TakeMilk(arriving);
    }

    private void TakeFlour(SceneObject flour)
    {
        var host = Host;
        host.Log.Debug(" Bori and tub Collides ");
        Take(flour);
        Controller.SoundParticles1();
        GuideArrow.Hide(host, "Arrow1");
        flour.Transform.LocalPosition = Transform.LocalPosition;
        sack = flour;
        host.Tweens.Rotate(flour, new Vector3(0, 0, -43f), 0.75f).OnComplete(FlourTipped);
    }

    private void FlourTipped()
    {
        Named.Field(FlourParticles, this, nameof(FlourParticles)).Play();
        Host.Tweens.Scale(Named.Object(Host, "FlourLayer"), Vector3.One, 2.5f).OnComplete(FlourPoured);
    }

    private void FlourPoured()
    {
        Named.Field(FlourParticles, this, nameof(FlourParticles)).Stop();
        var full = Named.Field(Bori, this, nameof(Bori));
        Named.Get<SpriteRenderer>(full, nameof(Bori)).Color = Color.Hidden;
        var emptied = full.Transform.ChildCount > 1 ? full.Transform.GetChild(1).Object : null;
        Named.Get<SpriteRenderer>(emptied, nameof(Bori) + "'s second child (the emptied sack)").Color = Color.White;
        Host.Tweens.Rotate(Poured(sack), Vector3.Zero, 0.75f).Ease(EaseCurve.EaseInOutElastic).OnComplete(FlourUpright);
    }

    private void FlourUpright() =>
        Host.Tweens.MoveX(Poured(sack), -15f, 1f).Ease(EaseCurve.EaseInOutElastic).OnComplete(Controller.MilkTubIn);

    private void TakeMilk(SceneObject milk)
    {
        var host = Host;
        host.Log.Debug(" Milk and Tub Collides ");
        Take(milk);
        GuideArrow.Hide(host, "Arrow2");
        Controller.SoundParticles1();
        milk.Transform.LocalPosition = Transform.LocalPosition - new Vector3(2f, 0, 0);
        bucket = milk;
        host.Tweens.Rotate(milk, new Vector3(0, 0, -90f), 0.75f).OnComplete(MilkTipped);
    }

    private void MilkTipped()
    {
        Named.Field(MilkParticles, this, nameof(MilkParticles)).Play();
        Host.Tweens.Scale(Named.Object(Host, "MilkLayer"), Vector3.One, 3f).OnComplete(MilkPoured);
    }

    private void MilkPoured()
    {
        Named.Field(MilkParticles, this, nameof(MilkParticles)).Stop();
        Host.Tweens.Rotate(Poured(bucket), Vector3.Zero, 0.75f).Ease(EaseCurve.EaseInOutElastic).OnComplete(MilkUpright);
    }

    private void MilkUpright() =>
        Host.Tweens.MoveX(Poured(bucket), -15f, 1f).Ease(EaseCurve.EaseInOutElastic).OnComplete(Controller.GolBtnTrue1);

    /// <summary>The tub keeps what came in: no handle (so no spring back), no collider (so it pours once).</summary>
    private static void Take(SceneObject item)
    {
        item.RemoveComponent<kfs.Drag>();
        Named.Get<BoxCollider>(item, item.Name).Enabled = false;
    }

    private static SceneObject Poured(SceneObject? item) =>
        item ?? throw new InvalidOperationException("Nothing is pouring into the tub.");

    private Factory2 Controller => Named.Get<Factory2>(Host, nameof(Factory2));
}
