using System.Numerics;
using Glimmerfall.Audio;
using Glimmerfall.Board;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Graphics;
using Glimmerfall.Engine.Text;
using Glimmerfall.Records;
using Glimmerfall.Screens;

namespace Glimmerfall.Modes;

/// <summary>
/// The endless game: the stack rises at a speed that grows with play time, drags move gems or push the stack
/// up, deletions score with combo bonuses, gems grey while the stack stays at the top, and the game ends when
/// every gem is grey.
/// </summary>
public class Game : BaseGame
{
    public const string ScoreFormat = "0000000";
    public const string TimeFormat = "{0:00}:{1:00}";

    public Grid? grid;
    public TextLabel? score;
    public TextLabel? time;

    /// <summary>The keyboard's cursor on this game's board, if the scene gives one.</summary>
    public BoardCursor? cursor;

    /// <summary>Rate per second at which the shown score catches up with the score.</summary>
    public float scoreUpdateSpeed = 10f;

    public int totalScore;
    public Camera? cam;

    /// <summary>Base rising speed of the stack, rows per second.</summary>
    public float gameSpeed = 0.5f;

    /// <summary>Seconds a combo window stays open after the last deletion.</summary>
    public float comboTimeout = 1.5f;

    /// <summary>Seconds per greying step while the stack is at the top.</summary>
    public float deathTimeout = 0.05f;

    /// <summary>Growth of the rising speed per 30 seconds of play, as a fraction of the base speed.</summary>
    public float speedMultiplier = 1.1f;

    public bool hasDisabledBlocks;
    public Block? selectedBlock;
    public float comboTime;
    public float currTime;
    public float deathTime;
    public int currScore;
    public int currCombo = 1;
    public int maxCombo;
    public int partialScore;
    public float lastY = -1f;
    public float dragDist;
    public float scrollUp;
    int shownMinutes = -1;
    int shownSeconds = -1;

    // The held gem was deleted under the finger: the drag carries nothing until the finger lifts.
    bool heldGemLost;

    // Where the held gem is being dragged to, in board units (the board's rise taken out), and the screen point
    // of the pointer when it last moved. The point rides up with the board and moves only by the pointer's own
    // travel, so a mouse held still on a rising stack never swaps its gem.
    Vector2 heldPoint;
    Vector3 heldPointer;

    static readonly (float gameSpeed, float comboTimeout, float deathTimeout, float speedMultiplier, int colors, float explosion)[] Tuning =
    {
        (0.2f, 2.0f, 0.12f, 0.005f, 4, 0.85f),
        (0.4f, 1.5f, 0.06f, 0.012f, 4, 0.75f),
        (0.45f, 1.2f, 0.04f, 0.015f, 5, 0.7f),
        (0.55f, 1.0f, 0.025f, 0.02f, 5, 0.6f),
        (0.6f, 1.0f, 0.015f, 0.03f, 5, 0.55f),
    };

    /// <summary>The score as shown, catching up with the real score.</summary>
    public int Score => partialScore;

    /// <summary>The game ended because the stack topped out.</summary>
    public bool GameOver { get; protected set; }

    public int Width => grid?.Width ?? 0;

    public int Height => grid?.Height ?? 0;

    protected override void Awake() => cam ??= World.MainCamera;

    protected override void Update()
    {
        ForgetDeletedHeldGem();
        GameUpdate();
    }

    /// <summary>The per-frame step: rising and topping out, score and combos, play time.</summary>
    protected virtual void GameUpdate()
    {
        UpdateGame();
        UpdateScore();
        UpdateTime();
    }

    public override void Reset()
    {
        if (score != null) score.Text = ScoreFormat;
        if (time != null) time.Text = "00:00";
        shownMinutes = shownSeconds = 0;
        selectedBlock = null;
        heldGemLost = false;
        hasDisabledBlocks = false;
        comboTime = currTime = deathTime = 0f;
        currScore = 0;
        totalScore = 0;
        currCombo = 1;
        maxCombo = 0;
        partialScore = 0;
        lastY = -1f;
        dragDist = 0f;
        scrollUp = 0f;
        if (difficult >= 0 && difficult < Tuning.Length)
        {
            var t = Tuning[difficult];
            gameSpeed = t.gameSpeed;
            comboTimeout = t.comboTimeout;
            deathTimeout = t.deathTimeout;
            speedMultiplier = t.speedMultiplier;
            if (grid != null) grid.TotalColors = t.colors;
            Block.ConfigExplostionTime(t.explosion);
        }

        GameOver = false;
        grid?.Reset();
    }

