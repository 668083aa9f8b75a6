using System.Numerics;

namespace Cookaroo.Platform;

public enum CanvasSpace
{
    /// <summary>Over the whole game area, the reference size scaled to the screen.</summary>
    Screen,
    /// <summary>
    /// In the world: the canvas object's transform places the reference pixels in world units (for example a
    /// scale of 10/1280 at the main camera's position), so sprites and colliders under it meet the world's.
    /// </summary>
    World,
}

/// <summary>
/// The root of a UI tree. Canvas coordinates are reference pixels (1920 x 1280 by default) with the origin at
/// the canvas centre and y up; each UI object's <see cref="Transform.LocalPosition"/> is in reference pixels
/// relative to the centre of its parent's rect (see <see cref="RectTransform"/>). The game area always has
/// the reference aspect (1.5), so the scale to screen pixels is one number. Put a canvas on a root object.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceSize { get; set; } = new(1920, 1280);
    public CanvasSpace Space { get; set; } = CanvasSpace.Screen;
    /// <summary>Canvases draw, and take presses, in increasing order; ties in scene order.</summary>
    public int SortingOrder { get; set; }

    private Screen Display => Host.Screen;

    /// <summary>Screen pixels per reference pixel (screen-space canvases).</summary>
    public float ScaleFactor
    {
        get
        {
            var display = Display;
            return MathF.Min(display.Width / ReferenceSize.X, display.Height / ReferenceSize.Y);
        }
    }

    /// <summary>Canvas point (reference pixels, centre origin, y up) to screen pixels (top-left origin, y down).</summary>
    public Vector2 CanvasToScreen(Vector2 canvas)
    {
        var display = Display;
        if (Space == CanvasSpace.World)
        {
            var camera = Camera.Main(Host);
            var world = Transform.TransformPoint(new Vector3(canvas, 0));
            return camera?.WorldToScreen(world, display) ?? new Vector2(world.X, world.Y);
        }
        var s = ScaleFactor;
        return new Vector2(display.Width * 0.5f + canvas.X * s, display.Height * 0.5f - canvas.Y * s);
    }

    /// <summary>Screen pixels to a canvas point.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        var display = Display;
        if (Space == CanvasSpace.World)
        {
            var camera = Camera.Main(Host);
            if (camera is null) return screen;
            var world = camera.ScreenToWorld(new Vector3(screen, 0), display);
            var local = Transform.InverseTransformPoint(new Vector3(world.X, world.Y, Transform.Position.Z));
            return new Vector2(local.X, local.Y);
        }
        var s = ScaleFactor;
        return new Vector2((screen.X - display.Width * 0.5f) / s, (display.Height * 0.5f - screen.Y) / s);
    }

    /// <summary>
    /// A world point to the canvas: through the main camera for a screen-space canvas (where over the UI
    /// a world object appears), through the canvas object's transform for a world canvas.
    /// </summary>
    public Vector2 WorldToCanvas(Vector3 world)
    {
        if (Space == CanvasSpace.World)
        {
            var local = Transform.InverseTransformPoint(world);
            return new Vector2(local.X, local.Y);
        }
        var camera = Camera.Main(Host);
        return camera is null ? new Vector2(world.X, world.Y) : ScreenToCanvas(camera.WorldToScreen(world, Display));
    }

    /// <summary>A canvas point to the world; for a screen-space canvas at <paramref name="depth"/> in front of the main camera.</summary>
    public Vector3 CanvasToWorld(Vector2 canvas, float depth = 0)
    {
        if (Space == CanvasSpace.World) return Transform.TransformPoint(new Vector3(canvas, 0));
        var camera = Camera.Main(Host);
        var screen = CanvasToScreen(canvas);
        return camera?.ScreenToWorld(new Vector3(screen, depth), Display) ?? new Vector3(canvas, depth);
    }

    internal override void Attached(GameHost host) => host.Input.AddCanvas(this);

    internal override void Detached(GameHost host) => host.Input.RemoveCanvas(this);
}
