using System.Numerics;
using Glimmerfall.Board;
using Glimmerfall.Effects;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Graphics;
using Glimmerfall.Engine.Text;
using Glimmerfall.Engine.Ui;
using Glimmerfall.Modes;
using Glimmerfall.Screens;

namespace Glimmerfall.Scene;

/// <summary>
/// The versus mode's part of the scene: the "VersusSetup" screen on layer 0, reached from the main menu's button
/// (the rules in short, the match and bot difficulties, a start against the bot or a second player), the
/// "Multiplayer" screen on layer 0 (scores and balance bars across the middle, with the pause button and the
/// control that hands the upper board to a second player and back at the ends of the band), the
/// "MultiplayerGameOver" overlay on layer 1 (each side's result and tally, a rematch, the way back to the set-up),
/// a countdown for each side with a word on the bars, and the versus game with its two boards.
/// Whatever belongs to the upper side is turned half round, to read the right way up from the other end; its
/// words turn back to face this end while the bot holds the upper board.
/// The screens are built while the menus are (<see cref="BuildScreens"/>), the game after them (<see cref="BuildGame"/>).
/// <para>
/// Geometry. The versus frame is the endless board's (<see cref="CameraFitter.AjustBounds"/> of 8 x 16, over the
/// whole screen: <see cref="PlayFrame"/> keeps no room for a top bar here): the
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

    /// <summary>Where a series is set up: the bot's strength, the match, against the bot or a second player.</summary>
    public const string SetupScreen = "VersusSetup";

    public const string RulesText = "Two boards face each other. Every gem you clear pushes the bar in the middle " +
                                    "towards the other side: lead by half the bar, or outlast the other stack, to win.";

    /// <summary>Under each side's countdown when a match starts.</summary>
    public const string BarsText = "Clear gems to push the bar your way.\nLead by half of it, or outlast the other stack.";

    /// <summary>The game mode number the main menu's button loads.</summary>
    public const int VersusMode = GameModes.Versus;

    /// <summary>Rows each versus board may hold; two of them fit the endless board's frame with a band between.</summary>
    public const int BoardHeight = 9;

    /// <summary>The target score at difficulty 0; a lead of half the target, times (difficulty + 1), wins.</summary>
    public const int EndGameScore = Protocol.Versus.VersusRules.EndGameScore;

    /// <summary>The versus interface draws under the menus' canvas, so the pause overlay covers it.</summary>
    public const int CanvasOrder = GameScene.MenuCanvasOrder - 1;

    /// <summary>Half of the band between the boards, in canvas units.</summary>
    const float BandHalf = 80f;

    /// <summary>Half of the band between the boards in world units: each board's well ends this far from the centre line.</summary>
    public const float BandWorldHalf = 0.6f;

    /// <summary>Canvas units from the centre line to a side's countdown, over the middle of its board.</summary>
    const float CountdownAt = 560f;

    /// <summary>Canvas units from a strip's right end to the centre of its control (pause, hand-over), in the band.</summary>
    const float ControlAt = 140f;

    public static readonly string[] DifficultyCaptions = { "Easy", "Normal", "Hard", "God", "Devs" };

    public static readonly Color LowerColor = new(0.36f, 0.78f, 1f, 1f);
    public static readonly Color UpperColor = new(1f, 0.52f, 0.46f, 1f);

    /// <summary>The main menu's Versus button: warm, apart from Endless's blue beside it.</summary>
    public static readonly Color HomeColor = new(1f, 0.62f, 0.36f, 1f);

    /// <summary>Half a turn about z, exactly: x and y both change sign.</summary>
    static readonly Quaternion HalfTurn = new(0f, 0f, 1f, 0f);

    VersusScreens() { }

    Celebration? lowerCelebration;
    Celebration? upperCelebration;
    TextLabel? lowerScoreLine;
    TextLabel? upperScoreLine;

    /// <summary>The result's moment: the badges, the scores counting up, the winner's rays.</summary>
    public VersusResultShow ResultShow { get; private set; } = null!;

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

    /// <summary>The result screen's way back to the set-up, for another match or bot.</summary>
    public Button ChangeButton { get; private set; } = null!;

    /// <summary>The set-up's buttons: a series against the bot, or against a second player at the other end.</summary>
    public Button PlayBotButton { get; private set; } = null!;

    public Button TwoPlayersButton { get; private set; } = null!;

    public Button SetupBackButton { get; private set; } = null!;

    /// <summary>What a match at the chosen difficulty asks: the lead that wins it.</summary>
    public TextLabel TargetLabel { get; private set; } = null!;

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

        menus.AddScreen(ui, SetupScreen, 0, node => s.BuildSetup(world, ui, node, pipOn, pipOff));
        var play = menus.AddScreen(ui, PlayScreen, 0, node => s.BuildPlay(world, ui, node));
        menus.AddScreen(ui, ResultScreen, 1, node => s.BuildResult(ui, node, menus.Effects))
            .onBeginEvent.AddListener(() => s.ResultShow.Begin());
        s.BuildCountdowns(world, ui, play.Node.Parent!);
        var faced = s.upperLabels;
        world.CreateNode("Upper Labels").AddComponent<UpperLabelsFacing>(f =>
        {
            f.screens = s;
            f.labels = faced.ToArray();
        });
        s.HomeButton = menus.AddHomeButton("Versus", HomeColor, static () => AnimationManager.Instance?.EndAndPlay(SetupScreen));
        return s;
    }

    /// <summary>Builds the versus game and its two boards under the games' parent; called once the screens exist.</summary>
    public void BuildGame(World world, Node play, NodeTemplate gemTemplate)
    {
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
        ResultShow.AddSide(Lower, LowerResult, lowerCelebration!, lowerScoreLine!);
        ResultShow.AddSide(Upper, UpperResult, upperCelebration!, upperScoreLine!);
    }

    static Grid MakeBoard(World world, Node game, NodeTemplate gemTemplate) =>
        world.CreateNode("Board", game).AddComponent<Grid>(g =>
        {
            g.width = GameScene.BoardWidth;
            g.height = BoardHeight;
            g.gemTemplate = gemTemplate;
        });

    /// <summary>A new series from the set-up: the game manager gives the upper board to the bot, or a second player takes it.</summary>
    void StartVersus(bool againstBot)
    {
        GameManager.Instance?.LoadGameMode(VersusMode);
        if (!againstBot) Game.DisableBot();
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
    /// The set-up, before a series: the rules in short, the match and the bot's strength, and a start against the
    /// bot or a second player.
    /// </summary>
    void BuildSetup(World world, UiFactory ui, Node screen, Sprite pipOn, Sprite pipOff)
    {
        ui.Panel(screen, new Color(0.03f, 0.02f, 0.09f, 0.6f));
        var top = new Vector2(0.5f, 1f);
        ui.Label(screen, "Title", "Versus", 130f, top, new Vector2(0f, -230f), new Vector2(1000f, 190f),
            color: new Color(1f, 0.92f, 0.98f, 1f));
        ui.Label(screen, "Rules", RulesText, 44f, top, new Vector2(0f, -450f), new Vector2(980f, 230f), color: UiFactory.Dim);
        MatchDifficulty = Skills(world, ui, screen, "Match", -660f, pipOn, pipOff);
        TargetLabel = ui.Label(screen, "Target", "", 40f, top, new Vector2(0f, -750f), new Vector2(900f, 60f),
            color: UiFactory.Dim);
        BotDifficulty = Skills(world, ui, screen, "Bot", -860f, pipOn, pipOff);
        PlayBotButton = ui.Button(screen, "Play The Bot", "Play the bot", top, new Vector2(0f, -1060f),
            new Vector2(640f, 150f), UpperColor, () => StartVersus(againstBot: true), 62f);
        TwoPlayersButton = ui.Button(screen, "Two Players", "Two players", top, new Vector2(0f, -1240f),
            new Vector2(640f, 150f), LowerColor, () => StartVersus(againstBot: false), 62f);
        SetupBackButton = ui.Button(screen, "Back", "Back", top, new Vector2(0f, -1600f), new Vector2(520f, 130f),
            new Color(0.85f, 0.85f, 0.95f, 1f), static () => AnimationManager.Instance?.EndAndPlay("Home"), 58f);
        var match = MatchDifficulty;
        var target = TargetLabel;
        screen.AddComponent<TargetCaption>(t =>
        {
            t.match = match;
            t.label = target;
        });
    }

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

        var right = new Vector2(1f, 1f);
        // The controls stand in the band, at each strip's right end, so none covers a board.
        var control = new Vector2(-ControlAt, -BandHalf * 0.5f);
        PauseButton = ui.Button(lower, "Pause Button", "II", right, control,
            new Vector2(130f, 66f), new Color(0.85f, 0.85f, 0.95f, 1f), () => GameManager.Instance?.Pause(), 48f);
        BotButton = ui.Button(upper, "Bot Button", "Bot", right, control,
            new Vector2(250f, 66f), UpperColor, () => Game.EnableBot(), 38f);
        TapToStart = ui.Button(upper, "Tap To Start", "Click to play", right, control,
            new Vector2(250f, 66f), UpperColor, () => Game.DisableBot(), 38f);
        var tapCaption = TapToStart.Node.GetComponentInChildren<TextLabel>(includeInactive: true)!;
        tapCaption.Node.AddComponent<PointerWord>(w =>
        {
            w.label = tapCaption;
            w.format = "{0} to play";
        });
        upperLabels.AddRange(new[] { UpperScore.Node, BotButton.Node, TapToStart.Node });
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
        var node = ui.Rect(strip, "Balance", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(50f, 0f),
            new Vector2(420f, 26f));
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
        upperLabels.Add(UpperCountdown.Node);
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
        // Shown with the countdown, while the boards are still empty: how the bars in the middle work.
        ui.Label(node, "Bars Hint", BarsText, 40f, new Vector2(0.5f, 0f), new Vector2(0f, -90f), new Vector2(1000f, 140f),
            color: UiFactory.Ink);
        var pause = PauseButton;
        return node.AddComponent<ReadyGo>(r => r.MultiplayerPause = pause);
    }

    void BuildResult(UiFactory ui, Node screen, PlayEffects effects)
    {
        ui.Panel(screen, UiFactory.Shade);
        var lower = Half(ui, screen, "Lower Side", turned: false);
        var upper = Half(ui, screen, "Upper Side", turned: true);
        // The winner's rays stand behind its badge: made first, drawn under it.
        var top = new Vector2(0.5f, 1f);
        lowerCelebration = new Celebration(lower, top, new Vector2(0f, -160f), 760f, effects.pictures!);
        upperCelebration = new Celebration(upper, top, new Vector2(0f, -160f), 760f, effects.pictures!);
        ResultShow = screen.AddComponent<VersusResultShow>(r =>
        {
            r.effects = effects;
            r.winner = Winner;
        });
        LowerResult = Result(ui, lower, out var lowerTally);
        UpperResult = Result(ui, upper, out var upperTally);
        LowerTally = lowerTally;
        UpperTally = upperTally;
        // Each side's score counts up on the result, under its tally.
        lowerScoreLine = ui.Label(lower, "Final Score", "", 52f, top, new Vector2(0f, -392f), new Vector2(700f, 70f),
            color: new Color(0.9f, 0.88f, 1f, 1f));
        upperScoreLine = ui.Label(upper, "Final Score", "", 52f, top, new Vector2(0f, -392f), new Vector2(700f, 70f),
            color: new Color(0.9f, 0.88f, 1f, 1f));
        upperLabels.AddRange(new[] { UpperResult.Node, UpperTally.Node, upperScoreLine.Node });

        RematchButton = ui.Button(lower, "Rematch", "Rematch", top, new Vector2(0f, -500f), new Vector2(640f, 140f),
            ResourceLoader.Palette[1], Rematch, 60f);
        ChangeButton = ui.Button(lower, "Change", "Change match", top, new Vector2(-200f, -680f), new Vector2(380f, 130f),
            new Color(0.85f, 0.85f, 0.95f, 1f), static () => MenuScreens.LeaveFor(SetupScreen), 46f);
        ResultMenuButton = ui.Button(lower, "Menu", "Menu", top, new Vector2(200f, -680f), new Vector2(380f, 130f),
            new Color(0.85f, 0.85f, 0.95f, 1f), BackToMenu, 46f);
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
            var pip = ui.Rect(row, "Step " + i, centre, centre, new Vector2(-120f + i * 55f, 0f), new Vector2(48f, 48f));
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

    readonly List<Node> upperLabels = new();

    /// <summary>
    /// The upper side's words face whoever holds the upper board: turned to the other end for a second player, and
    /// upright for the player at this end while the bot plays there (a turned score read the wrong way round).
    /// </summary>
    sealed class UpperLabelsFacing : Component
    {
        public VersusScreens? screens;
        public Node[] labels = [];
        bool? botHolds;

        protected override void LateUpdate()
        {
            if (screens?.Upper is not { } upper) return;
            bool bot = upper.BotEnabled;
            if (bot == botHolds) return;
            botHolds = bot;
            // Each label turns about its own centre, back against its half's turn.
            foreach (var label in labels) label.LocalRotation = bot ? HalfTurn : Quaternion.Identity;
        }
    }

    /// <summary>Says what the chosen match difficulty asks: the lead that wins (half of 100 times the step plus one).</summary>
    sealed class TargetCaption : Component
    {
        public SkillBar? match;
        public TextLabel? label;
        int shown = -1;

        protected override void LateUpdate()
        {
            if (match == null || label == null || match.Value == shown) return;
            shown = match.Value;
            int lead = EndGameScore * (shown + 1) / 2;
            label.Text = $"Lead by more than {lead} points to win";
        }
    }

    /// <summary>A result picture's caption and tint, following the picture the game puts on it.</summary>
    sealed class ResultBadge : Component
    {
        public Image? image;
        public TextLabel? caption;
        public (Sprite Picture, string Caption, Color Tint)[] pictures = [];
        Sprite? shown;
        bool known;

        protected override void OnEnable() => Refresh();

        protected override void LateUpdate() => Refresh();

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
