using System.Collections;
using System.Numerics;
using Cookaroo.Platform;

namespace Cookaroo.Game;

/// <summary>
/// The bakery ("BakingScene"), on the object of the same name, which the scene's triggers find. Six plates pop
/// up; three dough layers come along the belt one after another, and each is stacked on the cake stand and gets
/// two sauces (see <see cref="CakeCollider"/> and <see cref="DoughCollider"/>); the plates' ingredients jump onto
/// the cake; the lid goes up, the cake goes into the oven (<see cref="OvenCollider1"/>), bakes while the "Time"
/// counter runs, and rides away on the conveyor (<see cref="OvenCollider2"/>); the Next button leads to "Race".
/// </summary>
public sealed class BakingScene() : StoryController(FanfareRows.BakingScene)
{
    public const int Plates = 6, Layers = 3;
    public const float PlateGrowSeconds = 0.5f;
    public const float BeltSeconds = 2f;
    public static readonly Vector3 BeltEnd = new(-2.75f, -1.6f, 0);
    public static readonly Vector3 JumpTop = new(-0.2f, 3f, 0);
    public const float LidUpY = 3.3f, LidDownY = 1.06f, LidSeconds = 3f;
    public const float BakeSeconds = 5f;
    public const float TimeTick = 0.4f;

    // How an ingredient looks on its way: it leaves the plate at the size of the plate's food and grows to its
    // size on the cake during the jump; the jump ends above the stand and it drops the rest of the way.
    public const float IngredientOnPlateScale = 0.43f, IngredientDropSeconds = 0.3f;

    /// <summary>The current dough layer, 1 to 3 (mirrored into the gameplay record's counter).</summary>
    public int counter;

    /// <summary>Ingredients that have landed on the cake, 0 to 6.</summary>
    public int IngredientCounter;

    /// <summary>The "Time" counter's text (the object "NumberText2").</summary>
    public TextMesh? NumberText2;

    /// <summary>The point on the cake where every ingredient lands.</summary>
    public Transform? ingr;

    // The plate being popped up.
    private int c;

    // The "Time" target, drawn when the scene starts, and the value shown.
    private int range2;
    private int b;

    private static readonly Wait TimeWait = Wait.Seconds(TimeTick);
    private static readonly string[] PlateNames = Numbered("PlateBtn", Plates);
    private static readonly string[] DoughNames = Numbered("Dough", Layers);
    private static readonly string[] DoughColliderNames = Numbered("DoughCollider", Layers);
    private static readonly string[] FireNames = Numbered("FireP", 5);

    // The object "NumberText2", looked up once: its text is rewritten every frame.
    private TextMesh? timeReading;

    /// <summary>The "Time" target of this visit (10 to 14).</summary>
    public int TimeTarget => range2;

    protected override void OnStarted()
    {
        var host = Host;
        SceneDisplay.Prepare(this);
        range2 = host.Random.Range(10, 15) + b;
        var record = GameManager.Instance;
        record.OvenBool = false;
        c = 0;
        counter = 0;
        IngredientCounter = 0;
        record.Counter = 0;
        record.DragNum = 0;
        record.DoughCome = false;
        SoundParticlesStart();
        CallLater(nameof(ScaleUp), 1f);
        StoryStart.Interstitial(host);
        timeReading = Named.Get<TextMesh>(host, "NumberText2");
    }

    protected override void OnFrameWork()
    {
        var record = GameManager.Instance;
        if (record.OvenBool)
        {
            record.OvenBool = false;
            StartRoutine(count2());
        }
        ShowTime();
    }

    // The "Time" reading in two digits, as every frame shows it.
    private void ShowTime() => (timeReading ??= Named.Get<TextMesh>(Host, "NumberText2")).Text = NumberTexts.TwoDigits(b);

    // ---- step 1: the plates pop up ---------------------------------------------------------------

    /// <summary>Grows the next plate to full size, then the one after it; after the sixth, the layers come.</summary>
    public void ScaleUp()
    {
        c++;
        if (c > Plates)
        {
            c = 0;
            CallLater(nameof(DoughIn), 1f);
            return;
        }
        Host.Tweens.Scale(Named.Object(Host, PlateNames[c - 1]), Vector3.One, PlateGrowSeconds)
            .Ease(EaseCurve.EaseOutQuad).OnComplete(Object, nameof(ScaleUp));
    }

