using System.Numerics;
using Glimmerfall.Board;
using Glimmerfall.Modes;
using Glimmerfall.Platform;
using Glimmerfall.Records;
using Glimmerfall.Screens;

namespace Glimmerfall.Scene;

/// <summary>
/// The menus and the play screen: "Home" and "Singleplayer" on layer 0, the "Pause" and "GameOver" overlays on
/// layer 1 (so the back key over an overlay leaves for the main menu, and over the play screen pauses). Each
/// screen fades and slides in, and fades out.
/// </summary>
public sealed class MenuScreens
{
    /// <summary>Canvas units the play screen's top bar covers at the top of the screen.</summary>
    public const float PlayBarHeight = 150f;

    public const float EntrySeconds = 0.3f;
    public const float ExitSeconds = 0.2f;

    /// <summary>The endless difficulties on the main menu, by mode number.</summary>
    public static readonly (int Mode, string Caption)[] Difficulties =
    {
        (1, "Normal"), (2, "Hard"), (3, "God"), (4, "Devs"),
    };

    readonly List<(Node Node, AnimatedObject Screen, CanvasGroup Group)> screens = new();
    readonly List<Button> extraHomeButtons = new();
    Node? homeScreen;
    UiFactory? homeUi;
    Node? interfaceRoot;

    MenuScreens() { }

    public AnimationManager Manager { get; private set; } = null!;

    public TextLabel Score { get; private set; } = null!;

    public TextLabel Time { get; private set; } = null!;

    public ReadyGo ReadyGo { get; private set; } = null!;

    public Button PauseButton { get; private set; } = null!;

    /// <summary>The play screen's top bar, which holds the score, time and pause controls.</summary>
    public Node PlayBar { get; private set; } = null!;

    public PuzzleSetup Puzzle { get; private set; } = null!;

    public TutorialSetup Tutorial { get; private set; } = null!;

    public LevelSelectScreens LevelSelect { get; private set; } = null!;

    public VersusScreens Versus { get; private set; } = null!;

    public ReplayScreens Replays { get; private set; } = null!;

    public OnlineScreens Online { get; private set; } = null!;

    /// <summary>The main menu's screen node.</summary>
    public Node HomeScreen => homeScreen!;

    /// <summary>The canvas of every menu screen.</summary>
    public Canvas Canvas { get; private set; } = null!;

    /// <summary>The main menu's difficulty buttons, in the order of <see cref="Difficulties"/>.</summary>
    public Button[] ModeButtons { get; private set; } = Array.Empty<Button>();

    public TextLabel[] BestLabels { get; private set; } = Array.Empty<TextLabel>();

    public Button ContinueButton { get; private set; } = null!;

    public Button PauseMenuButton { get; private set; } = null!;

    public TextLabel GameOverScore { get; private set; } = null!;

    public TextLabel GameOverBest { get; private set; } = null!;

    public Button PlayAgainButton { get; private set; } = null!;

    public Button GameOverMenuButton { get; private set; } = null!;

    /// <summary>The buttons added below the endless difficulties (other modes), in order.</summary>
    public IReadOnlyList<Button> ExtraHomeButtons => extraHomeButtons;

    public static MenuScreens Build(World world, UiFactory ui, GameScene scene)
    {
        var m = new MenuScreens();
        var root = world.CreateNode("Interface");
        m.Canvas = root.AddComponent<Canvas>(c => c.SortOrder = GameScene.MenuCanvasOrder);
        m.interfaceRoot = root;

        var home = m.Screen(ui, root, "Home");
        m.BuildHome(ui, home);
        var homeScreen = m.Register(home, "Home", 0);
        var play = m.Screen(ui, root, "Singleplayer");
        m.BuildPlay(ui, play);
        m.Register(play, "Singleplayer", 0);
        m.BuildCountdown(ui, root);
        var pause = m.Screen(ui, root, "Pause");
        m.BuildPause(ui, pause);
        m.Register(pause, "Pause", 1);
        var over = m.Screen(ui, root, "GameOver");
        m.BuildGameOver(ui, over);
        m.Register(over, "GameOver", 1).onBeginEvent.AddListener(() => m.ShowResult(scene));
        m.Tutorial = TutorialSetup.BuildScreens(ui, m);
        m.Puzzle = PuzzleSetup.BuildScreens(ui, m);
        m.LevelSelect = LevelSelectScreens.Build(ui, m);
        m.Versus = VersusScreens.BuildScreens(world, ui, m);
        m.Replays = ReplayScreens.Build(world, ui, m);
        m.Online = OnlineScreens.BuildScreens(ui, m);

        root.AddComponent<Animator>(a =>
        {
            a.AddLayer("Screens");
            a.AddLayer("Overlays");
            foreach (var (node, screen, group) in m.screens) AddStates(a, node, screen, group);
        });
        m.Manager = root.AddComponent<AnimationManager>(a => a.currentAnimatedObject = homeScreen);
        homeScreen.onBeginEvent.AddListener(m.ShowBests);
        return m;
    }

