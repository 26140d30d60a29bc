/*
 * Checks the list of draw items that one frame makes from the canvases: which elements get in, in
 * what order, and with which rectangle, colour and text. Each test builds elements through
 * UiFixture, steps the host and reads Host.DrawList.Ui, so a change to an element shows only after
 * another step. Elements are laid out in canvas units while the items are in screen pixels. The
 * default fixture is 540 x 960 pixels for 1080 x 1920 units, so expected sizes are half of those
 * given to the boxes.
 */
using System.Numerics;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Graphics;
using Glimmerfall.Engine.Text;
using Glimmerfall.Engine.Ui;
using Glimmerfall.Testing;
using Xunit;

namespace Glimmerfall.Engine.Tests.Ui;

public class UiDrawingTests
{
    [Fact]
    public void CanvasesDrawBySortOrderAndEachInHierarchyOrder()
    {
        using var ui = new UiFixture();
        // Made before the other elements but given the higher sort order, so its image must come
        // last; creation order alone would put it elsewhere.
        var overlay = ui.World.CreateNode("Overlay");
        overlay.AddComponent<Canvas>(c => c.SortOrder = 5);
        ui.ImageBox("OverlayImage", 0, 0, 10, 10, overlay);
        var panel = ui.ImageBox("Panel", 0, 0, 100, 100);
        ui.ImageBox("Child", 0, 0, 10, 10, panel.Node);
        ui.Box("Label", 0, 0, 10, 10, panel.Node).AddComponent<TextLabel>(t => t.Text = "x");
        ui.ImageBox("Sibling", 0, 0, 10, 10);
        // From here on each element has one reason to be left out: an inactive node, a disabled
        // component, a destroyed node, an alpha of 0, and no canvas above it.
        ui.ImageBox("Hidden", 0, 0, 10, 10).Node.SetActive(false);
        ui.ImageBox("Disabled", 0, 0, 10, 10).Enabled = false;
        ui.ImageBox("Destroyed", 0, 0, 10, 10).Node.Destroy();
        ui.ImageBox("Invisible", 0, 0, 10, 10).Color = Color.White.WithAlpha(0);
        ui.World.CreateNode("Not in a canvas").AddComponent<Image>();

        ui.Host.Step();

        var drawn = ui.Host.DrawList.Ui;
        // What remains is Panel, Child, Label, Sibling and then OverlayImage.
        Assert.Equal(5, drawn.Count);
        Assert.Equal(new Rect(0, 0, 50, 50), drawn[0].Rect); // the panel, half size at 540 x 960
        // The label is third because a parent's children are drawn right after it, before the
        // parent's next sibling.
        Assert.Equal(UiDrawKind.Text, drawn[2].Kind);
        Assert.Equal([UiDrawKind.Image, UiDrawKind.Image, UiDrawKind.Text, UiDrawKind.Image, UiDrawKind.Image], drawn.Select(d => d.Kind));

        overlay.GetComponent<Canvas>()!.SortOrder = -1;
        ui.Host.Step();
        // The overlay's 10 x 10 image now leads. Child has the same 5 x 5 rectangle, so the panel
        // in second place is what shows that the canvases changed places.
        Assert.Equal(new Rect(0, 0, 5, 5), ui.Host.DrawList.Ui[0].Rect);
        Assert.Equal(new Rect(0, 0, 50, 50), ui.Host.DrawList.Ui[1].Rect);
    }

    [Fact]
    public void NestedGroupsMultiplyTheAlphaOfEverythingUnderThem()
    {
        using var ui = new UiFixture();
        var outer = ui.Box("Outer", 0, 0, 500, 500);
        var outerGroup = outer.AddComponent<CanvasGroup>(g => g.Alpha = 0.5f);
        var inner = ui.Box("Inner", 0, 0, 500, 500, outer);
        var innerGroup = inner.AddComponent<CanvasGroup>(g => g.Alpha = 0.5f);
        ui.ImageBox("Faint", 0, 0, 10, 10, inner).Color = new Color(1, 0, 0, 0.8f);
        ui.ImageBox("Half", 0, 0, 10, 10, outer).Color = new Color(0, 1, 0, 1);

        ui.Host.Step();
        // 0.8 * 0.5 * 0.5 = 0.2 under both groups and 1 * 0.5 = 0.5 under the outer one. Halving a
        // float is exact, so these compare without a tolerance.
        Assert.Equal([0.2f, 0.5f], ui.Host.DrawList.Ui.Select(d => d.Color.a));
        Assert.Equal(1f, ui.Host.DrawList.Ui[0].Color.r);

        // A disabled group counts as if it were not there, so Faint keeps its own 0.8 once the
        // outer group stands at 1.
        innerGroup.Enabled = false;
        outerGroup.Alpha = 2f; // clamped to 1
        ui.Host.Step();
        Assert.Equal([0.8f, 1f], ui.Host.DrawList.Ui.Select(d => d.Color.a));

        outerGroup.Alpha = 0f;
        ui.Host.Step();
        // With a product of 0 the elements leave the list altogether instead of being drawn
        // transparent.
        Assert.Empty(ui.Host.DrawList.Ui);
    }

