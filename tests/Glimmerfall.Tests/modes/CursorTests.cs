using Glimmerfall.Audio;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Graphics;
using Glimmerfall.Engine.Input;
using Glimmerfall.Modes;
using Glimmerfall.Scene;
using Glimmerfall.Tests.Puzzle;
using Glimmerfall.Tests.Scenarios;
using Xunit;

namespace Glimmerfall.Tests.Modes;

/// <summary>The keyboard's cursor, played through the keys' controls and the player's bindings.</summary>
public class CursorTests
{
    static SceneDriver Playing(params string[] rows)
    {
        var d = new SceneDriver();
        d.OpenEndless();
        d.Click(d.Scene.Screens.Endless.ModeButtons[0]);
        Assert.True(d.Until(() => d.Scene.MainGame.Enabled && !d.Scene.Screens.ReadyGo.Enabled, 5f));
        d.Scene.MainGame.gameSpeed = 0f;
        d.Scene.MainGame.speedMultiplier = 0f;
        if (rows.Length > 0) BoardFixture.Fill(d.Board, rows);
        d.Step();
        return d;
    }

    /// <summary>Presses a key and lets it go, as often as asked: a frame down, a frame up.</summary>
    static void Press(SceneDriver d, string control, int times = 1)
    {
        for (int i = 0; i < times; i++)
        {
            d.Host.PressControl(control);
            d.Step(2);
        }
    }

    static int Swaps(SceneDriver d)
    {
        var audio = d.Scene.Audio;
        return d.Host.Audio.Voices.Where(v => v.Clip == audio.sounds[AudioManager.SWAP_SONG].clip).Sum(v => v.Starts);
    }

    /// <summary>The tutorial chosen on the main menu, its countdown over.</summary>
    static TutorialSetup StartTutorial(SceneDriver d)
    {
        Assert.True(d.Until(() => d.Shown("Home")));
        d.Seconds(0.5f);
        d.Click(d.Scene.Tutorial.HomeButton);
        var tutorial = d.Scene.Tutorial;
        Assert.True(d.Until(() => tutorial.Game.Enabled && !d.Scene.Screens.ReadyGo.Enabled, 5f));
        return tutorial;
    }

    /// <summary>A two-player versus match under way, both stacks still, over boards of known gems.</summary>
    static VersusScreens TwoPlayers(SceneDriver d)
    {
        var v = d.Scene.Versus;
        d.StartVersus(twoPlayers: true);
        Assert.True(d.Until(() => v.Game.Enabled && !v.LowerCountdown.Enabled, 5f));
        v.Lower.gameSpeed = v.Upper.gameSpeed = 0f;
        BoardFixture.Fill(v.LowerBoard, "01230123", "12301230", "23012301");
        BoardFixture.Fill(v.UpperBoard, "01230123", "12301230", "23012301");
        d.Step();
        return v;
    }

    [Fact]
    public void The_arrows_move_the_cursor_over_the_board_and_stop_at_its_edges()
    {
        using var d = Playing(
            "01230123",
            "12301230",
            "23012301",
            "30123012");
        var cursor = d.Scene.MainGame.cursor!;
        Assert.False(cursor.Shown);
        Press(d, "Key.Left");
        Assert.True(cursor.Shown);
        Assert.True(cursor.Node.GetComponent<SpriteRenderer>()!.Enabled);
        int row = cursor.Row;
        Press(d, "Key.Left", 10);
        Assert.Equal(0, cursor.Column);
        Press(d, "Key.D", 10);
        // Two cells wide, it stops with its right cell on the last column.
        Assert.Equal(6, cursor.Column);
        Press(d, "Key.Up", 10);
        Assert.Equal(d.Board.Rows - 1, cursor.Row);
        Press(d, "Key.S", 10);
        // The entering row is not the player's: the lowest row the cursor takes is row 1.
        Assert.Equal(1, cursor.Row);
        Assert.NotEqual(0, row);

        // A held key repeats after a moment.
        d.Host.HoldControl("Key.Up");
        d.Seconds(0.5f);
        d.Host.ReleaseControl("Key.Up");
        Assert.Equal(d.Board.Rows - 1, cursor.Row);
    }

    [Fact]
    public void Swap_trades_the_two_gems_with_the_sound_and_score_of_a_drag()
    {
        using var d = Playing(
            "11010234",
            "23402340");
        var cursor = d.Scene.MainGame.cursor!;
        Press(d, "Key.Left", 8);
        Press(d, "Key.Right", 2);
        Assert.Equal((1, 2), (cursor.Row, cursor.Column));
        int sounds = Swaps(d);
        // Row 1 reads "11010234": its 0 and 1 at columns 2 and 3 trade places, and three 1s stand in a row.
        Press(d, "Key.Space");
        Assert.Equal(1, d.Board.TotalSwaps);
        Assert.Equal(sounds + 1, Swaps(d));
        Assert.True(d.Until(() => d.Scene.MainGame.totalScore == 3, 3f));

        // Enter swaps too; on a pair of empty cells nothing happens and nothing is counted.
        Press(d, "Key.Left", 2);
        Assert.Null(d.Board[1, 0]);
        Press(d, "Key.Enter");
        Assert.Equal(1, d.Board.TotalSwaps);
    }

