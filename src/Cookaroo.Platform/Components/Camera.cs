using System.Numerics;

namespace Cookaroo.Platform;

/// <summary>
/// An orthographic camera looking along +z: smaller z is nearer. It shows 2 x <see cref="OrthographicSize"/>
/// / <see cref="Zoom"/> world units of height and <see cref="Aspect"/> times that of width, centred on its
/// object's world x and y, over the whole game area. Pointer positions go to the world through the main
/// camera (<see cref="Main"/>).
/// </summary>
public sealed class Camera : Component
{
    public float OrthographicSize { get; set; } = 5f;
    public float Aspect { get; set; } = 1.5f;
    /// <summary>The 2D kit camera's zoom factor: 2 shows half the height. Zero or less counts as 1.</summary>
    public float Zoom { get; set; } = 1f;
    public Color Background { get; set; } = new(0.55f, 0.8f, 0.95f, 1f);
    /// <summary>Cameras draw in increasing depth.</summary>
    public float Depth { get; set; }

    /// <summary>Half the shown height in world units, zoom applied.</summary>
    public float HalfHeight => OrthographicSize / (Zoom <= 0 ? 1 : Zoom);

    /// <summary>Half the shown width in world units, zoom applied.</summary>
    public float HalfWidth => HalfHeight * Aspect;

    /// <summary>
    /// The main camera: the first active, enabled camera (in scene order, the loaded scene before the objects
    /// kept across loads) whose object is tagged "MainCamera", else the first active, enabled camera.
    /// </summary>
    public static Camera? Main(GameHost host) => host.Input.MainCamera();

    /// <summary>
    /// Screen pixels (origin top-left, y down, in the game area) to world units. <paramref name="screen"/>.Z is a
    /// depth in front of the camera: the result's z is the camera's z plus it.
    /// </summary>
    public Vector3 ScreenToWorld(Vector3 screen, Screen display)
    {
        var nx = screen.X / display.Width * 2f - 1f;
        var ny = 1f - screen.Y / display.Height * 2f;
        var p = Transform.Position;
        return new Vector3(p.X + nx * HalfWidth, p.Y + ny * HalfHeight, p.Z + screen.Z);
    }

    /// <summary>World units to screen pixels (origin top-left, y down). Depth does not matter to the picture.</summary>
    public Vector2 WorldToScreen(Vector3 world, Screen display)
    {
        var p = Transform.Position;
        var nx = (world.X - p.X) / HalfWidth;
        var ny = (world.Y - p.Y) / HalfHeight;
        return new Vector2((nx + 1f) * 0.5f * display.Width, (1f - ny) * 0.5f * display.Height);
    }

    /// <summary>Whether a screen point lies in the game area.</summary>
    public static bool OnScreen(Vector2 screen, Screen display) =>
        screen.X >= 0 && screen.Y >= 0 && screen.X <= display.Width && screen.Y <= display.Height;

    internal override void Attached(GameHost host) => host.Input.AddCamera(this);

    internal override void Detached(GameHost host) => host.Input.RemoveCamera(this);
}
