using System.Numerics;
using Glimmerfall.Board;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Text;
using Glimmerfall.Engine.Ui;
using Glimmerfall.Replay;

namespace Glimmerfall.Scene;

/// <summary>
/// The replays' part of the scene: the recorder that keeps every game (in the data folder's "replays" folder), a "Watch replay" control on each screen that shows a game's end,
/// and the "Replay" screen on layer 1, which shows the replay's own world under a bar of controls: pause, the
/// three speeds and Back, with the time and a progress bar. Built while the menus are, before the screen
/// controller exists.
/// </summary>
public sealed class ReplayScreens
{
    public const string FolderName = "replays";

    /// <summary>Over the menus' canvas, so nothing of the screens under the replay draws on it.</summary>
    public const int CanvasOrder = GameScene.MenuCanvasOrder + 2;

    /// <summary>Where each result screen's control goes, in canvas units from the screen's centre.</summary>
    static readonly (string Screen, Vector2 At, Vector2 Size)[] WatchControls =
    {
        ("GameOver", new Vector2(0f, -480f), new Vector2(640f, 150f)),
        (PuzzleSetup.CompleteScreen, new Vector2(0f, -360f), new Vector2(640f, 150f)),
        (PuzzleSetup.FailedScreen, new Vector2(0f, -660f), new Vector2(640f, 150f)),
        (VersusScreens.ResultScreen, new Vector2(0f, -870f), new Vector2(640f, 120f)),
    };

    ReplayScreens() { }

    public ReplayRecorder Recorder { get; private set; } = null!;

    public ReplayStore Store { get; private set; } = null!;

    public ReplayViewer Viewer { get; private set; } = null!;

    /// <summary>The "Watch replay" controls, by the screen they are on.</summary>
    public IReadOnlyDictionary<string, Button> WatchButtons => watch;

    public Button PauseButton { get; private set; } = null!;

    public Button[] SpeedButtons { get; private set; } = Array.Empty<Button>();

    public Button BackButton { get; private set; } = null!;

    /// <summary>Where the "Replay" screen says why a replay cannot be played.</summary>
    public TextLabel Message { get; private set; } = null!;

    readonly Dictionary<string, Button> watch = new(StringComparer.Ordinal);

    public static ReplayScreens Build(World world, UiFactory ui, MenuScreens menus)
    {
        var s = new ReplayScreens();
        var folders = world.Services.Folders;
        s.Store = new ReplayStore(() => Path.Combine(folders.Data, FolderName), world.Log);
        var store = s.Store;
        store.RemoveLeftovers();
        s.Recorder = world.CreateNode("Replay Recorder").AddComponent<ReplayRecorder>(r => r.store = store);

        menus.AddScreen(ui, ReplayViewer.ScreenName, 1, node => s.BuildViewer(world, ui, node));
        foreach (var (screen, at, size) in WatchControls)
        {
            var node = menus.ScreenNode(screen);
            if (node == null) continue;
            string from = screen;
            var viewer = s;
            var button = ui.Button(node, "Watch Replay", "Watch replay", new Vector2(0.5f, 0.5f), at, size,
                ResourceLoader.Palette[4], () => viewer.Viewer.Watch(store.Latest, from), size.Y >= 150f ? 64f : 56f);
            s.watch[screen] = button;
        }

        return s;
    }

    void BuildViewer(World world, UiFactory ui, Node screen)
    {
        var canvasNode = world.CreateNode("Replay Canvas", screen);
        canvasNode.AddComponent<Canvas>(c => c.SortOrder = CanvasOrder);
        var view = canvasNode.AddComponent<WorldView>();
        var root = ui.Fill(canvasNode, "Replay Frame");
        // Takes every press that misses the controls: nothing under the replay can be reached through it.
        ui.Panel(root, new Color(0f, 0f, 0f, 0f));
        var shade = ui.Fill(root, "Shade").AddComponent<Image>(i =>
        {
            i.Color = UiFactory.Shade;
            i.RaycastTarget = false;
        });

        // The game's own bar stays in sight at the top; the replay says what it is in a badge under it.
        var badge = ui.Rect(root, "Badge", new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(20f, -175f),
            new Vector2(590f, 64f), new Vector2(0f, 1f));
        // Nearly opaque: whatever of the game stands under it, the title reads on its own.
        ui.Panel(badge, new Color(0.03f, 0.02f, 0.09f, 0.92f), blocks: false);
        var title = ui.Label(badge, "Title", "Replay", 36f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560f, 60f),
            TextAlignment.MiddleLeft);
        var message = ui.Label(root, "Message", "", 64f, new Vector2(0.5f, 0.5f), new Vector2(0f, 100f), new Vector2(940f, 500f));
        Message = message;

