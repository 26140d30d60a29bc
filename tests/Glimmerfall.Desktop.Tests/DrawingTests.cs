/*
 * Draws sprites, interface images and text in a real window and reads the pixels back to see that
 * they land where the scene says. Each test builds a small scene, runs a few frames so that it is
 * drawn, and then samples a FrameCapture, whose rows count upward from the bottom like the
 * camera's screen points. Most pictures use a texture with a different colour in each quarter, so
 * a turn, a flip or a shifted pivot shows as the wrong colour. Two tests also follow the textures
 * themselves: uploaded once, and released with the host.
 */
using System.Numerics;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Graphics;
using Glimmerfall.Engine.Text;
using Glimmerfall.Engine.Ui;
using Xunit;
using Xunit.Abstractions;

namespace Glimmerfall.Desktop.Tests;

public sealed class DrawingTests : IDisposable
{
    /// <summary>
    /// Differs from the quarter colours and from black by far more than the tolerance, so a sample
    /// that misses its sprite cannot pass for one that hits.
    /// </summary>
    static readonly Color Backdrop = new(0.1f, 0.1f, 0.3f, 1f);
    readonly TestFolder folder = new();
    readonly ITestOutputHelper output;

    public DrawingTests(ITestOutputHelper output) => this.output = output;

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Sprites_follow_their_node_transform_pivot_flip_tint_and_order()
    {
        using var host = folder.Host();
        var world = host.World;
        var camera = TestScenes.Camera(world, Backdrop);
        var texture = TestScenes.QuarterTexture(folder.Path);
        // The samples below treat an unscaled sprite as one world unit square, so points 0.25 from
        // its middle on both axes fall in the centre of a quarter.
        var centred = Sprite.Whole(texture, new Vector2(0.5f, 0.5f), 64f);
        var cornered = Sprite.Whole(texture, Vector2.Zero, 64f);

        TestScenes.Sprite(world, centred, new Vector2(-1.5f, 3f));
        TestScenes.Sprite(world, centred, new Vector2(1.5f, 3f), n => n.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI));
        TestScenes.Sprite(world, centred, new Vector2(-1.5f, 0f), configure: r => r.FlipX = true);
        // The tint multiplies the texture: the white quarter turns red and the green one black.
        // The scale makes the sprite two units wide and half a unit high, so 0.9 to the left of
        // its centre is still inside and 0.3 above it is outside.
        TestScenes.Sprite(world, centred, new Vector2(1.5f, 0f), n => n.LocalScale = new Vector3(2f, 0.5f, 1f), r => r.Color = new Color(1f, 0f, 0f, 1f));
        TestScenes.Sprite(world, cornered, new Vector2(-1.5f, -3f));
        // Drawn first in the scene, but its order puts it over the one below.
        TestScenes.Sprite(world, centred, new Vector2(1.5f, -3f), configure: r => r.SortingOrder = 2);
        // This black sprite comes later in the scene and also covers the sampled point (1.75,
        // -2.75). If scene order decided, that point would be black instead of the other sprite's
        // green.
        TestScenes.Sprite(world, centred, new Vector2(1.75f, -3f), configure: r => r.Color = new Color(0f, 0f, 0f, 1f));

        host.RunFrames(2);
        var frame = host.CaptureFrame();
        Save(host, "sprites");

