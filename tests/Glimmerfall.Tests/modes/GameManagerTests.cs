/*
 * Checks the camera fitter and the manager that chooses the active game and passes touches to it.
 * The fitter and mode cases use the real scene and read the camera or the chosen game. The touch
 * case puts a RecordingGame in as the manager's GameScript and feeds it made-up frames, so the
 * order of the calls can be compared as a list of strings.
 */
using System.Numerics;
using Glimmerfall.Engine.Graphics;
using Glimmerfall.Engine.Input;
using Glimmerfall.Modes;
using Glimmerfall.Tests.Scenarios;
using Xunit;

namespace Glimmerfall.Tests.Modes;

public class GameManagerTests
{
    /// <summary>A game that writes down what the manager asks of it.</summary>
    sealed class RecordingGame : BaseGame
    {
        public List<string> Calls { get; } = new();
        public override void Reset() { }
        public override void Stop() { }
        public override void Pause() { }
        public override void Continue() { }
        /// <summary>
        /// Only X is written down, so the tests give each finger its own X to tell the entries
        /// apart.
        /// </summary>
        public override void OnDragStop(Vector3 pos) => Calls.Add($"stop {pos.X}");
        public override void OnDrag(Vector3 pos) => Calls.Add($"drag {pos.X}");
        public override bool ClearScreen(float speed) => true;
        public override void AjustBounds(CameraFitter fitter) { }
    }

    [Theory]
    [InlineData(1080, 1920, 7.2f)]
    [InlineData(1080, 2400, 9.0f)]
    [InlineData(1600, 900, 7.2f)]
    public void TheFitterFramesAnEightBySixteenBoard(int width, int height, float orthographicSize)
    {
        using var d = new SceneDriver();
        d.World.Screen.Resize(width, height);
        // The target is 8.1 by 14.4, and the camera takes the larger of half its height and half
        // its width divided by the screen's aspect. At 1080 by 2400 the aspect is 0.45, so 8.1 /
        // 0.45 / 2 gives 9.0; on the other two screens half the height, 7.2, is enough.
        d.Scene.Fitter.AjustBounds(8, 16);
        var target = d.Scene.Fitter.target!;
        Assert.Equal(new Vector3(3.5f, 6.6f, 0f), target.Node.LocalPosition);
        Assert.Equal(8.1f, target.size.X, 4);
        Assert.Equal(14.4f, target.size.Y, 4);
        Assert.Equal(orthographicSize, d.Scene.Camera.OrthographicSize, 3);
        Assert.Equal(new Vector3(3.5f, 6.6f, -10f), d.Scene.Camera.Node.Position);
    }

    [Fact]
    public void TheFitterFitsAgainWhenTheWindowChangesShape()
    {
        using var d = new SceneDriver();
        d.Step();
        d.World.Screen.Resize(1080, 2400);
        // No call to AjustBounds is made here: the step alone must notice the new size and fit
        // again.
        d.Step();
        Assert.Equal(9.0f, d.Scene.Camera.OrthographicSize, 3);
    }

    [Fact]
    public void TouchesGoToTheActiveGameInOrderAndAStillFingerEndsItsDragButAStillMouseDoesNot()
    {
        using var d = new SceneDriver();
        d.Step(2);
        var manager = d.Scene.Manager;
        var game = d.World.CreateNode("Recording").AddComponent<RecordingGame>();
        manager.GameScript = game;
        // With both flags off the manager is past its change of game, so touches reach the
        // recording game at once.
        manager.cleanScreen = false;
        manager.isReseting = false;

        void Frame(params Touch[] touches)
        {
            // Sets the input and runs the manager alone, not the whole scene, so each call stands
            // for exactly one frame of touches.
            d.World.Input.BeginFrame(touches.ToList(), new List<Key>());
            manager.RunFrame();
        }

        Frame(new Touch(0, new Vector2(10, 0), Vector2.Zero, TouchPhase.Began),
              new Touch(1, new Vector2(20, 0), Vector2.Zero, TouchPhase.Began));
        Frame(new Touch(0, new Vector2(11, 0), Vector2.One, TouchPhase.Moved),
              new Touch(1, new Vector2(20, 0), Vector2.Zero, TouchPhase.Stationary));
        Frame(new Touch(0, new Vector2(11, 0), Vector2.Zero, TouchPhase.Ended));
        // The first frame gives "drag 10" and "drag 20", the second "drag 11" and, for the finger
        // that rests, "stop 20", the third "stop 11". Finger 1 is missing from the third frame and
        // gets no second stop.
        Assert.Equal(new[] { "drag 10", "drag 20", "drag 11", "stop 20", "stop 11" }, game.Calls);

        // A held mouse that rests keeps its drag until it is let go.
        game.Calls.Clear();
        Frame(new Touch(0, new Vector2(30, 0), Vector2.Zero, TouchPhase.Began, TouchSource.Mouse));
        Frame(new Touch(0, new Vector2(30, 0), Vector2.Zero, TouchPhase.Stationary, TouchSource.Mouse));
        Frame(new Touch(0, new Vector2(30, 0), Vector2.Zero, TouchPhase.Ended, TouchSource.Mouse));
        Assert.Equal(new[] { "drag 30", "drag 30", "stop 30" }, game.Calls);

        // A disabled game takes no touches.
        game.Enabled = false;
        Frame(new Touch(0, new Vector2(12, 0), Vector2.Zero, TouchPhase.Began));
        // The count is still the three calls of the mouse drag.
        Assert.Equal(3, game.Calls.Count);
    }

    /// <summary>
    /// A difficulty of -1 means that it is not checked. The row with -2 is checked: a negative mode
    /// starts the endless game with that number as its difficulty.
    /// </summary>
    [Theory]
    [InlineData(0, "tutor", -1)]
    [InlineData(1, "endless", 1)]
    [InlineData(3, "endless", 3)]
    [InlineData(4, "endless", 4)]
    [InlineData(5, "puzzle", -1)]
    [InlineData(6, "versus", -1)]
    [InlineData(9, "versus", -1)]
    [InlineData(-2, "endless", -2)]
    public void ModeNumbersChooseTheirGame(int mode, string game, int difficulty)
    {
        using var d = new SceneDriver();
        d.Step(2);
        var manager = d.Scene.Manager;
        manager.LoadGameMode(mode);
        BaseGame expected = game switch
        {
            "tutor" => d.Scene.Tutorial.Game,
            "endless" => d.Scene.MainGame,
            "puzzle" => d.Scene.Puzzle.Game,
            _ => d.Scene.Versus.Game,
        };
        Assert.Same(expected, manager.GameScript);
        // Loading only marks the change; the game is enabled in the step below, once the screen is
        // clear.
        Assert.True(manager.isReseting && manager.cleanScreen);
        if (difficulty != -1) Assert.Equal(difficulty, d.Scene.MainGame.difficult);
        if (game == "versus") Assert.True(d.Scene.Versus.Upper.BotEnabled);

        // No game runs until the screen is clear; then it starts exactly once.
        d.Step();
        Assert.False(manager.isReseting);
        Assert.True(expected.Enabled);
    }
}
