/*
 * Checks the geometry of UI images and rects: the clamped fill amount, the polygon a filled image
 * shows, and conversions between local, canvas, screen and world space. The fill tests use a bare
 * Image, while the others build a PointerScene and read positions from its rects and canvases.
 * Canvas y runs up and screen y runs down, so expected screen positions subtract the canvas y.
 * Most conversions are checked against hand-worked numbers, and some by going there and back.
 */
using System.Numerics;
using Cookaroo.Platform;
using Cookaroo.Platform.Tests.Core;
using Cookaroo.Platform.Tests.Input;
using Xunit;

namespace Cookaroo.Platform.Tests.UI;

public class ImageAndRectTests
{
    /// <summary>
    /// NaN has to end as 0, which a plain Min and Max clamp would not give, because MathF.Min and
    /// MathF.Max pass NaN on.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.3f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(1.7f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void FillAmount_IsClampedToZeroToOne(float set, float expected)
    {
        var image = new Image { FillAmount = set };
        Assert.Equal(expected, image.FillAmount);
    }

    [Fact]
    public void ABarThatKeepsAdding_StopsAtExactlyOne()
    {
        var image = new Image();
        image.FillAmount = 0;
        // The 400 additions come to more than 1 in total. With a frame of 1/60 s they would reach
        // about 1.33, so the exact 1 comes from the clamp in the setter.
        for (var i = 0; i < 400; i++) image.FillAmount += TestHost.Frame * 0.2f;
        Assert.Equal(1f, image.FillAmount);
    }

    /// <summary>
    /// Expected points are flat x, y pairs in a unit rect with (0, 0) at the lower left and (1, 1)
    /// at the upper right. A quarter filled from the right, for example, covers x from 0.75 to 1.
    /// The points must come in the listed order, not just form the same shape.
    /// </summary>
    public static TheoryData<FillMethod, FillOrigin, bool, float, float[]> FillCases => new()
    {
        { FillMethod.Horizontal, FillOrigin.Left, true, 0.25f, [0, 0, 0.25f, 0, 0.25f, 1, 0, 1] },
        { FillMethod.Horizontal, FillOrigin.Right, true, 0.25f, [0.75f, 0, 1, 0, 1, 1, 0.75f, 1] },
        { FillMethod.Vertical, FillOrigin.Top, true, 0.5f, [0, 0.5f, 1, 0.5f, 1, 1, 0, 1] },
        // A quarter from the top, clockwise: centre, top middle, top-right corner, right middle.
        { FillMethod.Radial, FillOrigin.Top, true, 0.25f, [0.5f, 0.5f, 0.5f, 1, 1, 1, 1, 0.5f] },
        // An eighth from the bottom, anticlockwise on screen: centre, bottom middle, bottom-right corner.
        { FillMethod.Radial, FillOrigin.Bottom, false, 0.125f, [0.5f, 0.5f, 0.5f, 0, 1, 0] },
        { FillMethod.Radial, FillOrigin.Left, true, 0f, [] },
    };

    [Theory]
    [MemberData(nameof(FillCases))]
    public void FillShape_IsTheShownPartOfTheRect(FillMethod method, FillOrigin origin, bool clockwise, float amount, float[] expected)
    {
        var image = new Image { Type = ImageType.Filled, FillMethod = method, FillOrigin = origin, FillClockwise = clockwise, FillAmount = amount };
        // FillShape writes into the caller's buffer and returns how many points it wrote; only
        // that many entries may be read. MaxFillPoints is the size that fits the largest shape.
        Span<Vector2> points = stackalloc Vector2[Image.MaxFillPoints];
        var n = image.FillShape(points);

        // Two floats make one point, so the expected count is half the array's length; the empty
        // array for a zero fill means no points.
        Assert.Equal(expected.Length / 2, n);
        for (var i = 0; i < n; i++)
        {
            Assert.True(Vector2.Distance(new Vector2(expected[i * 2], expected[i * 2 + 1]), points[i]) < 1e-5f, $"point {i}: {points[i]}");
        }
    }

    [Fact]
    public void AFullRadialFill_GoesRoundAllFourCorners()
    {
        var image = new Image { Type = ImageType.Filled, FillMethod = FillMethod.Radial, FillOrigin = FillOrigin.Right, FillAmount = 1 };
        Span<Vector2> points = stackalloc Vector2[Image.MaxFillPoints];
        // The seven points are the centre, the middle of the starting edge, the four corners, and
        // the starting point again. The sweep closes on itself, so points 1 and 6 coincide.
        Assert.Equal(7, image.FillShape(points));
        Assert.True(Vector2.Distance(points[1], points[6]) < 1e-5f);
    }