        // Unturned, the texture reads red, green on top and blue, white below. Each expected
        // colour follows from moving those quarters as the sprite's transform does.
        var cases = new (string Name, Vector2 World, Color32 Expected)[]
        {
            ("plain, top left", new(-1.75f, 3.25f), TestScenes.Red),
            ("plain, bottom right", new(-1.25f, 2.75f), TestScenes.White),
            ("half turn, top left shows bottom right", new(1.25f, 3.25f), TestScenes.White),
            ("half turn, top right shows bottom left", new(1.75f, 3.25f), TestScenes.Blue),
            ("flip x, top left shows top right", new(-1.75f, 0.25f), TestScenes.Green),
            ("flip x, bottom right shows bottom left", new(-1.25f, -0.25f), TestScenes.Blue),
            ("tinted red, white quarter", new(2.25f, -0.1f), TestScenes.Red),
            ("tinted red, green quarter", new(2.25f, 0.1f), new Color32(0, 0, 0, 255)),
            ("stretched twice as wide", new(0.6f, 0.1f), TestScenes.Red),
            ("stretched, half as high: above it", new(1.5f, 0.3f), (Color32)Backdrop),
            ("pivot at the corner: the sprite lies up and right", new(-0.75f, -2.25f), TestScenes.Green),
            ("pivot at the corner: nothing left of the node", new(-1.75f, -2.5f), (Color32)Backdrop),
            ("higher order on top", new(1.75f, -2.75f), TestScenes.Green),
            ("background", new(0f, 4.5f), (Color32)Backdrop),
        };
        foreach (var (name, at, expected) in cases)
        {
            // The sample point goes through the camera, so the test also fails if the camera's
            // conversion and the drawing disagree.
            var screen = camera.WorldToScreenPoint(new Vector3(at, 0));
            AssertNear(expected, frame.At(new Vector2(screen.X, screen.Y)), 10, name);
        }
    }

    [Fact]
    public void Interface_images_fill_their_rectangle_and_text_is_drawn_where_it_is_laid_out()
    {
        using var host = folder.Host();
        var world = host.World;
        TestScenes.Camera(world, new Color(0f, 0f, 0f, 1f));
        var canvas = TestScenes.Canvas(world);
        // Canvas units are half a pixel here: the 1080 x 1920 reference on a 540 x 960 window.
        TestScenes.Box(canvas, new Vector2(-270, 600), new Vector2(400, 200)).AddComponent<Image>(i => i.Color = new Color(0f, 1f, 0f, 1f));
        // Centred on pixel (270 + 270 / 2, 480 + 600 / 2) = (405, 780) and 200 x 100 pixels large,
        // which is why the samples below step 50 across and 25 up or down to reach the quarters.
        var turned = TestScenes.Box(canvas, new Vector2(270, 600), new Vector2(400, 200), n => n.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI));
        var texture = TestScenes.QuarterTexture(folder.Path);
        turned.AddComponent<Image>(i => i.Sprite = Sprite.Whole(texture, new Vector2(0.5f, 0.5f), 100f));

        var left = TestScenes.Box(canvas, new Vector2(0, 0), new Vector2(1000, 300)).AddComponent<TextLabel>(t =>
        {
            t.Text = "Glimmer";
            t.FontSize = 120;
            t.Alignment = TextAlignment.UpperLeft;
        });
        var right = TestScenes.Box(canvas, new Vector2(0, -500), new Vector2(1000, 300)).AddComponent<TextLabel>(t =>
        {
            t.Text = "Glimmer";
            t.FontSize = 120;
            t.Alignment = TextAlignment.LowerRight;
        });
        // Turned half round, text laid out from the upper left reads upside down from the lower right.
        var upsideDown = TestScenes.Box(canvas, new Vector2(0, -800), new Vector2(1000, 300), n => n.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI))
            .AddComponent<TextLabel>(t =>
            {
                t.Text = "Glimmer";
                t.FontSize = 120;
                t.Alignment = TextAlignment.UpperLeft;
            });
        host.RunFrames(2);
        var frame = host.CaptureFrame();
        Save(host, "interface");

        // The plain image: green over its box, nothing beside it. Box centre (-270, 600) is pixel (135, 780).
        AssertNear(TestScenes.Green, frame.GetPixel(135, 780), 10, "plain image");
        // The box is 100 pixels high, so 60 above its centre is 10 pixels past the top edge.
        AssertNear(new Color32(0, 0, 0, 255), frame.GetPixel(135, 780 + 60), 10, "above the plain image");
        // Turned half round, the picture's top left (red) quarter is at the box's bottom right.
        AssertNear(TestScenes.White, frame.GetPixel(405 - 50, 780 + 25), 10, "turned image, top left");
        AssertNear(TestScenes.Red, frame.GetPixel(405 + 50, 780 - 25), 10, "turned image, bottom right");

        // The size passed is in pixels: 120 canvas units at half a pixel each are 60.
        AssertTextInside(frame, left.ScreenRect, left.Lines[0], 60, TextAlignment.UpperLeft, host);
        AssertTextInside(frame, right.ScreenRect, right.Lines[0], 60, TextAlignment.LowerRight, host);
        // Laid out from the upper left but turned half round, so its pixels are expected at the
        // lower right.
        AssertTextInside(frame, upsideDown.ScreenRect, upsideDown.Lines[0], 60, TextAlignment.LowerRight, host);
    }

    [Fact]
    public void A_screenshot_is_a_png_of_the_frame_and_pictures_are_uploaded_once()
    {
        using var host = folder.Host();
        host.Load(TestScenes.Board);
        var texture = TestScenes.QuarterTexture(folder.Path);
        var sprite = Sprite.Whole(texture, new Vector2(0.5f, 0.5f), 64f);
        // Twenty sprites share one texture, which must add one upload and not twenty.
        for (int i = 0; i < 20; i++) TestScenes.Sprite(host.World, sprite, new Vector2(-2f + i * 0.2f, 3f));
        host.RunFrames(3);
        int uploaded = host.TextureCount;
        host.RunFrames(3);
        Assert.Equal(uploaded, host.TextureCount);
        // One texture for each picture in the Frames folder, plus the quarter texture.
        Assert.Equal(host.World.Resources.LoadAllSprites("Frames", Vector2.Zero, 1f).Length + 1, uploaded);

        var path = Path.Combine(folder.Path, "shots", "board.png");
        Assert.True(host.TakeScreenshot(path));
        var frame = host.CaptureFrame();
        var image = Raylib_cs.Raylib.LoadImage(path);
        try
        {
            Assert.Equal((540, 960), (image.Width, image.Height));
            // Rows in the PNG count from the top and those in the capture from the bottom, so
            // capture row 480 is file row 960 - 1 - 480 = 479.
            var c = Raylib_cs.Raylib.GetImageColor(image, 270, 960 - 1 - 480);
            // Compared exactly, without tolerance: no frame runs between the screenshot and the
            // capture, and PNG loses nothing.
            Assert.Equal(frame.GetPixel(270, 480), new Color32(c.R, c.G, c.B, c.A));
        }
        finally
        {
            // The image lives in native memory that the garbage collector does not free, so it is
            // released even when an assertion fails.
            Raylib_cs.Raylib.UnloadImage(image);
        }

        // A null character is not allowed in a path, so the write must fail; the host has to
        // answer false and log it, not throw.
        Assert.False(host.TakeScreenshot(Path.Combine(folder.Path, "missing\0name.png")));
        Assert.Contains(folder.LogLines(), l => l.Contains("Screenshot cannot be written"));
    }

    [Fact]
    public void Closing_the_host_releases_every_picture()
    {
        // Created outside both hosts, so the same object outlives the first window and can be
        // drawn in the second.
        var texture = TestScenes.QuarterTexture(folder.Path);
        using (var host = folder.Host())
        {
            TestScenes.Camera(host.World, Backdrop);
            TestScenes.Sprite(host.World, Sprite.Whole(texture, new Vector2(0.5f, 0.5f), 64f), Vector2.Zero);
            host.RunFrames(2);
            // Drawing the sprite is what sets the handle; disposing the host must clear it, or the
            // second window would take the texture for already uploaded.
            Assert.NotNull(texture.HostHandle);
        }

        Assert.Null(texture.HostHandle);

        // The same picture object in a later window is uploaded again, not drawn from the closed one.
        using (var host = folder.Host())
        {
            var camera = TestScenes.Camera(host.World, Backdrop);
            TestScenes.Sprite(host.World, Sprite.Whole(texture, new Vector2(0.5f, 0.5f), 64f), Vector2.Zero);
            host.RunFrames(2);
            var at = camera.WorldToScreenPoint(new Vector3(-0.25f, 0.25f, 0f));
            AssertNear(TestScenes.Red, host.CaptureFrame().At(new Vector2(at.X, at.Y)), 10, "second window");
        }
    }

    /// <summary>
    /// Bright pixels of the text lie in the part of the rectangle the alignment gives, and span as wide as the
    /// measurer says the line is.
    /// </summary>
    static void AssertTextInside(FrameCapture frame, Rect rect, string line, float fontSize, TextAlignment alignment, RaylibHost host)
    {
        // The extremes start crossed over, so if no bright pixel is found minX stays above maxX
        // and the assertion after the loop reports missing text.
        int minX = int.MaxValue, maxX = int.MinValue, minY = int.MaxValue, maxY = int.MinValue;
        for (int y = 0; y < frame.Height; y++)
            for (int x = 0; x < frame.Width; x++)
            {
                // Tests the pixel's centre, half a pixel in from its corner.
                if (!rect.Contains(new Vector2(x + 0.5f, y + 0.5f))) continue;
                if (frame.GetPixel(x, y).r < 128) continue;
                minX = Math.Min(minX, x);
                maxX = Math.Max(maxX, x);
                minY = Math.Min(minY, y);
                maxY = Math.Max(maxY, y);
            }

        Assert.True(minX <= maxX, $"no text drawn in {rect}");
        var measured = host.World.Text.Measure(line, fontSize);
        // Both ends count, hence the + 1. The bright span may be up to 8 pixels narrower than
        // measured, because the measured width can include blank space beside the letters and
        // faint edge pixels are not counted, but at most 2 wider.
        Assert.InRange(maxX - minX + 1, measured.X - 8, measured.X + 2);
        // Any alignment other than UpperLeft is checked as LowerRight.
        bool left = alignment == TextAlignment.UpperLeft;
        if (left)
        {
            Assert.InRange(minX - rect.x, 0, 8);
            // With y counting upward, yMax is the top edge. The gap above the letters may be up to
            // 0.4 of the font size, 24 pixels at 60.
            Assert.InRange(rect.yMax - maxY, 0, fontSize * 0.4f);
        }
        else
        {
            Assert.InRange(rect.xMax - maxX, 0, 8);
            Assert.InRange(minY - rect.y, 0, fontSize * 0.4f);
        }
    }

    /// <summary>
    /// Compares red, green and blue separately and leaves alpha out; with a tolerance of 10, a red
    /// of 245 still passes for 255.
    /// </summary>
    static void AssertNear(Color32 expected, Color32 actual, int tolerance, string what)
    {
        bool near = Math.Abs(expected.r - actual.r) <= tolerance && Math.Abs(expected.g - actual.g) <= tolerance &&
                    Math.Abs(expected.b - actual.b) <= tolerance;
        Assert.True(near, $"{what}: expected {expected}, got {actual}");
    }

    /// <summary>
    /// Keeps a picture beside the test program for a person to look at; the assertions read the
    /// captured frame instead.
    /// </summary>
    void Save(RaylibHost host, string name)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "screenshots", name + ".png");
        host.TakeScreenshot(path);
        output.WriteLine($"Screenshot: {path}");
    }
}
