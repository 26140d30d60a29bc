using System.Numerics;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Input;
using Glimmerfall.Puzzle;

namespace Glimmerfall.Modes;

/// <summary>
/// Plays the active game with the keys: each player's cursor moves by its arrows (a held key repeats), Swap trades
/// its two gems, and a held Raise pushes the stack up, all through the game's own board operations, so a key does
/// what a drag does. Player 1 has the arrows and player 2 WASD (as bound); without a second player both sets are
/// player 1's. On a board turned to face the other end, the keys move the cursor the way its player sees it.
/// A touch or the mouse hides the cursors until the next key. In a puzzle, Undo takes the last swap back.
/// </summary>
public sealed class CursorControl : Component
{
    /// <summary>Rows per second that a held Raise adds to the stack's rise.</summary>
    public const float RaiseSpeed = 5f;

    static readonly (Key Left, Key Right, Key Up, Key Down, Key Swap, Key Raise)[] Sets =
    {
        (Key.Left, Key.Right, Key.Up, Key.Down, Key.Swap, Key.Raise),
        (Key.Left2, Key.Right2, Key.Up2, Key.Down2, Key.Swap2, Key.Raise2),
    };

    readonly KeyRepeat repeat = new();
    readonly Game?[] raising = new Game?[2];
    bool playing;

    /// <summary>True after a key has moved a cursor, until a touch or the mouse is used: the game is being played with keys.</summary>
    public bool KeysInUse { get; private set; }

    protected override void Update()
    {
        var manager = GameManager.Instance;
        var input = World.Input;
        for (int i = 0; i < input.TouchCount; i++)
        {
            if (input.GetTouch(i).phase != TouchPhase.Began) continue;
            KeysInUse = false;
            HideAll(manager);
        }

        // Undo, as its control does, also from the out-of-moves screen.
        if (input.GetKeyDown(Key.Undo) && manager?.GameScript is PuzzleGame puzzle && !manager.cleanScreen) puzzle.Undo();

        // Keys play only while the game manager would hand the game its touches.
        if (manager?.GameScript is not { Enabled: true } game || manager.cleanScreen)
        {
            StopRaising();
            playing = false;
            return;
        }

        // The key that let the game go on (Enter on the pause screen) is not also a move in it.
        if (!playing)
        {
            playing = true;
            return;
        }

        var one = game.KeyboardGame(1);
        var two = game.KeyboardGame(2);
        Play(one, 0, two == null ? 1 : -1);
        if (two != null) Play(two, 1, -1);
    }

    /// <summary>One player's keys on their board; <paramref name="also"/> is a second set that plays it too, or -1.</summary>
    void Play(Game? board, int set, int also)
    {
        if (board?.cursor is not { } cursor)
        {
            StopRaising(set);
            return;
        }

        var input = World.Input;
        if (!input.AnyKeyHeld)
        {
            // No key down, as on nearly every frame of a game played by touch: what every key's step would do.
            repeat.Release();
            cursor.Move(0, 0);
            StopRaising(set);
            return;
        }

        int dx = Repeat(Sets[set].Right) - Repeat(Sets[set].Left);
        int dy = Repeat(Sets[set].Up) - Repeat(Sets[set].Down);
        bool swap = input.GetKeyDown(Sets[set].Swap);
        bool raise = input.GetKey(Sets[set].Raise);
        if (also >= 0)
        {
            dx += Repeat(Sets[also].Right) - Repeat(Sets[also].Left);
            dy += Repeat(Sets[also].Up) - Repeat(Sets[also].Down);
            swap |= input.GetKeyDown(Sets[also].Swap);
            raise |= input.GetKey(Sets[also].Raise);
        }

        if (dx != 0 || dy != 0 || swap || raise)
        {
            KeysInUse = true;
            cursor.Show();
        }

        if ((dx != 0 || dy != 0) && Turned(board))
        {
            dx = -dx;
            dy = -dy;
        }

        cursor.Move(Math.Sign(dx), Math.Sign(dy));
        if (swap) board.CursorSwap(cursor.Row, cursor.Column);
        if (raise)
        {
            board.CursorRaise(RaiseSpeed * Time.DeltaTime);
            raising[set] = board;
        }
        else StopRaising(set);
    }

    int Repeat(Key key) => repeat.Step(World.Input, key, Time.DeltaTime);

    /// <summary>True when the board's node is turned so that its right points left on the screen (the upper versus board).</summary>
    static bool Turned(Game board)
    {
        var node = board.Node;
        var right = node.TransformPoint(Vector3.UnitX) - node.TransformPoint(Vector3.Zero);
        return right.X < 0f;
    }

    void StopRaising(int set = -1)
    {
        for (int i = 0; i < raising.Length; i++)
        {
            if (set >= 0 && i != set) continue;
            raising[i]?.CursorRaise(0f);
            raising[i] = null;
        }
    }

    static void Hide(BaseGame? game)
    {
        if (game is Game { cursor: { } c }) c.Hide();
    }

    static void HideAll(GameManager? manager)
    {
        if (manager == null) return;
        // One by one rather than through an array: a touch in play makes no garbage.
        Hide(manager.defaultGame);
        Hide(manager.tutorGame);
        Hide(manager.puzzleGame);
        if (manager.vsGame is { } vs)
        {
            vs.playOne?.cursor?.Hide();
            vs.playTwo?.cursor?.Hide();
        }
    }
}