    [Fact]
    public void RectPositions_AreRelativeToTheParentRectCentre_AndScaleToTheScreen()
    {
        var s = new PointerScene();
        s.Host.Screen.Resize(960, 640); // half the reference size
        var parent = s.Rect("parent", new Vector2(-200, 0), new Vector2(400, 200), record: false);
        // With its pivot at the lower left, the 400 x 200 parent placed at (-200, 0) has its
        // centre at (0, 100) on the canvas. The child is placed from that centre and not from the
        // pivot, so it lands at (100, 150).
        parent.GetComponent<RectTransform>()!.Pivot = Vector2.Zero; // its centre is (200, 100) from its pivot
        var child = s.Rect("child", new Vector2(100, 50), new Vector2(40, 40), parent, record: false);
        var rect = child.GetComponent<RectTransform>()!;

        Assert.Equal(0.5f, s.Canvas.ScaleFactor);
        Near(new Vector2(100, 150), rect.CanvasCenter);
        // Canvas units are halved on this screen: x is 480 + 100 * 0.5 = 530 and y is 320 - 150 *
        // 0.5 = 245.
        Near(new Vector2(480 + 50, 320 - 75), rect.ScreenCenter);
        Assert.Equal(child, s.Host.Input.ObjectAt(new Vector2(530, 245)));
        // The child is 40 units wide, so it reaches only 10 pixels to each side of its centre on
        // this screen; 15 pixels is outside. Hit testing without the scale factor would still find
        // it there.
        Assert.NotEqual(child, s.Host.Input.ObjectAt(new Vector2(530 + 15, 245)));
    }

    [Fact]
    public void TurnedAndScaledRects_ConvertBothWaysBetweenScreenCanvasAndLocal()
    {
        var s = new PointerScene();
        var parent = s.Rect("parent", new Vector2(300, -100), new Vector2(400, 200), record: false);
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        parent.Transform.LocalScale = new Vector3(2, 0.5f, 1);
        var child = s.Rect("child", new Vector2(-50, 20), new Vector2(80, 60), parent, record: false);
        child.Transform.LocalEulerAngles = new Vector3(0, 0, -75);
        var rect = child.GetComponent<RectTransform>()!;

        // The parent's uneven scale combined with the child's own turn skews the child, so these
        // round trips fail if a conversion undoes the steps in the wrong order or ignores the
        // skew.
        foreach (var local in new[] { Vector2.Zero, new Vector2(30, -20), rect.LocalMax })
        {
            Near(local, rect.ScreenToLocal(rect.LocalToScreen(local)));
            Near(local, rect.CanvasToLocal(rect.LocalToCanvas(local)));
        }
        // The child is 80 x 60, so its own half sizes are 40 and 30. (39, 29) lies just inside a
        // corner and (41, 0) just past the side, although on screen the shape is no longer an
        // upright rectangle.
        Assert.True(rect.ContainsScreenPoint(rect.LocalToScreen(new Vector2(39, 29))));
        Assert.False(rect.ContainsScreenPoint(rect.LocalToScreen(new Vector2(41, 0))));
    }

    [Fact]
    public void CanvasAndWorld_MeetThroughTheMainCamera_OrThroughAWorldCanvasTransform()
    {
        var s = new PointerScene();
        // One world unit matches 128 canvas units in this scene, so (-256, 128) on the canvas goes
        // back to (-2, 1) in the world.
        Near(new Vector2(128, 0), s.Canvas.WorldToCanvas(new Vector3(1, 0, 0)));
        var world = s.Canvas.CanvasToWorld(new Vector2(-256, 128));
        Near(new Vector2(-2, 1), Flat(world));
        Assert.Equal(-10f, world.Z);

        var shelf = s.NewCanvas("shelf");
        shelf.Space = CanvasSpace.World;
        shelf.Transform.Position = new Vector3(2, 0, 0);
        shelf.Transform.LocalScale = new Vector3(0.01f, 0.01f, 1);
        // A world canvas converts through its own transform: 2 + 100 * 0.01 = 3 and 50 * 0.01 =
        // 0.5.
        Near(new Vector2(2 + 1, 0.5f), Flat(shelf.CanvasToWorld(new Vector2(100, 50))));
        Near(new Vector2(100, 50), shelf.ScreenToCanvas(shelf.CanvasToScreen(new Vector2(100, 50))));
        // The canvas point (100, 50) is the world point (3, 0.5), so both routes to the screen
        // must give the same pixel.
        Near(s.ScreenOf(new Vector2(3, 0.5f)), shelf.CanvasToScreen(new Vector2(100, 50)));
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    /// <summary>
    /// The tolerance is in whatever units the caller compares, be they pixels, canvas units or
    /// world units.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-2f, $"expected {expected}, got {actual}");
}
