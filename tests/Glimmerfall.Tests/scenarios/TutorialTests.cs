using System.Numerics;
using Glimmerfall.Board;
using Glimmerfall.Engine.Graphics;
using Glimmerfall.Engine.Hosting;
using Glimmerfall.Modes;
using Glimmerfall.Records;
using Glimmerfall.Scene;
using Xunit;

namespace Glimmerfall.Tests.Scenarios;

public class TutorialTests
{
    // Frames of 0.035 s put the tutor's 3 s reaction time between two frames: the bot moves on the 86th frame
    // of standstill.
    const float Frame = 0.035f;
    const int ReactionFrames = 86;

    // The highest possible swap is (3, 1) to the right, which lines up the 0s of column 2. Once it is played,
    // (2, 5) to the right lines up the 2s of column 6.
    static readonly string[] Fixture =
    {
        "..0.....",
        "1013..2.",
        "23032241",
        "41214320",
        "32143213",
    };

    /// <summary>Starts the tutorial from the main menu; returns at the frame its game starts.</summary>
    static SceneDriver StartTutorial()
    {
        var d = new SceneDriver();
        d.Host.FrameTime = Frame;
        Assert.True(d.Until(() => d.Shown("Home")));
        d.Seconds(0.5f);
        d.Click(d.Scene.Tutorial.HomeButton);
        Assert.True(d.Until(() => d.Scene.Tutorial.Game.Enabled, 3f));
        return d;
    }

    static Vector2 ScreenOf(SceneDriver d, Grid board, int row, int column)
    {
        var world = board.Node.TransformPoint(new Vector3(column, row - board.scrollPosition - 1, 0f));
        var screen = d.Scene.Camera.WorldToScreenPoint(world);
        return new Vector2(screen.X, screen.Y);
    }

    /// <summary>Holds a gem of the tutorial's board and drags it by (dx, dy) board units, then lets go.</summary>
    static void Drag(SceneDriver d, int row, int column, float dx, float dy, Action? eachFrame = null)
    {
        var board = d.Scene.Tutorial.Board;
        var start = ScreenOf(d, board, row, column);
        float ppu = d.Scene.Camera.PixelsPerUnit;
        d.Host.TouchDown(start);
        d.Step();
        eachFrame?.Invoke();
        for (int f = 1; f <= 4; f++)
        {
            d.Host.TouchMove(start + new Vector2(dx, dy) * ppu * f / 4);
            d.Step();
            eachFrame?.Invoke();
        }

        d.Host.TouchUp();
        d.Step();
        eachFrame?.Invoke();
    }

    [Fact]
    public void TheTutorialShowsAPossibleSwapOnceTheShownScoreHasStoodStillForItsReactionTime()
    {
        using var d = StartTutorial();
        var tutorial = d.Scene.Tutorial;
        var game = tutorial.Game;
        Assert.Same(game, d.Scene.Manager.GameScript);
        Assert.Equal((int)Difficult.easy, game.difficult);
        Assert.False(tutorial.Bot.autoPlay);
        int started = d.World.Time.FrameCount;
        game.gameSpeed = 0f;
        game.speedMultiplier = 0f;
        BoardFixture.Fill(tutorial.Board, Fixture);
        var rows = Kinds(tutorial.Board);

        Assert.True(d.Until(() => tutorial.Finger.Enabled, 5f));
        Assert.InRange(d.World.Time.FrameCount - started, ReactionFrames - 1, ReactionFrames + 1);
        Assert.True(d.Shown("Singleplayer"));
        Assert.True(tutorial.Hint.Node.ActiveInHierarchy);

        // The finger's tip stands on the gem of the swap, drawn over the gems; the bot has moved nothing.
        Assert.Equal((3, 1, 3, 2), tutorial.Bot.move);
        var gem = tutorial.Board[3, 1]!;
        d.Step();
        var draws = d.Host.DrawList.Sprites;
        var finger = draws.Single(s => s.Sprite == tutorial.Finger.Sprite);
        var frames = ResourceLoader.GetInstance().frames;
        Assert.All(draws.Where(s => frames.Contains(s.Sprite)), s => Assert.True(s.Order < finger.Order));
        // It stands on the gem, set off a little towards the gem it swaps with, and an arrow on their shared edge
        // points that way.
        var from = gem.Node.Position;
        var to = tutorial.Board[3, 2]!.Node.Position;
        var tip = finger.World.Translation;
        Assert.True(Vector3.Distance(from, tip) <= Bot.NudgeDistance + 1e-3f);
        Assert.True(Vector3.Dot(tip - from, to - from) >= 0f);
        var arrow = draws.Single(s => s.Sprite == tutorial.Arrow.Sprite);
        Assert.True(Vector3.Distance((from + to) / 2f, arrow.World.Translation) < 1e-3f);
        Assert.Equal(rows, Kinds(tutorial.Board));
        Assert.Equal(0, tutorial.Board.TotalSwaps);

        // The player makes the swap shown: the hint goes, the match scores, and the next hint waits until the
        // shown score has stood still for the reaction time.
        int lastChange = d.World.Time.FrameCount;
        int score = game.Score;
        void Watch()
        {
            if (game.Score == score) return;
            score = game.Score;
            lastChange = d.World.Time.FrameCount;
        }

        Drag(d, 3, 1, 0.8f, 0f, Watch);
        Assert.False(tutorial.Finger.Enabled);
        Assert.True(d.Until(() =>
        {
            Watch();
            return tutorial.Finger.Enabled;
        }, 10f));
        Assert.Equal(3, game.Score);
        Assert.Equal(ReactionFrames, d.World.Time.FrameCount - lastChange);
        Assert.Equal((2, 5, 2, 6), tutorial.Bot.move);
        Assert.Equal(1, tutorial.Board.TotalSwaps);
    }

