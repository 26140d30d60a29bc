/*
 * Checks the rectangles that RectTransform works out from anchors, pivot, size, position, scale
 * and turn, and how the canvas scale maps them to pixels. CanvasRect is in canvas units and
 * ScreenRect in pixels, both measured from the lower left. The tests read them straight after
 * setting values, without stepping a frame, because they are computed on reading. Anchors and
 * pivot are left at the centre where a test does not set them.
 */
using System.Numerics;
using Glimmerfall.Engine.Graphics;
using Glimmerfall.Engine.Ui;
using Glimmerfall.Testing;
using Xunit;

namespace Glimmerfall.Engine.Tests.Ui;

public class UiLayoutTests
{
    static void AssertRect(Rect expected, Rect actual)
    {
        // Compared field by field with three decimals, as scales such as 0.46875 and turns by sine
        // and cosine leave rounding in the result.
        Assert.Equal(expected.x, actual.x, 3);
        Assert.Equal(expected.y, actual.y, 3);
        Assert.Equal(expected.width, actual.width, 3);
        Assert.Equal(expected.height, actual.height, 3);
    }

    [Theory]
    [InlineData(540, 960, 0.5f, 1080f, 1920f)]
    [InlineData(1080, 1920, 1f, 1080f, 1920f)]
    [InlineData(1600, 900, 0.46875f, 3413.333f, 1920f)] // wide: the height decides, margin at the sides
    [InlineData(540, 1200, 0.5f, 1080f, 2400f)] // tall: the width decides
    public void ScaleFactorFitsTheReferenceRectangle(int width, int height, float scale, float canvasWidth, float canvasHeight)
    {
        using var ui = new UiFixture(width, height);
        // The scale is the smaller of width / 1080 and height / 1920, so the reference area fits
        // whole. At 1600 x 900 these are 1.48 and 0.46875; the second wins and the canvas becomes
        // 1600 / 0.46875 = 3413.333 units wide.
        Assert.Equal(scale, ui.Canvas.ScaleFactor, 5);
        Assert.Equal(canvasWidth, ui.Canvas.Size.X, 2);
        Assert.Equal(canvasHeight, ui.Canvas.Size.Y, 2);
        // A rectangle on the canvas's own node covers the window, whatever its anchors say.
        var whole = ui.CanvasNode.AddComponent<RectTransform>();
        AssertRect(new Rect(0, 0, width, height), whole.ScreenRect);
    }

