using System.Numerics;
using Cookaroo.Platform;

namespace Cookaroo.Game;

/// <summary>
/// On the pizza base: each tap drops a piece of the chosen kind at the tapped point, turned at random and drawn
/// above the last one; the dustbin takes the last piece back. While the controller's <c>eating</c> is on (or
/// when the object is not the base), taps leave bite marks instead, at most 50.
/// </summary>
public sealed class topping_placingBrivoPizza : Behaviour
{
    public const string PlacedLine = "brivo enter in bowl";
    public const int MaxBites = 50;

    /// <summary>The first live tap component.</summary>
    public static topping_placingBrivoPizza? instance;

    /// <summary>The template each piece is copied from, with its pictures as they are at the tap.</summary>
    public SceneObject? prefabe_object;

    /// <summary>The piece or bite made last.</summary>
    public SceneObject? active_object;

    /// <summary>The guide hand whose renderer goes off at the first tap.</summary>
    public SceneObject? hand;

    /// <summary>The parent of the placed pieces.</summary>
    public SceneObject? blowl;

    /// <summary>The Next arrow: hidden at start, shown at every piece.</summary>
    public SceneObject? next_arrow;

    /// <summary>World point of the last tap.</summary>
    public Vector3 offset;

    /// <summary>The pieces on the base in placing order; made at the first piece.</summary>
    public List<GeneratedItemBrivoPizza>? prefab_list;

    /// <summary>The scene's kind buttons' component, found at start.</summary>
    public topping_itemsBrivoPizza? tis;

    /// <summary>Sorting order of the last piece; 10 at start, so the first piece draws at 11.</summary>
    public int count;

    /// <summary>The placing sound.</summary>
    public AudioSource? audio;

    /// <summary>The bite mark template.</summary>
    public SceneObject? mask;

    /// <summary>The bite sound; may be empty.</summary>
    public AudioSource? eatingsound;

    /// <summary>The Next button of the eating stage.</summary>
    public SceneObject? nextbtn;

    /// <summary>Bites taken.</summary>
    public int maskcount;

    protected override void OnStarted()
    {
        Named.Field(next_arrow, this, nameof(next_arrow)).SetActive(false);
        tis = Host.FindComponent<topping_itemsBrivoPizza>();
        count = 10;
        if (instance is not { IsAlive: true }) instance = this;
    }

    protected override void OnPointerDown()
    {
        var controller = Controller();
        if (Object.Tag == "bowl" && !controller.eating) Place(controller);
        else Bite(controller);
    }

    private void Place(Main_BakingBRivoPizza controller)
    {
        var host = Host;
        Named.Field(next_arrow, this, nameof(next_arrow)).SetActive(true);
        count += 1;
        Named.Field(audio, this, nameof(audio)).Play();
        host.Log.Debug(PlacedLine);
        Named.Field(controller.hand, controller, nameof(controller.hand)).SetActive(false);

        var angle = host.Random.Range(0f, 360f);
        Named.Get<SpriteRenderer>(hand, nameof(hand)).Enabled = false;
        offset = host.Input.WorldPosition(0);

        var template = Named.Field(prefabe_object, this, nameof(prefabe_object));
        var piece = ObjectCopy.Copy(host, template, new Vector3(offset.X, offset.Y, 0));
        active_object = piece;
        (prefab_list ??= []).Add(Named.Get<GeneratedItemBrivoPizza>(piece, nameof(prefabe_object)));

        piece.Transform.SetParent(Named.Field(blowl, this, nameof(blowl)).Transform);
        piece.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        piece.Transform.Rotate(new Vector3(0, 0, angle));
        Named.Get<SpriteRenderer>(piece, nameof(prefabe_object)).SortingOrder = count;
    }

    private void Bite(Main_BakingBRivoPizza controller)
    {
        if (maskcount >= MaxBites) return;
        var host = Host;
        maskcount += 1;
        offset = host.Input.WorldPosition(0);
        var bite = ObjectCopy.Copy(host, Named.Field(mask, this, nameof(mask)), new Vector3(offset.X, offset.Y, 0));
        active_object = bite;
        bite.Transform.LocalScale = new Vector3(7, 7, 7);
        Named.Field(controller.hand, controller, nameof(controller.hand)).SetActive(false);
        Named.Field(nextbtn, this, nameof(nextbtn)).SetActive(true);
        eatingsound?.Play();
    }

    /// <summary>The dustbin: takes the last placed piece off the base, if there is one.</summary>
    public void Destbine()
    {
        if (prefab_list is not { Count: > 0 } list) return;
        var last = list[^1];
        list.RemoveAt(list.Count - 1);
        last.Object.Destroy();
    }

    private Main_BakingBRivoPizza Controller() => LiveInstance.Of(Main_BakingBRivoPizza.instance, this, "the scene has no Main_BakingBRivoPizza");

    internal static void ResetForTests() => instance = null;
}
