using System.Collections;
using System.Numerics;
using Cookaroo.Platform;

namespace Cookaroo.Game;

/// <summary>
/// The baking-and-cutting scene's controller, on the object "Factory3". Three trays roll in; the child puts
/// the three cakes into the oven (<see cref="OventriggerEnter"/>), which bakes them while the "Watt" and
/// "Time" readings count; the baked cakes go out to the second place (<see cref="Collider2"/>); the camera
/// pans to the cutting line, where three baked cakes go onto the belt (<see cref="CutCollider"/>), the cutter
/// passes over them (<see cref="CutterMachineCollider"/>) and three grabbers carry the pieces away; then the
/// fanfare's Next goes on to "BakingScene". <see cref="GameManager.DragNum"/> tells the oven (0) from the
/// second place (1); <see cref="GameManager.OvenBool"/> starts the readings.
/// </summary>
public sealed class Factory3() : StoryController(FanfareRows.Factory3)
{
    /// <summary>The three trays; the first child of each is its cake, named "Cake".</summary>
    public SceneObject[] cakes = [];

    /// <summary>The cutting line's three baked cakes: tag "Baked", a sprite with one child sprite (the piece cut off), a box collider.</summary>
    public SceneObject[] Baked = [];

    /// <summary>The three cut pieces the grabbers carry away.</summary>
    public SceneObject[] CakeCut = [];

    /// <summary>The trays' cakes, remembered when they first become draggable.</summary>
    private SceneObject? Cake1, Cake2, Cake3;

    /// <summary>The three grabbers.</summary>
    public SceneObject? Handle1, Handle2, Handle3;

    /// <summary>The "Watt" and "Time" readings.</summary>
    public TextMesh? NumberText1, NumberText2;

    /// <summary>The "Watt" value shown so far.</summary>
    public int a = 2500;

    /// <summary>The "Time" value shown so far.</summary>
    public int b;

    /// <summary>The "Watt" target (2700 to 2709) and the "Time" target (10), set when the scene starts.</summary>
    public int range1, range2;

    public const int Trays = 3;
    public const float WattStepSeconds = 0.035f, TimeStepSeconds = 0.5f;

    private static readonly string[] Grabbers = ["HandleBtn1", "HandleBtn2", "HandleBtn3"];

    // Made once: the readings wait hundreds of times, and a wait holds nothing but its length.
    private static readonly Wait WattStep = Wait.Seconds(WattStepSeconds), TimeStep = Wait.Seconds(TimeStepSeconds);

    protected override void OnStarted()
    {
        var host = Host;
        SceneDisplay.Prepare(this);
        GameManager.Instance.DragNum = 0;
        SoundParticlesStart();
        range1 = host.Random.Range(200, 210) + a;
        range2 = 10 + b;
        NumberTexts.Warm(a, range1);
        NumberTexts.Warm(b, range2);
        CallLater(nameof(CakesIn1), 1f);
        StoryStart.Interstitial(host);
    }

    /// <summary>Baking has started: both readings count (each on its own, nothing waits for them).</summary>
    protected override void OnFrameWork()
    {
        var record = GameManager.Instance;
        if (!record.OvenBool) return;
        record.OvenBool = false;
        StartRoutine(count());
        StartRoutine(count2());
    }

    // Each routine rewrites its reading one step at a time until it reaches its target. A loop does what a
    // fresh routine per step would, without making one every step.
    private IEnumerator count()
    {
        while (true)
        {
            yield return WattStep;
            if (a >= range1) yield break;
            a++;
            Named.Field(NumberText1, this, nameof(NumberText1)).Text = NumberTexts.Plain(a);
            Host.Log.Debug("Number Text 1 ... Watt wala ");
        }
    }

    private IEnumerator count2()
    {
        while (true)
        {
            yield return TimeStep;
            if (b >= range2) yield break;
            b++;
            Named.Field(NumberText2, this, nameof(NumberText2)).Text = NumberTexts.Plain(b);
            Host.Log.Debug("Number Text 2 ... Time wala ");
        }
    }