    // ---- step 2: a layer arrives ------------------------------------------------------------------

    /// <summary>Brings the next dough layer along the belt; after the third, the plates open.</summary>
    public void DoughIn()
    {
        var host = Host;
        var record = GameManager.Instance;
        counter++;
        record.Counter = counter;
        record.DragNum = 0;
        if (counter > Layers)
        {
            counter = 1;
            record.Counter = 1;
            record.DragNum = 0;
            Named.Get<SpriteAnimation>(host, "Belt").Stop();
            Named.Get<BoxCollider>(host, "CakeCollider").Enabled = false;
            CallLater(nameof(PlateBtnsTrue), 1f);
            return;
        }
        Named.Get<SpriteAnimation>(host, "Belt").Play();
        host.Tweens.Move(Named.Object(host, DoughNames[counter - 1]), BeltEnd, BeltSeconds).OnComplete(doughArrived ??= DoughArrived);
    }

    // Made once: each of the three layers arrives this way.
    private Action? doughArrived;

    private void DoughArrived()
    {
        var host = Host;
        GameManager.Instance.DoughCome = true;
        GuideArrow.Show(host, "Arrow01");
        var dough = Named.Object(host, DoughNames[counter - 1]);
        Named.Get<BoxCollider>(dough, dough.Name).Enabled = true;
        dough.AddComponent<s5_Drag1>();
        Named.Get<SpriteAnimation>(host, "Belt").Stop();
    }

    // ---- steps 3 and 4: the sauces ----------------------------------------------------------------

    /// <summary>The first bottle can be dragged onto the current layer.</summary>
    public void AddDragBottle1() => OpenBottle("Bottle1", "Arrow1");

    /// <summary>The second bottle can be dragged onto the current layer.</summary>
    public void AddDragBottle2() => OpenBottle("Bottle2", "Arrow2");

    private void OpenBottle(string bottleName, string arrow)
    {
        var host = Host;
        GuideArrow.Show(host, arrow);
        var bottle = Named.Object(host, bottleName);
        Named.Get<BoxCollider>(bottle, bottleName).Enabled = true;
        bottle.AddComponent<s5_Drag1>();
        Named.Get<BoxCollider>(host, DoughColliderNames[counter - 1]).Enabled = true;
    }

    // ---- steps 5 and 6: the ingredients -----------------------------------------------------------

    /// <summary>The six plates can be tapped, and pulse to say so.</summary>
    public void PlateBtnsTrue()
    {
        for (var k = 0; k < Plates; k++)
        {
            var plate = Named.Object(Host, PlateNames[k]);
            SpriteButtons.SetUsable(plate, true);
            plate.AddComponent<ScaleBtnEffect>();
        }
    }

    /// <summary>A plate's press: its ingredient jumps onto the cake.</summary>
    public void PlateButton(int num)
    {
        if (num is < 1 or > Plates) throw Named.Error(this, $"a plate is bound with {num}; plates are numbered 1 to 6");
        var host = Host;
        var plate = Named.Object(host, PlateNames[num - 1]);
        SpriteButtons.SetUsable(plate, false);
        plate.RemoveComponent<ScaleBtnEffect>();
        host.Tweens.PauseAll(plate);

        var ingredient = Named.Object(host, IngredientName(GameManager.Instance.Counter, num));
        var sprite = Named.Get<SpriteRenderer>(ingredient, ingredient.Name);
        sprite.Color = Color.White;
        sprite.SortingOrder = IngredientCounter + 15;
        host.Tweens.Jump(ingredient, JumpTop, height: 1f, count: 1, seconds: 1f).OnComplete(Object, nameof(IngredientLanded), num);

        // The food leaves the plate: the plate is left empty, and the ingredient starts at the food's size.
        plate.Transform.Find("Food")?.Object.SetActive(false);
        ingredient.Transform.LocalScale = new Vector3(IngredientOnPlateScale, IngredientOnPlateScale, 1);
        host.Tweens.Scale(ingredient, Vector3.One, 1f);
    }

