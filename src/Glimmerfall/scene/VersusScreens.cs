using System.Numerics;
using Glimmerfall.Board;
using Glimmerfall.Modes;
using Glimmerfall.Platform;
using Glimmerfall.Screens;

namespace Glimmerfall.Scene;

/// <summary>
/// The versus mode's part of the scene: the "Multiplayer" screen on layer 0 (scores and balance bars across the
/// middle, the pause button, the control that hands the upper board to a second player and back), the
/// "MultiplayerGameOver" overlay on layer 1 (each side's result and tally, the match and bot difficulties, a
/// rematch), a countdown for each side, the main menu's button, and the versus game with its two boards.
/// Whatever belongs to the upper side is turned half round, to read the right way up from the other end.
/// The screens are built while the menus are (<see cref="BuildScreens"/>), the game after them (<see cref="BuildGame"/>).
/// <para>
/// Geometry. The versus frame is the endless board's (<see cref="CameraFitter.AjustBounds"/> of 8 x 16): the
/// camera looks at C = (3.5, 6.6) and shows 8.1 x 14.4 world units. The lower game stands at the origin, like
/// the endless game, so its board coordinates are world coordinates. The upper game stands at 2C turned half
/// round z: its point L is drawn at 2C - L, so the upper layout is the lower one turned about C. A touch at
/// screen (x, y) lands on world P; the versus game hands the upper board (W - x, H - y), which the camera
/// centred on C maps to 2C - P: the upper board's own coordinates of the very point touched. Each board is
/// <see cref="BoardHeight"/> rows high and tops out holding 8 rows, its gems then reaching y = 6.0 (row 7 at
/// 5.5 plus half a gem); the lower stack stays below C.y - 0.6, the upper one above C.y + 0.6, and the band
/// of 1.2 world units between them, 160 canvas units at any screen shape (the frame fills the width or the
/// height, and the canvas scales the same way), holds the scores and the bars.
/// </para>
/// </summary>
public sealed class VersusScreens
{
    public const string PlayScreen = "Multiplayer";
    public const string ResultScreen = "MultiplayerGameOver";

    /// <summary>The game mode number the main menu's button loads.</summary>
    public const int VersusMode = 6;

    /// <summary>Rows each versus board may hold; two of them fit the endless board's frame with a band between.</summary>
    public const int BoardHeight = 9;

    /// <summary>The target score at difficulty 0; a lead of half the target, times (difficulty + 1), wins.</summary>
    public const int EndGameScore = 100;

    /// <summary>The versus interface draws under the menus' canvas, so the pause overlay covers it.</summary>
    public const int CanvasOrder = GameScene.MenuCanvasOrder - 1;

    /// <summary>Half of the band between the boards, in canvas units.</summary>
    const float BandHalf = 80f;

    /// <summary>Canvas units from the centre line to a side's countdown, over the middle of its board.</summary>
    const float CountdownAt = 560f;

    /// <summary>Canvas units from the centre line to the hand-over button, between the band and the countdown.</summary>
    const float TapToStartAt = 250f;

    public static readonly string[] DifficultyCaptions = { "Easy", "Normal", "Hard", "God", "Devs" };

    public static readonly Color LowerColor = new(0.36f, 0.78f, 1f, 1f);
    public static readonly Color UpperColor = new(1f, 0.52f, 0.46f, 1f);

    /// <summary>Half a turn about z, exactly: x and y both change sign.</summary>
    static readonly Quaternion HalfTurn = new(0f, 0f, 1f, 0f);

    CameraFitter? fitter;

    VersusScreens() { }

    public VSGame Game { get; private set; } = null!;

    public MainGame Lower { get; private set; } = null!;

    public BotGame Upper { get; private set; } = null!;

    public Grid LowerBoard { get; private set; } = null!;

    public Grid UpperBoard { get; private set; } = null!;

    public Bot Bot { get; private set; } = null!;

    /// <summary>The camera's centre in the versus frame, about which the upper layout is turned (world units).</summary>
    public static Vector2 Centre => CameraFitter.CentreOf(GameScene.BoardWidth, GameScene.BoardHeight);

    public Button HomeButton { get; private set; } = null!;

