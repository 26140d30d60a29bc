using System.Numerics;
using Glimmerfall.Board;
using Glimmerfall.Effects;
using Glimmerfall.Engine.Animation;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Text;
using Glimmerfall.Engine.Ui;
using Glimmerfall.Modes;
using Glimmerfall.Protocol;
using Glimmerfall.Records;
using Glimmerfall.Screens;

namespace Glimmerfall.Scene;

/// <summary>
/// The menus and the play screen: "Home" and "Singleplayer" on layer 0, the "Pause" and "GameOver" overlays on
/// layer 1 (so the back key over an overlay leaves for the main menu, and over the play screen pauses). Each
/// screen fades and slides in, and fades out. The main menu's title, its mode buttons and its row of small
/// buttons are panels that fly out when the screen is cleaned and back in when the menu shows again; so does the
/// play screen's top bar. A message box over everything says what a button could not do.
/// </summary>
public sealed class MenuScreens
{
    /// <summary>Canvas units the play screen's top bar covers at the top of the screen.</summary>
    public const float PlayBarHeight = 150f;

    public const float EntrySeconds = 0.3f;
    public const float ExitSeconds = 0.2f;

    /// <summary>Canvas units per second at which the menu's panels fly.</summary>
    public const float PanelSpeed = 6000f;

    /// <summary>Height of the first mode button's centre on the main menu, and the step down to the next.</summary>
    const float ModeTop = 250f;
    const float ModeStep = 165f;

    /// <summary>Height of the first row of small buttons, below the last mode button's room.</summary>
    const float SmallTop = -560f;

    /// <summary>Most mode buttons below "Endless", and most small buttons in the main menu's bottom rows.</summary>
    public const int MoreModes = 4;
    public const int SmallButtons = 6;

    readonly List<(Node Node, AnimatedObject Screen, CanvasGroup Group)> screens = new();
    readonly List<Button> extraHomeButtons = new();
    readonly List<Button> smallHomeButtons = new();
    readonly List<InOutController> controllers = new();
    readonly List<InOutController> homePanels = new();
    Node? homeScreen;
    Node? homeModes;
    Node? homeSmall;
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

    public OnlineVersusScreens OnlineVersus { get; private set; } = null!;

    public OnlineScreens Online { get; private set; } = null!;

    /// <summary>The effects, for the screens' moments (a record, a versus result) and the settings' "Reduce motion".</summary>
    public PlayEffects Effects { get; private init; } = null!;

    /// <summary>The main menu's screen node.</summary>
    public Node HomeScreen => homeScreen!;

    /// <summary>The canvas of every menu screen.</summary>
    public Canvas Canvas { get; private set; } = null!;

    /// <summary>The difficulty selection "LevelSelector", its locks and its offer "PopUp".</summary>
    public EndlessScreens Endless { get; private set; } = null!;

    public RecordsScreen Records { get; private set; } = null!;

    public SettingsScreen Settings { get; private set; } = null!;

    public KeysScreen Keys { get; private set; } = null!;

    public ReplayListScreen ReplayList { get; private set; } = null!;

    /// <summary>The main menu's way to the endless difficulties.</summary>
    public Button EndlessButton { get; private set; } = null!;

    /// <summary>The short messages over everything (no advert available, say).</summary>
    public PopUp Message { get; private set; } = null!;

    /// <summary>A word over everything that goes by itself (a screenshot saved).</summary>
    public Toast Toast { get; private set; } = null!;

    /// <summary>The panels the game manager sends out when it cleans the screen, in order.</summary>
    public IReadOnlyList<InOutController> Controllers => controllers;

    public Button PauseSettingsButton { get; private set; } = null!;

    public Button ContinueButton { get; private set; } = null!;

    public Button PauseMenuButton { get; private set; } = null!;

    public TextLabel GameOverScore { get; private set; } = null!;

    public TextLabel GameOverBest { get; private set; } = null!;

    /// <summary>"New best!", over the score when the game that ended set a record.</summary>
    public TextLabel GameOverNewBest { get; private set; } = null!;

    /// <summary>The game-over screen's count-up and its record moment.</summary>
    public ResultShow Result { get; private set; } = null!;

    public Button PlayAgainButton { get; private set; } = null!;

    public Button GameOverMenuButton { get; private set; } = null!;

