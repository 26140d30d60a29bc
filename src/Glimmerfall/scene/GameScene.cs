using System.Numerics;
using Glimmerfall.Audio;
using Glimmerfall.Board;
using Glimmerfall.Effects;
using Glimmerfall.Engine.Assets;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Graphics;
using Glimmerfall.Engine.Ui;
using Glimmerfall.Modes;
using Glimmerfall.Online.Ads;
using Glimmerfall.Records;
using Glimmerfall.Screens;

namespace Glimmerfall.Scene;

/// <summary>
/// Builds the game's scene into a world, the way a scene file would: the audio manager with its sound table,
/// the camera and its fitter, the endless game with its board and gem template, the game manager, the combo
/// counters and the screens. Both hosts run this same scene. Every file the scene needs is loaded here, so a
/// missing one stops start-up with its name.
/// </summary>
public sealed class GameScene
{
    public const int BoardWidth = 8;
    public const int BoardHeight = 16;

    /// <summary>Drawing order of the canvases: combo counters over the board, the menus over everything.</summary>
    public const int ComboCanvasOrder = 5;

    /// <summary>The points a clear earned rise just under the combo counters.</summary>
    public const int PointsCanvasOrder = 4;
    public const int MenuCanvasOrder = 10;

    /// <summary>The house adverts draw over the menus; a message box over them.</summary>
    public const int AdvertCanvasOrder = 50;
    public const int MessageCanvasOrder = 60;

    /// <summary>The name under which the loading screen loads this scene.</summary>
    public const string Name = "GameScene";

    GameScene() { }

    /// <summary>
    /// Every file the scene is built from, for the background loader: the font first (the loading screen uses it
    /// as soon as it is read), then the gem pictures, the interface pictures and the sounds.
    /// </summary>
    public static IReadOnlyList<AssetRequest> Assets { get; } = new[]
    {
        new AssetRequest(Resources.InterfaceFont, AssetKind.Font),
        new AssetRequest(ResourceLoader.FramesFolder, AssetKind.PictureFolder),
        new AssetRequest("ui", AssetKind.PictureFolder),
        new AssetRequest(EffectPictures.Folder, AssetKind.PictureFolder),
    }.Concat(SoundTable.Files.Select(f => new AssetRequest(f, AssetKind.Sound))).ToArray();

    /// <summary>The scene as the background loader loads it by name.</summary>
    public static SceneRecipe Recipe { get; } = RecipeWith(null);

    /// <summary>The scene as the background loader builds it, with what the program lends the game.</summary>
    public static SceneRecipe RecipeWith(GameServices? services) => new(Name, Assets, world => Build(world, services: services));

    public AudioManager Audio { get; private set; } = null!;

    /// <summary>The menus' keyboard focus.</summary>
    public MenuFocus Focus { get; private set; } = null!;

    public AdManager Ads { get; private set; } = null!;

    public Camera Camera { get; private set; } = null!;

    public CameraFitter Fitter { get; private set; } = null!;

    public Grid Board { get; private set; } = null!;

    public MainGame MainGame { get; private set; } = null!;

    public GameManager Manager { get; private set; } = null!;

    public ComboManager Combos { get; private set; } = null!;

    public MenuScreens Screens { get; private set; } = null!;

    public PuzzleSetup Puzzle { get; private set; } = null!;

    public TutorialSetup Tutorial { get; private set; } = null!;

    public VersusScreens Versus { get; private set; } = null!;

    public OnlineScreens Online { get; private set; } = null!;

    /// <summary>What is only there to be seen: the boards' looks, sparks, points, the shake, the menus' backdrop.</summary>
    public PlayEffects Effects { get; private set; } = null!;