    /// <summary>Past the countdown, the stack held still and the board laid out as the fixture.</summary>
    static void PastCountdownOnTheFixture(SceneDriver d)
    {
        var game = d.Scene.Tutorial.Game;
        Assert.True(d.Until(() => !d.Scene.Screens.ReadyGo.Enabled, 6f));
        game.gameSpeed = 0f;
        game.speedMultiplier = 0f;
        BoardFixture.Fill(d.Scene.Tutorial.Board, Fixture);
    }

    [Fact]
    public void NoHintShowsWhileThePlayerHoldsAGemAndTheWaitStartsAgainWhenTheyLetGo()
    {
        using var d = StartTutorial();
        var tutorial = d.Scene.Tutorial;
        var game = tutorial.Game;
        PastCountdownOnTheFixture(d);
        // Hold a gem that has no move, and keep holding it well past the reaction time.
        var held = ScreenOf(d, tutorial.Board, 1, 7);
        d.Host.TouchDown(held);
        for (int f = 0; f < ReactionFrames * 2; f++)
        {
            d.Step();
            Assert.False(tutorial.Finger.Enabled, $"the hint showed {f} frames into a hold");
        }

        // A hint already up goes as soon as a gem is taken.
        d.Host.TouchUp();
        d.Step();
        int letGo = d.World.Time.FrameCount;
        Assert.True(d.Until(() => tutorial.Finger.Enabled, 5f));
        Assert.InRange(d.World.Time.FrameCount - letGo, ReactionFrames - 2, ReactionFrames + 1);
        d.Host.TouchDown(held);
        d.Step(2);
        Assert.False(tutorial.Finger.Enabled);
        Assert.False(tutorial.Arrow.Enabled);
        d.Host.TouchUp();
        d.Step();
    }

    [Fact]
    public void TheInstructionsFadeOutAfterTheFirstMoveAndWhereverTheStackReachesThem()
    {
        using var d = StartTutorial();
        var tutorial = d.Scene.Tutorial;
        var game = tutorial.Game;
        PastCountdownOnTheFixture(d);
        d.Seconds(1f);
        Assert.Equal(1f, tutorial.Hint.Color.a);

        Drag(d, 3, 1, 0.8f, 0f);
        Assert.Equal(1, tutorial.Board.TotalSwaps);
        d.Seconds(1f);
        Assert.Equal(0f, tutorial.Hint.Color.a);

        // A new tutorial brings them back; a stack that rises up to them fades them again before any move.
        d.Scene.Manager.LoadGameMode(TutorialSetup.Mode);
        Assert.True(d.Until(() => game.Enabled && !d.Scene.Screens.ReadyGo.Enabled, 8f));
        d.Seconds(1f);
        Assert.Equal(1f, tutorial.Hint.Color.a);
        Assert.Equal(0, tutorial.Board.TotalSwaps);
        var hint = tutorial.Hint.Node.GetComponent<Glimmerfall.Engine.Ui.RectTransform>()!.ScreenRect;
        game.gameSpeed = 3f;
        Assert.True(d.Until(() => TopOfStack(d) > hint.y, 20f), "the stack never reached the instructions");
        d.Seconds(1f);
        Assert.Equal(0f, tutorial.Hint.Color.a);
        Assert.Equal(0, tutorial.Board.TotalSwaps);
    }

    /// <summary>The screen height of the upper edge of the tutorial stack's top row.</summary>
    static float TopOfStack(SceneDriver d)
    {
        var board = d.Scene.Tutorial.Board;
        return ScreenOf(d, board, board.Rows - 1, 0).Y + d.Scene.Camera.PixelsPerUnit * 0.5f;
    }

    [Fact]
    public void PlayAgainAfterTheTutorialRestartsTheTutorialAndTheResultIsItsOwn()
    {
        using var d = StartTutorial();
        var game = d.Scene.Tutorial.Game;
        Assert.True(d.Until(() => !d.Scene.Screens.ReadyGo.Enabled, 6f));
        game.totalScore = 7;
        d.Scene.Manager.EndGame();
        Assert.True(d.Until(() => d.Shown("GameOver"), 2f));
        d.Seconds(0.5f);
        Assert.False(d.Scene.Tutorial.Bot.IsActive);
        Assert.Equal(7, ProfileManager.Instance.GetScore(Difficult.easy));
        Assert.StartsWith("Best 0000007", d.Scene.Screens.GameOverBest.Text);

        d.Click(d.Scene.Screens.PlayAgainButton);
        Assert.True(d.Until(() => game.Enabled, 3f));
        Assert.Same(game, d.Scene.Manager.GameScript);
        Assert.False(d.Scene.MainGame.Enabled);
        Assert.Equal((int)Difficult.easy, game.difficult);
        Assert.Equal(0, game.totalScore);
    }

    static string[] Kinds(Grid board)
    {
        var rows = new string[board.Rows];
        for (int i = 0; i < board.Rows; i++)
        {
            var chars = new char[board.width];
            for (int j = 0; j < board.width; j++) chars[j] = board[i, j] is { } g ? (char)('0' + g.ID) : '.';
            rows[board.Rows - 1 - i] = new string(chars);
        }

        return rows;
    }
}
