/*
 * Draws a known board in a real window and checks that the pixel at each gem's centre has that
 * gem's colour. BoardFixture lays the gems, the camera turns each gem's position into a pixel, and
 * ShowsColour compares the captured pixel with the palette entry for the gem's kind. The game
 * manager is switched off first, since a running game could move the gems between laying and
 * capture.
 */
using System.Numerics;
using Glimmerfall.Engine.Core;
using Glimmerfall.Scene;
using Xunit;
using Xunit.Abstractions;

namespace Glimmerfall.Desktop.Tests;

/// <summary>
/// The order of Palette matters: it is indexed by gem.ID, the same digits the fixture's rows are
/// written in.
/// </summary>
public sealed class BoardTests : IDisposable
{
    /// <summary>The gem colours by kind: pink, sky blue, green, yellow, violet.</summary>
    static readonly Color32[] Palette =
    {
        new(0xFF, 0x5F, 0xAB, 255),
        new(0x3F, 0xB7, 0xE9, 255),
        new(0x4A, 0xF1, 0x2A, 255),
        new(0xFF, 0xFF, 0x00, 255),
        new(0xB9, 0x60, 0xFF, 255),
    };

    readonly TestFolder folder = new();
    readonly ITestOutputHelper output;

    public BoardTests(ITestOutputHelper output) => this.output = output;

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Each_cell_of_the_board_shows_its_gem_colour_where_the_camera_puts_it()
    {
        using var host = folder.Host();
        GameScene scene = null!;
        host.Load(world => scene = GameScene.Build(world, services: host.GameServices));
        // No game runs, so the board stands still where the fixture lays it.
        scene.Manager.Enabled = false;
        host.RunFrames(2);
        scene.Screens.Manager.EndAllAndPlay("Singleplayer");
        RealTime.RunFor(host, 1.0);

        BoardFixture.Fill(scene.Board,
            "01234012",
            "23401234",
            "40123401",
            "12340123",
            "34012340",
            "01234012");
        RealTime.RunFor(host, 0.2);
        var path = Path.Combine(AppContext.BaseDirectory, "screenshots", "board.png");
        Assert.True(host.TakeScreenshot(path));
        output.WriteLine($"Screenshot: {path}");
        var frame = host.CaptureFrame();

        var camera = host.World.MainCamera!;
        var board = scene.Board;
        int checkedCells = 0;
        // Wrong cells are gathered rather than asserted one by one, so a single run reports them
        // all.
        var failures = new List<string>();
        for (int i = 0; i < board.Rows; i++)
            for (int j = 0; j < board.width; j++)
            {
                if (board[i, j] is not { } gem) continue;
                var p = camera.WorldToScreenPoint(gem.Node.Position);
                // Row 0 is the entering row, below the playfield's edge.
                if (i == 0) continue;
                Assert.InRange(p.X, 0, frame.Width - 1);
                Assert.InRange(p.Y, 0, frame.Height - 1);
                var seen = frame.At(new Vector2(p.X, p.Y));
                if (!ShowsColour(seen, Palette[gem.ID]))
                    failures.Add($"cell ({i}, {j}) of kind {gem.ID} at pixel ({p.X:0}, {p.Y:0}) shows {seen}, not {Palette[gem.ID]}");
                checkedCells++;
            }

        // Six rows of eight are laid and row 0 is skipped, leaving 5 x 8 = 40. The count also
        // catches missing gems, which the loop passes over.
        Assert.Equal(40, checkedCells);
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>
    /// The pixel is the colour darkened or lightened a little by the picture's shading: a multiple of it, channel
    /// by channel, and nearer to it than to any other gem colour.
    /// </summary>
    static bool ShowsColour(Color32 seen, Color32 colour)
    {
        var s = new Vector3(seen.r, seen.g, seen.b);
        var c = new Vector3(colour.r, colour.g, colour.b);
        // The multiple of the colour that comes closest to the pixel: (230, 230, 0) against yellow
        // (255, 255, 0) gives about 0.9 and leaves no residual. A black pixel gives 0 and is
        // refused by the range below.
        float scale = Vector3.Dot(s, c) / Vector3.Dot(c, c);
        if (scale < 0.6f || scale > 1.1f) return false;
        var residual = s - c * scale;
        if (MathF.Max(MathF.Abs(residual.X), MathF.Max(MathF.Abs(residual.Y), MathF.Abs(residual.Z))) > 40f) return false;
        return Palette.OrderBy(p => Distance(s, p)).First() == colour;
    }

    /// <summary>
    /// How far the pixel is from the nearest multiple of the colour, plus a penalty of 100 per unit
    /// of scale away from 1. For (230, 230, 0), yellow scores about 10 and green about 170, so
    /// yellow is the nearest.
    /// </summary>
    static float Distance(Vector3 seen, Color32 colour)
    {
        var c = new Vector3(colour.r, colour.g, colour.b);
        float scale = Vector3.Dot(seen, c) / Vector3.Dot(c, c);
        return Vector3.Distance(seen, c * scale) + MathF.Abs(1f - scale) * 100f;
    }
}
