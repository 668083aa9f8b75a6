using System.Numerics;

namespace Cookaroo.Platform;

/// <summary>
/// An orthographic camera. The main camera (tag "MainCamera") shows 2 x <see cref="OrthographicSize"/>
/// world units of height at <see cref="Aspect"/>; pointer positions go to the world through it.
/// </summary>
public sealed class Camera : Component
{
    public float OrthographicSize { get; set; } = 5f;
    public float Aspect { get; set; } = 1.5f;
    /// <summary>The 2D kit camera's zoom factor: 2 shows half the height.</summary>
    public float Zoom { get; set; } = 1f;
    public Color Background { get; set; } = new(0.55f, 0.8f, 0.95f, 1f);
    /// <summary>Cameras draw in increasing depth.</summary>
    public float Depth { get; set; }

    /// <summary>The first active camera tagged "MainCamera", else the first active camera.</summary>
    public static Camera? Main(GameHost host) =>
        host.Scenes.FindWithTag("MainCamera")?.GetComponent<Camera>() ?? host.Scenes.FindComponent<Camera>();

    /// <summary>Screen pixels (origin top-left, y down, in the game area) to world units at depth z.</summary>
    public Vector3 ScreenToWorld(Vector3 screen, Screen display)
    {
        var halfH = OrthographicSize / (Zoom <= 0 ? 1 : Zoom);
        var halfW = halfH * Aspect;
        var nx = screen.X / display.Width * 2f - 1f;
        var ny = 1f - screen.Y / display.Height * 2f;
        var p = Transform.Position;
        return new Vector3(p.X + nx * halfW, p.Y + ny * halfH, screen.Z);
    }

    /// <summary>World units to screen pixels (origin top-left, y down).</summary>
    public Vector2 WorldToScreen(Vector3 world, Screen display)
    {
        var halfH = OrthographicSize / (Zoom <= 0 ? 1 : Zoom);
        var halfW = halfH * Aspect;
        var p = Transform.Position;
        var nx = (world.X - p.X) / halfW;
        var ny = (world.Y - p.Y) / halfH;
        return new Vector2((nx + 1f) * 0.5f * display.Width, (1f - ny) * 0.5f * display.Height);
    }
}