    /// <summary>
    /// Builds another mode's screen under the interface: <paramref name="build"/> fills the screen's node, then
    /// the screen is registered. Only while the screens are being built, before the screen controller exists.
    /// </summary>
    public AnimatedObject AddScreen(UiFactory ui, string name, int layer, Action<Node> build)
    {
        if (interfaceRoot == null || Manager != null)
            throw new InvalidOperationException($"Screen \"{name}\" comes too late: the screen controller is built.");
        var node = Screen(ui, interfaceRoot, name);
        build(node);
        return Register(node, name, layer);
    }

    /// <summary>The node of a screen built so far, by name; null when there is none of that name.</summary>
    public Node? ScreenNode(string name)
    {
        foreach (var (node, screen, _) in screens)
            if (screen.AnimationName == name)
                return node;
        return null;
    }

    /// <summary>A screen's node, filling the interface, with the group its fades act on.</summary>
    Node Screen(UiFactory ui, Node root, string name)
    {
        var node = ui.Fill(root, name);
        node.AddComponent<CanvasGroup>();
        return node;
    }

    /// <summary>
    /// Makes a built screen known to the screen controller. It comes last, after the screen's content: it hides
    /// the node when it wakes, and what is built under a hidden node only wakes when the screen is first shown.
    /// </summary>
    AnimatedObject Register(Node node, string name, int layer)
    {
        var screen = node.AddComponent<AnimatedObject>(a =>
        {
            a.AnimationName = name;
            a.EndAnimationName = name + "Out";
            a.animationLayer = layer;
        });
        screens.Add((node, screen, node.GetComponent<CanvasGroup>()!));
        return screen;
    }

    static void AddStates(Animator animator, Node node, AnimatedObject screen, CanvasGroup group)
    {
        var layer = animator.GetLayer(screen.animationLayer)!;
        var entry = new AnimationClip(EntrySeconds)
            .Fade(0f, 1f, a => group.Alpha = a, Ease.SmoothStep)
            .Move(new Vector2(0f, -80f), Vector2.Zero, p => node.LocalPosition = new Vector3(p, 0f), Ease.SmoothStep);
        var exit = new AnimationClip(ExitSeconds)
            .Fade(1f, 0f, a => group.Alpha = a, Ease.Linear);
        layer.AddState(screen.AnimationName, entry);
        layer.AddState(screen.EndAnimationName, exit);
    }

