using System.Numerics;
using Glimmerfall.Board;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Graphics;

namespace Glimmerfall.Modes;

/// <summary>
/// The automatic player. Asked for a move, it scans its board for a swap that makes three in a line by a fixed
/// set of local patterns (highest centre row first, then leftmost column, then the lower-numbered pattern) and
/// either plays it or only points at it with the finger. The finger is drawn at the bot's node, which the bot
/// moves in world space; the node is inactive while the bot is disabled.
/// </summary>
public class Bot : Component
{
    /// <summary>The pattern test's answer when no pattern holds.</summary>
    public static readonly (int i0, int j0, int i1, int j1) NoMove = (-10, -10, -10, -10);

    /// <summary>The finger's animation clock runs this many units per second of game time.</summary>
    public const float FingerSpeed = 1.5f;

    const int None = -1;

    /// <summary>True: the bot plays its moves; false: it only shows them.</summary>
    public bool autoPlay = true;

    public Grid? grid;

    /// <summary>The finger picture, on the bot's node or below it; enabled while a move is played or shown.</summary>
    public SpriteRenderer? finger;

    /// <summary>Seconds of standstill before the next move; also the length of a hint cycle × 1.5.</summary>
    public float reactionTime = 1f;

    public Block? target;
    public Block? source;
    public float currTime;
    public (int i0, int j0, int i1, int j1) move = NoMove;

    public float ReactionTime
    {
        get => reactionTime;
        set => reactionTime = value;
    }

    /// <summary>The active flag of the bot's node.</summary>
    public bool IsActive => Node.ActiveSelf;

    /// <summary>True while the finger is shown.</summary>
    public bool FingerShown => finger is { Enabled: true };

    // Switched off as soon as it wakes, not at its first frame: a bot woken by Enable and asked for a move in
    // the same frame must not lose that move to its own start-up.
    protected override void Awake() => Disable();

    public void Enable() => Node.SetActive(true);

    /// <summary>Hides the bot and its finger and forgets the move's gems.</summary>
    public void Disable()
    {
        Node.SetActive(false);
        source = null;
        target = null;
        HideFinger();
        currTime = 0f;
    }

    /// <summary>Finds a move, plays it when <see cref="autoPlay"/> is set and shows the finger; false when there is none.</summary>
    public bool NextMove()
    {
        if (grid == null || grid.Rows < 3) return false;
        int width = grid.Width;
        for (int i = grid.Rows - 2; i >= 2; i--)
        {
            for (int j = 1; j <= width - 2; j++)
            {
                move = PatternAt(i, j);
                var (i0, j0, i1, j1) = move;
                if (i0 < 0 || j0 < 0 || i1 < 0 || j1 < 0) continue;
                source = grid[i0, j0];
                if (source == null || !source.IsInteractable()) continue;
                target = grid[i1, j1];
                if (target != null && (!target.IsInteractable() || target.ID == source.ID)) continue;
                if (autoPlay) grid.Swap(i0, j0, i1, j1);
                ShowFinger();
                return true;
            }
        }

        HideFinger();
        return false;
    }

    /// <summary>
    /// The first pattern that holds around the centre (i, j), as a move from (i0, j0) to (i1, j1), or
    /// <see cref="NoMove"/>. The centre's eight neighbours must lie on the board.
    /// </summary>
    internal (int i0, int j0, int i1, int j1) PatternAt(int i, int j)
    {
        int c = KindAt(i, j);
        int u = KindAt(i + 1, j), d = KindAt(i - 1, j);
        int l = KindAt(i, j - 1), r = KindAt(i, j + 1);
        int ul = KindAt(i + 1, j - 1), ur = KindAt(i + 1, j + 1);
        int dl = KindAt(i - 1, j - 1), dr = KindAt(i - 1, j + 1);

        if (c != None)
        {
            if (u != None && ul == c && ur == c) return (i, j, i + 1, j);
            if (ur == c && dr == c) return (i, j, i, j + 1);
            if (dl == c && dr == c) return (i, j, i - 1, j);
            if (ul == c && dl == c) return (i, j, i, j - 1);
            if (u == c && dr == c) return (i - 1, j + 1, i - 1, j);
            if (ur == c && l == c) return (i + 1, j + 1, i, j + 1);
            if (ul == c && d == c) return (i + 1, j - 1, i + 1, j);
            if (l != None && r == c && dl == c) return (i - 1, j - 1, i, j - 1);
            if (r != None && l == c && dr == c) return (i - 1, j + 1, i, j + 1);
            if (r != None && u == r && d == r) return (i, j + 1, i, j);
            if (l != None && u == l && d == l) return (i, j - 1, i, j);
            if (u != None && l == u && r == u) return (i + 1, j, i, j);
            if (d != None && l == d && r == d) return (i - 1, j, i, j);
            return NoMove;
        }

        // An empty centre between empty cells: level a column of three beside it into the gap.
        if (u != None || d != None) return NoMove;
        if (ul != None && l != None && dl != None) return (i, j - 1, i, j);
        if (ur != None && r != None && dr != None) return (i, j + 1, i, j);
        return NoMove;
    }

    // After the frame's updates, so the finger stands where the gems have moved to in this frame.
    protected override void LateUpdate()
    {
        if (!FingerShown) return;
        currTime += Time.DeltaTime * FingerSpeed;
        if (autoPlay)
        {
            if (currTime > 1f || !Alive(source))
            {
                Disable();
                currTime = 0f;
                return;
            }

            Node.Position = source!.Node.Position;
            return;
        }

        if (!Alive(source) || !source!.IsInteractable())
        {
            Disable();
            return;
        }

        if (currTime > reactionTime)
        {
            currTime = 0f;
            return;
        }

        Node.Position = HintPosition(MathUtil.Clamp01(currTime));
    }

    /// <summary>Where the showing finger stands at t (0 at the gem, 1 at its destination).</summary>
    Vector3 HintPosition(float t)
    {
        var from = source!.Node.Position;
        Vector3 to;
        if (Alive(target) && target!.IsInteractable())
        {
            to = target!.Node.Position;
        }
        else
        {
            // The destination is a free cell: one step of the board from the gem, so that a board laid out
            // turned (the versus mode's upper board) is pointed at the right way.
            var (i0, j0, i1, j1) = move;
            var step = new Vector3(j1 - j0, i1 - i0, 0f);
            var board = source.Node.Parent;
            to = board != null ? board.TransformPoint(source.Node.LocalPosition + step) : from + step;
        }

        return from + (to - from) * t;
    }

    void ShowFinger()
    {
        if (finger != null) finger.Enabled = true;
        // Stand on the gem at once, so the finger is never drawn where the last move left it.
        if (Alive(source)) Node.Position = source!.Node.Position;
    }

    void HideFinger()
    {
        if (finger != null) finger.Enabled = false;
    }

    /// <summary>The kind of a cell as the bot sees it: empty, greyed, marked and moving gems all read as none.</summary>
    int KindAt(int i, int j)
    {
        var gem = grid![i, j];
        return gem != null && gem.IsInteractable() ? gem.ID : None;
    }


    static bool Alive(Block? gem) => gem != null && !gem.Node.IsDestroyed;
}