    [Fact]
    public void The_Enter_that_continues_a_paused_game_is_not_also_a_swap()
    {
        using var d = Playing(
            "01230123",
            "12301230",
            "23012301");
        var cursor = d.Scene.MainGame.cursor!;
        Press(d, "Key.Left");
        Assert.True(cursor.Shown);
        d.Host.PressKey(Key.Back);
        Assert.True(d.Until(() => d.Shown("Pause"), 3f));
        d.Seconds(0.5f);
        Press(d, "Key.Enter");
        Assert.True(d.Until(() => d.Scene.MainGame.Enabled, 3f));
        d.Step(2);
        Assert.Equal(0, d.Board.TotalSwaps);
        // The next Enter swaps.
        Press(d, "Key.Enter");
        Assert.Equal(1, d.Board.TotalSwaps);
    }

    [Fact]
    public void The_cursor_rides_up_with_the_stack()
    {
        using var d = Playing();
        var cursor = d.Scene.MainGame.cursor!;
        d.Scene.MainGame.gameSpeed = 2f;
        Assert.True(d.Until(() => d.Board.Rows >= 4, 20f));
        Press(d, "Key.Right");
        int row = cursor.Row;
        int scroll = d.Board.scrollPosition;
        Assert.True(d.Until(() => d.Board.scrollPosition == scroll + 2, 5f));
        d.Step();
        Assert.Equal(row + 2, cursor.Row);
    }

    [Fact]
    public void A_held_raise_pushes_the_stack_up_as_the_gesture_does()
    {
        using var d = Playing("01230123", "12301230");
        float start = d.Board.Node.LocalPosition.Y;
        d.Host.HoldControl("Key.RightShift");
        d.Seconds(0.5f);
        d.Host.ReleaseControl("Key.RightShift");
        // As with the gesture, the game takes the push in the frame after the key's.
        d.Step();
        float raised = d.Board.Node.LocalPosition.Y - start;
        Assert.Equal(CursorControl.RaiseSpeed * 0.5f, raised, 2);
        d.Seconds(0.5f);
        // Let go, the stack stands (the game's own rise is held at 0 here).
        Assert.Equal(d.Board.Node.LocalPosition.Y - start, raised, 3);
    }

    [Fact]
    public void Mouse_and_keys_mix_in_one_game()
    {
        using var d = Playing(
            ".1......",
            "10134023",
            "23402340");
        Press(d, "Key.Right");
        Assert.True(d.Scene.MainGame.cursor!.Shown);
        d.Drag(2, 1, 0f, -1.0f);
        Assert.Equal(1, d.Board.TotalSwaps);
        // The finger put the cursor away; the next key brings it back and plays on.
        Assert.False(d.Scene.MainGame.cursor.Shown);
        Assert.True(d.Until(() => d.Scene.MainGame.totalScore == 3, 3f));
        Press(d, "Key.Down");
        Assert.True(d.Scene.MainGame.cursor.Shown);
        Press(d, "Key.Space");
        Assert.Equal(2, d.Board.TotalSwaps);
    }

    [Fact]
    public void The_tutorial_teaches_the_keys_to_a_player_on_the_keys()
    {
        using var d = new SceneDriver();
        var tutorial = StartTutorial(d);
        Assert.Equal(TutorialSetup.HintText, tutorial.Hint.Text);
        Press(d, "Key.Up");
        Assert.Equal("Move the cursor with the arrow keys or W A S D, and press Enter or Space to swap its two gems: " +
                     "three of a kind in a line explode. Hold Right Shift or Left Shift to raise the stack. Wait a moment " +
                     "and a finger shows you a move.", tutorial.Hint.Text);
        // The bot's finger still shows a move once the score has stood still long enough.
        Assert.True(d.Until(() => tutorial.Finger.Enabled, 30f));
        d.Drag(1, 1, 0.8f, 0f);
        Assert.Equal(TutorialSetup.HintText, tutorial.Hint.Text);
    }