    public TextLabel LowerScore { get; private set; } = null!;

    public TextLabel UpperScore { get; private set; } = null!;

    public Slider LowerBar { get; private set; } = null!;

    public Slider UpperBar { get; private set; } = null!;

    public Button PauseButton { get; private set; } = null!;

    public Button TapToStart { get; private set; } = null!;

    public Button BotButton { get; private set; } = null!;

    public ReadyGo LowerCountdown { get; private set; } = null!;

    public ReadyGo UpperCountdown { get; private set; } = null!;

    public Image LowerResult { get; private set; } = null!;

    public Image UpperResult { get; private set; } = null!;

    public TextLabel LowerTally { get; private set; } = null!;

    public TextLabel UpperTally { get; private set; } = null!;

    public SkillBar MatchDifficulty { get; private set; } = null!;

    public SkillBar BotDifficulty { get; private set; } = null!;

    public Button RematchButton { get; private set; } = null!;

    public Button ResultMenuButton { get; private set; } = null!;

    public Sprite Winner { get; private set; } = null!;

    public Sprite Loser { get; private set; } = null!;

    public Sprite Draw { get; private set; } = null!;

    /// <summary>Builds the two screens, the countdowns and the main menu's button; called by the menus before the screen controller is added.</summary>
    public static VersusScreens BuildScreens(World world, UiFactory ui, MenuScreens menus)
    {
        var s = new VersusScreens();
        var pivot = new Vector2(0.5f, 0.5f);
        var button = ui.ButtonSprite;
        s.Winner = new Sprite(button.Texture, button.Rect, pivot, button.PixelsPerUnit);
        s.Loser = new Sprite(button.Texture, button.Rect, pivot, button.PixelsPerUnit);
        s.Draw = new Sprite(button.Texture, button.Rect, pivot, button.PixelsPerUnit);
        var pipOn = ResourceLoader.GetInstance().frames[0];
        var pipOff = world.Resources.LoadSprite(Path.Combine("ui", "blank.png"), pivot, ResourceLoader.PixelsPerUnit);

        var play = menus.AddScreen(ui, PlayScreen, 0, node => s.BuildPlay(world, ui, node));
        menus.AddScreen(ui, ResultScreen, 1, node => s.BuildResult(world, ui, node, pipOn, pipOff));
        s.BuildCountdowns(world, ui, play.Node.Parent!);
        s.HomeButton = menus.AddHomeButton("Versus", LowerColor, s.StartVersus);
        return s;
    }