    /// <summary>The buttons added below "Endless" (other modes), in order.</summary>
    public IReadOnlyList<Button> ExtraHomeButtons => extraHomeButtons;

    /// <summary>The main menu's small buttons (records, settings and the services), in order.</summary>
    public IReadOnlyList<Button> SmallHomeButtons => smallHomeButtons;

    public static MenuScreens Build(World world, UiFactory ui, GameScene scene)
    {
        var m = new MenuScreens { Effects = scene.Effects };
        var root = world.CreateNode("Interface");
        m.Canvas = root.AddComponent<Canvas>(c => c.SortOrder = GameScene.MenuCanvasOrder);
        m.interfaceRoot = root;
        // "Tap" or "Click" in the screens' words, as the player presses.
        root.AddComponent<PointerWord.Tracker>();

        var home = m.Screen(ui, root, "Home");
        m.BuildHome(ui, home);
        var homeScreen = m.Register(home, "Home", 0);
        var play = m.Screen(ui, root, "Singleplayer");
        m.BuildPlay(ui, play);
        var playScreen = m.Register(play, "Singleplayer", 0);
        m.BuildCountdown(ui, root);
        var pause = m.Screen(ui, root, "Pause");
        m.BuildPause(ui, pause);
        m.Register(pause, "Pause", 1);
        var over = m.Screen(ui, root, "GameOver");
        m.BuildGameOver(ui, over, m.Effects);
        var result = m.Result;
        m.Register(over, "GameOver", 1).onBeginEvent.AddListener(() =>
        {
            m.ShowResult(scene);
            result.Begin();
        });
        m.Message = BuildMessage(world, ui);
        m.Toast = BuildToast(world, ui);
        m.Endless = EndlessScreens.Build(world, ui, m);
        m.Tutorial = TutorialSetup.BuildScreens(ui, m);
        m.Puzzle = PuzzleSetup.BuildScreens(ui, m);
        m.LevelSelect = LevelSelectScreens.Build(ui, m);
        m.Versus = VersusScreens.BuildScreens(world, ui, m);
        m.Replays = ReplayScreens.Build(world, ui, m);
        m.OnlineVersus = OnlineVersusScreens.Build(world, ui, m, m.Versus);
        m.Online = OnlineScreens.BuildScreens(ui, m);
        m.Records = RecordsScreen.Build(ui, m);
        m.Settings = SettingsScreen.Build(world, ui, m, m.Effects);
        m.Online.BuildHomeButtons(ui, m);
        m.PauseSettingsButton.OnClick.AddListener(m.Settings.OpenFromPause);
        m.Keys = KeysScreen.Build(world, ui, m, m.Settings.Screen.Node);
        m.ReplayList = ReplayListScreen.Build(ui, m, m.Records.Screen.Node);

        root.AddComponent<Animator>(a =>
        {
            a.AddLayer("Screens");
            a.AddLayer("Overlays");
            foreach (var (node, screen, group) in m.screens) AddStates(a, node, screen, group);
        });
        m.Manager = root.AddComponent<AnimationManager>(a => a.currentAnimatedObject = homeScreen);
        homeScreen.onBeginEvent.AddListener(() =>
        {
            foreach (var panel in m.homePanels) panel.In();
        });
        // The rules drawer is closed whenever the main menu comes back.
        homeScreen.onEndEvent.AddListener(m.Help.ForceHide);
        var bar = m.PlayBar.GetComponent<InOutController>()!;
        playScreen.onBeginEvent.AddListener(bar.In);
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
        var title = ui.Fill(home, "Title Panel");
        ui.Label(title, "Title", "Glimmerfall", 150f, top, new Vector2(0f, -330f), new Vector2(1040f, 220f),
            color: new Color(1f, 0.92f, 0.98f, 1f));
        ui.Label(title, "Subtitle", "Match, chain, survive the rising stack.", 48f, top, new Vector2(0f, -470f),
            new Vector2(1000f, 80f), color: UiFactory.Dim);
        homePanels.Add(Flier(home, title, new Vector3(0f, 1200f, 0f)));

        homeModes = ui.Fill(home, "Modes");
        EndlessButton = ui.Button(homeModes, "Endless", "Endless", new Vector2(0.5f, 0.5f), new Vector2(0f, ModeTop),
            new Vector2(720f, 140f), ResourceLoader.Palette[1], () => LeaveFor(EndlessScreens.ScreenName), 62f);
        homePanels.Add(Flier(home, homeModes, new Vector3(-1400f, 0f, 0f)));

        homeScreen = home;
        homeSmall = ui.Fill(home, "Small Buttons");
        homePanels.Add(Flier(home, homeSmall, new Vector3(0f, -1200f, 0f)));
        homeUi = ui;
        BuildHelp(ui, home);
        // Which build this is, for a player quoting it in a report; small, in the corner clear of the buttons.
        VersionLabel = ui.Label(home, "Version", "v" + GameVersion.Display, 26f, new Vector2(1f, 0f), new Vector2(-170f, 34f),
            new Vector2(300f, 44f), TextAlignment.MiddleRight, UiFactory.Dim with { a = 0.6f });
    }

