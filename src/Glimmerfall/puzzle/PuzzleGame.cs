using System.Numerics;
using Glimmerfall.Audio;
using Glimmerfall.Board;
using Glimmerfall.Modes;
using Glimmerfall.Records;
using Glimmerfall.Screens;

namespace Glimmerfall.Puzzle;

/// <summary>
/// The puzzle mode: builds the current level's board, waits for it to settle, then lets the player swap with as
/// many moves as the level's solution has. The level is complete when only the two floor rows are left, and
/// failed when the moves are used up and the board has come to rest with gems above the floor. After a failure
/// <see cref="SolveCurrentLevel"/> rebuilds the level and plays its solution back. The score label shows the
/// moves left; there is no rising stack, score or combo.
/// </summary>
public class PuzzleGame : Game
{
    public const string MovesSuffix = " Moves";

    /// <summary>The moves label of a single move left.</summary>
    public const string OneMove = "1 Move";

    /// <summary>Rows the floor takes at the bottom of every level.</summary>
    public const int FloorRows = 2;

    public Level? level;

    /// <summary>Rise speed of the board while a level is being built, rows per second.</summary>
    public float initSpeed = 3f;

    /// <summary>The game is playing the solution back.</summary>
    public bool solve;

    /// <summary>Seconds between playback steps.</summary>
    public float solveTimeout = 0.5f;

    /// <summary>Seconds since the last playback step.</summary>
    public float solveTime;

    /// <summary>The built board has settled and play has begun.</summary>
    public bool noRedLeft;

    public int movesLeft;

    int shownMoves = -1;

    /// <summary>The board before each swap of this attempt, the latest last.</summary>
    readonly List<BoardSnapshot> history = new();
    BoardSnapshot? spare;
    bool failed;

    public Level? CurLevel => level;

    /// <summary>
    /// True when <see cref="Undo"/> would take a swap back: the player has swapped in this attempt, is playing
    /// (or has just run out of moves), and the board has settled, nothing moving or about to explode.
    /// </summary>
    public bool CanUndo => history.Count > 0 && !solve && noRedLeft && (Enabled || failed) && Settled();

    /// <summary>The level last completed was solved by the playback, not by the player.</summary>
    public bool CompletedBySolution { get; private set; }

    /// <summary>Makes a level the current one; the game manager starts it.</summary>
    public void LoadLevel(Level level)
    {
        this.level = level;
        // A level that is chosen is the player's to play, even when a solution playback was left half way.
        solve = false;
        ShowMoves(level.NumberOfMovements);
    }

    public override void StartGame()
    {
        Reset();
        Enabled = true;
        Node.SetActive(true);
        // The pause control only comes back at the end of the countdown when the player is the one playing.
        readyGo?.Ready(!solve);
    }

    public override void Reset()
    {
        base.Reset();
        shownMoves = -1;
        if (level != null)
        {
            level.solutionIndex = 0;
            level.startIndex = 0;
            level.time = 0;
            ShowMoves(level.NumberOfMovements);
        }
        else ShowMoves(0);

        noRedLeft = false;
        solveTime = 0f;
        history.Clear();
        failed = false;
    }

    /// <summary>
    /// Takes the last swap back once the board has settled: the board and the moves left are as they were just
    /// before it. From the out-of-moves screen, play goes on. It solves nothing.
    /// </summary>
    public bool Undo()
    {
        if (!CanUndo) return false;
        var snapshot = history[^1];
        history.RemoveAt(history.Count - 1);
        // The held gem goes with the board it was on.
        base.OnDragStop(Vector3.Zero);
        snapshot.Restore(grid!);
        spare = snapshot;
        movesLeft = level!.NumberOfMovements - grid!.TotalSwaps;
        ShowMoves(movesLeft);
        if (failed)
        {
            failed = false;
            AnimationManager.Instance?.End("PuzzleFailed");
            Enabled = true;
        }

        return true;
    }

    /// <summary>Starts the level again from its build, the way "Try again" does; it solves nothing.</summary>
    public void RestartLevel()
    {
        if (level == null || solve) return;
        if (failed) AnimationManager.Instance?.End("PuzzleFailed");
        GameManager.Instance?.ResetGame();
    }

    /// <summary>Nothing on the board is moving or about to explode.</summary>
    bool Settled()
    {
        var g = grid!;
        for (int i = 0; i < g.Rows; i++)
            for (int j = 0; j < g.Width; j++)
                if (g[i, j] is { } gem && (gem.IsMoving() || gem.IsGoingToExplode()))
                    return false;
        return true;
    }

