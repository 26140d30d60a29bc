using System.Numerics;
using Glimmerfall.Board;
using Glimmerfall.Effects;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Ui;
using Glimmerfall.Scene;
using Glimmerfall.Testing;
using Xunit;
using Xunit.Abstractions;

namespace Glimmerfall.Desktop.Tests;

/// <summary>
/// The moments a player remembers, in a real window and each in a screenshot: the main menu, a board in the middle
/// of a chain, a board near the top, a game over with a new best, a versus result, and a wide window. Each checks
/// in the picture what the window must show of it.
/// </summary>
public sealed class LookTests : IDisposable
{
    readonly TestFolder folder = new();
    readonly ITestOutputHelper output;

    public LookTests(ITestOutputHelper output) => this.output = output;

    public void Dispose() => folder.Dispose();

    /// <summary>A board where one swap (row 3, columns 1 and 2) clears three gems, and the gem that falls into their place three more.</summary>
    public static readonly string[] Chain =
    {
        ".0......",
        "34210123",
        "12341230",
        "02031423",
        "40312042",
    };

    /// <summary>The mean colour of a rectangle of the frame (screen pixels, origin bottom left).</summary>
    static Vector3 Mean(FrameCapture frame, float x0, float y0, float x1, float y1)
    {
        var sum = Vector3.Zero;
        int n = 0;
        for (int y = (int)y0; y < (int)y1; y += 2)
            for (int x = (int)x0; x < (int)x1; x += 2)
            {
                var c = frame.GetPixel(Math.Clamp(x, 0, frame.Width - 1), Math.Clamp(y, 0, frame.Height - 1));
                sum += new Vector3(c.r, c.g, c.b);
                n++;
            }

        return sum / Math.Max(1, n);
    }

    /// <summary>Drags the gem at row <paramref name="i"/>, column <paramref name="j"/> onto its right-hand neighbour with the real pointer.</summary>
    static void DragRight(RealPointer pointer, Grid board, int i, int j)
    {
        var from = pointer.ScreenOf(board[i, j]!.Node.Position);
        var to = pointer.ScreenOf(board[i, j + 1]!.Node.Position);
        pointer.MoveTo(from);
        pointer.Press();
        pointer.MoveTo(Vector2.Lerp(from, to, 0.5f));
        pointer.MoveTo(to);
        pointer.Release();
    }

