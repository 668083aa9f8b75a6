using System.Numerics;
using Cookaroo.Platform;

namespace Cookaroo.Game.Tests.Kit;

/// <summary>A controller of any row, as a scene Part would write it, recording what its own frame work saw.</summary>
public sealed class RowController(FanfareRow row) : StoryController(row)
{
    /// <summary>The orientation and the pending scene load as this controller's own work saw them, frame by frame.</summary>
    public List<(ScreenOrientation Orientation, string? PendingLoad)> OwnWorkSaw { get; } = [];

    public Fanfare Kit => Fanfare;

    protected override void OnFrameWork() => OwnWorkSaw.Add((Host!.Screen.Orientation, Host.Scenes.PendingLoad));
}

/// <summary>
/// Everything a completion-kit row can name, in a scene of its own ("Play", build index 1 after "Start"):
/// sparkle, hit and ribbon bursts and task sounds one past each end of their ranges, the completion effects,
/// the three praise objects with their animators off, a Next button off-screen (scaled to 0 for rows that
/// scale it in) with its button and box collider off, and an inactive promo panel.
/// </summary>
internal sealed class FanfareStage
{
    public static readonly Vector3 OffScreen = new(20, -3, 0);

    public FanfareStage(FanfareRow row, int seed = 99)
    {
        World = new KitWorld(seed, new EmptyScenes("Start", "Play", "FakeLoading", "Kitchen"), startIn: "Play");
        var w = World;
        w.Particles("EndP1");
        for (var i = 1; i <= 6; i++) w.Particles("Hit" + i);
        for (var i = 1; i <= 10; i++) w.Particles("Ribbon" + i);
        for (var i = 1; i <= 14; i++) w.Sound("TaskSound" + i);
        foreach (var name in new[] { "StarPP1", "FairyDust", "MagicPoof" }) w.Particles(name);

        Next = w.Sprite("NextBtn", OffScreen);
        if (row.Arrival?.Kind == ArrivalKind.Scale) Next.Transform.LocalScale = Vector3.Zero;
        Next.AddComponent<SpriteButton>().Enabled = false;
        Next.AddComponent<BoxCollider>().Enabled = false;

        Praise = new Dictionary<Praise, SceneObject>();
        foreach (var kind in Enum.GetValues<Praise>())
        {
            var obj = w.Sprite(kind + "Anim");
            obj.AddComponent(new Animator { Enabled = false });
            Praise[kind] = obj;
        }
        Panel = w.Object("cpPanel");
        Panel.SetActive(false);

        var controllerObject = w.Object(row.Controller);
        Controller = (RowController)controllerObject.AddComponent(new RowController(row)
        {
            NextBtn = Next,
            GreatAnim = Praise[Game.Praise.Great],
            FuntasticAnim = Praise[Game.Praise.Funtastic],
            GoodAnim = Praise[Game.Praise.Good],
            cpPanel = Panel,
        });
        w.Step();
        w.SoundsPlayed();
        w.ParticlesPlayed();
    }

    public KitWorld World { get; }
    public RowController Controller { get; }
    public SceneObject Next { get; }
    public Dictionary<Praise, SceneObject> Praise { get; }
    public SceneObject Panel { get; }

    public bool NextUsable => Next.GetComponent<SpriteButton>()!.IsUsable && SceneProbe.IsUsable(Next);

    public List<Praise> PraisePlaying() =>
        Praise.Where(p => p.Value.GetComponent<Animator>()!.Enabled).Select(p => p.Key).ToList();
}