    // At 540 x 960 the canvas is 1080 x 1920 units; expected rectangles are in canvas units from its bottom left.
    [Theory]
    [InlineData("centre point", .5f, .5f, .5f, .5f, .5f, .5f, 0, 0, 200, 100, 440, 910, 200, 100)]
    [InlineData("pivot at top left", .5f, .5f, .5f, .5f, 0, 1, 0, 0, 200, 100, 540, 860, 200, 100)]
    [InlineData("bottom left corner", 0, 0, 0, 0, 0, 0, 10, 20, 100, 50, 10, 20, 100, 50)]
    [InlineData("top right corner", 1, 1, 1, 1, 1, 1, -10, -20, 100, 50, 970, 1850, 100, 50)]
    [InlineData("stretched with margins", 0, 0, 1, 1, .5f, .5f, 0, 0, -40, -40, 20, 20, 1040, 1880)]
    [InlineData("stretched with an offset", 0, 0, 1, 1, .5f, .5f, 30, 0, -40, -40, 50, 20, 1040, 1880)]
    [InlineData("band along the bottom", 0, 0, 1, 0, .5f, 0, 0, 30, 0, 150, 0, 30, 1080, 150)]
    [InlineData("left half", 0, 0, .5f, 1, .5f, .5f, 0, 0, 0, 0, 0, 0, 540, 1920)]
    [InlineData("size cannot go negative", 0, 0, 0, 0, 0, 0, 5, 5, -30, 20, 5, 5, 0, 20)]
    public void RectangleFollowsAnchorsPivotAndOffsets(string name, float minX, float minY, float maxX, float maxY,
        float pivotX, float pivotY, float posX, float posY, float sizeX, float sizeY, float x, float y, float w, float h)
    {
        using var ui = new UiFixture();
        var rt = ui.World.CreateNode(name, ui.CanvasNode).AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = new Vector2(minX, minY);
            r.AnchorMax = new Vector2(maxX, maxY);
            r.Pivot = new Vector2(pivotX, pivotY);
            // The size is added to the span between the anchors, and the result can't go below 0.
            // With anchors 0 to 1 and a size of -40 the width is 1080 - 40 = 1040; with both
            // anchors at one point the size is the width itself.
            r.SizeDelta = new Vector2(sizeX, sizeY);
        });
        // The position moves the pivot away from the point that lies at the pivot's share between
        // the anchors. For "stretched with an offset" that point is x = 540, the pivot goes to
        // 570, and the left edge is 570 - 0.5 * 1040 = 50.
        rt.AnchoredPosition = new Vector2(posX, posY);

        AssertRect(new Rect(x, y, w, h), rt.CanvasRect);
        AssertRect(new Rect(x / 2, y / 2, w / 2, h / 2), rt.ScreenRect);
        Assert.Equal(w, rt.Width, 3);
        // Rect is measured from the element's own pivot, so its left edge is at minus the pivot's
        // share of the width: -100 for 200 units with a centred pivot.
        Assert.Equal(-pivotX * w, rt.Rect.x, 3);
    }

    [Fact]
    public void NestedRectanglesLayOutInsideTheirParents()
    {
        using var ui = new UiFixture();
        var panel = ui.World.CreateNode("Panel", ui.CanvasNode);
        panel.AddComponent<RectTransform>(r => r.SizeDelta = new Vector2(400, 400)).AnchoredPosition = new Vector2(100, 0);
        var leftHalf = ui.World.CreateNode("Left", panel).AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = new Vector2(0.5f, 1f);
            r.SizeDelta = Vector2.Zero;
        });
        var corner = ui.World.CreateNode("Corner", leftHalf.Node).AddComponent<RectTransform>(r =>
        {
            // The corner's upper right point is tied to that of the left half, at (640, 1160),
            // which puts its lower left at (590, 1110).
            r.AnchorMin = r.AnchorMax = r.Pivot = Vector2.One;
            r.SizeDelta = new Vector2(50, 50);
        });
        // A node without a layout rectangle fills its parent.
        var plain = ui.World.CreateNode("Plain", corner.Node);
        var inPlain = ui.World.CreateNode("InPlain", plain).AddComponent<RectTransform>(r => r.SizeDelta = new Vector2(10, 10));

        AssertRect(new Rect(440, 760, 400, 400), panel.GetComponent<RectTransform>()!.CanvasRect);
        AssertRect(new Rect(440, 760, 200, 400), leftHalf.CanvasRect);
        AssertRect(new Rect(590, 1110, 50, 50), corner.CanvasRect);
        // Centred in the 50 x 50 area that the plain node passes on: 590 + 25 - 5 = 610. Were the
        // plain node a point or the whole canvas, this would come out elsewhere.
        AssertRect(new Rect(610, 1130, 10, 10), inPlain.CanvasRect);

        // Nothing is cached: moving or resizing a parent, or the window, moves the children at once.
        panel.LocalPosition = new Vector3(0, 0, 0);
        AssertRect(new Rect(490, 1110, 50, 50), corner.CanvasRect);
        AssertRect(new Rect(245, 555, 25, 25), corner.ScreenRect);
        // The scale goes from 0.5 to 1, so pixels and canvas units now agree.
        ui.World.Screen.Resize(1080, 1920);
        AssertRect(new Rect(490, 1110, 50, 50), corner.ScreenRect);
    }

    [Fact]
    public void WideWindowKeepsTheLayoutWholeAndEdgesAtTheScreenEdges()
    {
        using var ui = new UiFixture(1600, 900);
        var reference = ui.World.CreateNode("Reference", ui.CanvasNode).AddComponent<RectTransform>(r => r.SizeDelta = new Vector2(1080, 1920));
        var topRight = ui.World.CreateNode("TopRight", ui.CanvasNode).AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = r.AnchorMax = r.Pivot = Vector2.One;
            r.SizeDelta = new Vector2(100, 100);
        });

        // 1080 * 0.46875 = 506.25 pixels wide, which leaves (1600 - 506.25) / 2 = 546.875 on each
        // side.
        AssertRect(new Rect(546.875f, 0, 506.25f, 900), reference.ScreenRect);
        // Anchors refer to the real canvas, not to the reference area, so the element reaches the
        // window's corner instead of stopping at the margin.
        AssertRect(new Rect(1600 - 46.875f, 900 - 46.875f, 46.875f, 46.875f), topRight.ScreenRect);
    }

    [Theory]
    [InlineData("scaled twice around a centred pivot", .5f, .5f, 2, 0, 800, 860, 400, 200)]
    [InlineData("scaled twice around the lower left", 0, 0, 2, 0, 1000, 960, 400, 200)]
    [InlineData("half turn around a centred pivot keeps the box", .5f, .5f, 1, 180, 900, 910, 200, 100)]
    [InlineData("half turn around the lower left swings the box over", 0, 0, 1, 180, 800, 860, 200, 100)]
    public void LocalScaleAndHalfTurnActAroundThePivot(string name, float pivotX, float pivotY, float scale, float degrees,
        float x, float y, float w, float h)
    {
        using var ui = new UiFixture();
        var node = ui.World.CreateNode(name, ui.CanvasNode);
        var rt = node.AddComponent<RectTransform>(r =>
        {
            r.Pivot = new Vector2(pivotX, pivotY);
            r.SizeDelta = new Vector2(200, 100);
        });
        // The anchors are at the canvas centre, x = 540, so 460 more makes 1000.
        rt.AnchoredPosition = new Vector2(460, 0); // the pivot at canvas (1000, 960)
        node.LocalScale = new Vector3(scale, scale, 1);
        node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);

        // The pivot stays where it is and the box is rebuilt around it. Twice the size about the
        // centre gives x = 1000 - 400 / 2 = 800, while about the lower left the box still starts
        // at 1000. CanvasRect is the area covered, so half a turn about the lower left gives 1000
        // - 200 = 800 with a positive width.
        AssertRect(new Rect(x, y, w, h), rt.CanvasRect);
    }

    [Fact]
    public void OffsetsSetTheCornersAgainstTheAnchors()
    {
        using var ui = new UiFixture();
        var rt = ui.World.CreateNode("Board", ui.CanvasNode).AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = Vector2.One;
            // An uneven pivot on purpose: it shares a change of size unequally between the two
            // sides, so a setter that assumed the centre would fail here.
            r.Pivot = new Vector2(0.25f, 0.5f);
            r.SizeDelta = new Vector2(-100, -60);
        });
        rt.AnchoredPosition = new Vector2(40, 10);

        // Each setter moves one corner and must leave the other in place, so it changes size and
        // position together. Before this the corners are (65, 40) and (-35, -20) from their
        // anchors; after it the size is (-35, -20) and the position (-8.75, -10).
        rt.OffsetMin = Vector2.Zero;
        rt.OffsetMax = Vector2.Zero;

        Assert.Equal(Vector2.Zero, rt.SizeDelta);
        Assert.Equal(Vector2.Zero, rt.AnchoredPosition);
        AssertRect(new Rect(0, 0, 1080, 1920), rt.CanvasRect);

        rt.OffsetMin = new Vector2(10, 20);
        rt.OffsetMax = new Vector2(-30, -40);
        // Positive offsets at the lower left and negative ones at the upper right both move
        // inwards: the width is 1080 - 10 - 30 = 1040 and the height 1920 - 20 - 40 = 1860.
        AssertRect(new Rect(10, 20, 1040, 1860), rt.CanvasRect);
    }
}
