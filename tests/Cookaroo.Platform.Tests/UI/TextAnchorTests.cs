/*
 * Checks that each text anchor maps to a column and row and to a point in a rect, and that an
 * undefined enum value is treated as the lower right.
 */
using System.Numerics;
using Cookaroo.Platform;
using Xunit;

namespace Cookaroo.Platform.Tests.UI;

public class TextAnchorTests
{
    // A rect from (-4, -2) to (4, 2), y up: the nine anchors sit on its corners, edge middles and centre.
    [Theory]
    [InlineData(UITextAnchor.UpperLeft, 0, 0, -4f, 2f)]
    [InlineData(UITextAnchor.UpperCenter, 1, 0, 0f, 2f)]
    [InlineData(UITextAnchor.UpperRight, 2, 0, 4f, 2f)]
    [InlineData(UITextAnchor.MiddleLeft, 0, 1, -4f, 0f)]
    [InlineData(UITextAnchor.MiddleCenter, 1, 1, 0f, 0f)]
    [InlineData(UITextAnchor.MiddleRight, 2, 1, 4f, 0f)]
    [InlineData(UITextAnchor.LowerLeft, 0, 2, -4f, -2f)]
    [InlineData(UITextAnchor.LowerCenter, 1, 2, 0f, -2f)]
    [InlineData(UITextAnchor.LowerRight, 2, 2, 4f, -2f)]
    [InlineData((UITextAnchor)42, 2, 2, 4f, -2f)]
    public void Each_anchor_has_its_cell_and_its_point_in_the_rect(UITextAnchor anchor, int column, int row, float x, float y)
    {
        // Rows count down from the top while y runs up, so row 0 goes with y = 2 and row 2 with y
        // = -2.
        Assert.Equal((column, row), anchor.Cell());
        Assert.Equal(new Vector2(x, y), anchor.PointIn(new Vector2(-4, -2), new Vector2(4, 2)));
    }
}
