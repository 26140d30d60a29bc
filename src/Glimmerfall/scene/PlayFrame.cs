using System.Numerics;
using Glimmerfall.Effects;
using Glimmerfall.Engine.Core;
using Glimmerfall.Modes;
using Glimmerfall.Puzzle;

namespace Glimmerfall.Scene;

/// <summary>
/// Frames the camera for the game that is on: an endless board (the tutorial's too) in its well under the play
/// screen's top bar, so that the bar hides no gem (in a wide window, the labels stand beside the well and the bar
/// itself is not drawn); a puzzle level centred in the room under the bar and the level's goal; the versus boards
/// over the whole screen, as their layout expects. A new puzzle level is framed once the old board has left, so
/// that a leaving board does not jump.
/// </summary>
public sealed class PlayFrame : Component
{
    public CameraFitter? fitter;
    public PuzzleGame? puzzle;
    public VSGame? versus;

    /// <summary>The endless play screen's labels, laid across the bar or, in a wide window, beside the well.</summary>
    public PlayHud? hud;

    /// <summary>Canvas units the top bar covers; a puzzle also keeps room for its goal under it.</summary>
    public float barInset;
    public float puzzleInset;

    /// <summary>Half the well's width with its walls, in board units: the side labels keep clear of it.</summary>
    const float WellHalfWidth = GameScene.BoardWidth * 0.5f + Well.WallWidth;

    BaseGame? framed;
    Level? framedLevel;
    bool framedWide;
    int framedWidth;
    int framedHeight;

    protected override void LateUpdate()
    {
        if (fitter?.target == null || GameManager.Instance?.GameScript is not { } game) return;
        if (game == puzzle)
        {
            // The puzzle's labels share the bar.
            if (hud is { Wide: true }) hud.Apply(false, 0f, Vector2.Zero);
            var level = puzzle.CurLevel;
            bool boardGone = puzzle.grid == null || puzzle.grid.Rows == 0;
            if (framed == game && (level == framedLevel || !boardGone)) return;
            framed = game;
            framedLevel = level;
            FramePuzzle(level);
            return;
        }

        int width = World.Screen.Width, height = World.Screen.Height;
        bool wide = hud != null && game != versus && height > 0 && width >= height * PlayHud.WideAspect;
        bool resized = width != framedWidth || height != framedHeight;
        if (game == framed && wide == framedWide && !(wide && resized)) return;
        bool reframe = game != framed;
        framed = game;
        framedLevel = null;
        framedWide = wide;
        framedWidth = width;
        framedHeight = height;
        // The frame is a rule of its own: a replay's touches, kept in pixels, must land where they did. A wide
        // window keeps the bar's room above the well, and the labels stand beside it instead.
        if (reframe)
        {
            fitter.topInset = game == versus ? 0f : barInset;
            fitter.AjustBounds(GameScene.BoardWidth, GameScene.BoardHeight);
        }

        if (hud != null && fitter.canvas is { } canvas && World.MainCamera is { } camera)
            hud.Apply(wide, WellHalfWidth * camera.PixelsPerUnit / canvas.ScaleFactor, canvas.Size);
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