    /// <summary>The trays roll in; three seconds later their cakes can be dragged into the oven.</summary>
    public void CakesIn1()
    {
        MoveTraysTo(5f, 2f, -1f);
        StartRoutine(waitForAdd());
    }

    private IEnumerator waitForAdd()
    {
        yield return Wait.Seconds(3f);
        SoundParticles1();
        for (var i = 0; i < Trays; i++)
        {
            var cake = CakeOf(i);
            cake.AddComponent<s4_Drag1>();
            Named.Get<BoxCollider>(cake, "Cake").Enabled = true;
        }
        Cake1 = CakeOf(0);
        Cake2 = CakeOf(1);
        Cake3 = CakeOf(2);
        Cake1.AddComponent<ScaleBtnEffect>();
        Cake2.AddComponent<ScaleBtnEffect>();
        Cake3.AddComponent<ScaleBtnEffect>();
    }

    /// <summary>The oven has opened: the baked cakes can go out to the second place.</summary>
    public void AddDragAgain()
    {
        var host = Host;
        GameManager.Instance.DragNum = 1;
        Named.Get<BoxCollider>(host, "Collider").Enabled = false;
        Named.Get<BoxCollider>(host, "Collider2").Enabled = true;
        SoundParticles1();
        for (var i = 0; i < Trays; i++)
        {
            var box = Named.Get<BoxCollider>(CakeOf(i), "Cake");
            box.Enabled = true;
            box.Size = new Vector3(1, 1, 1.2f);
        }
        foreach (var cake in RememberedCakes())
        {
            cake.AddComponent<s4_Drag2>();
            cake.AddComponent<ScaleBtnEffect>();
        }
    }

    /// <summary>All three cakes are out: the camera pans to the cutting line.</summary>
    public void CameraMove1() =>
        Host.Tweens.Move(Named.Object(Host, "tk2dCamera"), new Vector3(4.13f, 0, -10f), 2f).Delay(2f).OnComplete(AtCuttingLine);

    private void AtCuttingLine()
    {
        var host = Host;
        MoveTraysTo(14.25f, 11.25f, 8.25f);
        CallLater(nameof(TraysUnderTable), 2f);
        Named.PlayParticles(host, "EndP1");
        Named.PlaySound(host, "TaskSound1");
        StartRoutine(waitForAdd2());
    }

    private IEnumerator waitForAdd2()
    {
        yield return Wait.Seconds(3f);
        for (var i = 0; i < Trays; i++) BakedCake(i).AddComponent<kfs.Drag>();
        for (var i = 0; i < Trays; i++) Named.Get<BoxCollider>(BakedCake(i), nameof(Baked)).Size = new Vector3(2, 1, 2);
        for (var i = 0; i < Trays; i++) BakedCake(i).AddComponent<ScaleBtnEffect>();
        Named.Get<BoxCollider>(Host, "Collider3").Enabled = true;
    }

    /// <summary>The three baked cakes are on the belt: the cutter comes and can be pressed.</summary>
    public void CutterIn() =>
        Host.Tweens.Move(Named.Object(Host, "Cutter"), new Vector3(-0.3f, -0.88f, 0), 1f).OnComplete(CutterArrived);

    private void CutterArrived()
    {
        var host = Host;
        Named.Get<BoxCollider>(host, "CutterMachineCollider").Enabled = true;
        GuideArrow.Show(host, "Arrow1");
        SpriteButtons.SetUsable(Named.Object(host, "Cutter"), true);
        SoundParticles1();
    }

    /// <summary>The cutter press: its blades spin and it runs along the belt over the cakes; it works once.</summary>
    public void CutterButton()
    {
        var host = Host;
        var cutter = Named.Object(host, "Cutter");
        GuideArrow.Hide(host, "Arrow1");
        SpriteButtons.SetUsable(cutter, false);
        Named.Object(host, "Cutter2").AddComponent<LoopRotateFast>();
        Named.Object(host, "Cutter2Down").AddComponent<LoopRotateFast>();
        host.Tweens.Move(cutter, new Vector3(18f, -0.88f, 0), 4f).Delay(0.2f);
    }

