using System.Numerics;
using Glimmerfall.Board;
using Glimmerfall.Tests.Scenarios;

namespace Glimmerfall.Tests.Replay;

/// <summary>
/// A player for the replay tests: through the touch path it takes a random gem of one of its boards and drags it
/// a cell sideways or up and down over a few frames, now and then pushes the stack up on empty space, rests a
/// little, and so on; and its frames last as long as a real display's do, a little more or less than 1/60 s.
/// A board given in <see cref="KeyBoards"/> is played with that player's keys instead: cursor moves, swaps and
/// now and then a held push-up, pressed through the controls and the bindings.
/// </summary>
public sealed class ScriptedPlayer
{
    static readonly float[] FrameTimes = { 1f / 60f, 1f / 60f, 1f / 60f, 1f / 59f, 1f / 61f, 1f / 57f, 1f / 144f, 1f / 30f };

    static readonly string[][] KeySets =
    {
        new[] { "Key.Left", "Key.Right", "Key.Up", "Key.Down", "Key.Enter", "Key.RightShift" },
        new[] { "Key.A", "Key.D", "Key.W", "Key.S", "Key.Space", "Key.LeftShift" },
    };

    readonly SceneDriver d;
    readonly Grid[] boards;
    readonly Random random;

    /// <summary>Boards played with keys, and whose keys: 0 for player 1's, 1 for player 2's.</summary>
    public Dictionary<Grid, int> KeyBoards { get; } = new();

    public ScriptedPlayer(SceneDriver d, int seed, params Grid[] boards)
    {
        this.d = d;
        this.boards = boards;
        random = new Random(seed);
    }

    /// <summary>Plays until the condition holds; false when it did not within the time given.</summary>
    public bool PlayUntil(Func<bool> done, float maxSeconds)
    {
        double played = 0;
        while (!done())
        {
            if (played > maxSeconds) return false;
            played += Move();
        }

        d.Host.FrameTime = 1f / 60f;
        return true;
    }

    /// <summary>One gesture and its rest; the seconds it took.</summary>
    double Move()
    {
        var board = boards[random.Next(boards.Length)];
        if (KeyBoards.TryGetValue(board, out int set)) return KeyMove(KeySets[set]);
        double seconds = 0;
        Vector2 start, end;
        if (board.Rows >= 2 && random.Next(20) > 0)
        {
            int row = random.Next(1, board.Rows);
            int column = random.Next(board.Width);
            start = d.ScreenOf(board, row, column);
            var (dx, dy) = random.Next(4) switch { 0 => (1, 0), 1 => (-1, 0), 2 => (0, 1), _ => (0, -1) };
            // The screen direction of one cell on this board, turned or not.
            end = d.ScreenOf(board, row + dy, column + dx);
            end = start + (end - start) * 1.1f;
        }
        else
        {
            // Push-up: upward over empty space above the stack.
            start = d.ScreenOf(board, board.Rows + 2, 3);
            end = d.ScreenOf(board, board.Rows + 5, 3);
        }

        d.Host.TouchDown(start);
        seconds += Frame();
        int steps = random.Next(2, 5);
        for (int i = 1; i <= steps; i++)
        {
            d.Host.TouchMove(Vector2.Lerp(start, end, i / (float)steps));
            seconds += Frame();
        }

        // Now and then the finger rests on its last point before it lets go.
        int hold = random.Next(4) == 0 ? random.Next(1, 4) : 0;
        for (int i = 0; i < hold; i++) seconds += Frame();
        d.Host.TouchUp();
        seconds += Frame();
        int rest = random.Next(0, 12);
        for (int i = 0; i < rest; i++) seconds += Frame();
        return seconds;
    }

    /// <summary>A few cursor steps and a swap, or a short push-up; each key down a frame or more, then up.</summary>
    double KeyMove(string[] keys)
    {
        double seconds = 0;
        if (random.Next(25) == 0)
        {
            d.Host.HoldControl(keys[5]);
            for (int i = random.Next(3, 10); i > 0; i--) seconds += Frame();
            d.Host.ReleaseControl(keys[5]);
            return seconds + Frame();
        }

        for (int n = random.Next(1, 4); n > 0; n--)
        {
            string key = keys[random.Next(4)];
            d.Host.HoldControl(key);
            for (int i = random.Next(1, 3); i > 0; i--) seconds += Frame();
            d.Host.ReleaseControl(key);
            seconds += Frame();
        }

        d.Host.HoldControl(keys[4]);
        seconds += Frame();
        d.Host.ReleaseControl(keys[4]);
        for (int i = random.Next(1, 8); i > 0; i--) seconds += Frame();
        return seconds;
    }

    double Frame()
    {
        float dt = FrameTimes[random.Next(FrameTimes.Length)];
        d.Host.FrameTime = dt;
        d.Step();
        return dt;
    }
}