    void BuildHome(UiFactory ui, Node home)
    {
        ui.Panel(home, new Color(0.03f, 0.02f, 0.09f, 0.55f));
        var top = new Vector2(0.5f, 1f);
        ui.Label(home, "Title", "Glimmerfall", 150f, top, new Vector2(0f, -330f), new Vector2(1040f, 220f),
            color: new Color(1f, 0.92f, 0.98f, 1f));
        ui.Label(home, "Subtitle", "Match, chain, survive the rising stack.", 48f, top, new Vector2(0f, -470f),
            new Vector2(1000f, 80f), color: UiFactory.Dim);

        var tints = new[]
        {
            (Color)ResourceLoader.Palette[1], (Color)ResourceLoader.Palette[2], (Color)ResourceLoader.Palette[3],
            (Color)ResourceLoader.Palette[0],
        };
        var centre = new Vector2(0.5f, 0.5f);
        ModeButtons = new Button[Difficulties.Length];
        BestLabels = new TextLabel[Difficulties.Length];
        for (int i = 0; i < Difficulties.Length; i++)
        {
            var (mode, caption) = Difficulties[i];
            var at = new Vector2(i % 2 == 0 ? -255f : 255f, i < 2 ? 330f : 100f);
            ModeButtons[i] = ui.Button(home, caption, caption, centre, at, new Vector2(470f, 140f), tints[i],
                () => StartEndless(mode), 66f);
            BestLabels[i] = ui.Label(home, caption + " Best", "", 32f, centre, at - new Vector2(0f, 95f),
                new Vector2(500f, 46f), color: UiFactory.Dim);
        }

        homeScreen = home;
        homeUi = ui;
        ui.Label(home, "Hint", "Hold a gem and drag it to swap. Escape goes back, F11 toggles full screen.", 34f,
            new Vector2(0.5f, 0f), new Vector2(0f, 90f), new Vector2(980f, 100f), color: UiFactory.Dim);
    }

    /// <summary>
    /// Adds a wide button to the main menu below the endless difficulties (room for four), for another mode.
    /// </summary>
    public Button AddHomeButton(string caption, Color tint, Action onClick)
    {
        if (homeScreen == null || homeUi == null) throw new InvalidOperationException("The main menu is not built.");
        if (extraHomeButtons.Count >= 4) throw new InvalidOperationException("The main menu has room for four more buttons.");
        float y = -150f - extraHomeButtons.Count * 175f;
        var button = homeUi.Button(homeScreen, caption, caption, new Vector2(0.5f, 0.5f), new Vector2(0f, y),
            new Vector2(720f, 140f), tint, onClick, 62f);
        extraHomeButtons.Add(button);
        return button;
    }

    void BuildPlay(UiFactory ui, Node play)
    {
        var bar = ui.Rect(play, "Top Bar", new Vector2(0f, 1f), new Vector2(1f, 1f), Vector2.Zero, new Vector2(0f, PlayBarHeight),
            new Vector2(0.5f, 1f));
        ui.Panel(bar, new Color(0.03f, 0.02f, 0.09f, 0.6f), blocks: false);
        Score = ui.Label(bar, "Score", Game.ScoreFormat, 84f, new Vector2(0f, 0.5f), new Vector2(250f, 0f),
            new Vector2(440f, 120f), TextAlignment.MiddleLeft);
        PlayBar = bar;
        Time = ui.Label(bar, "Time", "00:00", 64f, new Vector2(0.5f, 0.5f), new Vector2(60f, 0f), new Vector2(260f, 120f),
            color: UiFactory.Dim);
        PauseButton = ui.Button(bar, "Pause Button", "II", new Vector2(1f, 0.5f), new Vector2(-95f, 0f),
            new Vector2(140f, 116f), new Color(0.85f, 0.85f, 0.95f, 1f), () => GameManager.Instance?.Pause(), 64f);

    }

