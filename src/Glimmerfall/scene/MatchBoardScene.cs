using System.Numerics;
using Glimmerfall.Audio;
using Glimmerfall.Board;
using Glimmerfall.Effects;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Graphics;
using Glimmerfall.Modes;
using Glimmerfall.Online.Versus;

namespace Glimmerfall.Scene;

/// <summary>
/// The scene of one board of an online match, in a world of its own: a camera on the board, the board and its
/// gems, the endless game on it, the game manager that hands it its touches, a cursor for the keys, the held-gem
/// ring, the shade of the entering row, the combo counters and the board's look (its well and effects). No interface: the match's screen draws the bars,
/// names and scores around the board's picture.
/// <para>
/// Geometry: the board is a versus board (<see cref="VersusScreens.BoardHeight"/> rows), standing at the origin as
/// the lower versus board does, and the camera shows what the lower half of the versus frame shows: 8.1 x 7.2
/// world units about (3.5, 3.0), on a screen of <see cref="MatchBoard.ScreenWidth"/> x
/// <see cref="MatchBoard.ScreenHeight"/> pixels, so the picture drops into either half of the match's screen.
/// </para>
/// </summary>
public static class MatchBoardScene
{
    /// <summary>Half the height of the part of the versus frame that one board takes, in world units.</summary>
    public const float HalfHeight = 3.6f;

    /// <summary>The world point at the middle of one board's picture.</summary>
    public static Vector2 Middle => new(VersusScreens.Centre.X, VersusScreens.Centre.Y - HalfHeight);

    /// <param name="sounds">The board plays the game's sounds (the player's own board), through the world's audio.</param>
    public static BoardRig Build(World world, bool sounds)
    {
        var palette = ResourceLoader.GetInstance();
        if (sounds) world.CreateNode("AudioManager").AddComponent<AudioManager>(a => a.sounds = SoundTable.Load(world.Resources));

        var cameraNode = world.CreateNode("Board Camera");
        var middle = Middle;
        cameraNode.LocalPosition = new Vector3(middle.X, middle.Y, -10f);
        var camera = cameraNode.AddComponent<Camera>(c =>
        {
            c.OrthographicSize = HalfHeight;
            c.BackgroundColor = new Color(0f, 0f, 0f, 0f);
        });

        world.CreateNode("Combos").AddComponent<ComboManager>(c =>
            c.comboTemplate = Combo.CreateTemplate(110f, new Color(1f, 0.97f, 0.75f, 1f), GameScene.ComboCanvasOrder));

        var play = world.CreateNode("Play");
        var gameNode = world.CreateNode("Board Game", play);
        var grid = world.CreateNode("Board", gameNode).AddComponent<Grid>(g =>
        {
            g.width = GameScene.BoardWidth;
            g.height = VersusScreens.BoardHeight;
            g.gemTemplate = GameScene.GemTemplate(palette);
        });
        var game = gameNode.AddComponent<MainGame>(g =>
        {
            g.grid = grid;
            g.cam = camera;
        });
        var ring = world.Resources.LoadSprite(Path.Combine("ui", "held.png"), new Vector2(0.5f, 0.5f), 300f);
        HeldGemHighlight.Attach(world, game, ring);
        gameNode.AddComponent<EnteringRowShade>(r => r.grid = grid);
        CursorSetup.Attach(world, game);

        // The board looks as a versus board of this machine does: its well, glimmers, sparks, points and the
        // warning at the top. They step only when the board's picture is taken, and play no part in its rules.
        var effects = GameScene.BuildEffects(world, palette);
        gameNode.AddComponent<BoardLook>(l =>
        {
            l.game = game;
            l.effects = effects;
            l.top = VersusScreens.Centre.Y - VersusScreens.BandWorldHalf;
        });

        // Every board has it, played by a bot or not, so that both copies of a board hold the same nodes.
        var finder = world.CreateNode("Move Finder", gameNode).AddComponent<Bot>(b =>
        {
            b.grid = grid;
            b.autoPlay = false;
        });

        var manager = world.CreateNode("GameManager").AddComponent<GameManager>(m => m.defaultGame = game);
        manager.Node.AddComponent<CursorControl>();
        return new BoardRig(manager, game, grid, camera, finder);
    }
}
