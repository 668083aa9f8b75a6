/*
 * Checks that the camera's two mappings, world to screen pixels and back, undo each other, and
 * that zoom scales the view around the camera's position. Each test builds a fresh host, puts a
 * camera on an object at z -10 and compares mapped points with expected ones. Screen y runs
 * downwards while world y runs upwards, so pixel (0, 0) is the upper left corner of the view.
 */
using System.Numerics;
using Cookaroo.Platform;
using Cookaroo.Platform.Tests.Core;
using Xunit;

namespace Cookaroo.Platform.Tests.Input;

public class CameraTests
{
    // Camera x, y, zoom, screen width and height, then a world point.
    [Theory]
    [InlineData(0f, 0f, 1f, 1920, 1280, 3f, -2f)]
    [InlineData(4.73f, -1f, 1f, 1920, 1280, 0f, 0f)]
    [InlineData(-3.16f, 2.02f, 3.45f, 1920, 1280, -2.5f, 2.9f)]
    [InlineData(1f, 1f, 2f, 960, 640, 7f, 4f)]
    [InlineData(0f, 0f, 0f, 1280, 853, 1f, 1f)]
    public void ScreenAndWorld_RoundTrip(float cx, float cy, float zoom, int width, int height, float wx, float wy)
    {
        var (host, _) = TestHost.Make();
        // The size is set before any mapping because both directions read it from the screen they
        // are given.
        host.Screen.Resize(width, height);
        var obj = host.CreateObject("zoomCamera");
        obj.Transform.Position = new Vector3(cx, cy, -10);
        var camera = obj.AddComponent<Camera>();
        camera.Zoom = zoom;

        var screen = camera.WorldToScreen(new Vector3(wx, wy, 0), host.Screen);
        // Depth counts from the camera, so 10 in front of z -10 lands on the z 0 plane that the
        // point came from.
        var back = camera.ScreenToWorld(new Vector3(screen, 10), host.Screen);
        Assert.True(Vector2.Distance(new Vector2(wx, wy), new Vector2(back.X, back.Y)) < 1e-4f, $"{back}");
        Assert.Equal(0f, back.Z, 4);
        var again = camera.WorldToScreen(camera.ScreenToWorld(new Vector3(100, 50, 0), host.Screen), host.Screen);
        Assert.True(Vector2.Distance(new Vector2(100, 50), again) < 1e-2f, $"{again}");
    }

    [Fact]
    public void Zoom_NarrowsTheView_AroundTheCameraPosition()
    {
        var (host, _) = TestHost.Make();
        var obj = host.CreateObject("cam");
        obj.Transform.Position = new Vector3(1, 1, -10);
        var camera = obj.AddComponent<Camera>();

        // At zoom 1 the view is 10 units high and, at 1920 x 1280, 15 wide, so the corner lies 7.5
        // left of and 5 above the camera.
        Assert.Equal(new Vector3(1 - 7.5f, 1 + 5f, -10), camera.ScreenToWorld(Vector3.Zero, host.Screen));
        camera.Zoom = 2;
        Assert.Equal(new Vector3(1 - 3.75f, 1 + 2.5f, -10), camera.ScreenToWorld(Vector3.Zero, host.Screen));
        Assert.Equal(new Vector2(1920, 1280), camera.WorldToScreen(new Vector3(1 + 3.75f, 1 - 2.5f, 0), host.Screen));
        Assert.Equal(2.5f, camera.HalfHeight);
    }
}