    /// <summary>All three cakes are cut: the grabbers come down.</summary>
    public void HandleBtnDown()
    {
        var tweens = Host.Tweens;
        foreach (var name in Grabbers) tweens.MoveLocalY(Named.Object(Host, name), 0.87f, 1f).Ease(EaseCurve.Linear);
        CallLater(nameof(CutCakeParent), 1.25f);
    }

    /// <summary>Each grabber takes its piece.</summary>
    public void CutCakeParent()
    {
        Piece(0).Transform.SetParent(Named.Field(Handle1, this, nameof(Handle1)).Transform);
        Piece(1).Transform.SetParent(Named.Field(Handle2, this, nameof(Handle2)).Transform);
        Piece(2).Transform.SetParent(Named.Field(Handle3, this, nameof(Handle3)).Transform);
        CallLater(nameof(HandleBtnOut), 1f);
    }

    /// <summary>The grabbers carry the pieces away.</summary>
    public void HandleBtnOut()
    {
        var tweens = Host.Tweens;
        foreach (var name in Grabbers) tweens.MoveLocalX(Named.Object(Host, name), 18f, 1f).Ease(EaseCurve.Linear);
        CallLater(nameof(CutterOut), 2.5f);
    }

    /// <summary>The line clears and the fanfare follows.</summary>
    public void CutterOut()
    {
        var tweens = Host.Tweens;
        for (var i = 0; i < Trays; i++) tweens.MoveLocalX(Tray(i), 20f, 2f).Ease(EaseCurve.Linear);
        for (var i = 0; i < Trays; i++) tweens.MoveLocalX(BakedCake(i), 20f, 2f).Ease(EaseCurve.Linear);
        SoundParticles1();
        CallLater(nameof(NextCome), 4f);
    }

    /// <summary>
    /// The trays have rolled in under the cutting table: their cooled cakes are put out of sight, which the table
    /// does not cover whole (a rim of the nearest one peeked out at its left end).
    /// </summary>
    public void TraysUnderTable()
    {
        for (var i = 0; i < Trays; i++) Hide(Tray(i));

        static void Hide(SceneObject obj)
        {
            if (obj.GetComponent<SpriteRenderer>() is { } picture) picture.Color = picture.Color.WithAlpha(0);
            foreach (var child in obj.Transform.Children) Hide(child.Object);
        }
    }

    private void MoveTraysTo(float x0, float x1, float x2)
    {
        var tweens = Host.Tweens;
        tweens.MoveLocalX(Tray(0), x0, 2f).Ease(EaseCurve.Linear);
        tweens.MoveLocalX(Tray(1), x1, 2f).Ease(EaseCurve.Linear);
        tweens.MoveLocalX(Tray(2), x2, 2f).Ease(EaseCurve.Linear);
    }

    private IEnumerable<SceneObject> RememberedCakes()
    {
        yield return Named.Field(Cake1, this, nameof(Cake1));
        yield return Named.Field(Cake2, this, nameof(Cake2));
        yield return Named.Field(Cake3, this, nameof(Cake3));
    }

    private SceneObject Tray(int i) => Entry(cakes, i, nameof(cakes));

    private SceneObject CakeOf(int i)
    {
        var tray = Tray(i);
        return Named.Field(tray.Transform.ChildCount > 0 ? tray.Transform.GetChild(0).Object : null, this, "a tray's first child (its cake)");
    }

    private SceneObject BakedCake(int i) => Entry(Baked, i, nameof(Baked));

    private SceneObject Piece(int i) => Entry(CakeCut, i, nameof(CakeCut));

    // A missing entry is reported like an unset field.
    private SceneObject Entry(SceneObject[] list, int i, string field) =>
        Named.Field((uint)i < (uint)list.Length ? list[i] : null, this, field);
}
