using System.Numerics;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Graphics;
using Glimmerfall.Modes;

namespace Glimmerfall.Scene;

/// <summary>The keyboard's part of the scene: a cursor beside each board, and the control that plays them with the keys.</summary>
public static class CursorSetup
{
    public const string Picture = "ui/cursor.png";

    /// <summary>Above the gems (0) and the held-gem ring, under the tutorial's finger (20).</summary>
    public const int CursorOrder = 15;

    public static readonly Color Tint = new(1f, 0.93f, 0.55f, 1f);

    /// <summary>Gives every game of the scene its cursor and the game manager the keys' control.</summary>
    public static void Build(World world, GameScene scene)
    {
        // The picture is 720 x 360 pixels: two cells side by side at 360 pixels a cell.
        var sprite = world.Resources.LoadSprite(Picture, new Vector2(0.5f, 0.5f), 360f);
        foreach (var game in new Game[] { scene.MainGame, scene.Tutorial.Game, scene.Puzzle.Game, scene.Versus.Lower, scene.Versus.Upper })
            Attach(world, game, sprite);
        scene.Manager.Node.AddComponent<CursorControl>();
    }

    /// <summary>Gives one game its cursor, for a scene of its own (an online match's board).</summary>
    public static void Attach(World world, Game game) =>
        Attach(world, game, world.Resources.LoadSprite(Picture, new Vector2(0.5f, 0.5f), 360f));

    static void Attach(World world, Game game, Sprite sprite)
    {
        var node = world.CreateNode("Cursor", game.Node);
        var frame = node.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = sprite;
            r.Color = Tint;
            r.SortingOrder = CursorOrder;
            r.Enabled = false;
        });
        var grid = game.grid;
        game.cursor = node.AddComponent<BoardCursor>(c =>
        {
            c.grid = grid;
            c.frame = frame;
        });
    }
}