    /// <summary>The footer of the main menu that names the version and the commit of the running build.</summary>
    public TextLabel VersionLabel { get; private set; } = null!;

    /// <summary>The rules, in a drawer that slides up from the bottom of the main menu and back down.</summary>
    public const string HelpText =
        "Hold a gem and drag it sideways or up and down to swap it with its neighbour. Three or more of a kind in a " +
        "row or a column break, and the gems above fall, which can set off chains. Gems broken in quick succession " +
        "make a combo.\n\nThe stack rises from below. When it reaches the top the gems turn grey one by one, and the " +
        "game ends when all of them are grey. Drag upward over empty space to push the stack up faster.\n\n" +
        "Escape or Backspace goes back, and Escape on the pause goes on. F11 toggles full screen. Keys and pads: " +
        "Settings. Your replays: Records.";

    /// <summary>The main menu's rules drawer, closed until its tab is pressed; the back key or a click outside closes it.</summary>
    public HelpDrawer Help { get; private set; } = null!;

    /// <summary>The tab at the bottom of the main menu that opens and closes <see cref="Help"/>.</summary>
    public Button HelpButton { get; private set; } = null!;

    void BuildHelp(UiFactory ui, Node home)
    {
        var bottom = new Vector2(0.5f, 0f);
        var size = new Vector2(1000f, 760f);
        var closed = ui.Rect(home, "Help Closed", bottom, bottom, new Vector2(0f, -size.Y), size, bottom);
        var open = ui.Rect(home, "Help Open", bottom, bottom, new Vector2(0f, 40f), size, bottom);
        // Under the drawer, over the rest of the menu: a shade while it is open; a click anywhere but on the
        // drawer closes it.
        var outside = ui.Fill(home, "Help Outside");
        ui.Panel(outside, new Color(0.02f, 0.01f, 0.06f, 0.35f), blocks: false);
        var drawer = ui.Rect(home, "Help", bottom, bottom, new Vector2(0f, -size.Y), size, bottom);
        drawer.AddComponent<Image>(i =>
        {
            i.Sprite = ui.ButtonSprite;
            i.Color = new Color(0.18f, 0.15f, 0.34f, 0.98f);
        });
        ui.Label(drawer, "Heading", "How to play", 64f, new Vector2(0.5f, 1f), new Vector2(0f, -80f), new Vector2(900f, 100f),
            color: new Color(1f, 0.86f, 0.55f, 1f));
        ui.Label(drawer, "Rules", HelpText, 38f, new Vector2(0.5f, 0.5f), new Vector2(0f, -40f), new Vector2(900f, 560f),
            TextAlignment.UpperLeft);
        Help = drawer.AddComponent<HelpDrawer>(p =>
        {
            p.closePos = closed;
            p.openPos = open;
            p.speed = 1.5f;
        });
        Help.CloseOnClickOutside(outside);
        var help = Help;
        HelpButton = ui.Button(home, "How To Play", "How to play", bottom, new Vector2(0f, 70f), new Vector2(420f, 96f),
            new Color(0.85f, 0.85f, 0.95f, 1f), help.Undo, 42f);
        help.tab = HelpButton;
        // Made after the drawer, the tab draws over it, so the same press closes it again.
    }

    /// <summary>
    /// Makes a panel of a screen fly: a marker where it rests, one outside the screen, and its flier, which the
    /// game manager sends out when it cleans the screen.
    /// </summary>
    InOutController Flier(Node screen, Node panel, Vector3 outside)
    {
        var world = screen.World;
        var inside = world.CreateNode(panel.Name + " In", screen);
        inside.LocalPosition = panel.LocalPosition;
        var away = world.CreateNode(panel.Name + " Out", screen);
        away.LocalPosition = panel.LocalPosition + outside;
        var flier = panel.AddComponent<InOutController>(c =>
        {
            c.InTarget = inside;
            c.OutTarget = away;
            c.Speed = PanelSpeed;
        });
        controllers.Add(flier);
        return flier;
    }

