using System.Numerics;
using Cookaroo.Platform;

namespace Cookaroo.Game.Tests.Kit;

/// <summary>The stirring station a spoon handle works with, as the mixing scene provides it.</summary>
public sealed class TestStirringStation : Behaviour, IStirringStation
{
    public Animator? Mixing;
    public int BackLayerHides;

    public Animator StirringAnimator => Mixing!;

    public void OnBackLayerfalse() => BackLayerHides++;
}

/// <summary>
/// A scene with everything the drag handles look up: the target arrow "Arrow" (shown, at (0, 4)), the guide
/// arrows (shown), the two click sounds, the market's "Scroll View", a stirring station, and a draggable sprite
/// (sorting order 5, a 2D box collider, a kinematic body) under a parent at (1, 0.5) so that its local and world
/// places differ.
/// </summary>
internal sealed class DragStage
{
    public static readonly Vector3 ArrowHome = new(0, 4, 0);
    public static readonly string[] GuideArrows = ["Arrow1", "Arrow2", "Arrow01", "Arrow4", "Arrow5"];

    public static DragHandle Make(string handle) => handle switch
    {
        "s1_Drag1" => new s1_Drag1(),
        "s2_Drag1" => new s2_Drag1(),
        "s4_Drag1" => new s4_Drag1(),
        "s4_Drag2" => new s4_Drag2(),
        "s5_Drag1" => new s5_Drag1(),
        "s6_Drag1" => new s6_Drag1(),
        "kfs.Drag" => new kfs.Drag(),
        "Drag" => new Drag(),
        "Drag_Generic_for_mixing" => new Drag_Generic_for_mixing { min_x = -100, max_x = 100, min_y = -100, max_y = 100 },
        "Selected_Item" => new Selected_Item(),
        _ => throw new ArgumentException(handle, nameof(handle)),
    };

    public static readonly string[] AllHandles =
        ["s1_Drag1", "s2_Drag1", "s4_Drag1", "s4_Drag2", "s5_Drag1", "s6_Drag1", "kfs.Drag", "Drag", "Drag_Generic_for_mixing", "Selected_Item"];

    public DragStage(string handle, string objectName, Vector3 at, Action? arrange = null)
    {
        World = new KitWorld();
        var w = World;
        Finger = new Finger(w);
        w.Sprite(TargetArrow.Name, ArrowHome);
        foreach (var name in GuideArrows) w.Sprite(name, new Vector3(-6, 4, 0));
        w.Sound("ClickSound");
        w.Sound("ButtonSound3");
        w.Object("Scroll View").AddComponent<ScrollView>();
        var mixing = w.Object("Mixing");
        var stirring = (Animator)mixing.AddComponent(new Animator { Enabled = false });
        mixing.SetActive(false);
        Station = (TestStirringStation)w.Object("Mixer").AddComponent(new TestStirringStation { Mixing = stirring });

        var shelf = w.Object("Shelf", new Vector3(1, 0.5f, 0));
        Item = w.Sprite(objectName, at, sorting: 5, parent: shelf);
        Item.AddComponent<BoxCollider2D>();
        Item.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
        arrange?.Invoke();
        Handle = (DragHandle)Item.AddComponent(Make(handle));
        Handle.ActionDownEvent += () => Events.Add(("down", Sorting, Item.Transform.Position));
        Handle.ActionMoveEvent += () => Events.Add(("move", Sorting, Item.Transform.Position));
        Handle.ActionUpEvent += () => Events.Add(("up", Sorting, Item.Transform.Position));
        w.Step();
        w.SoundsPlayed();
    }

    public KitWorld World { get; }
    public Finger Finger { get; }
    public SceneObject Item { get; }
    public DragHandle Handle { get; }
    public TestStirringStation Station { get; }
    public List<(string Event, int Sorting, Vector3 Position)> Events { get; } = [];

    public int Sorting => Item.GetComponent<SpriteRenderer>()!.SortingOrder;

    public SceneObject Arrow => World.Host.Scenes.Find(TargetArrow.Name)!;

    /// <summary>Which of the target and guide arrows are shown now.</summary>
    public List<string> ShownArrows() =>
        new[] { TargetArrow.Name }.Concat(GuideArrows).Where(World.Shown).ToList();

    public List<string> HiddenGuideArrows() => GuideArrows.Where(World.Hidden).ToList();
}
