using System.Numerics;
using Glimmerfall.Board;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Graphics;

namespace Glimmerfall.Modes;

/// <summary>
/// The automatic player. Asked for a move, it scans its board for a swap that makes three in a line by a fixed
/// set of local patterns (highest centre row first, then leftmost column, then the lower-numbered pattern) and
/// either plays it or only points at it with the finger. The finger is drawn at the bot's node, which the bot
/// moves in world space; the node is inactive while the bot is disabled. A move only shown keeps the finger on
/// its gem, nudging it the way it is to be dragged, with an arrow at the gem's edge on that side: a finger that
/// slid across to the destination ended on another gem, or on an empty cell.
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

    /// <summary>The arrow beside a shown move's gem, pointing the way to drag it (it points right unturned); optional.</summary>
    public SpriteRenderer? arrow;

    /// <summary>Board units the finger of a shown move travels from its gem's centre towards the destination.</summary>
    public const float NudgeDistance = 0.3f;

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

        if (!Alive(source) || !source!.IsInteractable() || !StillAMove())
        {
            Disable();
            return;
        }

        if (currTime > reactionTime)
        {
            currTime = 0f;
            return;
        }

        var from = source.Node.Position;
        var step = Direction();
        Node.Position = from + step * (NudgeDistance * MathUtil.SmoothStep(0f, 1f, MathUtil.Clamp01(currTime)));
        PlaceArrow(from, step);
    }

    /// <summary>One cell of the board from the gem towards the move's destination, in world space.</summary>
    Vector3 Direction()
    {
        var (i0, j0, i1, j1) = move;
        var local = new Vector3(Math.Sign(j1 - j0), Math.Sign(i1 - i0), 0f);
        var board = source!.Node.Parent;
        return board != null ? board.TransformPoint(local) - board.TransformPoint(Vector3.Zero) : local;
    }

    /// <summary>
    /// The move still stands where the gem is now (the stack rises under it): the cell beside it that way is in the
    /// playfield, and empty or holding a gem of another kind that may be moved.
    /// </summary>
    bool StillAMove()
    {
        if (grid == null) return true;
        var (i0, j0, i1, j1) = move;
        var at = source!.Node.LocalPosition;
        int row = grid.RowOf(at.Y) + Math.Sign(i1 - i0);
        int column = MathUtil.RoundToInt(at.X) + Math.Sign(j1 - j0);
        if (row < 1 || row > grid.Rows || column < 0 || column >= grid.Width) return false;
        var other = row < grid.Rows ? grid[row, column] : null;
        return other == null || (other.IsInteractable() && other.ID != source.ID);
    }

    /// <summary>The arrow on the cells' shared edge, turned to point from the gem towards its destination.</summary>
    void PlaceArrow(Vector3 from, Vector3 step)
    {
        if (arrow == null) return;
        var node = arrow.Node;
        node.Position = from + step * 0.5f;
        node.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(step.Y, step.X));
    }

    void ShowFinger()
    {
        if (finger != null) finger.Enabled = true;
        if (arrow != null) arrow.Enabled = !autoPlay;
        // Stand on the gem at once, so the finger is never drawn where the last move left it.
        if (Alive(source)) Node.Position = source!.Node.Position;
    }

    void HideFinger()
    {
        if (finger != null) finger.Enabled = false;
        if (arrow != null) arrow.Enabled = false;
    }

    /// <summary>The kind of a cell as the bot sees it: empty, greyed, marked and moving gems all read as none.</summary>
    int KindAt(int i, int j)
    {
        var gem = grid![i, j];
        return gem != null && gem.IsInteractable() ? gem.ID : None;
    }


    static bool Alive(Block? gem) => gem != null && !gem.Node.IsDestroyed;
}
