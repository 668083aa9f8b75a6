using Cookaroo.Platform;

namespace Cookaroo.Game;

/// <summary>
/// One ingredient plate of "Oven_Scene". The child drags it (plain <see cref="Drag"/> handle) onto the work
/// table, tagged "Player"; the view zooms in, the plate's container tips its ingredient into the dish, the view
/// zooms back, the container leaves and the next plate shows. The sixth finished plate arms the topping stage.
/// </summary>
public sealed class Plate_collisionBRivoPizza : Behaviour
{
    public const int Plates = 6;
    private const float Zoom = 0.5f;

    /// <summary>Plates finished since the counter was last reset, shared by all plates.</summary>
    public static int save_value;

    /// <summary>Guide hand at this plate (hidden at press) and at the table (shown at press).</summary>
    public SceneObject? hand1, hand2;

    /// <summary>The ingredient on the plate, hidden once tipped out.</summary>
    public SceneObject? current_item;

    /// <summary>The ingredient as it lands in the dish, shown during the tipping.</summary>
    public SceneObject? plateitem;

    /// <summary>Background and table, zoomed with the view.</summary>
    public SceneObject? bg, table;

    /// <summary>The dish on the table, zoomed and shifted with the view.</summary>
    public SceneObject? MainItem;

    /// <summary>The container that tips the ingredient out (its animator is the tipping).</summary>
    public SceneObject? nextitem;

    /// <summary>The next plate, shown when this one is done.</summary>
    public SceneObject? nextobj;

    /// <summary>The burst when the view zooms back.</summary>
    public ParticleSystem? hit;

    /// <summary>Tipping sounds (clip names), one picked at random.</summary>
    public string[] audio = [];

    protected override void OnPointerDown()
    {
        Need(hand1, nameof(hand1)).SetActive(false);
        Need(hand2, nameof(hand2)).SetActive(true);
    }

    protected override void OnContactBegin(Collider other)
    {
        if (other.Object.Tag != "Player") return;
        save_value += 1;
        if (GetComponent<Drag>() is { } drag) Object.RemoveComponent(drag);
        if (GetComponent<BoxCollider>() is { } box)
        {
            box.Enabled = false;
            Object.RemoveComponent(box);
        }
        Need(hand2, nameof(hand2)).SetActive(false);

        var zoomed = new System.Numerics.Vector2(1.3f, 1.3f);
        ScaleXY(Need(bg, nameof(bg)), zoomed);
        ScaleXY(Need(MainItem, nameof(MainItem)), zoomed);
        MoveXY(Need(MainItem, nameof(MainItem)), -0.09f, 0.63f, Zoom);
        ScaleXY(Need(table, nameof(table)), zoomed);
        ScaleXY(Need(nextitem, nameof(nextitem)), zoomed);
        MoveXY(Need(nextitem, nameof(nextitem)), 1.47f, -0.66f, Zoom);
        CallLater(nameof(Tilt), 1.5f);
    }

    // The tipping is a chain of delayed calls by name: every plate's arrival then builds nothing (a routine
    // would make its iterator and record at each plate).

    /// <summary>1.5 s after the zoom starts: the container tilts over the dish.</summary>
    private void Tilt()
    {
        Host.Tweens.RotateTo(Container, new TweenKeys { Z = 35f, Time = Zoom, Ease = EaseCurve.Linear, Local = true });
        CallLater(nameof(Pour), 0.5f);
    }

    /// <summary>Its tipping animation and one of the tipping sounds.</summary>
    private void Pour()
    {
        var host = Host;
        Named.Get<Animator>(Container, nameof(nextitem)).Enabled = true;
        if (audio is not { Length: > 0 }) throw Named.Error(this, "audio is empty");
        Named.Get<AudioSource>(Object, nameof(audio)).PlayOneShot(audio[host.Random.Range(0, audio.Length)]);
        CallLater(nameof(Land), 0.5f);
    }

    /// <summary>The ingredient shows in the dish.</summary>
    private void Land()
    {
        Need(plateitem, nameof(plateitem)).SetActive(true);
        CallLater(nameof(ZoomBack), 1f);
    }

    /// <summary>The view zooms back, the container turns upright and moves aside, with a burst.</summary>
    private void ZoomBack()
    {
        var container = Container;
        Need(current_item, nameof(current_item)).SetActive(false);
        Named.Get<Animator>(container, nameof(nextitem)).Enabled = false;
        var one = System.Numerics.Vector2.One;
        ScaleXY(Need(bg, nameof(bg)), one);
        ScaleXY(Need(MainItem, nameof(MainItem)), one);
        ScaleXY(Need(table, nameof(table)), one);
        ScaleXY(container, one);
        MoveXY(Need(MainItem, nameof(MainItem)), 0, 0, Zoom);
        MoveXY(container, 4.05f, -1.82f, Zoom);
        Host.Tweens.RotateTo(container, new TweenKeys { Z = 0f, Time = Zoom, Ease = EaseCurve.Linear, Local = true });
        Named.Field(hit, this, nameof(hit)).Play();
        CallLater(nameof(SlideAway), 1f);
    }

    /// <summary>The container leaves to the right.</summary>
    private void SlideAway()
    {
        MoveXY(Container, 12f, -1.82f, 0.7f);
        CallLater(nameof(Done), 0.7f);
    }

    /// <summary>This plate goes, the next shows; the sixth arms the topping stage.</summary>
    private void Done()
    {
        Object.SetActive(false);
        Need(nextobj, nameof(nextobj)).SetActive(true);
        if (save_value == Plates)
        {
            LiveInstance.Of(Main_BakingBRivoPizza.instance, this, "the scene has no Main_BakingBRivoPizza").OnclickPIzza();
        }
    }

    private SceneObject Container => Need(nextitem, nameof(nextitem));

    private void ScaleXY(SceneObject obj, System.Numerics.Vector2 to) =>
        Host.Tweens.ScaleTo(obj, new TweenKeys { X = to.X, Y = to.Y, Time = Zoom, Ease = EaseCurve.Linear });

    private void MoveXY(SceneObject obj, float x, float y, float seconds) =>
        Host.Tweens.MoveTo(obj, new TweenKeys { X = x, Y = y, Time = seconds, Ease = EaseCurve.Linear, Local = true });

    private SceneObject Need(SceneObject? field, string name) => Named.Field(field, this, name);

    internal static void ResetForTests() => save_value = 0;
}

/// <summary>
/// On the object the child presses after the sixth plate: the press moves the guidance on and starts the plate
/// count afresh. Before the sixth plate is done (armed its sprite button) the press does nothing.
/// </summary>
public sealed class Mouse_downBrivoPizza : Behaviour
{
    /// <summary>The guide hand hidden, and the one shown, by the press.</summary>
    public SceneObject? hand, hand1;

    protected override void OnPointerDown()
    {
        if (Plate_collisionBRivoPizza.save_value != Plate_collisionBRivoPizza.Plates) return;
        // The sixth plate counts at its contact but arms the door only once it has tipped: a press meanwhile must not
        // restart the count, or the door would never be armed and nothing else in the scene would act.
        if (GetComponent<SpriteButton>() is not { Enabled: true }) return;
        Named.Field(hand, this, nameof(hand)).SetActive(false);
        Named.Field(hand1, this, nameof(hand1)).SetActive(true);
        Plate_collisionBRivoPizza.save_value = 0;
    }
}