        // A low, see-through bar, so the bottom rows of the board still show under it.
        var bottom = ui.Rect(root, "Controls", new Vector2(0f, 0f), new Vector2(1f, 0f), Vector2.Zero, new Vector2(0f, 195f),
            new Vector2(0.5f, 0f));
        ui.Panel(bottom, new Color(0.03f, 0.02f, 0.09f, 0.6f), blocks: false);
        var progress = ProgressBar(ui, bottom);
        var clock = ui.Label(bottom, "Clock", "", 34f, new Vector2(0.5f, 0f), new Vector2(0f, 168f), new Vector2(1040f, 44f),
            TextAlignment.MiddleRight, UiFactory.Dim);
        var centre = new Vector2(0.5f, 0f);
        var light = new Color(0.85f, 0.85f, 0.95f, 1f);
        ReplayViewer viewer = null!;
        PauseButton = ui.Button(bottom, "Pause", "Pause", centre, new Vector2(-375f, 70f), new Vector2(230f, 110f),
            ResourceLoader.Palette[2], () => viewer.TogglePause(), 50f);
        var pauseCaption = PauseButton.Node.GetComponentInChildren<TextLabel>(true)!;
        SpeedButtons = new Button[ReplayViewer.Speeds.Length];
        for (int i = 0; i < SpeedButtons.Length; i++)
        {
            int multiple = ReplayViewer.Speeds[i];
            SpeedButtons[i] = ui.Button(bottom, multiple + "x", multiple + "x", centre, new Vector2(-150f + i * 140f, 70f),
                new Vector2(120f, 110f), light, () => viewer.SetSpeed(multiple), 48f);
        }

        BackButton = ui.Button(bottom, "Back", "Back", centre, new Vector2(390f, 70f), new Vector2(220f, 110f), light,
            () => viewer.Back(), 50f);

        var speedButtons = SpeedButtons;
        var pauseButton = PauseButton;
        viewer = canvasNode.AddComponent<ReplayViewer>(v =>
        {
            v.view = view;
            v.buildScene = static w => OutOfSight(GameScene.Build(w));
            v.title = title;
            v.badge = badge;
            v.badgeTop = badge.LocalPosition.Y;
            // Under the puzzle's goal and its Undo and Restart, which the replay shows as they were.
            v.puzzleBadgeTop = -(PuzzleSetup.GoalInset + 20f);
            // Versus has no bar at the top: the upper board's labels stand where the badge would; at the very top
            // it covers only that board's entering row.
            v.versusBadgeTop = -8f;
            v.clock = clock;
            v.message = message;
            v.progress = progress;
            v.pauseButton = pauseButton;
            v.pauseCaption = pauseCaption;
            v.speedButtons = speedButtons;
            v.speedColor = light;
            v.chosenSpeedColor = ResourceLoader.Palette[1];
            v.shade = shade;
        });
        Viewer = viewer;
    }

    /// <summary>
    /// The scene a replay plays in, with the controls of its result screens out of sight: the replay shows how a
    /// game ended, and the way on from there is this world's, not the picture's. They stay where they are, and
    /// take the clicks the game had (an undone last move of a puzzle), so the replay comes out as the game did.
    /// </summary>
    public static GameScene OutOfSight(GameScene scene)
    {
        foreach (var name in ReplayRecorder.ResultScreens)
        {
            var screen = scene.Screens.ScreenNode(name);
            if (screen == null) continue;
            var buttons = new List<Button>();
            Collect(screen, buttons);
            foreach (var button in buttons) button.Node.AddComponent<CanvasGroup>(g => g.Alpha = 0f);
        }

        // The line that says what a solution costs goes with its button.
        scene.Puzzle.SolutionCaption.Node.AddComponent<CanvasGroup>(g => g.Alpha = 0f);
        return scene;
    }

    static void Collect(Node node, List<Button> into)
    {
        if (node.GetComponent<Button>() is { } button) into.Add(button);
        foreach (var child in node.Children) Collect(child, into);
    }

    static Slider ProgressBar(UiFactory ui, Node bar)
    {
        var node = ui.Rect(bar, "Progress", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(-120f, 168f),
            new Vector2(760f, 14f));
        Paint(ui, ui.Fill(node, "Track"), new Color(0.25f, 0.23f, 0.35f, 1f));
        var fill = ui.Fill(node, "Fill");
        Paint(ui, fill, ResourceLoader.Palette[4]);
        return node.AddComponent<Slider>(s =>
        {
            s.Interactable = false;
            s.FillRect = fill.GetComponent<RectTransform>();
        });
    }

    static void Paint(UiFactory ui, Node node, Color color) =>
        node.AddComponent<Image>(i =>
        {
            i.Sprite = ui.WhiteSprite;
            i.Color = color;
            i.RaycastTarget = false;
        });
}
