using System.Numerics;
using Cookaroo.Platform;

namespace Cookaroo.Game;

/// <summary>
/// The packing line ("PackingScene"), on the object of the same name, which the triggers find: the camera pans
/// to the conveyor, the cake comes and goes into the box (<see cref="PackingBoxCollider"/>), the packed box
/// follows the camera to the truck, which backs in; the box goes onto the truck (<see cref="BusCollider"/>),
/// which drives off; the end buttons pop in, and the pizza kitchen is open for good ("cook" = 1).
/// </summary>
public sealed class PackingScene() : StoryController(FanfareRows.PackingScene)
{
    public const float PanToConveyorX = -4.8f, PanToTruckX = -0.6f, PanAwayX = 4.8f;
    public const float CakeStopX = -8.2f;
    public static readonly Vector3 TruckStop = new(3.36f, 0, 0), TruckGone = new(14f, 0, 0);
    public const float TruckSpeed = 4f, TyreSpeed = 300f, TyreTurnsIn = 2100f, TyreTurnsOut = -2100f;

    /// <summary>The end buttons; each carries a sprite button and a box collider, and starts scaled small.</summary>
    public SceneObject? Home, RateUs, Replay;

    /// <summary>The packing box as first shown ("box"), hidden once the cake is in.</summary>
    public SceneObject? Box;

    /// <summary>The packed box ("BoxDrag"), inactive until the cake is in.</summary>
    public SceneObject? BoxDrag;

    /// <summary>The conveyor, with an animation that runs while it brings the cake.</summary>
    public SceneObject? ConveyerBelt;

    /// <summary>The cross-promotion panel shown at the end.</summary>
    public SceneObject? CrossPromo;

    private static readonly string[] TruckParts = ["truck", "tyre1", "tyre2"];

    protected override void OnStarted()
    {
        var host = Host;
        SceneDisplay.Prepare(this);
        ButtonFalse();
        SoundParticlesStart();
        CallLater(nameof(Camera1), 1f);
        StoryStart.Interstitial(host);
    }

    // ---- steps 1 and 2: the pan and the cake on the conveyor --------------------------------------

    public void Camera1() =>
        Host.Tweens.MoveX(Camera, PanToConveyorX, 1.5f).Delay(1f).OnComplete(PannedToConveyor);

    private void PannedToConveyor() => CallLater(nameof(PizzaIn), 1f);

    /// <summary>The conveyor brings the cake; it can be dragged when it stops.</summary>
    public void PizzaIn()
    {
        Belt.Enabled = true;
        Host.Tweens.MoveX(Named.Object(Host, "DoughDrag"), CakeStopX, 2.5f).OnComplete(CakeArrived);
    }

    private void CakeArrived()
    {
        var host = Host;
        var cake = Named.Object(host, "DoughDrag");
        Named.Get<BoxCollider>(cake, cake.Name).Enabled = true;
        cake.AddComponent<s6_Drag1>();
        GuideArrow.Show(host, "Arrow1");
        Belt.Enabled = false;
        SoundParticles1();
    }

    // ---- steps 4 and 5: the packed box and the truck ----------------------------------------------

    /// <summary>The cake is in the box: the packed box shows, the camera follows to the truck, which backs in.</summary>
    public void CameraMove1()
    {
        Named.Field(Box, this, nameof(Box)).SetActive(false);
        Named.Field(BoxDrag, this, nameof(BoxDrag)).SetActive(true);
        Host.Tweens.MoveX(Camera, PanToTruckX, 2f).OnComplete(TruckIn);
    }

    private void TruckIn()
    {
        var host = Host;
        host.Tweens.MoveTo(Named.Object(host, "truck"), new TweenKeys { To = TruckStop, Speed = TruckSpeed, Delay = 0f, Ease = EaseCurve.Linear, Loop = LoopMode.None, OnDone = nameof(AddDragBox), OnDoneTarget = Object });
        SpinTyres(TyreTurnsIn);
    }