    /// <summary>
    /// Adds a wide button to the main menu below "Endless" (room for four), for another mode.
    /// </summary>
    public Button AddHomeButton(string caption, Color tint, Action onClick)
    {
        if (homeModes == null || homeUi == null) throw new InvalidOperationException("The main menu is not built.");
        if (extraHomeButtons.Count >= MoreModes)
            throw new InvalidOperationException($"The main menu has room for {MoreModes} more mode buttons.");
        float y = ModeTop - (extraHomeButtons.Count + 1) * ModeStep;
        var button = homeUi.Button(homeModes, caption, caption, new Vector2(0.5f, 0.5f), new Vector2(0f, y),
            new Vector2(720f, 140f), tint, onClick, 62f);
        extraHomeButtons.Add(button);
        return button;
    }

    /// <summary>
    /// Adds a small button to the main menu's bottom rows, three to a row (room for six): records, settings and
    /// the online services. One call per button.
    /// </summary>
    public Button AddHomeSmallButton(string caption, Color tint, Action onClick)
    {
        if (homeSmall == null || homeUi == null) throw new InvalidOperationException("The main menu is not built.");
        if (smallHomeButtons.Count >= SmallButtons)
            throw new InvalidOperationException($"The main menu has room for {SmallButtons} small buttons.");
        var button = homeUi.Button(homeSmall, caption, caption, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(325f, 110f),
            tint, onClick, 44f);
        smallHomeButtons.Add(button);
        // Rows of three, a row that is not full centred under the others.
        for (int k = 0; k < smallHomeButtons.Count; k++)
        {
            int row = k / 3, inRow = Math.Min(3, smallHomeButtons.Count - row * 3);
            float x = (k % 3 - (inRow - 1) / 2f) * 345f;
            smallHomeButtons[k].Node.LocalPosition = new Vector3(x, SmallTop - row * 130f, 0f);
        }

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
        Flier(play, bar, new Vector3(0f, 400f, 0f));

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
        ContinueButton = ui.Button(pause, "Continue", "Continue", centre, new Vector2(0f, 120f), new Vector2(640f, 150f),
            ResourceLoader.Palette[2], () => GameManager.Instance?.Continue());
        PauseSettingsButton = ui.Button(pause, "Settings", "Settings", centre, new Vector2(0f, -70f),
            new Vector2(640f, 150f), new Color(0.78f, 0.7f, 1f, 1f), static () => { });
        PauseMenuButton = ui.Button(pause, "Menu", "Menu", centre, new Vector2(0f, -260f), new Vector2(640f, 150f),
            new Color(0.85f, 0.85f, 0.95f, 1f), BackToMenu);
    }

    void BuildGameOver(UiFactory ui, Node over, PlayEffects effects)
    {
        ui.Panel(over, UiFactory.Shade);
        var centre = new Vector2(0.5f, 0.5f);
        ui.Label(over, "Title", "Game Over", 130f, centre, new Vector2(0f, 520f), new Vector2(1000f, 200f),
            color: new Color(1f, 0.75f, 0.85f, 1f));
        // Behind the score: the rays and stars of a record.
        var celebration = new Celebration(over, centre, new Vector2(0f, 250f), 720f, effects.pictures!);
        var caption = ui.Label(over, "Score Caption", "Score", 52f, centre, new Vector2(0f, 340f), new Vector2(800f, 80f),
            color: UiFactory.Dim);
        GameOverNewBest = ui.Label(over, "New Best", "New best!", 84f, centre, new Vector2(0f, 355f), new Vector2(900f, 110f),
            color: new Color(1f, 0.86f, 0.4f, 1f));
        GameOverNewBest.Node.SetActive(false);
        GameOverScore = ui.Label(over, "Score", Game.ScoreFormat, 120f, centre, new Vector2(0f, 230f), new Vector2(900f, 150f));
        GameOverScore.Node.AddComponent<TextEvent>();
        var counter = ui.Label(over, "Score Count", Game.ScoreFormat, 120f, centre, new Vector2(0f, 230f), new Vector2(900f, 150f));
        counter.Node.SetActive(false);
        var score = GameOverScore;
        var newBest = GameOverNewBest;
        Result = over.AddComponent<ResultShow>(r =>
        {
            r.effects = effects;
            r.score = score;
            r.counter = counter;
            r.caption = caption;
            r.newBest = newBest;
            r.celebration = celebration;
        });
        GameOverBest = ui.Label(over, "Best", "", 48f, centre, new Vector2(0f, 110f), new Vector2(900f, 80f), color: UiFactory.Dim);
        PlayAgainButton = ui.Button(over, "Play Again", "Play again", centre, new Vector2(0f, -80f), new Vector2(640f, 150f),
            ResourceLoader.Palette[1], PlayAgain);
        GameOverMenuButton = ui.Button(over, "Menu", "Menu", centre, new Vector2(0f, -280f), new Vector2(640f, 150f),
            new Color(0.85f, 0.85f, 0.95f, 1f), BackToMenu);
    }

