using System.Collections;
using System.Numerics;
using Cookaroo.Platform;

namespace Cookaroo.Game;

/// <summary>
/// The chopping board, on the vegetable's cutting zone "ItemTrigger": the child picks a vegetable from the tray,
/// the knife slides in, and each touch of the knife ("KnifeTrigger") cuts one slice that hops to its place beside
/// the board with a 53 degree turn. The last slice brings the tray back with a cheer; the knife holder leaves and
/// the Next buttons show. Another vegetable can be picked and cut at any time.
/// </summary>
public sealed class VagitableCollider : Behaviour
{
    public const string DoneLine = "Cuttting Complete";

    /// <summary>One cut mark per slice; its length is the number of slices.</summary>
    public SceneObject[] _Mask = [];

    /// <summary>The slices, hidden until cut.</summary>
    public SceneObject[] _ItemPiece = [];

    /// <summary>Where each cut slice lands.</summary>
    public SceneObject[] _ItemPiecePos = [];

    /// <summary>Whole picture and slice picture of each tray choice (choices count from 1).</summary>
    public Sprite[] _ItemSprt = [], _ItemScliceSprt = [];

    /// <summary>The vegetable on the board.</summary>
    public SceneObject? _CutingItem;

    /// <summary>Start place of each slice, under the whole vegetable.</summary>
    public SceneObject[] _P_Pos = [];

    /// <summary>Slices cut so far.</summary>
    public int _CountMask = 3;

    /// <summary>The knife holder the child moves.</summary>
    public SceneObject? _CuttingHandler;

    /// <summary>Preference key set to 1 when the vegetable is fully cut; empty unless the tray sets one.</summary>
    public string _PlayerPrefName = "";

    /// <summary>The two Next buttons shown when a vegetable is done.</summary>
    public SceneObject? _NextBtn, Nextbtn;

    /// <summary>The knife, slid in when a vegetable is chosen.</summary>
    public SceneObject? _Knife;

    /// <summary>The done effect.</summary>
    public SceneObject? particle;

    /// <summary>The burst at the chosen tray button.</summary>
    public ParticleSystem? hit;

    /// <summary>The tray's buttons (choices count from 1).</summary>
    public SceneObject[] _Grid_btn = [];

    /// <summary>Cutting sounds (clip names), one picked at random per slice.</summary>
    public string[] audio = [];

    /// <summary>Guide hand for cutting, with its picture and its animator.</summary>
    public SceneObject? hand;

    /// <summary>The vegetable tray.</summary>
    public SceneObject? tray;

    // Counts the vegetables picked, so that a finished one's completion does not act on the next one.
    private int picked;

    protected override void OnStarted()
    {
        var prefs = Host.Services.Preferences;
        prefs.SetInt("PastaPlate", 1);
        prefs.SetInt("MeatPlate", 1);
    }

    /// <summary>Remembers the preference key the next finished vegetable sets.</summary>
    public void SetPlayerPref(string key) => _PlayerPrefName = key ?? "";

    /// <summary>Picks vegetable <paramref name="index"/> (from 1) and lays it on the board.</summary>
    public void OnClickItem(int index)
    {
        picked++;
        Need(tray, nameof(tray)).SetActive(false);
        Need(_CuttingHandler, nameof(_CuttingHandler)).SetActive(true);
        var guide = Need(hand, nameof(hand));
        guide.SetActive(true);
        Named.Get<SpriteRenderer>(guide, nameof(hand)).Enabled = true;
        var animator = Named.Get<Animator>(guide, nameof(hand));
        animator.Rebind();
        animator.Enabled = true;

        var burst = Named.Field(hit, this, nameof(hit));
        burst.Transform.Position = _Grid_btn[index - 1].Transform.Position;
        burst.Play();

        ResetItem();
        for (var j = 0; j < _ItemPiece.Length; j++)
        {
            Named.Get<SpriteRenderer>(_ItemPiece[j], nameof(_ItemPiece)).Sprite = _ItemScliceSprt[index - 1];
        }
        Named.Get<SpriteRenderer>(_CutingItem, nameof(_CutingItem)).Sprite = _ItemSprt[index - 1];

        // To world (4.96, 0) with the holder at rest, but in the holder's own space: a child who grabs the holder
        // during the slide must not leave the knife stranded beside it, out of reach of the vegetable.
        var slideTo = Need(_CuttingHandler, nameof(_CuttingHandler)).Transform.InverseTransformPoint(new Vector3(4.96f, 0f, 0f));
        Host.Tweens.MoveTo(Need(_Knife, nameof(_Knife)), new TweenKeys { X = slideTo.X, Y = slideTo.Y, Time = 1f, Ease = EaseCurve.Linear, Delay = 0f, Loop = LoopMode.None, Local = true });
    }