    void UpdateGame()
    {
        if (grid == null) return;
        float dt = Time.DeltaTime;
        if (grid.Rows < grid.Height - 1)
        {
            if (!hasDisabledBlocks)
            {
                float speed = gameSpeed + speedMultiplier * gameSpeed * (currTime / 30f);
                // A running chain of four or more gems slows the stack; the push-up gesture counts in full.
                float rise = currScore >= 4 ? scrollUp + dt * (speed * 3f / currScore) : scrollUp + speed * dt;
                grid.ScrollUp(rise);
            }
            else
            {
                deathTime -= dt;
                if (deathTime <= 0f)
                {
                    int k = MathUtil.RoundToInt((deathTimeout - deathTime) / deathTimeout);
                    bool allBack = grid.EnableBlocks(4 * k);
                    hasDisabledBlocks = !allBack;
                    deathTime = deathTimeout;
                    AudioManager.Instance?.Stop(NEAR_DEATH_SONG);
                }
            }

            return;
        }

        deathTime += dt;
        if (deathTime < deathTimeout) return;
        int steps = MathUtil.RoundToInt(deathTime / deathTimeout);
        if (grid.DisableBlocks(steps))
        {
            GameOver = true;
            GameManager.Instance?.EndGame();
            return;
        }

        AudioManager.Instance?.Play(NEAR_DEATH_SONG);
        deathTime = 0f;
        hasDisabledBlocks = true;
    }

    protected void UpdateScore()
    {
        if (grid == null) return;
        float dt = Time.DeltaTime;
        if (comboTime >= 0f)
        {
            comboTime -= dt;
            if (comboTime <= 0f)
            {
                totalScore += currScore * (currCombo - 1) * (difficult + 1);
                comboTime = 0f;
                currScore = 0;
                currCombo = 1;
            }
        }

        int n = grid.TotalDeletedBlocks;
        if (n > 0)
        {
            AudioManager.Instance?.Play(BREAK_SONG);
            currScore += n;
            totalScore += n;
            grid.TotalDeletedBlocks = 0;
            int combo = currScore / 3;
            if (combo > currCombo)
            {
                AudioManager.Instance?.Play(COMBO_SONG, AudioManager.ComboPitch(combo));
                ComboManager.Instance?.Show(grid.LatestExplosionPosition, LabelRotation, combo);
                currCombo = combo;
                maxCombo = Math.Max(maxCombo, combo);
            }

            comboTime = comboTimeout;
        }

        UpdateScoreAnimation();
    }

    void UpdateScoreAnimation()
    {
        if (partialScore >= totalScore) return;
        int step = (int)(scoreUpdateSpeed * (totalScore - partialScore) * Time.DeltaTime);
        // At a high frame rate the step of a small gap rounds down to nothing, and the shown score would stop
        // a few points short for good: while the clock runs, it always gains at least a point.
        if (step < 1 && Time.DeltaTime > 0f) step = 1;
        partialScore += step;
        if (partialScore >= totalScore - 3) partialScore = totalScore;
        if (score == null) return;
        // Written into characters each frame while it catches up, without a new string each time.
        Span<char> shown = stackalloc char[16];
        partialScore.TryFormat(shown, out int written, ScoreFormat);
        score.SetText(shown[..written]);
    }

    protected void UpdateTime()
    {
        currTime += Time.DeltaTime;
        if (time == null) return;
        int minutes = (int)MathF.Floor(currTime / 60f);
        int seconds = (int)MathF.Floor(currTime % 60f);
        // The label changes once a second; writing it only then keeps the frame free of garbage.
        if (minutes == shownMinutes && seconds == shownSeconds) return;
        shownMinutes = minutes;
        shownSeconds = seconds;
        // As TimeFormat lays it out: minutes and seconds of two digits at least.
        Span<char> shown = stackalloc char[32];
        minutes.TryFormat(shown, out int m, "00");
        shown[m] = ':';
        seconds.TryFormat(shown[(m + 1)..], out int n, "00");
        time.SetText(shown[..(m + 1 + n)]);
    }

