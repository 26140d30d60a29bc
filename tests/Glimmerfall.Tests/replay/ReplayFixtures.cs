using Glimmerfall.Engine.Hosting;
using Glimmerfall.Engine.Input;
using Glimmerfall.Engine.Storage;
using Glimmerfall.Puzzle;
using Glimmerfall.Replay;
using Glimmerfall.Scene;
using Glimmerfall.Tests.Scenarios;

namespace Glimmerfall.Tests.Replay;

/// <summary>
/// The stored replays the tests play, one for each mode, and how they were made: scripted games through the
/// touch path and the clicks, recorded by the game's own recorder. When the rules change on purpose, make them
/// again with <c>dotnet run --project tools/Glimmerfall.ReplayFixtures</c>.
/// </summary>
public static class ReplayFixtures
{
    /// <summary>The fixtures' names, each a file of that name and <see cref="ReplayStore.Extension"/>.</summary>
    public static readonly string[] Names = { "endless", "tutorial", "versus", "puzzle" };

    /// <summary>The folder the fixtures are kept in, in the source tree.</summary>
    public const string SourceFolder = "tests/Glimmerfall.Tests/replay/data";

    public static ReplayRecording Record(string name) => name switch
    {
        "endless" => Endless(),
        "tutorial" => Tutorial(),
        "versus" => Versus(),
        "puzzle" => Puzzle(),
        _ => throw new ArgumentException($"No fixture named {name}."),
    };

    /// <summary>Hard, played with the mouse as on a desktop, with a pause and a continue half way.</summary>
    static ReplayRecording Endless()
    {
        using var d = AtHome(7, SceneDriver.Unlocked());
        d.Host.PointerSource = TouchSource.Mouse;
        d.OpenEndless();
        d.Click(d.Scene.Screens.Endless.ModeButtons[1]);
        Expect(d.Until(() => d.Scene.MainGame.Enabled, 2f), "the game to start");
        var player = new ScriptedPlayer(d, 7, d.Board);
        Expect(player.PlayUntil(() => d.Scene.MainGame.currTime > 12f, 60f), "12 seconds of play");
        d.Click(d.Scene.Screens.PauseButton);
        d.Seconds(1f);
        d.Click(d.Scene.Screens.ContinueButton);
        Expect(player.PlayUntil(() => d.Shown("GameOver"), 600f), "the game's end");
        return Saved(d);
    }

    static ReplayRecording Tutorial()
    {
        using var d = AtHome(8);
        d.Click(d.Scene.Tutorial.HomeButton);
        Expect(d.Until(() => d.Scene.Tutorial.Game.Enabled, 2f), "the tutorial to start");
        var player = new ScriptedPlayer(d, 8, d.Scene.Tutorial.Board);
        Expect(player.PlayUntil(() => d.Shown("GameOver"), 900f), "the tutorial's end");
        return Saved(d);
    }

    /// <summary>A second player takes the upper board during the countdown and plays it with keys; both play to the result.</summary>
    static ReplayRecording Versus()
    {
        using var d = AtHome(9);
        var v = d.Scene.Versus;
        d.StartVersus();
        Expect(d.Until(() => d.Shown(VersusScreens.PlayScreen) && v.TapToStart.Node.ActiveInHierarchy, 3f), "the versus screen");
        d.Seconds(0.5f);
        d.Click(v.TapToStart);
        var player = new ScriptedPlayer(d, 9, v.LowerBoard, v.UpperBoard);
        // The upper board is played with the other half of the keyboard.
        player.KeyBoards[v.UpperBoard] = 1;
        Expect(player.PlayUntil(() => d.Shown(VersusScreens.ResultScreen), 900f), "the match's result");
        return Saved(d);
    }

    /// <summary>Level 7: a swap, taken back, then the level's own solution dragged in.</summary>
    static ReplayRecording Puzzle()
    {
        using var d = AtHome(10);
        AnimationManagerPlay(d);
        d.Scene.Manager.LoadGameMode(5);
        d.Scene.Puzzle.Game.LoadLevel(new PuzzleLevels().LoadLevel(6)!);
        var game = d.Scene.Puzzle.Game;
        Expect(d.Until(() => game.Enabled && game.noRedLeft && game.movesLeft > 0, 20f), "the level to settle");
        var board = d.Scene.Puzzle.Board;
        Drag(d, board, 2, 1, 2, 2);
        Expect(d.Until(() => game.CanUndo, 5f), "the board to settle after the swap");
        d.Click(d.Scene.Puzzle.UndoButton);
        foreach (var m in game.CurLevel!.solution)
        {
            Expect(d.Until(() => board[m.i0, m.j0] is { } gem && gem.IsInteractable(), 5f), "a gem to move");
            Drag(d, board, m.i0, m.j0, m.i1, m.j1);
        }

        Expect(d.Until(() => d.Shown(PuzzleSetup.CompleteScreen), 10f), "the level's end");
        return Saved(d);
    }

    static void AnimationManagerPlay(SceneDriver d) => d.Scene.Screens.Manager.EndAndPlay("Singleplayer");

    static void Drag(SceneDriver d, Glimmerfall.Board.Grid board, int i0, int j0, int i1, int j1)
    {
        var start = d.ScreenOf(board, i0, j0);
        var end = d.ScreenOf(board, i1, j1);
        d.Host.TouchDown(start);
        d.Step();
        d.Host.TouchMove(start + (end - start) * 0.6f);
        d.Step();
        d.Host.TouchMove(end);
        d.Step();
        d.Host.TouchUp();
        d.Step();
    }

    static SceneDriver AtHome(int seed, PreferenceStore? preferences = null)
    {
        var d = new SceneDriver(seed, preferences);
        Expect(d.Until(() => d.Shown("Home")), "the main menu");
        d.Seconds(0.5f);
        return d;
    }

    static ReplayRecording Saved(SceneDriver d)
    {
        d.Step(2);
        return d.Scene.Screens.Replays.Recorder.LastSaved ?? throw new InvalidOperationException("The game was not saved.");
    }

    static void Expect(bool held, string what)
    {
        if (!held) throw new InvalidOperationException($"The scripted game never reached {what}.");
    }
}
