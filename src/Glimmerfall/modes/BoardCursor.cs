using System.Numerics;
using Glimmerfall.Board;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Graphics;

namespace Glimmerfall.Modes;

/// <summary>
/// The keyboard's cursor on one board: a frame two cells wide, over the cells (<see cref="Row"/>,
/// <see cref="Column"/>) and (<see cref="Row"/>, <see cref="Column"/> + 1). It rides up with the stack, so it
/// stays on the gems it holds as new rows come in, and keeps to the playfield (rows 1 up). It lives beside the
/// board, under the game's node, so a board that is reset or rebuilt leaves it in place; it shows from the first
/// key a player presses until the mouse or a finger takes over.
/// </summary>
public sealed class BoardCursor : Component
{
    public Grid? grid;

    /// <summary>The frame's picture; it is stretched to two cells.</summary>
    public SpriteRenderer? frame;

    int seenScroll;
    int seenRows;

    public int Row { get; private set; } = 1;

    public int Column { get; private set; }

    /// <summary>The cursor is in use: drawn, and moved by its player's keys.</summary>
    public bool Shown { get; private set; }

    public void Show()
    {
        if (Shown || grid == null) return;
        Shown = true;
        Row = Math.Max(1, grid.Rows / 2);
        Column = grid.Width / 2 - 1;
        Clamp();
    }

    public void Hide() => Shown = false;

    /// <summary>Moves by whole cells: <paramref name="dx"/> columns right, <paramref name="dy"/> rows up.</summary>
    public void Move(int dx, int dy)
    {
        Row += dy;
        Column += dx;
        Clamp();
    }

    protected override void LateUpdate()
    {
        if (grid == null) return;
        // New rows come in at the bottom and lift every row by one: so does the cursor. A reset board starts over.
        if (grid.scrollPosition > seenScroll) Row += grid.scrollPosition - seenScroll;
        if (grid.Rows < seenRows && grid.Rows < 2) Row = 1;
        seenScroll = grid.scrollPosition;
        seenRows = grid.Rows;
        Clamp();
        bool visible = Shown && grid.Rows >= 2;
        if (frame != null) frame.Enabled = visible;
        if (!visible) return;
        // The board's node stands at its rise under the game's node, beside this one.
        float rise = grid.Node.LocalPosition.Y;
        Node.LocalPosition = new Vector3(Column + 0.5f, rise + Row - grid.scrollPosition - 1, 0f);
    }

    void Clamp()
    {
        if (grid == null) return;
        Column = Math.Clamp(Column, 0, Math.Max(0, grid.Width - 2));
        Row = Math.Clamp(Row, 1, Math.Max(1, grid.Rows - 1));
    }
}
