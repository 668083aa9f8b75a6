/*
 * Supplies the scene builder and the event recorder that pointer tests share. The builder creates
 * a host with a main camera, then adds sprites, 3D boxes and UI rectangles on request. Objects get
 * a recorder unless the caller opts out, and these recorders write into the scene's one journal,
 * so a test can compare the order of events across objects. Press, Hold and Release each set the
 * pointer and then step one frame, which makes the frame numbers in the journal predictable.
 */
using System.Numerics;
using Cookaroo.Platform;
using Cookaroo.Platform.Tests.Core;

namespace Cookaroo.Platform.Tests.Input;

/// <summary>Writes every pointer hook it gets as "label.down@frame" into a shared journal.</summary>
internal sealed class PointerRecorder : Behaviour
{
    public List<string> Journal { get; set; } = [];
    public string Label { get; set; } = "p";
    /// <summary>
    /// Runs after the entry is written, so a test can change the scene from inside a hook without
    /// losing that entry.
    /// </summary>
    public Action<PointerRecorder, string>? After { get; set; }

    private void Note(string what)
    {
        Journal.Add($"{Label}.{what}@{GameHost.Current.Time.Frame}");
        After?.Invoke(this, what);
    }

    protected internal override void OnPointerDown() => Note("down");
    protected internal override void OnPointerDrag() => Note("drag");
    protected internal override void OnPointerUp() => Note("up");
    protected internal override void OnPointerClick() => Note("click");
}

/// <summary>Builds small pointer scenes: a main camera at (0, 0, -10) showing 15 x 10 units on 1920 x 1280 pixels.</summary>
internal sealed class PointerScene
{
    public PointerScene()
    {
        (Host, Log) = TestHost.Make();
        var cam = Host.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.Transform.Position = new Vector3(0, 0, -10);
        Camera = cam.AddComponent<Camera>();
    }

    public GameHost Host { get; }
    public MemoryLogSink Log { get; }
    public Camera Camera { get; }
    public List<string> Journal { get; } = [];
    private Canvas? canvas;

    public SceneObject Sprite(string name, Vector2 at, float size = 1, int order = 0, float z = 0, bool record = true)
    {
        var obj = Host.CreateObject(name);
        obj.Transform.Position = new Vector3(at, z);
        obj.AddComponent<BoxCollider2D>().Size = new Vector2(size);
        obj.AddComponent(new SpriteRenderer { SortingOrder = order });
        if (record) Record(obj);
        return obj;
    }

    public SceneObject Box(string name, Vector3 at, float size = 1)
    {
        var obj = Host.CreateObject(name);
        obj.Transform.Position = at;
        obj.AddComponent<BoxCollider>().Size = new Vector3(size);
        Record(obj);
        return obj;
    }

    /// <summary>
    /// Created on first use, so a scene without UI has no canvas. Those made through NewCanvas are
    /// not kept here and must be passed to Rect as the parent.
    /// </summary>
    public Canvas Canvas => canvas ??= NewCanvas("Canvas");

    public Canvas NewCanvas(string name, int order = 0)
    {
        var c = Host.CreateObject(name).AddComponent<Canvas>();
        c.SortingOrder = order;
        return c;
    }

    /// <summary>A UI object at <paramref name="at"/> reference pixels from its parent's centre.</summary>
    public SceneObject Rect(string name, Vector2 at, Vector2 size, SceneObject? parent = null, bool image = true, bool record = true)
    {
        var obj = Host.CreateObject(name, parent ?? Canvas.Object);
        obj.Transform.LocalPosition = new Vector3(at, 0);
        obj.AddComponent(new RectTransform { Size = size });
        if (image) obj.AddComponent<Image>();
        if (record) Record(obj);
        return obj;
    }

    /// <summary>
    /// Calling it twice on one object adds two recorders, and distinct labels then tell their
    /// entries apart.
    /// </summary>
    public PointerRecorder Record(SceneObject obj, string? label = null) =>
        (PointerRecorder)obj.AddComponent(new PointerRecorder { Journal = Journal, Label = label ?? obj.Name });

    /// <summary>
    /// One unit is 128 pixels at zoom 1 and 1920 x 1280, so world (4, 0) becomes pixel (1472, 640).
    /// </summary>
    public Vector2 ScreenOf(Vector2 world) => Camera.WorldToScreen(new Vector3(world, 0), Host.Screen);

    public void Press(Vector2 screen) { Host.Input.SetPointer(screen, true); Host.Step(TestHost.Frame); }
    /// <summary>
    /// Does the same as Press. Whether a frame counts as a press or a drag follows from the
    /// pointer's state before it.
    /// </summary>
    public void Hold(Vector2 screen) { Host.Input.SetPointer(screen, true); Host.Step(TestHost.Frame); }
    public void Release(Vector2 screen) { Host.Input.SetPointer(screen, false); Host.Step(TestHost.Frame); }
}