    [Fact]
    public void ButtonTintMultipliesItsImageColour()
    {
        using var ui = new UiFixture();
        var button = ui.ButtonBox("Button", 0, 0, 200, 200, new List<string>());
        var image = button.Node.GetComponent<Image>()!;
        image.Color = new Color(1, 0.5f, 1, 1);

        ui.Host.Step();
        // A button at rest multiplies by white, so the image's own colour comes through unchanged.
        Assert.Equal(image.Color, ui.Host.DrawList.Ui[0].Color);

        ui.Host.TouchDown(ui.Screen(100, 100));
        ui.Host.Step();
        // The pressed tint is 0.78 in each colour channel, so the green of 0.5 becomes 0.39 and
        // alpha stays 1.
        Assert.Equal(new Color(0.78f, 0.39f, 0.78f, 1), ui.Host.DrawList.Ui[0].Color);
        ui.Host.TouchUp();
        // The release needs its own frame, so that the next check sees the disabled tint on a
        // button that is no longer held.
        ui.Host.Step();

        button.Interactable = false;
        ui.Host.Step();
        Assert.Equal(new Color(0.78f, 0.39f, 0.78f, 0.5f), ui.Host.DrawList.Ui[0].Color);
        // The tint goes only into the draw item. If it were written back to the image, each
        // further frame would darken it again.
        Assert.Equal(new Color(1, 0.5f, 1, 1), image.Color);
    }

    [Theory]
    [InlineData(100, 50, .5f, .5f, 0, 25, 100, 50)] // wide sprite in a square: centred band
    [InlineData(50, 100, .5f, .5f, 25, 0, 50, 100)] // tall sprite: centred column
    [InlineData(100, 50, 0, 0, 0, 0, 100, 50)] // pivot at the lower left: hugs it
    [InlineData(100, 100, .5f, .5f, 0, 0, 100, 100)]
    public void PreserveAspectFitsTheSpriteInsideTheRectangle(int spriteW, int spriteH, float pivotX, float pivotY,
        float x, float y, float w, float h)
    {
        // At 1080 x 1920 one unit is one pixel, so the expected rectangles can be read directly
        // against the 100 x 100 box.
        using var ui = new UiFixture(1080, 1920);
        var sprite = Sprite.Whole(new Texture("t", "", spriteW, spriteH), new Vector2(0.5f, 0.5f), 100);
        var node = ui.World.CreateNode("Icon", ui.CanvasNode);
        var rt = node.AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = r.AnchorMax = Vector2.Zero;
            r.Pivot = new Vector2(pivotX, pivotY);
            r.SizeDelta = new Vector2(100, 100);
        });
        // The anchor is the canvas's lower left corner and the box begins at position minus pivot
        // * size, so moving by pivot * 100 cancels the pivot.
        rt.AnchoredPosition = new Vector2(pivotX * 100, pivotY * 100); // the box at (0, 0, 100, 100) either way
        node.AddComponent<Image>(i =>
        {
            i.Sprite = sprite;
            i.PreserveAspect = true;
        });

        ui.Host.Step();

        var d = Assert.Single(ui.Host.DrawList.Ui);
        Assert.Same(sprite, d.Sprite);
        // The sprite is scaled by the smaller of the two ratios, and the pivot shares out the
        // space left over. For 100 x 50 the scale is 1 and 50 units are free in height, so a pivot
        // of 0.5 gives y = 25 and a pivot of 0 gives y = 0. The sprite's own pivot is the same in
        // each case and plays no part.
        Assert.Equal(new Rect(x, y, w, h), d.Rect);
    }

    [Fact]
    public void TextItemCarriesStrippedTextPixelSizeAndTurn()
    {
        using var ui = new UiFixture();
        var node = ui.Box("Score", 100, 100, 400, 200);
        node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        node.AddComponent<TextLabel>(t =>
        {
            t.Text = "Tap <link=\"help\">here</link> for help";
            t.FontSize = 30;
            t.Alignment = TextAlignment.MiddleCenter;
            t.Color = Color.Black;
        });
        ui.ImageBox("Plain", 0, 0, 10, 10);

        ui.Host.Step();

        var text = ui.Host.DrawList.Ui[0];
        Assert.Equal(UiDrawKind.Text, text.Kind);
        // The link tags are dropped and the words between them kept, so whatever draws the item
        // needs no markup parsing.
        Assert.Equal("Tap here for help", text.Text);
        Assert.Equal(["Tap here for help"], text.Lines!);
        // The font size is scaled to pixels like the rectangle: 30 * 0.5 = 15.
        Assert.Equal(15f, text.FontSize);
        Assert.Equal(TextAlignment.MiddleCenter, text.Alignment);
        Assert.True(text.Wrap);
        Assert.Equal(180f, text.Rotation);
        // The pivot, canvas (100, 100), is pixel (50, 50). Half a turn puts the 200 x 100 pixel
        // box to the left of it and below, from (-150, -50) to (50, 50). The rectangle is thus the
        // area covered after the turn, and Rotation tells separately which way the text faces.
        Assert.Equal(new Rect(-150, -50, 200, 100), text.Rect); // turned about its lower left corner
        Assert.Equal(0f, ui.Host.DrawList.Ui[1].Rotation);
        Assert.Null(ui.Host.DrawList.Ui[1].Lines);
    }
}