    /// <summary>Puts the board back to uncut: slices hidden under the vegetable, marks off, knife holder home.</summary>
    public void ResetItem()
    {
        for (var j = 0; j < _ItemPiece.Length; j++)
        {
            var slice = _ItemPiece[j];
            Host.Tweens.StopAll(slice);
            Named.Get<SpriteRenderer>(slice, nameof(_ItemPiece)).Enabled = false;
            slice.Transform.Position = _P_Pos[j].Transform.Position;
            if (j < _Mask.Length) _Mask[j].SetActive(false);
        }
        var holder = Need(_CuttingHandler, nameof(_CuttingHandler));
        // A finished vegetable's knife holder may be on its way out: the new vegetable needs it at hand.
        Host.Tweens.StopAll(holder);
        holder.Transform.Position = new Vector3(1.69f, 2f, 0f);
        Named.Get<BoxCollider>(Object, nameof(VagitableCollider)).Enabled = true;
        _CountMask = 0;
        Need(particle, nameof(particle)).SetActive(false);
    }

    protected override void OnContactBegin(Collider other)
    {
        if (Object.Name != "ItemTrigger" || other.Object.Name != "KnifeTrigger") return;
        var host = Host;
        var n = _CountMask;

        if (audio is not { Length: > 0 }) throw Named.Error(this, "audio is empty");
        Named.Get<AudioSource>(Object, nameof(audio)).PlayOneShot(audio[host.Random.Range(0, audio.Length)]);

        _Mask[n].SetActive(true);
        var slice = _ItemPiece[n];
        Named.Get<SpriteRenderer>(slice, nameof(_ItemPiece)).Enabled = true;
        host.Tweens.JumpTo(slice, new TweenKeys { To = _ItemPiecePos[n].Transform.Position, Height = 0.4f, Jumps = 1, Time = 0.5f, Ease = EaseCurve.EaseOutQuad });
        host.Tweens.RotateBy(slice, new TweenKeys { Z = 53f, Time = 0.5f, Ease = EaseCurve.EaseOutQuad });

        _CountMask = n + 1;
        if (_CountMask != _Mask.Length) return;

        if (_PlayerPrefName.Length > 0) host.Services.Preferences.SetInt(_PlayerPrefName, 1);
        Need(tray, nameof(tray)).SetActive(true);
        host.Log.Debug(DoneLine);
        SceneCompleteCelebration_Controller.Of(this).VoiceOverCheer();
        Named.Get<BoxCollider>(Object, nameof(VagitableCollider)).Enabled = false;
        Need(particle, nameof(particle)).SetActive(true);
        StartRoutine(Done(picked));
    }

    private IEnumerator Done(int vegetable)
    {
        yield return Wait.Seconds(1f);
        // Another vegetable was picked meanwhile: the knife holder stays for it.
        if (vegetable != picked) yield break;
        Host.Tweens.MoveTo(Need(_CuttingHandler, nameof(_CuttingHandler)), new TweenKeys { X = 16f, Time = 1f, Ease = EaseCurve.EaseOutQuad, Local = true });
        Need(Nextbtn, nameof(Nextbtn)).SetActive(true);
        Need(_NextBtn, nameof(_NextBtn)).SetActive(true);
        CallLater(nameof(Reactive), 1f);
    }

    /// <summary>Called 1 s after a vegetable is done; nothing more happens then.</summary>
    public void Reactive() { }

    private SceneObject Need(SceneObject? field, string name) => Named.Field(field, this, name);
}