    public override void OnDrag(Vector3 pos)
    {
        if (grid == null || cam == null) return;
        ForgetDeletedHeldGem();
        if (heldGemLost) return;
        var p = cam.ScreenToWorldPoint(pos);
        float x = p.X, y = p.Y;
        if (selectedBlock != null)
        {
            if (pos != heldPointer)
            {
                var last = cam.ScreenToWorldPoint(heldPointer);
                heldPoint += new Vector2(x - last.X, y - last.Y);
                heldPointer = pos;
            }

            grid.MoveBlockTo(selectedBlock, heldPoint.X, heldPoint.Y + grid.Rise);
            return;
        }

        selectedBlock = grid.GetBlockAt(x, y);
        heldPoint = new Vector2(x, y - grid.Rise);
        heldPointer = pos;
        if (selectedBlock == null)
        {
            // Push-up gesture: after a net upward travel of more than one unit over empty space, each frame's
            // upward travel of the finger raises the stack.
            float d = y - lastY;
            if (dragDist > 1f) scrollUp = d > 0f ? d : 0f;
            else if (lastY > 0f) dragDist += d;
            lastY = y;
            return;
        }

        // Greyed, marked or moving: not to be held.
        if (!selectedBlock.IsInteractable()) selectedBlock = null;
    }

    public override Game? KeyboardGame(int player) => player == 1 ? this : null;

    /// <summary>
    /// The keyboard's swap of the two gems at (row, column) and (row, column + 1): the same board operation as a
    /// drag of one of them sideways, the left one if it may be held, else the right one. True when they swapped.
    /// </summary>
    public virtual bool CursorSwap(int row, int column)
    {
        if (grid == null || row < 1 || row >= grid.Rows || column < 0 || column + 1 >= grid.Width) return false;
        if (grid[row, column] is { } left && left.IsInteractable()) return grid.Swap(row, column, row, column + 1);
        if (grid[row, column + 1] is { } right && right.IsInteractable()) return grid.Swap(row, column + 1, row, column);
        return false;
    }

    /// <summary>The keyboard's push-up: this frame the stack rises by <paramref name="rows"/> more, as the gesture's travel would.</summary>
    public virtual void CursorRaise(float rows) => scrollUp = rows;

    public override void OnDragStop(Vector3 pos)
    {
        selectedBlock = null;
        heldGemLost = false;
        lastY = -1f;
        dragDist = 0f;
        scrollUp = 0f;
    }

    /// <summary>
    /// Lets go of a held gem that has been deleted, before the board can bring it back as a new gem (boards reuse
    /// their gems): the finger then moves nothing until it lifts, as a deleted gem could not be moved.
    /// </summary>
    void ForgetDeletedHeldGem()
    {
        if (selectedBlock is not { Node.IsDestroyed: true }) return;
        selectedBlock = null;
        heldGemLost = true;
    }

    public override bool ClearScreen(float speed)
    {
        if (!Node.ActiveInHierarchy) return true;
        if (grid == null) return true;
        grid.ScrollUp(-speed);
        if (!grid.IsOffscreen()) return false;
        grid.Reset();
        Node.SetActive(false);
        Enabled = false;
        // A countdown still running for a game that has left would say "Go" over whatever comes next.
        readyGo?.Cancel();
        return true;
    }

    public override void Stop()
    {
        Enabled = false;
        SaveStatistics();
        AudioManager.Instance?.Stop(NEAR_DEATH_SONG);
        AudioManager.Instance?.Play(GAME_OVER_SONG);
        AnimationManager.Instance?.Play("GameOver");
    }

    public override void Pause()
    {
        AudioManager.Instance?.Stop(NEAR_DEATH_SONG);
        grid?.Pause();
        Enabled = false;
        SaveStatistics();
    }

    public override void Continue()
    {
        grid?.Continue();
        Enabled = true;
    }

    public override void AjustBounds(CameraFitter fitter) => fitter.AjustBounds(Width, Height);

    /// <summary>Whether a person plays this board, so that its results are the player's records.</summary>
    protected virtual bool PlayedByPerson => true;

    /// <summary>How this board's pop-ups are turned: to face its player, or this end of the screen when no person plays it.</summary>
    public Quaternion LabelRotation => PlayedByPerson ? Node.Rotation : Quaternion.Identity;

    void SaveStatistics()
    {
        if (PlayedByPerson) ProfileManager.Instance.SaveStatistics((Difficult)difficult, totalScore, maxCombo, currTime);
    }
}