    protected override void GameUpdate()
    {
        if (level == null || grid == null) return;
        if (readyGo != null && !readyGo.IsReady) return;
        bool built = level.InitGrid(grid, initSpeed * Time.DeltaTime);
        if (built)
        {
            if (noRedLeft)
            {
                UpdateTime();
                UpdateMovements();
            }
            else
            {
                noRedLeft = GameOverTest();
                if (noRedLeft) readyGo?.Go();
            }
        }

        // Deleted gems only sound in this mode; the blank cells count here as they vanish.
        if (grid.TotalDeletedBlocks > 0)
        {
            AudioManager.Instance?.Play(BREAK_SONG);
            grid.TotalDeletedBlocks = 0;
        }
    }

    void UpdateMovements()
    {
        movesLeft = level!.NumberOfMovements - grid!.TotalSwaps;
        if (movesLeft <= 0 && GameOverTest())
        {
            ShowMoves(0);
            Stop();
            return;
        }

        if (grid.Rows == FloorRows)
        {
            LevelComplete();
            return;
        }

        ShowMoves(movesLeft);
        // The last move's falls and explosions are still running.
        if (movesLeft == 0) return;
        if (solve && solveTime > solveTimeout)
        {
            solveTime = 0f;
            level.Solve(grid);
        }
        else solveTime += Time.DeltaTime;
    }

    /// <summary>
    /// The board has settled: every gem above the floor is at rest, ungreyed and unmarked. A board down to its
    /// floor has not (it is complete, not stuck).
    /// </summary>
    bool GameOverTest()
    {
        var g = grid!;
        if (g.Rows == FloorRows) return false;
        if (g.Rows < FloorRows) return true;
        for (int i = FloorRows; i < g.Rows; i++)
        {
            for (int j = 0; j < g.Width; j++)
            {
                var gem = g[i, j];
                if (gem != null && !gem.IsInteractable()) return false;
            }
        }

        return true;
    }

    /// <summary>True while the player may swap: not playing back, built, settled and with moves left.</summary>
    bool Ready() => !solve && level is { Ready: true } && noRedLeft && movesLeft > 0;

    void LevelComplete()
    {
        CompletedBySolution = solve;
        if (!solve)
        {
            // A level solved by playback does not advance the player's progress.
            var profile = ProfileManager.Instance;
            if (level!.ID >= profile.CurrLevel)
            {
                profile.CurrLevel = level.ID + 1;
                profile.Save();
            }
        }

        Enabled = false;
        AudioManager.Instance?.Play(OPENING_SONG);
        AnimationManager.Instance?.Play("PuzzleComplete");
        solve = false;
    }

    public override void OnDrag(Vector3 pos)
    {
        if (!Ready()) return;
        if (selectedBlock == null || grid == null)
        {
            base.OnDrag(pos);
            return;
        }

        // A held gem may swap on this drag: the board as it stands goes into the history if it does.
        var before = (spare ?? new BoardSnapshot()).Take(grid);
        spare = null;
        base.OnDrag(pos);
        if (grid.TotalSwaps > before.TotalSwaps) history.Add(before);
        else spare = before;
    }

    public override void OnDragStop(Vector3 pos)
    {
        if (Ready()) base.OnDragStop(pos);
    }

    /// <summary>The keyboard's swap, taken only while a drag would be, and kept for <see cref="Undo"/> like one.</summary>
    public override bool CursorSwap(int row, int column)
    {
        if (!Ready() || grid == null) return false;
        var before = (spare ?? new BoardSnapshot()).Take(grid);
        spare = null;
        bool swapped = base.CursorSwap(row, column);
        if (swapped) history.Add(before);
        else spare = before;
        return swapped;
    }

    /// <summary>A puzzle's board does not rise.</summary>
    public override void CursorRaise(float rows)
    {
    }

    /// <summary>The level is failed: the moves are used up and gems are left.</summary>
    public override void Stop()
    {
        failed = !solve;
        Enabled = false;
        AudioManager.Instance?.Play(GAME_OVER_SONG);
        AnimationManager.Instance?.Play("PuzzleFailed");
        solve = false;
    }

    /// <summary>
    /// Pauses like the endless game, without recording statistics: a puzzle has no score or combo, and its play
    /// time is no record of the endless difficulty whose tuning it borrows.
    /// </summary>
    public override void Pause()
    {
        AudioManager.Instance?.Stop(NEAR_DEATH_SONG);
        grid?.Pause();
        Enabled = false;
    }

    /// <summary>Rebuilds the current level and plays its solution back; the failed screen's solution control calls it.</summary>
    public void SolveCurrentLevel()
    {
        AnimationManager.Instance?.End("PuzzleFailed");
        GameManager.Instance?.ResetGame();
        solve = true;
    }

    void ShowMoves(int moves)
    {
        if (moves < 0) moves = 0;
        if (score == null || moves == shownMoves) return;
        shownMoves = moves;
        score.Text = moves == 1 ? OneMove : moves + MovesSuffix;
    }
}