    /// <param name="ads">The house advert service's set-up; null takes its catalogue's.</param>
    /// <param name="services">What the program lends the game; null: a sign-in for this run and no local leaderboards.</param>
    public static GameScene Build(World world, HouseAdOptions? ads = null, GameServices? services = null)
    {
        var scene = new GameScene();
        ProfileManager.Log = world.Log;
        StoredSettings.Log = world.Log;
        var palette = ResourceLoader.GetInstance();
        var sounds = SoundTable.Load(world.Resources);
        var pivot = new Vector2(0.5f, 0.5f);
        var backgroundSprite = world.Resources.LoadSprite(Path.Combine("ui", "background.png"), pivot, 100f);
        var ui = new UiFactory(world,
            world.Resources.LoadSprite(Path.Combine("ui", "button.png"), pivot, 100f),
            world.Resources.LoadSprite(Path.Combine("ui", "white.png"), pivot, 100f));

        scene.Audio = world.CreateNode("AudioManager").AddComponent<AudioManager>(a => a.sounds = sounds);
        scene.Ads = AdSetup.Build(world, ui, ads);

        var cameraNode = world.CreateNode("Main Camera");
        scene.Camera = cameraNode.AddComponent<Camera>(c => c.BackgroundColor = new Color(0.06f, 0.05f, 0.14f, 1f));
        var background = world.CreateNode("Background", cameraNode).AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = backgroundSprite;
            r.SortingOrder = -100;
        });
        cameraNode.AddComponent<BackgroundFill>(f =>
        {
            f.camera = scene.Camera;
            f.background = background;
        });

        world.CreateNode("EventSystem").AddComponent<EventSystem>();

        scene.Effects = BuildEffects(world, palette);
        var pictures = scene.Effects.pictures!;
        var camera = scene.Camera;
        scene.Effects.backdrop = world.CreateNode("Menu Backdrop", cameraNode).AddComponent<MenuBackdrop>(b =>
        {
            b.pictures = pictures;
            b.camera = camera;
        });

        // The games' parent stands at the world origin, unrotated and unscaled: touch points in world
        // coordinates are board coordinates.
        var play = world.CreateNode("Play");
        var boundsNode = world.CreateNode("Camera Bounds", play);
        var bounds = boundsNode.AddComponent<WorldRect>();
        scene.Fitter = cameraNode.AddComponent<CameraFitter>(f => f.target = bounds);

        var comboNode = world.CreateNode("Combos");
        scene.Combos = comboNode.AddComponent<ComboManager>(c =>
            c.comboTemplate = Combo.CreateTemplate(110f, new Color(1f, 0.97f, 0.75f, 1f), ComboCanvasOrder));

        var gemTemplate = GemTemplate(palette);

        var mainGameNode = world.CreateNode("Endless Game", play);
        var board = world.CreateNode("Board", mainGameNode).AddComponent<Grid>(g =>
        {
            g.width = BoardWidth;
            g.height = BoardHeight;
            g.gemTemplate = gemTemplate;
        });
        scene.Board = board;

        // The screens come before the game, which takes its labels from them.
        scene.Screens = MenuScreens.Build(world, ui, scene);
        scene.MainGame = mainGameNode.AddComponent<MainGame>(g =>
        {
            g.grid = board;
            g.score = scene.Screens.Score;
            g.time = scene.Screens.Time;
            g.readyGo = scene.Screens.ReadyGo;
            g.difficult = (int)Difficult.normal;
        });
        scene.Tutorial = scene.Screens.Tutorial;
        scene.Tutorial.BuildGame(world, play, gemTemplate, scene.Screens);
        scene.Puzzle = scene.Screens.Puzzle;
        scene.Puzzle.BuildGame(world, play);
        scene.Versus = scene.Screens.Versus;
        scene.Versus.BuildGame(world, play, gemTemplate);

        scene.Online = scene.Screens.Online;
        scene.Online.BuildServices(world, services ?? new GameServices());

        var heldRing = world.Resources.LoadSprite(Path.Combine("ui", "held.png"), pivot, 300f);
        foreach (var game in new Game[] { scene.MainGame, scene.Tutorial.Game, scene.Puzzle.Game, scene.Versus.Lower, scene.Versus.Upper })
        {
            HeldGemHighlight.Attach(world, game, heldRing);
            var grid = game.grid;
            game.Node.AddComponent<EnteringRowShade>(r => r.grid = grid);
            var effects = scene.Effects;
            bool puzzle = game == scene.Puzzle.Game;
            bool versus = game == scene.Versus.Lower || game == scene.Versus.Upper;
            game.Node.AddComponent<BoardLook>(l =>
            {
                l.game = game;
                l.effects = effects;
                l.well = !puzzle;
                l.danger = !puzzle;
                l.top = versus ? VersusScreens.Centre.Y - VersusScreens.BandWorldHalf : BoardHeight - 2.2f;
            });
        }

        scene.Manager = world.CreateNode("GameManager").AddComponent<GameManager>(m =>
        {
            m.defaultGame = scene.MainGame;
            m.tutorGame = scene.Tutorial.Game;
            m.puzzleGame = scene.Puzzle.Game;
            m.vsGame = scene.Versus.Game;
            m.fitter = scene.Fitter;
            m.storeUrl = scene.Online.GamePage;
            m.controllers = scene.Screens.Controllers.ToArray();
        });
        scene.Manager.Node.AddComponent<FocusPause>();
        scene.Screens.Result.Watch(scene.Manager);
        // The back key closes the rules drawer before it would leave the main menu.
        var help = scene.Screens.Help;
        scene.Manager.BackKeyHandlers.Add(help.Close);
        CursorSetup.Build(world, scene);
        scene.Focus = FocusSetup.Build(world, ui, scene.Manager);
        // An online match takes the arrows and Enter for its board's cursor too.
        var games = scene.Focus.suspended;
        var online = scene.Screens.OnlineVersus.Controller;
        scene.Focus.suspended = () => games?.Invoke() == true || online.TakesKeys;
        // The ring shows on a replay's controls too, over the replay's picture.
        if (scene.Screens.Replays.Viewer.view is { } replayView) replayView.Over = scene.Focus.Node;
        // Enter types a line or signs in only while the focus is not on a control that it would press.
        scene.Online.SignIn.focus = scene.Focus;
        var boards = scene.Online.Leaderboards;
        scene.Focus.sidewaysTaken = () => boards.TakesArrows;
        scene.Online.Contact.focus = scene.Focus;
        scene.Fitter.canvas = scene.Screens.Canvas;
        var hud = new PlayHud(ui, scene.Screens.PlayBar, scene.Screens.Score, scene.Screens.Time, scene.Screens.PauseButton);
        world.CreateNode("Play Frame").AddComponent<PlayFrame>(f =>
        {
            f.fitter = scene.Fitter;
            f.puzzle = scene.Puzzle.Game;
            f.versus = scene.Versus.Game;
            f.barInset = MenuScreens.PlayBarHeight;
            f.hud = hud;
            f.puzzleInset = PuzzleSetup.GoalInset;
        });

        return scene;
    }

    /// <summary>The effects of a world of boards, with their pictures, sparks and points; no menu backdrop.</summary>
    public static PlayEffects BuildEffects(World world, ResourceLoader palette)
    {
        var pictures = EffectPictures.Load(world.Resources, palette);
        var node = world.CreateNode("Effects");
        var effects = node.AddComponent<PlayEffects>(e => e.pictures = pictures);
        effects.sparks = node.AddComponent<Sparks>(s => s.pictures = pictures);
        effects.popups = world.CreateNode("Points").AddComponent<PointPopups>();
        effects.popups.Build(PointsCanvasOrder);
        return effects;
    }

    /// <summary>The gem every board makes its gems from. A board reuses the gems it deleted: the reset makes one a new gem again.</summary>
    public static NodeTemplate GemTemplate(ResourceLoader palette) => new("Gem", node =>
    {
        node.AddComponent<SpriteRenderer>(r => r.Sprite = palette.frames[0]);
        node.AddComponent<Block>();
    }, node =>
    {
        var r = node.GetComponent<SpriteRenderer>()!;
        r.Sprite = palette.frames[0];
        r.Color = Color.White;
        r.SortingOrder = 0;
        r.FlipX = r.FlipY = false;
        node.GetComponent<Block>()!.Renew();
    });
}