    private void SpinTyres(float turns)
    {
        var host = Host;
        var keys = new TweenKeys { Z = turns, Speed = TyreSpeed, Delay = 0f, Ease = EaseCurve.Linear, Loop = LoopMode.Restart };
        host.Tweens.RotateTo(Named.Object(host, "tyre1"), keys);
        host.Tweens.RotateTo(Named.Object(host, "tyre2"), keys);
    }

    /// <summary>The truck has stopped: the packed box can be dragged onto it.</summary>
    public void AddDragBox()
    {
        var host = Host;
        Pause();
        SoundParticles1();
        var box = Named.Field(BoxDrag, this, nameof(BoxDrag));
        box.AddComponent<s6_Drag1>();
        Named.Get<BoxCollider>(box, nameof(BoxDrag)).Enabled = true;
        GuideArrow.Show(host, "Arrow2");
        Named.Get<BoxCollider>(host, "BusCollider").Enabled = true;
    }

    // ---- step 6: the truck drives off -------------------------------------------------------------

    /// <summary>The box is on the truck: the camera follows and the truck drives off from where it stopped.</summary>
    public void CameraMove2() =>
        Host.Tweens.MoveX(Camera, PanAwayX, 2f).OnComplete(TruckAway);

    private void TruckAway()
    {
        var host = Host;
        Resume();
        host.Tweens.MoveTo(Named.Object(host, "truck"), new TweenKeys { To = TruckGone, Speed = TruckSpeed, Delay = 0f, Ease = EaseCurve.Linear, Loop = LoopMode.None, OnDone = nameof(TruckOut), OnDoneTarget = Object });
        SpinTyres(TyreTurnsOut);
    }

    /// <summary>The truck is gone: it stops, and the end buttons come.</summary>
    public void TruckOut()
    {
        Pause();
        ButtonsIn();
    }

    /// <summary>Pauses every running tween of the truck and its tyres.</summary>
    public void Pause()
    {
        foreach (var part in TruckParts) Host.Tweens.PauseAll(Named.Object(Host, part));
    }

    /// <summary>Resumes every tween of the truck and its tyres.</summary>
    public void Resume()
    {
        foreach (var part in TruckParts) Host.Tweens.ResumeAll(Named.Object(Host, part));
    }

    // ---- step 7: the end ---------------------------------------------------------------------------

    /// <summary>The story is done: the pizza kitchen opens for good; the end buttons come in one after another.</summary>
    public void ButtonsIn()
    {
        Host.Services.Preferences.SetInt(SelectionSCene.CookKey, 1);
        Named.Field(CrossPromo, this, nameof(CrossPromo)).SetActive(true);
        ScaleIn(Replay, nameof(Replay), ReplayIn);
    }

    private void ScaleIn(SceneObject? button, string field, Action then) =>
        Host.Tweens.Scale(Named.Field(button, this, field), Vector3.One, 0.5f).Delay(0.25f).Ease(EaseCurve.EaseInOutExpo).OnComplete(then);

    private void ReplayIn()
    {
        Idle(Replay, nameof(Replay));
        ScaleIn(RateUs, nameof(RateUs), RateUsIn);
    }

    private void RateUsIn()
    {
        Idle(RateUs, nameof(RateUs));
        ScaleIn(Home, nameof(Home), HomeIn);
    }

    private void HomeIn()
    {
        var host = Host;
        Idle(Home, nameof(Home));
        Named.PlayParticles(host, "StarPP1");
        Named.PlaySound(host, "TaskSound3");
        Named.Get<Animator>(FuntasticAnim, nameof(FuntasticAnim)).Enabled = true;
        ButtonTrue2();
    }

    // The end buttons' endless breathing and wobbling spin.
    private void Idle(SceneObject? button, string field)
    {
        var obj = Named.Field(button, this, field);
        var tweens = Host.Tweens;
        tweens.Scale(obj, new Vector3(1.1f, 1.1f, obj.Transform.LocalScale.Z), 0.5f).Ease(EaseCurve.EaseInOutElastic).Loop(LoopMode.PingPong);
        tweens.RotateZ(obj, -1080f, 4f).Delay(0.1f).Ease(EaseCurve.EaseOutElastic).Loop(LoopMode.Restart);
    }