    /// <summary>Builds the versus game and its two boards under the games' parent; called once the screens exist.</summary>
    public void BuildGame(World world, Node play, CameraFitter cameraFitter, NodeTemplate gemTemplate)
    {
        fitter = cameraFitter;
        var finger = world.Resources.LoadSprite(Path.Combine("ui", "finger.png"), TutorialSetup.FingerPivot, 260f);

        // Built hidden: the versus game and everything under it wake when its first match starts.
        var versus = world.CreateNode("Versus Game", play);
        versus.SetActive(false);
        var lowerNode = world.CreateNode("Lower Game", versus);
        LowerBoard = MakeBoard(world, lowerNode, gemTemplate);
        var upperNode = world.CreateNode("Upper Game", versus);
        var c = Centre;
        upperNode.LocalPosition = new Vector3(2f * c.X, 2f * c.Y, 0f);
        upperNode.LocalRotation = HalfTurn;
        UpperBoard = MakeBoard(world, upperNode, gemTemplate);

        var botNode = world.CreateNode("Bot", upperNode);
        var fingerRenderer = botNode.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = finger;
            r.SortingOrder = 20;
        });
        Bot = botNode.AddComponent<Bot>(b =>
        {
            b.grid = UpperBoard;
            b.finger = fingerRenderer;
            b.autoPlay = true;
        });

        Lower = lowerNode.AddComponent<MainGame>(g =>
        {
            g.grid = LowerBoard;
            g.score = LowerScore;
            g.readyGo = LowerCountdown;
        });
        Upper = upperNode.AddComponent<BotGame>(g =>
        {
            g.grid = UpperBoard;
            g.score = UpperScore;
            g.readyGo = UpperCountdown;
            g.bot = Bot;
        });
        Game = versus.AddComponent<VSGame>(v =>
        {
            v.playOne = Lower;
            v.playTwo = Upper;
            v.endGameScore = EndGameScore;
            v.lProgressBar = LowerBar;
            v.rProgressBar = UpperBar;
            v.gameDifficult = MatchDifficulty;
            v.botDifficult = BotDifficulty;
            v.tapToStart = TapToStart;
            v.botButton = BotButton;
            v.winner = Winner;
            v.loser = Loser;
            v.draw = Draw;
            v.playOneResultUI = LowerResult;
            v.playTwoResultUI = UpperResult;
            v.scoreboard = UpperTally;
            v.scoreboard2 = LowerTally;
            v.multiplayerPause = PauseButton;
            v.readyGo = LowerCountdown;
        });
    }

    static Grid MakeBoard(World world, Node game, NodeTemplate gemTemplate) =>
        world.CreateNode("Board", game).AddComponent<Grid>(g =>
        {
            g.width = GameScene.BoardWidth;
            g.height = BoardHeight;
            g.gemTemplate = gemTemplate;
        });

    void StartVersus()
    {
        // Another mode may have framed a board of its own; the versus layout is made for the endless frame.
        fitter?.AjustBounds(GameScene.BoardWidth, GameScene.BoardHeight);
        GameManager.Instance?.LoadGameMode(VersusMode);
        AnimationManager.Instance?.EndAndPlay(PlayScreen);
    }

    void Rematch()
    {
        AnimationManager.Instance?.End(ResultScreen);
        // Not LoadGameMode: that starts a new series and gives the upper board back to the bot.
        GameManager.Instance?.ResetGame();
    }

    static void BackToMenu() => MenuScreens.LeaveFor("Home");

    /// <summary>
    /// One side's half of a versus screen: 1080 canvas units wide (the boards' width), 960 high, hanging from
    /// the screen's centre line towards its player. Its local y is 0 on the centre line and falls towards the
    /// player's edge; the upper half is turned half round about the centre line, so both are laid out alike.
    /// </summary>
    static Node Half(UiFactory ui, Node parent, string name, bool turned)
    {
        var centre = new Vector2(0.5f, 0.5f);
        var node = ui.Rect(parent, name, centre, centre, Vector2.Zero, new Vector2(1080f, 960f), new Vector2(0.5f, 1f));
        if (turned) node.LocalRotation = HalfTurn;
        return node;
    }

    /// <summary>A canvas of its own under a screen, drawn below the menus' overlays.</summary>
    static Node OwnCanvas(World world, Node parent, string name)
    {
        var node = world.CreateNode(name, parent);
        node.AddComponent<Canvas>(c => c.SortOrder = CanvasOrder);
        return node;
    }

    void BuildPlay(World world, UiFactory ui, Node screen)
    {
        var canvas = OwnCanvas(world, screen, "Versus Canvas");
        var lower = Half(ui, canvas, "Lower Side", turned: false);
        var upper = Half(ui, canvas, "Upper Side", turned: true);
        LowerScore = Band(ui, lower, LowerColor, out var lowerBar);
        UpperScore = Band(ui, upper, UpperColor, out var upperBar);
        LowerBar = lowerBar;
        UpperBar = upperBar;

        var top = new Vector2(0.5f, 1f);
        var right = new Vector2(1f, 1f);
        PauseButton = ui.Button(lower, "Pause Button", "II", right, new Vector2(-90f, -BandHalf * 0.5f),
            new Vector2(130f, 70f), new Color(0.85f, 0.85f, 0.95f, 1f), () => GameManager.Instance?.Pause(), 48f);
        BotButton = ui.Button(upper, "Bot Button", "Bot", right, new Vector2(-90f, -BandHalf * 0.5f),
            new Vector2(130f, 70f), UpperColor, () => Game.EnableBot(), 40f);
        TapToStart = ui.Button(upper, "Tap To Start", "Tap to play", top, new Vector2(0f, -TapToStartAt),
            new Vector2(560f, 130f), UpperColor with { a = 0.8f }, () => Game.DisableBot(), 60f);
    }

    /// <summary>A side's strip of the band: its score at the left, its balance bar beside it, both facing it.</summary>
    static TextLabel Band(UiFactory ui, Node half, Color own, out Slider bar)
    {
        var strip = ui.Rect(half, "Band", new Vector2(0f, 1f), new Vector2(1f, 1f), Vector2.Zero, new Vector2(0f, BandHalf),
            new Vector2(0.5f, 1f));
        ui.Panel(strip, new Color(0.03f, 0.02f, 0.09f, 0.6f), blocks: false);
        var score = ui.Label(strip, "Score", Modes.Game.ScoreFormat, 56f, new Vector2(0f, 0.5f), new Vector2(190f, 0f),
            new Vector2(330f, 70f), TextAlignment.MiddleLeft, own);
        bar = BalanceBar(ui, strip);
        return score;
    }

    /// <summary>
    /// A tug of war: the lower side's colour fills from the bar's left as its lead grows, the upper side's colour
    /// is the rest, and a mark shows the even balance where both start. Only the game moves it.
    /// </summary>
    static Slider BalanceBar(UiFactory ui, Node strip)
    {
        var node = ui.Rect(strip, "Balance", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(90f, 0f),
            new Vector2(500f, 26f));
        Paint(ui, ui.Fill(node, "Track"), UpperColor);
        var fill = ui.Fill(node, "Fill");
        Paint(ui, fill, LowerColor);
        var mark = ui.Rect(node, "Even", new Vector2(0.5f, 0f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(4f, 12f));
        Paint(ui, mark, UiFactory.Ink);
        var slider = node.AddComponent<Slider>(s =>
        {
            s.Interactable = false;
            s.FillRect = fill.GetComponent<RectTransform>();
        });
        return slider;
    }

    static void Paint(UiFactory ui, Node node, Color color) =>
        node.AddComponent<Image>(i =>
        {
            i.Sprite = ui.WhiteSprite;
            i.Color = color;
            i.RaycastTarget = false;
        });

    /// <summary>The countdowns stand beside the screens: a match starts while its screen still waits to enter.</summary>
    void BuildCountdowns(World world, UiFactory ui, Node root)
    {
        var canvas = OwnCanvas(world, root, "Versus Countdowns");
        LowerCountdown = Countdown(ui, Half(ui, canvas, "Lower Side", turned: false));
        UpperCountdown = Countdown(ui, Half(ui, canvas, "Upper Side", turned: true));
    }

    ReadyGo Countdown(UiFactory ui, Node half)
    {
        var node = ui.Rect(half, "Countdown", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -CountdownAt),
            new Vector2(1000f, 260f));
        node.AddComponent<TextLabel>(t =>
        {
            t.FontSize = 170f;
            t.Alignment = TextAlignment.MiddleCenter;
            t.Color = new Color(1f, 0.97f, 0.8f, 1f);
            t.Wrap = false;
            t.RaycastTarget = false;
        });
        var pause = PauseButton;
        return node.AddComponent<ReadyGo>(r => r.MultiplayerPause = pause);
    }

    void BuildResult(World world, UiFactory ui, Node screen, Sprite pipOn, Sprite pipOff)
    {
        ui.Panel(screen, UiFactory.Shade);
        var lower = Half(ui, screen, "Lower Side", turned: false);
        var upper = Half(ui, screen, "Upper Side", turned: true);
        LowerResult = Result(ui, lower, out var lowerTally);
        UpperResult = Result(ui, upper, out var upperTally);
        LowerTally = lowerTally;
        UpperTally = upperTally;

        MatchDifficulty = Skills(world, ui, lower, "Match", -440f, pipOn, pipOff);
        BotDifficulty = Skills(world, ui, lower, "Bot", -560f, pipOn, pipOff);
        var top = new Vector2(0.5f, 1f);
        RematchButton = ui.Button(lower, "Rematch", "Rematch", top, new Vector2(-250f, -730f), new Vector2(440f, 140f),
            ResourceLoader.Palette[1], Rematch, 60f);
        ResultMenuButton = ui.Button(lower, "Menu", "Menu", top, new Vector2(250f, -730f), new Vector2(440f, 140f),
            new Color(0.85f, 0.85f, 0.95f, 1f), BackToMenu, 60f);
    }

    /// <summary>Where a side's result picture shows, with its caption, and the side's tally under it.</summary>
    Image Result(UiFactory ui, Node half, out TextLabel tally)
    {
        var top = new Vector2(0.5f, 1f);
        var node = ui.Rect(half, "Result", top, top, new Vector2(0f, -160f), new Vector2(620f, 180f));
        var image = node.AddComponent<Image>(i =>
        {
            i.Sprite = Draw;
            i.RaycastTarget = false;
        });
        var caption = ui.Label(node, "Caption", "", 88f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600f, 160f),
            color: new Color(0.12f, 0.08f, 0.22f, 1f));
        var winner = Winner;
        var loser = Loser;
        var draw = Draw;
        node.AddComponent<ResultBadge>(b =>
        {
            b.image = image;
            b.caption = caption;
            b.pictures = new (Sprite, string, Color)[]
            {
                (winner, "Winner!", new Color(1f, 0.84f, 0.32f, 1f)),
                (loser, "Defeated", new Color(0.62f, 0.6f, 0.75f, 1f)),
                (draw, "Draw", new Color(0.8f, 0.72f, 1f, 1f)),
            };
        });
        tally = ui.Label(half, "Tally", "(0-0)", 84f, top, new Vector2(0f, -300f), new Vector2(600f, 110f));
        return image;
    }

    /// <summary>A difficulty selector: its caption, a minus button, one pip per step, a plus button and the step's name.</summary>
    static SkillBar Skills(World world, UiFactory ui, Node half, string caption, float y, Sprite pipOn, Sprite pipOff)
    {
        var top = new Vector2(0.5f, 1f);
        var row = ui.Rect(half, caption + " Difficulty", top, top, new Vector2(0f, y), new Vector2(1000f, 100f));
        var centre = new Vector2(0.5f, 0.5f);
        var tint = new Color(0.85f, 0.85f, 0.95f, 1f);
        ui.Label(row, "Caption", caption, 50f, centre, new Vector2(-390f, 0f), new Vector2(220f, 90f), TextAlignment.MiddleLeft,
            UiFactory.Dim);
        var minus = ui.Button(row, "Minus", "-", centre, new Vector2(-220f, 0f), new Vector2(90f, 90f), tint, static () => { }, 60f);
        var pips = new Image[DifficultyCaptions.Length];
        for (int i = 0; i < pips.Length; i++)
        {
            var pip = ui.Rect(row, "Step " + i, centre, centre, new Vector2(-120f + i * 60f, 0f), new Vector2(52f, 52f));
            pips[i] = pip.AddComponent<Image>(im =>
            {
                im.Sprite = pipOff;
                im.Color = new Color(1f, 0.84f, 0.32f, 1f);
                im.RaycastTarget = false;
            });
        }

        var more = ui.Button(row, "More", "+", centre, new Vector2(180f, 0f), new Vector2(90f, 90f), tint, static () => { }, 60f);
        var label = ui.Label(row, "Level", "", 50f, centre, new Vector2(370f, 0f), new Vector2(240f, 90f), TextAlignment.MiddleLeft);
        return row.AddComponent<SkillBar>(s =>
        {
            s.minus = minus;
            s.more = more;
            s.enableSprite = pipOn;
            s.disableSprite = pipOff;
            s.skills = pips;
            s.label = label;
            s.labels = DifficultyCaptions;
            s.defaultSkill = (uint)Difficult.normal;
        });
    }

    /// <summary>A result picture's caption and tint, following the picture the game puts on it.</summary>
    sealed class ResultBadge : Component
    {
        public Image? image;
        public TextLabel? caption;
        public (Sprite Picture, string Caption, Color Tint)[] pictures = [];
        Sprite? shown;
        bool known;

        protected internal override void OnEnable() => Refresh();

        protected internal override void LateUpdate() => Refresh();

        void Refresh()
        {
            if (image == null || caption == null || (known && image.Sprite == shown)) return;
            known = true;
            shown = image.Sprite;
            foreach (var (picture, text, tint) in pictures)
            {
                if (picture != shown) continue;
                caption.Text = text;
                image.Color = tint;
                return;
            }

            caption.Text = "";
        }
    }
}