    /// <summary>
    /// The countdown stands beside the screens, not on one: a game starts (and its countdown runs) while the
    /// play screen is still waiting for the menu to leave.
    /// </summary>
    void BuildCountdown(UiFactory ui, Node root)
    {
        var countdown = ui.Rect(root, "Countdown", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 120f),
            new Vector2(1000f, 300f));
        countdown.AddComponent<TextLabel>(t =>
        {
            t.FontSize = 190f;
            t.Alignment = TextAlignment.MiddleCenter;
            t.Color = new Color(1f, 0.97f, 0.8f, 1f);
            t.Wrap = false;
            t.RaycastTarget = false;
        });
        var pauseButton = PauseButton;
        ReadyGo = countdown.AddComponent<ReadyGo>(r => r.SingleplayerPause = pauseButton);
    }

    void BuildPause(UiFactory ui, Node pause)
    {
        ui.Panel(pause, UiFactory.Shade);
        var centre = new Vector2(0.5f, 0.5f);
        ui.Label(pause, "Title", "Paused", 130f, centre, new Vector2(0f, 380f), new Vector2(1000f, 200f));
        ContinueButton = ui.Button(pause, "Continue", "Continue", centre, new Vector2(0f, 80f), new Vector2(640f, 150f),
            ResourceLoader.Palette[2], () => GameManager.Instance?.Continue());
        PauseMenuButton = ui.Button(pause, "Menu", "Menu", centre, new Vector2(0f, -120f), new Vector2(640f, 150f),
            new Color(0.85f, 0.85f, 0.95f, 1f), BackToMenu);
    }

    void BuildGameOver(UiFactory ui, Node over)
    {
        ui.Panel(over, UiFactory.Shade);
        var centre = new Vector2(0.5f, 0.5f);
        ui.Label(over, "Title", "Game Over", 130f, centre, new Vector2(0f, 520f), new Vector2(1000f, 200f),
            color: new Color(1f, 0.75f, 0.85f, 1f));
        ui.Label(over, "Score Caption", "Score", 52f, centre, new Vector2(0f, 340f), new Vector2(800f, 80f), color: UiFactory.Dim);
        GameOverScore = ui.Label(over, "Score", Game.ScoreFormat, 120f, centre, new Vector2(0f, 230f), new Vector2(900f, 150f));
        GameOverBest = ui.Label(over, "Best", "", 48f, centre, new Vector2(0f, 110f), new Vector2(900f, 80f), color: UiFactory.Dim);
        PlayAgainButton = ui.Button(over, "Play Again", "Play again", centre, new Vector2(0f, -80f), new Vector2(640f, 150f),
            ResourceLoader.Palette[1], PlayAgain);
        GameOverMenuButton = ui.Button(over, "Menu", "Menu", centre, new Vector2(0f, -280f), new Vector2(640f, 150f),
            new Color(0.85f, 0.85f, 0.95f, 1f), BackToMenu);
    }

    static void StartEndless(int mode)
    {
        GameManager.Instance?.LoadGameMode(mode);
        AnimationManager.Instance?.EndAndPlay("Singleplayer");
    }

    /// <summary>
    /// A new game of the mode that just ended: the tutorial again after the tutorial (whose difficulty is not its
    /// mode number), otherwise the endless game at its difficulty, which is the mode number it was loaded with.
    /// </summary>
    static void PlayAgain()
    {
        AnimationManager.Instance?.End("GameOver");
        if (GameManager.Instance is not { GameScript: { } game } manager) return;
        manager.LoadGameMode(game == manager.tutorGame ? TutorialSetup.Mode : game.difficult);
    }

    static void BackToMenu() => LeaveFor("Home");

    /// <summary>Sends the active game's board off the screen, without a new game, and shows a menu screen.</summary>
    public static void LeaveFor(string menu)
    {
        GameManager.Instance?.CleanScreen();
        AnimationManager.Instance?.EndAllAndPlay(menu);
    }

    void ShowResult(GameScene scene)
    {
        var profile = ProfileManager.Instance;
        GameOverScore.Text = profile.LastScore.ToString(Game.ScoreFormat);
        // The records of the game that ended: the tutorial keeps its own difficulty's.
        var level = (Difficult)(GameManager.Instance?.GameScript?.difficult ?? scene.MainGame.difficult);
        GameOverBest.Text = $"Best {profile.GetScore(level).ToString(Game.ScoreFormat)}   Combo x{profile.GetCombo(level)}";
    }

    void ShowBests()
    {
        var profile = ProfileManager.Instance;
        for (int i = 0; i < Difficulties.Length; i++)
        {
            var level = (Difficult)Difficulties[i].Mode;
            int best = profile.GetScore(level);
            // A game that scored nothing still counts: its play time is a record too.
            BestLabels[i].Text = best > 0 || profile.GetTime(level) > 0f
                ? $"Best {best.ToString(Game.ScoreFormat)}  x{profile.GetCombo(level)}  {FormatTime(profile.GetTime(level))}"
                : "No record yet";
        }
    }

    static string FormatTime(float seconds) =>
        string.Format(Game.TimeFormat, (int)MathF.Floor(seconds / 60f), (int)MathF.Floor(seconds % 60f));
}
