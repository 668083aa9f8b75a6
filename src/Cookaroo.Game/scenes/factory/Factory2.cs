using System.Numerics;
using Cookaroo.Platform;

namespace Cookaroo.Game;

/// <summary>
/// The batter-mixing scene's controller, on the object "Factory2". A chain of steps, each opened by the end of
/// the one before: the flour sack and the milk bucket pour into the tub (<see cref="TubCollider"/>), the water
/// wheel and the mixer wheel turn, the blade mixes, the camera pans to four filling handles that may be pressed
/// in any order, and the gas lamp lights four burners in any order (<see cref="CholhaCollider"/>); then the
/// fanfare's Next goes on to "Factory3". <see cref="GameManager.Counter"/> counts filled layers, then lit burners.
/// </summary>
public sealed class Factory2() : StoryController(FanfareRows.Factory2)
{
    /// <summary>The four filling handles, each a sprite button with a box collider, off until the pan ends.</summary>
    public SceneObject[] HandleBtns = [];

    /// <summary>Each handle's guide arrow, in the same order.</summary>
    public SceneObject[] HanldeArrows = [];

    /// <summary>Each handle's fill layer, grown to full size when it fills.</summary>
    public SceneObject[] FillLayers = [];

    /// <summary>Each handle's pouring particles.</summary>
    public ParticleSystem[] CholhaParticles = [];

    /// <summary>The flour sack ("FlourBori"), carried in on the stand "BoriStand".</summary>
    public SceneObject? Bori;

    /// <summary>The milk bucket ("MilkTub").</summary>
    public SceneObject? MilkBalti;

    /// <summary>The water wheel and the mixer wheel: sprite buttons with box colliders, off until their turn.</summary>
    public SceneObject? Gol1, Gol2;

    /// <summary>The camera object the pan moves.</summary>
    public SceneObject? CameraMain;

    /// <summary>Water running into the tub, started by the water wheel.</summary>
    public ParticleSystem? WaterParticle;

    public const int Handles = 4;
    public const float WheelTurnZ = -1800f;
    public const float HandleTurnZ = -45f;

    /// <summary>The guide arrow over the gas lamp while it waits to be taken to the burners.</summary>
    public const string LampArrow = "Arrow4";

    protected override void OnStarted()
    {
        var host = Host;
        SceneDisplay.Prepare(this);
        GameManager.Instance.Counter = 0;
        SoundParticlesStart();
        CallLater(nameof(BoriStandIn), 1f);
        StoryStart.Interstitial(host);
    }

    /// <summary>The flour comes in on its stand and can then be dragged.</summary>
    public void BoriStandIn() =>
        Host.Tweens.MoveX(Named.Object(Host, "BoriStand"), -9f, 1f).OnComplete(FlourArrived);

    private void FlourArrived()
    {
        var sack = Named.Field(Bori, this, nameof(Bori));
        // Off the stand: the sack is the child's now.
        sack.Transform.SetParent(Named.Object(Host, nameof(Factory2)).Transform);
        GuideArrow.Show(Host, "Arrow1");
        sack.AddComponent<kfs.Drag>();
        SoundParticles1();
    }

    /// <summary>The milk bucket comes down and can then be dragged.</summary>
    public void MilkTubIn() =>
        Host.Tweens.MoveY(Named.Field(MilkBalti, this, nameof(MilkBalti)), -1.85f, 1.5f).OnComplete(MilkArrived);

    private void MilkArrived()
    {
        GuideArrow.Show(Host, "Arrow2");
        Named.Field(MilkBalti, this, nameof(MilkBalti)).AddComponent<kfs.Drag>();
        SoundParticles1();
    }

    /// <summary>The water wheel opens.</summary>
    public void GolBtnTrue1()
    {
        GuideArrow.Show(Host, "Arrow8");
        SpriteButtons.SetUsable(Wheel(Gol1, nameof(Gol1)), true);
    }

    /// <summary>The mixer wheel opens.</summary>
    public void GolBtnTrue2()
    {
        GuideArrow.Show(Host, "Arrow3");
        SpriteButtons.SetUsable(Wheel(Gol2, nameof(Gol2)), true);
    }