    [Fact]
    public void Moments()
    {
        using var host = folder.Host();
        var scene = RealTime.LoadAtHome(host);
        var pointer = new RealPointer(host);
        RealTime.Shot(host, "look-home.png", output);
        // Behind the menu, glimmers fall.
        Assert.Contains(host.DrawList.Sprites, s => s.Order == MenuBackdrop.Order);

        pointer.StartEndless(scene);
        var game = scene.MainGame;
        Assert.True(RealTime.RunUntil(host, () => game.Enabled));
        game.gameSpeed = 0f;
        game.speedMultiplier = 0f;
        RealTime.RunFor(host, 2.6);
        BoardFixture.Fill(scene.Board, Chain);
        RealTime.RunFor(host, 0.1);
        // A green gem at rest shows its white shine: blue that its tint (74, 241, 42) could never give.
        var green = scene.Board[3, 6]!;
        Assert.Equal(2, green.ID);
        var camera = host.World.MainCamera!;
        var centre = camera.WorldToScreenPoint(green.Node.Position);
        float cell = camera.PixelsPerUnit;
        var frame = host.CaptureFrame();
        int shining = 0;
        for (float y = centre.Y - cell * 0.45f; y < centre.Y + cell * 0.45f; y++)
            for (float x = centre.X - cell * 0.45f; x < centre.X + cell * 0.45f; x++)
                if (frame.GetPixel((int)x, (int)y) is { b: > 150, g: > 200 }) shining++;
        Assert.True(shining >= 4, $"{shining} shining pixels on the green gem");

        DragRight(pointer, scene.Board, 3, 1);
        Assert.True(RealTime.RunUntil(host, () => game.totalScore > 0));
        RealTime.RunFor(host, 0.3);
        RealTime.Shot(host, "look-chain.png", output);
        Assert.Contains(host.DrawList.Sprites, s => s.Order == Sparks.Order);
        Assert.NotEmpty(scene.Effects.popups!.Showing);
        Assert.True(RealTime.RunUntil(host, () => game.totalScore >= 6));
        RealTime.RunFor(host, 1.5);

        // Near the top the well's top glows red; lower down it does not.
        var top = camera.WorldToScreenPoint(new Vector3(3.5f, 13f, 0f));
        var calm = Mean(host.CaptureFrame(), top.X - 100f, top.Y - 20f, top.X + 100f, top.Y + 20f);
        BoardFixture.Fill(scene.Board, BoardRows.NearTop());
        RealTime.RunFor(host, 1.2);
        RealTime.Shot(host, "look-near-top.png", output);
        var near = Mean(host.CaptureFrame(), top.X - 100f, top.Y - 20f, top.X + 100f, top.Y + 20f);
        Assert.True(near.X > calm.X + 25f && near.X > near.Z, $"the top of the well is {near}, {calm} when calm");

        game.gameSpeed = 40f;
        Assert.True(RealTime.RunUntil(host, () => scene.Screens.Manager.IsAnimationRunning("GameOver")));
        RealTime.RunFor(host, 2.5);
        RealTime.Shot(host, "look-new-best.png", output);
        Assert.True(scene.Screens.Result.NewRecord);
        var badge = scene.Screens.GameOverNewBest.Node.GetComponent<RectTransform>()!.ScreenRect;
        var shot = host.CaptureFrame();
        int gold = 0;
        for (int y = (int)badge.y; y < (int)badge.yMax; y++)
            for (int x = (int)badge.x; x < (int)badge.xMax; x++)
                if (shot.GetPixel(x, y) is { r: > 200, g: > 160, b: < 140 }) gold++;
        Assert.True(gold > 200, $"{gold} gold pixels where \"New best!\" stands");
        pointer.Click(scene.Screens.GameOverMenuButton);
        Assert.True(RealTime.RunUntil(host, () => scene.Screens.Manager.IsAnimationRunning("Home")));
        RealTime.RunFor(host, 0.5);

        var versus = scene.Versus;
        pointer.Click(versus.HomeButton);
        Assert.True(RealTime.RunUntil(host, () => scene.Screens.Manager.IsAnimationRunning(VersusScreens.SetupScreen)));
        RealTime.RunFor(host, 0.5);
        pointer.Click(versus.PlayBotButton);
        Assert.True(RealTime.RunUntil(host, () => versus.Upper.Enabled && versus.UpperBoard.Rows >= 4));
        versus.Upper.gameSpeed = 40f;
        Assert.True(RealTime.RunUntil(host, () => scene.Screens.Manager.IsAnimationRunning(VersusScreens.ResultScreen)));
        RealTime.RunFor(host, 2.0);
        RealTime.Shot(host, "look-versus.png", output);
        Assert.True(versus.ResultShow.Celebrating(0));
    }

    [Fact]
    public void A_wide_window()
    {
        using var host = folder.Host(width: 1280, height: 720);
        var scene = RealTime.LoadAtHome(host);
        RealTime.Shot(host, "look-wide-home.png", output);
        var pointer = new RealPointer(host);
        pointer.StartEndless(scene);
        var game = scene.MainGame;
        Assert.True(RealTime.RunUntil(host, () => game.Enabled));
        game.gameSpeed = 0f;
        game.speedMultiplier = 0f;
        RealTime.RunFor(host, 2.6);
        BoardFixture.Fill(scene.Board, BoardRows.NearTop()[3..]);
        RealTime.RunFor(host, 0.1);
        DragRight(pointer, scene.Board, 1, 3);
        RealTime.RunFor(host, 0.5);
        RealTime.Shot(host, "look-wide.png", output);

        // The labels stand beside the well, large, the pause button with them, clear of the board.
        var camera = host.World.MainCamera!;
        float left = camera.WorldToScreenPoint(new Vector3(-0.5f - Well.WallWidth, 0f, 0f)).X;
        float right = camera.WorldToScreenPoint(new Vector3(GameScene.BoardWidth - 0.5f + Well.WallWidth, 0f, 0f)).X;
        var score = scene.Screens.Score.Node.GetComponent<RectTransform>()!.ScreenRect;
        var time = scene.Screens.Time.Node.GetComponent<RectTransform>()!.ScreenRect;
        var pause = scene.Screens.PauseButton.Node.GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(score.xMax < left && score.x >= 0f, $"score {score}, well from {left}");
        Assert.True(time.x > right && time.xMax <= 1280f, $"time {time}, well to {right}");
        Assert.True(pause.x > right, $"pause {pause}, well to {right}");
        Assert.True(scene.Screens.Score.FontSize * scene.Screens.Canvas.ScaleFactor >= 40f);
        // Pressed where it shows, the pause button pauses.
        Assert.True(RealTime.RunUntil(host, () => scene.Screens.PauseButton.Interactable));
        pointer.Click(scene.Screens.PauseButton);
        Assert.True(RealTime.RunUntil(host, () => scene.Screens.Manager.IsAnimationRunning("Pause")));
    }
}
