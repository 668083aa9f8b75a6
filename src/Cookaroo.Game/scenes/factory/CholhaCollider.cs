using Cookaroo.Platform;

namespace Cookaroo.Game;

/// <summary>
/// The gas lamp's flame trigger, on the lamp's child "GasLampCollider". Each burner (tag "CholhaFire") it
/// touches lights once; the fourth sends the lamp away and brings the fanfare.
/// </summary>
public sealed class CholhaCollider : Behaviour
{
    public const string BurnerTag = "CholhaFire";
    public const int Burners = 4;

    protected override void OnContactBegin(Collider other)
    {
        if (Object.Name != "GasLampCollider" || other.Object.Tag != BurnerTag) return;
        var host = Host;
        var burner = other.Object;
        host.Log.Debug(" Cholha and Gas Lamp  Collides ");
        Named.Get<SpriteRenderer>(burner, burner.Name).Color = Color.White;
        // A lit burner counts no more.
        Named.Get<BoxCollider>(burner, burner.Name).Enabled = false;
        Named.Get<Factory2>(host, nameof(Factory2)).SoundParticles1();
        GuideArrow.Hide(host, Factory2.LampArrow);

        var record = GameManager.Instance;
        record.Counter++;
        if (record.Counter != Burners) return;
        record.Counter = 0;
        var lamp = Named.Field(Transform.Parent?.Object, this, "the lamp (the parent of GasLampCollider)");
        Named.Get<Animator>(lamp, lamp.Name).Enabled = false;
        lamp.RemoveComponent<kfs.Drag>();
        Named.Get<BoxCollider>(Object, Object.Name).Enabled = false;
        host.Tweens.MoveX(lamp, -15f, 1f).Ease(EaseCurve.EaseInElastic).OnComplete(Named.Object(host, nameof(Factory2)), nameof(Factory2.NextCome));
    }
}
