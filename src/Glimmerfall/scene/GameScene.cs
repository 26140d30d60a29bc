using System.Numerics;
using Glimmerfall.Audio;
using Glimmerfall.Board;
using Glimmerfall.Platform;

namespace Glimmerfall.Scene;

/// <summary>
/// Builds the game's scene into a world, the way a scene file would: the audio manager with its sound table,
/// the camera and background, and the board with its gem template. Both hosts run this same scene.
/// Every file the scene needs is loaded here, so a missing one stops start-up with its name.
/// </summary>
public sealed class GameScene
{
    public const int BoardWidth = 8;
    public const int BoardHeight = 16;

    GameScene(AudioManager audio, Camera camera, Grid board, StackRiser riser, BoardDragInput drag)
    {
        Drag = drag;
        Audio = audio;
        Camera = camera;
        Board = board;
        Riser = riser;
    }

    public AudioManager Audio { get; }

    public Camera Camera { get; }

    public Grid Board { get; }

    public StackRiser Riser { get; }

    public BoardDragInput Drag { get; }

    public static GameScene Build(World world)
    {
        var palette = ResourceLoader.GetInstance();
        var sounds = SoundTable.Load(world.Resources);
        var backgroundSprite = world.Resources.LoadSprite(Path.Combine("ui", "background.png"), new Vector2(0.5f, 0.5f), 100f);

        var audio = world.CreateNode("AudioManager").AddComponent<AudioManager>(a => a.sounds = sounds);

        var cameraNode = world.CreateNode("Main Camera");
        var camera = cameraNode.AddComponent<Camera>(c => c.BackgroundColor = new Color(0.06f, 0.05f, 0.14f, 1f));
        var background = world.CreateNode("Background", cameraNode).AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = backgroundSprite;
            r.SortingOrder = -100;
        });

        var gemTemplate = new NodeTemplate("Gem", node =>
        {
            node.AddComponent<SpriteRenderer>(r => r.Sprite = palette.frames[0]);
            node.AddComponent<Block>();
        });

        // The board's parent stands at the world origin, unrotated and unscaled: touch points in world
        // coordinates are board coordinates.
        var boardRoot = world.CreateNode("Game");
        var board = world.CreateNode("Board", boardRoot).AddComponent<Grid>(g =>
        {
            g.width = BoardWidth;
            g.height = BoardHeight;
            g.gemTemplate = gemTemplate;
        });

        var riser = boardRoot.AddComponent<StackRiser>(r => r.board = board);
        var drag = boardRoot.AddComponent<BoardDragInput>(d =>
        {
            d.board = board;
            d.camera = camera;
        });
        audio.Node.AddComponent<MenuMusic>();
        cameraNode.AddComponent<BoardFraming>(f =>
        {
            f.board = board;
            f.camera = camera;
            f.background = background;
        });

        return new GameScene(audio, camera, board, riser, drag);
    }
}