    /// <summary>The ingredient's jump is over: it sits on the cake and rides with the top layer.</summary>
    public void IngredientLanded(int num)
    {
        var host = Host;
        var ingredient = Named.Object(host, IngredientName(GameManager.Instance.Counter, num));
        ingredient.Transform.EulerAngles = Vector3.Zero;
        ingredient.Transform.SetParent(Named.Object(host, "Dough3").Transform);
        ingredient.Transform.Position = Named.Field(ingr, this, nameof(ingr)).Position;
        DropOntoTheCake(ingredient);
        SoundParticles1();
        IngredientCounter++;
        if (IngredientCounter == Plates)
        {
            IngredientCounter = 0;
            CallLater(nameof(OverLidBtnTrue), 1f);
        }
    }

    // The ingredient already belongs on the cake; it is drawn falling there from where its jump ended, so it
    // does not vanish above the stand and reappear on the cake.
    private void DropOntoTheCake(SceneObject ingredient)
    {
        var onTheCake = ingredient.Transform.LocalPosition;
        ingredient.Transform.Position = JumpTop;
        Host.Tweens.MoveLocal(ingredient, onTheCake, IngredientDropSeconds).Ease(EaseCurve.EaseInQuad);
    }

    /// <summary>"Ingredient" + layer number + plate number, as the scene names them (Ingredient13).</summary>
    public static string IngredientName(int layer, int plate) => layer is >= 1 and <= 9 && plate is >= 0 and <= 9
        ? Ingredients[layer * 10 + plate]
        : "Ingredient" + NumberTexts.Plain(layer) + NumberTexts.Plain(plate);

    // Tapped plates look their ingredient up by name at every tap: one-digit layers and plates read as one number.
    private static readonly NumberedNames Ingredients = new("Ingredient");

    // ---- step 7: the oven opens -------------------------------------------------------------------

    /// <summary>The oven lid can be tapped.</summary>
    public void OverLidBtnTrue()
    {
        GuideArrow.Show(Host, "Arrow3");
        SpriteButtons.SetUsable(Named.Object(Host, "OvenLid"), true);
    }

    /// <summary>The lid's press: it goes up, and the cake can be carried into the oven.</summary>
    public void OvenLidButton()
    {
        var host = Host;
        GuideArrow.Hide(host, "Arrow3");
        var lid = Named.Object(host, "OvenLid");
        SpriteButtons.SetUsable(lid, false);
        host.Tweens.MoveY(lid, LidUpY, LidSeconds).Ease(EaseCurve.EaseInSine).OnComplete(LidRaised);
    }

    private void LidRaised()
    {
        var host = Host;
        GuideArrow.Show(host, "Arrow4");
        var cake = Named.Object(host, "DoughDrag");
        foreach (var layer in DoughNames) Named.Object(host, layer).Transform.SetParent(cake.Transform);
        GameManager.Instance.DoughCome = false;
        cake.AddComponent<s5_Drag1>();
        Named.Get<BoxCollider>(cake, cake.Name).Enabled = true;
        Named.Get<BoxCollider>(host, "OvenCollider1").Enabled = true;
    }

    // ---- the "Time" counter -----------------------------------------------------------------------

    /// <summary>One step of the "Time" counter every 0.4 s, up to the target drawn at the start.</summary>
    private IEnumerator count2()
    {
        // Each step starts the next, as long as the target is not reached; one iterator does them all.
        while (true)
        {
            yield return TimeWait;
            if (b >= range2) yield break;
            Host.Log.Debug("Number Text 2 ... Time wala ");
            b++;
            Named.Field(NumberText2, this, nameof(NumberText2)).Text = NumberTexts.Plain(b);
            // Routines run after the frame's own rewrite, so without this the frame would be drawn with "1".
            ShowTime();
        }
    }

    private static string[] Numbered(string prefix, int last)
    {
        var names = new string[last];
        for (var i = 1; i <= last; i++) names[i - 1] = prefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return names;
    }

    internal static string[] FireParticles => FireNames;
}