    /// <summary>The end buttons cannot be pressed.</summary>
    public void ButtonFalse() => SetEndButtons(false);

    /// <summary>The end buttons can be pressed.</summary>
    public void ButtonTrue2() => SetEndButtons(true);

    private void SetEndButtons(bool usable)
    {
        SpriteButtons.SetUsable(Named.Field(Home, this, nameof(Home)), usable);
        SpriteButtons.SetUsable(Named.Field(RateUs, this, nameof(RateUs)), usable);
        SpriteButtons.SetUsable(Named.Field(Replay, this, nameof(Replay)), usable);
    }

    /// <summary>Replay: the main menu (build index 1), directly.</summary>
    public void ReplayButton() => Host.Scenes.Load(1);

    /// <summary>Home: the start scene (build index 0), directly.</summary>
    public void HomeButton() => Host.Scenes.Load(0);

    /// <summary>Rate: the running app's store page.</summary>
    public void RateUsButton() => Host.Services.Links.Open(Host.Services.App.StorePageUrl);

    /// <summary>Through the loading screen to "Shopping".</summary>
    public void Selection() => Next();

    public void OpenLink(string link) => Host.Services.Links.Open(link);

    private SceneObject Camera => Named.Object(Host, "tk2dCamera");

    private Animator Belt => Named.Get<Animator>(ConveyerBelt, nameof(ConveyerBelt));
}

/// <summary>The packing box's trigger ("PackingBoxCollider"): the cake goes into the box.</summary>
public sealed class PackingBoxCollider : Behaviour
{
    public static readonly Vector3 InTheBox = new(-3.5f, -1.5f, 0);

    private SceneObject? cake;

    protected override void OnContactBegin(Collider other)
    {
        if (Object.Name != "PackingBoxCollider" || other.Object.Name != "DoughDrag") return;
        var host = Host;
        host.Log.Debug(" DoughDrag and Packing  Collides ");
        cake = other.Object;
        DropPlace.Take<s6_Drag1>(this, cake, Named.Get<PackingScene>(host, "PackingScene"), "Arrow1", new Vector3(0, 0.5f, 0), closes: true);
        host.Tweens.Move(cake, InTheBox, 2f).Delay(1f).OnComplete(Packed);
        // The cake was made on a bigger stand: it settles into the box a size that fits inside its walls.
        host.Tweens.Scale(cake, new Vector3(InTheBoxScale, InTheBoxScale, 1), 2f).Delay(1f);
    }

    public const float InTheBoxScale = 0.8f;

    private void Packed()
    {
        var host = Host;
        var packed = cake ?? throw new InvalidOperationException("No cake has been packed.");
        packed.Transform.SetParent(Named.Object(host, "box").Transform);
        Named.Get<PackingScene>(host, "PackingScene").CameraMove1();
    }
}

/// <summary>The truck's trigger ("BusCollider"): the packed box slides onto the truck.</summary>
public sealed class BusCollider : Behaviour
{
    private SceneObject? box;

    protected override void OnContactBegin(Collider other)
    {
        if (Object.Name != "BusCollider" || other.Object.Name != "BoxDrag") return;
        var host = Host;
        host.Log.Debug(" Pizza Box  and Bus  Collides ");
        box = other.Object;
        DropPlace.Take<s6_Drag1>(this, box, Named.Get<PackingScene>(host, "PackingScene"), "Arrow2", new Vector3(-1f, 0, 0), closes: true);
        host.Tweens.MoveX(box, Transform.LocalPosition.X + 2f, 1f).Delay(1f).OnComplete(Loaded);
    }

    private void Loaded()
    {
        var host = Host;
        var loaded = box ?? throw new InvalidOperationException("No box has been loaded.");
        loaded.Transform.SetParent(Named.Object(host, "truck").Transform);
        Named.Get<PackingScene>(host, "PackingScene").CameraMove2();
    }
}
