using Cookaroo.Platform;

namespace Cookaroo.Game;

/// <summary>
/// The cutter's trigger, on the object "CutterMachineCollider", riding with the cutter. Each cake tagged
/// "Baked" it passes is cut once: the piece stays where it is and the rest of the cake shifts a little; after
/// the third cake the grabbers come.
/// </summary>
public sealed class CutterMachineCollider : Behaviour
{
    public const string CakeTag = "Baked";

    [SceneField] private int count;

    /// <summary>Cakes cut since the grabbers last came.</summary>
    public int Count => count;

    protected override void OnContactBegin(Collider other)
    {
        if (Object.Name != nameof(CutterMachineCollider) || other.Object.Tag != CakeTag) return;
        var cake = other.Object;
        // The cut shifts the cake, which can take it out of the thin blade and back in as the cutter moves
        // on: a cake whose piece is gone has been cut and counts no more.
        if (cake.Transform.ChildCount == 0) return;
        var host = Host;
        host.Log.Debug(" Cutter and Dough Collides ");
        Named.Get<Factory3>(host, nameof(Factory3)).SoundParticles1();
        Named.Get<SpriteRenderer>(cake, cake.Name).Color = Color.White;
        var piece = cake.Transform.GetChild(0).Object;
        Named.Get<SpriteRenderer>(piece, "the cake's first child (its piece)").Color = Color.White;
        piece.Transform.SetParent(null);
        var p = cake.Transform.LocalPosition;
        cake.Transform.LocalPosition = new System.Numerics.Vector3(p.X + 0.15f, p.Y + 0.15f, 0);

        count++;
        if (count != 3) return;
        count = 0;
        Named.Get<BoxCollider>(Object, Object.Name).Enabled = false;
        Named.Get<Factory3>(host, nameof(Factory3)).HandleBtnDown();
    }
}
