/*
 * Gives the scene loader tests component types to fill, build and call. Probe holds the values
 * that a scene sets, from numbers and lists to object references and bindings, and records what
 * was already in place when OnCreated ran. Bindings held by a Probe call into Target, which writes
 * each call to a list that tests compare in order. Exploding and some Probe members exist to be
 * refused, so the tests match their names and messages as text.
 */
using System.Numerics;
using Cookaroo.Platform;

namespace Cookaroo.Platform.Tests.SceneData;

public enum Flavour { Plain, Sweet, Salty }

[Flags]
public enum Toppings { None = 0, Cheese = 1, Tomato = 2, Olive = 4 }

/// <summary>A record of strings set in scene data, like a set of ad unit ids.</summary>
public sealed class AdIds
{
    /// <summary>
    /// One shared instance, and the starting value of FallbackIds in each Probe, so a write into
    /// its fields would show in them all.
    /// </summary>
    public static readonly AdIds Fallback = new() { UnityId = "fallback" };

    public string UnityId = "";
    public string Interstitial = "";
    public string RewardedVideo { get; set; } = "";
}

/// <summary>A positional record: no parameterless constructor.</summary>
public sealed record Span(float Min, float Max);

public struct Spot
{
    public Vector2 At;
    public int Weight;
}

/// <summary>Carries a field of every kind scene data can fill, and notes what it saw when created.</summary>
public sealed class Probe : Behaviour
{
    public int Count;
    public long Big;
    public float Speed;
    public double Precise;
    public string Label = "";
    public bool Ready;
    public Flavour Flavour;
    public Toppings Toppings;
    public Vector2 Offset;
    public Vector3 Goal;
    public Vector4 Rect;
    public Color Tint = Color.White;
    public Sprite? Icon;
    public SceneObject? Partner;
    public Transform? Anchor;
    public SpriteRenderer? Renderer;
    public Behaviour? AnyHelper;
    public SceneObject[] Arrows = [];
    public List<Vector3> Route = [];
    public List<Color> Palette { get; set; } = [];
    public AdIds Ids = new();
    public AdIds FallbackIds = AdIds.Fallback;
    public Span? Limits;
    public Spot Spot;
    public List<AdIds> Others = [];
    public MethodBinding? OnDone;
    public List<MethodBinding> Actions = [];
    /// <summary>
    /// Has no setter, so scene values must reach the list without assigning the property.
    /// </summary>
    public List<string> Names { get; } = [];
    public int? Optional;
    /// <summary>
    /// Scene data is refused here: the loader reports that it cannot set a member of type Action.
    /// </summary>
    public Action? Callback;
    public List<object?> Loose = [];

    [SceneField] private int secret = 0;
    [SceneField] private SceneObject? hidden = null;
    /// <summary>
    /// Lacks SceneField, so scene data may set neither this field nor the property with the private
    /// setter.
    /// </summary>
    private int untouchable;
    private int positive;

    public int Secret => secret;
    public SceneObject? Hidden => hidden;
    public int Untouchable { get => untouchable; private set => untouchable = value; }

    public int Positive
    {
        get => positive;
        // A value of -1 throws before the assignment, and a test expects the text "must not be
        // negative" in the loader's error.
        set => positive = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "must not be negative");
    }

    /// <summary>The fields as they stood when the host created this behaviour.</summary>
    public string? SeenAtCreate { get; private set; }

    protected internal override void OnCreated() =>
        SeenAtCreate = $"{Count}|{Label}|{Partner?.Name}|{secret}|{Actions.Count}|{Ids.Interstitial}";
}

public sealed class Helper : Behaviour;

public sealed class Exploding : Behaviour
{
    public Exploding() => throw new InvalidOperationException("refuses to be made");
}

/// <summary>Methods for bindings to call, one for each argument kind.</summary>
public sealed class Target : Behaviour
{
    public List<string> Calls { get; } = [];

    public void Hit() => Calls.Add("Hit");
    public void HitInt(int n) => Calls.Add($"HitInt:{n}");
    public void HitFloat(float f) => Calls.Add($"HitFloat:{f}");
    public void HitBool(bool b) => Calls.Add($"HitBool:{b}");
    public void HitText(string s) => Calls.Add($"HitText:{s}");
    public void Pick(Flavour f) => Calls.Add($"Pick:{f}");
    public void Weigh(double d) => Calls.Add($"Weigh:{d}");
}
