using System.Numerics;
using Glimmerfall.Engine.Core;
using Glimmerfall.Modes;
using Glimmerfall.Puzzle;

namespace Glimmerfall.Scene;

/// <summary>
/// Frames the camera for the game that is on: an endless board (the tutorial's too) under the play screen's top
/// bar, so that the bar hides no gem; a puzzle level centred in the room under the bar and the level's goal; the
/// versus boards over the whole screen, as their layout expects. A new puzzle level is framed once the old
/// board has left, so that a leaving board does not jump.
/// </summary>
public sealed class PlayFrame : Component
{
    public CameraFitter? fitter;
    public PuzzleGame? puzzle;
    public VSGame? versus;

    /// <summary>Canvas units the top bar covers; a puzzle also keeps room for its goal under it.</summary>
    public float barInset;
    public float puzzleInset;

    BaseGame? framed;
    Level? framedLevel;

    protected override void LateUpdate()
    {
        if (fitter?.target == null || GameManager.Instance?.GameScript is not { } game) return;
        if (game == puzzle)
        {
            var level = puzzle.CurLevel;
            bool boardGone = puzzle.grid == null || puzzle.grid.Rows == 0;
            if (framed == game && (level == framedLevel || !boardGone)) return;
            framed = game;
            framedLevel = level;
            FramePuzzle(level);
            return;
        }

        if (game == framed) return;
        framed = game;
        framedLevel = null;
        fitter.topInset = game == versus ? 0f : barInset;
        fitter.AjustBounds(GameScene.BoardWidth, GameScene.BoardHeight);
    }

    /// <summary>
    /// The level's rows, floor included, centred. The build raises the board until its last row has just come in,
    /// half a row short of rest, so row r stands at r - 1.5: the rows span -2 to rows - 2.
    /// </summary>
    void FramePuzzle(Level? level)
    {
        int width = GameScene.BoardWidth;
        int rows = level == null ? PuzzleGame.FloorRows : Math.Max(PuzzleGame.FloorRows, level.design.Length / width);
        var target = fitter!.target!;
        target.Node.LocalPosition = new Vector3(width * 0.5f - 0.5f, (rows - 4) * 0.5f, 0f);
        target.size = new Vector2(width + 0.1f, rows + 0.4f);
        fitter.topInset = puzzleInset;
        fitter.Fit();
    }
}