/// <summary>The cake stand ("CakeCollider"): the dough layer of the moment is stacked here.</summary>
public sealed class CakeCollider : Behaviour
{
    protected override void OnContactBegin(Collider other)
    {
        var record = GameManager.Instance;
        if (Object.Name != "CakeCollider" || other.Object.Name != Doughs[record.Counter]) return;
        var host = Host;
        host.Log.Debug(" Dough and Cake Collides ");
        var scene = Named.Get<BakingScene>(host, "BakingScene");
        // The stand takes every layer: it stays open.
        DropPlace.Take<s5_Drag1>(this, other.Object, scene, "Arrow01", new Vector3(0, StackRise(record.Counter), 0), closes: false);
        scene.AddDragBottle1();
    }

    /// <summary>How far above the stand (or the layer trigger) layer N sits: 0, 0.4, 0.8.</summary>
    public static float StackRise(int layer) => layer switch { 2 => 0.4f, 3 => 0.8f, _ => 0f };

    /// <summary>The dough layers' names by number ("Dough1" to "Dough3").</summary>
    internal static readonly NumberedNames Doughs = new("Dough");
}

/// <summary>
/// A layer's trigger ("DoughCollider1" to "DoughCollider3"): a sauce bottle dropped on the current layer pours
/// over it, then goes back to its place; after the second sauce the next layer comes.
/// </summary>
public sealed class DoughCollider : Behaviour
{
    public static readonly Vector3 Bottle1Home = new(1.45f, 0, 0), Bottle2Home = new(2f, 0, 0);

    private static readonly NumberedNames LayerTriggers = new("DoughCollider");

    // Each layer's two pours go through the same steps: their completions are made once.
    private Action? tip, pour, tipBack, goHome, done;

    // The bottle pouring, and its number (1 or 2).
    private SceneObject? bottle;
    private int which;

    protected override void OnContactBegin(Collider other)
    {
        var layer = GameManager.Instance.Counter;
        if (Object.Name != LayerTriggers[layer]) return;
        var name = other.Object.Name;
        int number = name == "Bottle1" ? 1 : name == "Bottle2" ? 2 : 0;
        if (number == 0) return;
        var host = Host;
        host.Log.Debug(number == 1 ? " Bottle 1 and Dough Collides " : " Bottle 2 and Dough Collides ");
        bottle = other.Object;
        which = number;
        DropPlace.Take<s5_Drag1>(this, bottle, Named.Get<BakingScene>(host, "BakingScene"), number == 1 ? "Arrow1" : "Arrow2",
            new Vector3(0, CakeCollider.StackRise(layer), 0), closes: true);
        var local = bottle.Transform.LocalPosition;
        host.Tweens.Move(bottle, new Vector3(local.X + 0.5f, local.Y, 0), 1f).OnComplete(tip ??= Tip);
    }

    private SceneObject Bottle => bottle ?? throw new InvalidOperationException("No bottle is pouring.");

    private void Tip() =>
        Host.Tweens.RotateZ(Bottle, 130f, 1.5f).Ease(EaseCurve.EaseInOutElastic).OnComplete(pour ??= Pour);

    private void Pour()
    {
        var host = Host;
        Named.PlayParticles(host, which == 1 ? "SauseP1" : "SauseP2");
        var dough = Named.Object(host, CakeCollider.Doughs[GameManager.Instance.Counter]);
        if (dough.Transform.ChildCount < 2) throw Named.Error(this, $"'{dough.Path}' needs its two sauce layers as its first children");
        host.Tweens.Scale(dough.Transform.GetChild(which - 1).Object, Vector3.One, 2.5f).OnComplete(tipBack ??= TipBack);
    }

    private void TipBack() =>
        Host.Tweens.RotateZ(Bottle, 0f, 1f).Delay(0.5f).Ease(EaseCurve.EaseInOutElastic).OnComplete(goHome ??= GoHome);

    private void GoHome() =>
        Host.Tweens.Move(Bottle, which == 1 ? Bottle1Home : Bottle2Home, 1f).Ease(EaseCurve.EaseInOutSine).OnComplete(done ??= Done);

    private void Done()
    {
        var scene = Named.Get<BakingScene>(Host, "BakingScene");
        if (which == 1) scene.AddDragBottle2();
        else scene.DoughIn();
    }
}

/// <summary>The oven ("OvenCollider1"): the cake goes in, the lid comes down, the fire burns for five seconds.</summary>
public sealed class OvenCollider1 : Behaviour
{
    /// <summary>The three raw layers, hidden when the cake is baked.</summary>
    public SceneObject? Dough1, Dough2, Dough3;