    [Fact]
    public void A_player_on_the_keys_is_told_when_the_finger_shows_a_swap_up_or_down()
    {
        using var d = new SceneDriver();
        var tutorial = StartTutorial(d);
        tutorial.Game.gameSpeed = 0f;
        tutorial.Game.speedMultiplier = 0f;
        // The highest swap is the 0 of (3, 1) up between the 0s of row 4: one the cursor cannot make.
        BoardFixture.Fill(tutorial.Board,
            "010.....",
            "102.....",
            "21302413",
            "30121302",
            "12343120");
        Press(d, "Key.Up");
        Assert.EndsWith("Wait a moment and a finger shows you a move.", tutorial.Hint.Text);
        Assert.True(d.Until(() => tutorial.Finger.Enabled, 10f));
        Assert.Equal((3, 1, 4, 1), tutorial.Bot.move);
        d.Step();
        Assert.Equal(TutorialSetup.KeyHint(d.World.Bindings, upOrDown: true), tutorial.Hint.Text);
        Assert.EndsWith(TutorialSetup.UpOrDownText, tutorial.Hint.Text);
    }

    [Fact]
    public void A_puzzle_swap_by_key_is_a_move_and_can_be_taken_back()
    {
        using var d = PuzzleRig.Scene();
        d.Load(0);
        var cursor = d.Game().cursor!;
        // While the level is built, the keys swap nothing.
        Press(d, "Key.Space");
        Assert.Equal(0, d.PuzzleBoard().TotalSwaps);
        d.UntilPlayable();
        // Level 0 is " 00 0   " over the floor: the 0 at column 4 goes to column 3.
        Press(d, "Key.Left", 8);
        Press(d, "Key.Right", 3);
        Press(d, "Key.Up", 8);
        Assert.Equal((2, 3), (cursor.Row, cursor.Column));
        Press(d, "Key.Up");
        Assert.Equal(2, cursor.Row);
        Press(d, "Key.Right");
        Press(d, "Key.Enter");
        Assert.Equal(1, d.PuzzleBoard().TotalSwaps);
        Assert.True(d.Until(() => d.Shown(PuzzleSetup.FailedScreen), 5f));
        // Column 4 and 5 traded: a wrong move; the undo key takes it back from the out-of-moves screen.
        d.Seconds(0.5f);
        Press(d, "Key.U");
        Assert.True(d.Until(() => d.Game().Enabled && d.Game().movesLeft == 1, 2f));
    }

    [Fact]
    public void In_versus_the_second_player_plays_the_turned_board_as_they_see_it()
    {
        using var d = new SceneDriver();
        Assert.True(d.Until(() => d.Shown("Home")));
        d.Seconds(0.5f);
        var v = TwoPlayers(d);
        var lower = v.Lower.cursor!;
        var upper = v.Upper.cursor!;
        Press(d, "Key.A");
        Assert.True(upper.Shown);
        Assert.False(lower.Shown);
        int column = upper.Column, row = upper.Row;
        // Player 2 sits at the other end: their left is the board's right, their up is its down.
        Press(d, "Key.A");
        Assert.Equal(column + 1, upper.Column);
        Press(d, "Key.S");
        Assert.Equal(row + 1, upper.Row);
        Press(d, "Key.Left");
        Assert.True(lower.Shown);
        Assert.Equal(column + 1, upper.Column);

        Press(d, "Key.Space");
        Assert.Equal(1, v.UpperBoard.TotalSwaps);
        Assert.Equal(0, v.LowerBoard.TotalSwaps);
        Press(d, "Key.Enter");
        Assert.Equal(1, v.LowerBoard.TotalSwaps);
    }

    [Fact]
    public void A_lone_pad_bound_to_player_two_plays_the_upper_board_alone()
    {
        using var d = new SceneDriver();
        Assert.True(d.Until(() => d.Shown("Home")));
        d.Seconds(0.5f);
        foreach (var (key, button) in new[] { (Key.Left2, "DpadLeft"), (Key.Right2, "DpadRight"), (Key.Swap2, "South") })
            d.World.Bindings.Bind(key, "Pad1." + button);
        var v = TwoPlayers(d);
        var lower = v.Lower.cursor!;
        var upper = v.Upper.cursor!;
        Press(d, "Pad1.DpadLeft");
        Assert.True(upper.Shown);
        Assert.False(lower.Shown);
        Press(d, "Pad1.South");
        Assert.Equal(1, v.UpperBoard.TotalSwaps);
        Assert.Equal(0, v.LowerBoard.TotalSwaps);
        // The keyboard's arrows still play the lower board.
        Press(d, "Key.Left");
        Assert.True(lower.Shown);
    }

    [Fact]
    public void Against_the_bot_both_sets_of_keys_play_the_lower_board()
    {
        using var d = new SceneDriver();
        Assert.True(d.Until(() => d.Shown("Home")));
        d.Seconds(0.5f);
        var v = d.Scene.Versus;
        d.StartVersus();
        Assert.True(d.Until(() => v.Game.Enabled && !v.LowerCountdown.Enabled, 5f));
        Assert.True(v.Upper.BotEnabled);
        Press(d, "Key.W");
        Assert.True(v.Lower.cursor!.Shown);
        Assert.False(v.Upper.cursor!.Shown);
    }
}
