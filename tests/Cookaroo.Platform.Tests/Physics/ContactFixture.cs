using System.Numerics;
using Cookaroo.Platform;

namespace Cookaroo.Platform.Tests.Physics;

/// <summary>Writes every contact hook it gets as "label.begin(other)@frame" into a shared journal.</summary>
internal sealed class ContactRecorder : Behaviour
{
    public List<string> Journal { get; set; } = [];
    public string Label { get; set; } = "c";
    /// <summary>Runs after the note; arguments: this, the hook ("begin", "stay", "end"), the other object.</summary>
    public Action<ContactRecorder, string, SceneObject>? After { get; set; }

    private void Note(string what, Component other)
    {
        Journal.Add($"{Label}.{what}({other.Object.Name})@{GameHost.Current.Time.Frame}");
        After?.Invoke(this, what, other.Object);
    }

    protected internal override void OnContactBegin(Collider other) => Note("begin", other);
    protected internal override void OnContactStay(Collider other) => Note("stay", other);
    protected internal override void OnContactEnd(Collider other) => Note("end", other);
    protected internal override void OnContactBegin2D(Collider2D other) => Note("begin2D", other);
    protected internal override void OnContactStay2D(Collider2D other) => Note("stay2D", other);
    protected internal override void OnContactEnd2D(Collider2D other) => Note("end2D", other);
}

/// <summary>Moves its object by a fixed step every frame (frame phase 4, before contacts).</summary>
internal sealed class Mover : Behaviour
{
    public Vector3 Step { get; set; }
    protected internal override void OnStep() => Transform.Position += Step;
}

internal static class Bodies
{
    /// <summary>
    /// A collider object described by letters: T trigger, B rigid body on it, P rigid body on a parent,
    /// K kinematic 2D body, S static 2D body, D disabled body.
    /// </summary>
    public static SceneObject Make(GameHost host, string name, string letters, bool twoD, Vector3 position, Vector3 size)
    {
        var parent = letters.Contains('P') ? host.CreateObject(name + "Parent") : null;
        var obj = host.CreateObject(name, parent);
        obj.Transform.Position = position;
        if (twoD)
        {
            var box = obj.AddComponent<BoxCollider2D>();
            box.Size = new Vector2(size.X, size.Y);
            box.IsTrigger = letters.Contains('T');
        }
        else
        {
            var box = obj.AddComponent<BoxCollider>();
            box.Size = size;
            box.IsTrigger = letters.Contains('T');
        }
        var bodyOn = letters.Contains('P') ? parent! : letters.IndexOfAny(['B', 'K', 'S', 'D']) >= 0 ? obj : null;
        if (bodyOn is not null)
        {
            Component body = twoD
                ? bodyOn.AddComponent(new Rigidbody2D
                {
                    BodyType = letters.Contains('S') ? RigidbodyType2D.Static : letters.Contains('K') ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic,
                })
                : bodyOn.AddComponent(new Rigidbody { IsKinematic = true });
            if (letters.Contains('D')) body.Enabled = false;
        }
        return obj;
    }

    public static ContactRecorder Record(this SceneObject obj, List<string> journal, string? label = null) =>
        (ContactRecorder)obj.AddComponent(new ContactRecorder { Journal = journal, Label = label ?? obj.Name });
}
