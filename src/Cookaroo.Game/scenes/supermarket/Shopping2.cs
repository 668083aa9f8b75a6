using Cookaroo.Platform;

namespace Cookaroo.Game;

/// <summary>
/// The checkout's controller, on the object "BG". The trolley rolls in; the goods come onto the counter one
/// at a time, from the last of <see cref="products"/> to the first, each is scanned with a beep and then
/// may be dragged into the trolley (whose trigger, <see cref="TrollyTriggerScript"/>, asks for the next one).
/// After the last good the wallet comes; opening it and tapping the cash sends three notes to the till, the
/// wallet leaves and the Next button arrives. Next unlocks the cake factory for good.
/// </summary>
public sealed class Shopping2() : StoryController(FanfareRows.Shopping2)
{
    /// <summary>The goods, served from the last to the first. Each has a sprite, a first child with a sprite, and a box collider that the scan switches on.</summary>
    public List<SceneObject> products = [];

    /// <summary>The trolley.</summary>
    public SceneObject? troly;

    /// <summary>Serve the next good in the next frame.</summary>
    public bool Ismove;

    /// <summary>Index of the next good to serve; -1 once all are served.</summary>
    public int count;

    /// <summary>The scanner beam: a renderer and a box collider, on only while it scans.</summary>
    public SceneObject? scaner;

    /// <summary>The open and the closed wallet; the open one's parent is the wallet as a whole.</summary>
    public SceneObject? vallotOpen, vallotClose;

    /// <summary>The three notes that go to the till.</summary>
    public SceneObject? cash, cash2, cash3;

    /// <summary>The Next button.</summary>
    public SceneObject? Nextbtn;

    public const float TrolleyStopX = 0.7f;
    public const float TrolleySeconds = 2f;
    public const float CounterX = 6.85f;
    public const float ServeSeconds = 1.25f;
    public const float ScanWaitSeconds = 1f;
    public const float ScanSeconds = 0.2f;
    public const float NoteSeconds = 2f;
    public const float TillX = 3.44f, TillY = -2.27f;
    public const float WalletLeavesToX = 20f;

    protected override SceneObject? NextButton => Nextbtn;

    protected override void OnStarted()
    {
        var host = Host;
        SceneDisplay.Prepare(this);
        SoundParticlesStart();
        count = products.Count - 1;
        host.Tweens.MoveTo(Named.Field(troly, this, nameof(troly)), new TweenKeys { X = TrolleyStopX, Time = TrolleySeconds, Ease = EaseCurve.Linear, Local = true, OnDone = nameof(MoveFirst), OnDoneTarget = Object });
        StoryStart.Interstitial(host);
    }

    /// <summary>The trolley has arrived: serving starts.</summary>
    public void MoveFirst()
    {
        Host.Log.Debug("Here Move First");
        Ismove = true;
    }

    /// <summary>Serves the next good when one is asked for.</summary>
    protected override void OnFrameWork()
    {
        if (!Ismove || count < 0) return;
        Host.Tweens.MoveTo(products[count], new TweenKeys { X = CounterX, Time = ServeSeconds, Ease = EaseCurve.Linear, Local = true, OnDone = nameof(AddDrag), OnDoneTarget = Object });
        Ismove = false;
        count--;
    }

    /// <summary>A good is on the counter: the guide arrow points at it and the scan begins.</summary>
    public void AddDrag()
    {
        GuideArrow.Show(Host, "Arrow1");
        // Two delayed calls by name rather than a routine, which would build its iterator for every good.
        CallLater(nameof(ScanStarts), ScanWaitSeconds);
    }

    /// <summary>The scanner's beam comes on with its sound.</summary>
    private void ScanStarts()
    {
        SwitchScanner(Named.Field(scaner, this, nameof(scaner)), true);
        Named.PlaySound(Host, "ScannerSound");
        CallLater(nameof(ScanEnds), ScanSeconds);
    }

    /// <summary>The beam goes off and the good just served can be dragged.</summary>
    private void ScanEnds()
    {
        // The good just served: count has already moved on to the one after it.
        var item = products[count + 1];
        item.AddComponent<kfs.Drag>();
        BoxOf(item).Enabled = true;
        SwitchScanner(Named.Field(scaner, this, nameof(scaner)), false);
    }

    private static void SwitchScanner(SceneObject beam, bool on)
    {
        Named.Get<SpriteRenderer>(beam, nameof(scaner)).Enabled = on;
        BoxOf(beam).Enabled = on;
    }

    /// <summary>The wallet button: the wallet opens and the guide arrow points at the cash.</summary>
    public void OnVolletBtnClick()
    {
        Named.Field(vallotOpen, this, nameof(vallotOpen)).SetActive(true);
        Named.Field(vallotClose, this, nameof(vallotClose)).SetActive(false);
        GuideArrow.Show(Host, "Arrow4");
    }

    /// <summary>The cash button: the first note goes to the till, and each note sends the next.</summary>
    public void OnCashClick()
    {
        GuideArrow.Hide(Host, "Arrow4");
        SendNote(Named.Field(cash, this, nameof(cash)), nameof(CashoMove2));
    }

    public void CashoMove2() => SendNote(Named.Field(cash2, this, nameof(cash2)), nameof(CashoMove3));

    public void CashoMove3() => SendNote(Named.Field(cash3, this, nameof(cash3)), nameof(disableVollet));

    private void SendNote(SceneObject note, string then)
    {
        var tweens = Host.Tweens;
        tweens.MoveTo(note, new TweenKeys { X = TillX, Y = TillY, Time = NoteSeconds, Ease = EaseCurve.Linear, Local = true, OnDone = then, OnDoneTarget = Object });
        tweens.ScaleTo(note, new TweenKeys { To = System.Numerics.Vector3.Zero, Time = NoteSeconds, Ease = EaseCurve.Linear });
        tweens.RotateTo(note, new TweenKeys { Z = -180f, Time = NoteSeconds, Ease = EaseCurve.Linear, Local = true });
    }

    /// <summary>Paid: the wallet leaves, and after a pause of the trolley's the Next button comes.</summary>
    public void disableVollet()
    {
        var tweens = Host.Tweens;
        var wallet = Named.Field(vallotOpen, this, nameof(vallotOpen)).Transform.Parent?.Object
            ?? throw Named.Error(this, "the open wallet (vallotOpen) has no parent wallet");
        tweens.MoveTo(wallet, new TweenKeys { X = WalletLeavesToX, Time = 1f, Ease = EaseCurve.EaseInBounce });
        // The trolley already stands there: this is a two-second pause before the Next button.
        tweens.MoveTo(Named.Field(troly, this, nameof(troly)), new TweenKeys { X = TrolleyStopX, Time = TrolleySeconds, Ease = EaseCurve.Linear, Local = true, OnDone = nameof(NextbtnEnable), OnDoneTarget = Object });
    }

    /// <summary>The checkout's name for bringing in the Next button.</summary>
    public void NextbtnEnable() => NextCome();

    internal static BoxCollider BoxOf(SceneObject obj) => Named.Get<BoxCollider>(obj);
}