    /// <summary>A wheel press: 1 lets the water in, 2 starts the mixer; each wheel works once.</summary>
    public void GolButton(int num)
    {
        var host = Host;
        Named.PlayParticles(host, "MagicPoof");
        if (num == 1)
        {
            var wheel = Wheel(Gol1, nameof(Gol1));
            GuideArrow.Hide(host, "Arrow8");
            SpriteButtons.SetUsable(wheel, false);
            Named.Field(WaterParticle, this, nameof(WaterParticle)).Play();
            Turn(wheel);
            CallLater(nameof(GolBtnTrue2), 3f);
        }
        else if (num == 2)
        {
            var wheel = Wheel(Gol2, nameof(Gol2));
            GuideArrow.Hide(host, "Arrow3");
            SpriteButtons.SetUsable(wheel, false);
            Turn(wheel);
            CallLater(nameof(Mixture), 3f);
        }
    }

    private void Turn(SceneObject wheel) =>
        Host.Tweens.RotateZ(wheel, WheelTurnZ, 2f).Local().Ease(EaseCurve.Linear);

    /// <summary>The blade goes down into the tub spinning, mixes, and comes up again.</summary>
    public void Mixture()
    {
        var blade = Named.Object(Host, "BladeAnim");
        Named.Get<Animator>(blade, "BladeAnim").Enabled = true;
        Host.Tweens.MoveY(blade, -0.5f, 1f).OnComplete(BladeDown);
    }

    private void BladeDown() =>
        Host.Tweens.MoveY(Named.Object(Host, "BladeAnim"), 2f, 1f).Delay(3f).OnComplete(BladeUp);

    private void BladeUp()
    {
        Named.Get<Animator>(Host, "BladeAnim").Enabled = false;
        SoundParticles1();
        CallLater(nameof(CameraMove), 1f);
    }

    /// <summary>The camera pans to the handles, which open when it arrives.</summary>
    public void CameraMove()
    {
        SoundParticles1();
        Host.Tweens.MoveLocalX(Named.Field(CameraMain, this, nameof(CameraMain)), 4.75f, 3f)
            .Ease(EaseCurve.Linear)
            .OnComplete(Named.Object(Host, nameof(Factory2)), nameof(HandleBtnsTrue));
    }

    /// <summary>All four handles open at once, each with its arrow.</summary>
    public void HandleBtnsTrue()
    {
        SoundParticles1();
        for (var i = 0; i < Handles; i++)
        {
            Named.Get<SpriteRenderer>(Entry(HanldeArrows, i, nameof(HanldeArrows)), nameof(HanldeArrows)).Color = Color.White;
            SpriteButtons.SetUsable(Entry(HandleBtns, i, nameof(HandleBtns)), true);
        }
    }

    /// <summary>Handle <paramref name="num"/> (1 to 4) turns and fills its layer; it works once.</summary>
    public void HandleBtn(int num)
    {
        var host = Host;
        var i = num - 1;
        var handle = Entry(HandleBtns, i, nameof(HandleBtns));
        Named.Get<SpriteRenderer>(Entry(HanldeArrows, i, nameof(HanldeArrows)), nameof(HanldeArrows)).Color = Color.Hidden;
        SpriteButtons.SetUsable(handle, false);
        Named.PlayParticles(host, "MagicPoof");
        host.Tweens.Rotate(handle, new Vector3(0, 0, HandleTurnZ), 1f).OnComplete(() => Pour(i));
    }

    private void Pour(int i)
    {
        var particles = Entry(CholhaParticles, i, nameof(CholhaParticles));
        particles.Play();
        Host.Tweens.Scale(Entry(FillLayers, i, nameof(FillLayers)), Vector3.One, 2f).Delay(0.5f).OnComplete(() => Filled(particles));
    }

    private void Filled(ParticleSystem particles)
    {
        particles.Stop();
        var record = GameManager.Instance;
        record.Counter++;
        if (record.Counter != Handles) return;
        record.Counter = 0;
        CallLater(nameof(GasLampIn), 1f);
    }

    /// <summary>The gas lamp comes to the stove and can be swept over the burners.</summary>
    public void GasLampIn() =>
        Host.Tweens.Move(Named.Object(Host, "GasLamp"), new Vector3(3.65f, -1.8f, 0), 1.5f).OnComplete(LampArrived);

    private void LampArrived()
    {
        Named.Object(Host, "GasLamp").AddComponent<kfs.Drag>();
        // The lamp is the one step with nothing else to point a child at it.
        GuideArrow.Show(Host, LampArrow);
        SoundParticles1();
    }

    private SceneObject Wheel(SceneObject? wheel, string field) => Named.Field(wheel, this, field);

    // A missing entry is reported like an unset field.
    private T Entry<T>(T[] list, int i, string field) where T : class =>
        Named.Field((uint)i < (uint)list.Length ? list[i] : null, this, field);
}
