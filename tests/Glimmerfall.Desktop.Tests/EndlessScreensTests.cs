/*
 * Builds the full game scene in a real host, starts a hard single-player game through the scene's
 * managers, and then steers it by setting its speed and filling its board by hand. One prepared
 * swap brings up the combo counter, which is checked both as text and as pixels in a captured
 * frame. Raising the speed then ends the same game, so the steps depend on each other and must
 * stay in order.
 */
using System.Numerics;
using Glimmerfall.Engine.Core;
using Glimmerfall.Modes;
using Glimmerfall.Scene;
using Xunit;
using Xunit.Abstractions;

namespace Glimmerfall.Desktop.Tests;

/// <summary>The endless game on screen: a combo counter over the board, greying, and the game-over screen.</summary>
public sealed class EndlessScreensTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and disposes it afterwards; the host, a using
    /// local, is gone before the folder is.
    /// </summary>
    readonly TestFolder folder = new();
    readonly ITestOutputHelper output;

    public EndlessScreensTests(ITestOutputHelper output) => this.output = output;

    public void Dispose() => folder.Dispose();

    [Fact]
    public void A_combo_counter_rises_over_the_board_and_the_game_ends_on_its_own_screen()
    {
        using var host = folder.Host();
        GameScene scene = null!;
        host.Load(world => scene = GameScene.Build(world, services: host.GameServices));
        host.RunFrames(2);
        scene.Manager.LoadGameMode((int)Difficult.hard);
        scene.Screens.Manager.EndAndPlay("Singleplayer");
        var game = scene.MainGame;
        Assert.True(RealTime.RunUntil(host, () => game.Enabled));
        // With both speeds at zero the stack does not rise by itself, so the rows filled in below
        // stay where the swap expects them.
        game.gameSpeed = 0f;
        game.speedMultiplier = 0f;
        BoardFixture.Fill(scene.Board,
            ".21.....",
            ".21.....",
            "31240343",
            "40312042");
        RealTime.RunFor(host, 0.1);
        // Row 0 is the last string. Swapping the 1 and 2 in row 1 completes three 2s in column 1
        // and three 1s in column 2 at once, hence "x2" below.
        Assert.True(scene.Board.Swap(1, 1, 1, 2));

        Combo? combo = null;
        Assert.True(RealTime.RunUntil(host, () => (combo = host.World.Find<Combo>()) != null));
        RealTime.RunFor(host, 0.12);
        Assert.Equal("x2", combo!.combo!.Text);
        RealTime.Shot(host, "combo.png", output);
        // The counter's pale label is drawn where the camera puts the latest explosion, a little risen.
        var at = host.World.MainCamera!.WorldToScreenPoint(combo.Node.Position);
        var frame = host.CaptureFrame();
        Assert.True(AnyPixelNear(frame, new Vector2(at.X, at.Y), 60, new Color32(255, 247, 191, 255)),
            $"no counter pixel near ({at.X:0}, {at.Y:0})");

        // Now let the stack top out: the gems grey and the game-over screen comes.
        game.gameSpeed = 40f;
        Assert.True(RealTime.RunUntil(host, () => game.hasDisabledBlocks));
        RealTime.RunFor(host, 0.5);
        RealTime.Shot(host, "greying.png", output);
        Assert.True(RealTime.RunUntil(host, () => scene.Screens.Manager.IsAnimationRunning("GameOver")));
        RealTime.RunFor(host, 0.6);
        RealTime.Shot(host, "gameover.png", output);
        Assert.Equal(game.totalScore.ToString(Game.ScoreFormat), scene.Screens.GameOverScore.Text);
    }

    /// <summary>
    /// Samples a square, not a circle, at every second pixel: radius 60 gives 61 by 61 points.
    /// Points outside the frame are skipped, and blue is allowed a wider difference than red and
    /// green.
    /// </summary>
    static bool AnyPixelNear(FrameCapture frame, Vector2 centre, int radius, Color32 colour)
    {
        for (int dy = -radius; dy <= radius; dy += 2)
            for (int dx = -radius; dx <= radius; dx += 2)
            {
                var p = centre + new Vector2(dx, dy);
                if (p.X < 0 || p.Y < 0 || p.X >= frame.Width || p.Y >= frame.Height) continue;
                var c = frame.At(p);
                if (Math.Abs(c.r - colour.r) < 30 && Math.Abs(c.g - colour.g) < 30 && Math.Abs(c.b - colour.b) < 40) return true;
            }

        return false;
    }
}