    /// <summary>
    /// A new game of the mode that just ended: the tutorial again after the tutorial (whose difficulty is not its
    /// mode number), otherwise the endless game at its difficulty, which is the mode number it was loaded with. A
    /// difficulty still locked was one game for an advert: playing it again goes through its offer once more.
    /// </summary>
    void PlayAgain()
    {
        if (GameManager.Instance is not { GameScript: { } game } manager) return;
        if (game != manager.tutorGame && Endless.LockOf(game.difficult) != null)
        {
            LeaveFor(EndlessScreens.ScreenName);
            Endless.OfferOnceShown(game.difficult);
            return;
        }

        AnimationManager.Instance?.End("GameOver");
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
        // The records of the game that ended: the tutorial keeps its own difficulty's.
        var level = (Difficult)(GameManager.Instance?.GameScript?.difficult ?? scene.MainGame.difficult);
        GameOverBest.Text = $"Best {profile.GetScore(level).ToString(Game.ScoreFormat)}   {Combo.RecordText(profile.GetCombo(level))}";
    }

    /// <summary>The toast: a small card near the top of the screen, over everything, that takes no click.</summary>
    static Toast BuildToast(World world, UiFactory ui)
    {
        var root = world.CreateNode("Toasts");
        root.AddComponent<Canvas>(c => c.SortOrder = GameScene.MessageCanvasOrder + 1);
        var top = new Vector2(0.5f, 1f);
        var box = ui.Rect(root, "Toast", top, top, new Vector2(0f, -260f), new Vector2(640f, 110f));
        box.AddComponent<Image>(i =>
        {
            i.Sprite = ui.ButtonSprite;
            i.Color = new Color(0.2f, 0.17f, 0.36f, 0.96f);
            i.RaycastTarget = false;
        });
        var text = ui.Label(box, "Text", "", 44f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600f, 90f));
        return box.AddComponent<Toast>(t => t.label = text);
    }

    /// <summary>The message box: a card over everything that fades in with its text and out on a click.</summary>
    static PopUp BuildMessage(World world, UiFactory ui)
    {
        var root = world.CreateNode("Messages");
        root.AddComponent<Canvas>(c => c.SortOrder = GameScene.MessageCanvasOrder);
        var box = ui.Rect(root, "Message", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -560f),
            new Vector2(900f, 260f));
        box.AddComponent<Image>(i =>
        {
            i.Sprite = ui.ButtonSprite;
            i.Color = new Color(0.2f, 0.17f, 0.36f, 0.96f);
        });
        var text = ui.Label(box, "Text", "", 44f, new Vector2(0.5f, 0.5f), new Vector2(0f, 30f), new Vector2(820f, 150f));
        var popUp = box.AddComponent<PopUp>(p =>
        {
            p.textField = text;
            p.fadeSpeed = 5f;
        });
        // A click anywhere on it closes it.
        box.AddComponent<Button>().OnClick.AddListener(popUp.Close);
        box.AddComponent<ButtonEvent>();
        var dismiss = ui.Label(box, "Dismiss", "Click to close", 30f, new Vector2(0.5f, 0f), new Vector2(0f, 40f),
            new Vector2(600f, 50f), color: UiFactory.Dim);
        dismiss.Node.AddComponent<PointerWord>(w =>
        {
            w.label = dismiss;
            w.format = "{0} to close";
        });
        return popUp;
    }
}