    protected override void OnContactBegin(Collider other)
    {
        if (Object.Name != "OvenCollider1" || other.Object.Name != "DoughDrag") return;
        var host = Host;
        host.Log.Debug(" DoughDrag and Oven Collides ");
        DropPlace.Take<s5_Drag1>(this, other.Object, Named.Get<BakingScene>(host, "BakingScene"), "Arrow4", Vector3.Zero, closes: true);
        host.Tweens.MoveY(Named.Object(host, "OvenLid"), BakingScene.LidDownY, BakingScene.LidSeconds).Ease(EaseCurve.EaseInQuad).OnComplete(LidDown);
    }

    private void LidDown()
    {
        FirePlay();
        GameManager.Instance.OvenBool = true;
        CallLater(nameof(OvenLidUp1), BakingScene.BakeSeconds);
    }

    /// <summary>The bake is over: the baked cake shows, the fire goes out and the lid goes up.</summary>
    public void OvenLidUp1()
    {
        var host = Host;
        Named.Field(Dough1, this, nameof(Dough1)).SetActive(false);
        Named.Field(Dough2, this, nameof(Dough2)).SetActive(false);
        Named.Field(Dough3, this, nameof(Dough3)).SetActive(false);
        Named.Get<SpriteRenderer>(host, "DoughDrag").Color = Color.White;
        FireStop();
        host.Tweens.MoveY(Named.Object(host, "OvenLid"), BakingScene.LidUpY, BakingScene.LidSeconds).Ease(EaseCurve.EaseInSine).OnComplete(LidUp);
    }

    private void LidUp()
    {
        var host = Host;
        GuideArrow.Show(host, "Arrow5");
        var cake = Named.Object(host, "DoughDrag");
        cake.AddComponent<s5_Drag1>();
        Named.Get<BoxCollider>(cake, cake.Name).Enabled = true;
        Named.Get<BoxCollider>(host, "OvenCollider2").Enabled = true;
        GameManager.Instance.DragNum = 1;
    }

    /// <summary>The fire and the oven's sound come on.</summary>
    public void FirePlay()
    {
        var host = Host;
        foreach (var fire in BakingScene.FireParticles) Named.PlayParticles(host, fire);
        Named.PlaySound(host, "OvenSound");
    }

    /// <summary>The fire and the oven's sound go off.</summary>
    public void FireStop()
    {
        var host = Host;
        foreach (var fire in BakingScene.FireParticles) Named.Get<ParticleSystem>(host, fire).Stop();
        Named.Get<AudioSource>(host, "OvenSound").Stop();
    }
}

/// <summary>The conveyor ("OvenCollider2"): the baked cake is carried away, the lid closes, Next comes.</summary>
public sealed class OvenCollider2 : Behaviour
{
    /// <summary>The conveyor, whose animation runs while it carries the cake.</summary>
    public SceneObject? ConveyerBelt;

    public const float CarryToX = 7f, CarrySeconds = 4f, CarryDelay = 1f;

    protected override void OnContactBegin(Collider other)
    {
        if (Object.Name != "OvenCollider2" || other.Object.Name != "DoughDrag") return;
        var host = Host;
        host.Log.Debug(" DoughDrag and Oven 2  Collides ");
        var cake = other.Object;
        DropPlace.Take<s5_Drag1>(this, cake, Named.Get<BakingScene>(host, "BakingScene"), "Arrow5", Vector3.Zero, closes: true);
        Belt.Enabled = true;
        host.Tweens.MoveX(cake, CarryToX, CarrySeconds).Delay(CarryDelay).OnComplete(Carried);
    }

    private Animator Belt => Named.Get<Animator>(ConveyerBelt, nameof(ConveyerBelt));

    private void Carried() =>
        Host.Tweens.MoveY(Named.Object(Host, "OvenLid"), BakingScene.LidDownY, 2f).Ease(EaseCurve.EaseInQuad).OnComplete(Closed);

    private void Closed()
    {
        Belt.Enabled = false;
        Named.Get<BakingScene>(Host, "BakingScene").NextCome();
    }
}
