using System.Numerics;
using Glimmerfall.Board;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Graphics;
using Glimmerfall.Engine.Input;
using Glimmerfall.Engine.Text;
using Glimmerfall.Engine.Ui;
using Glimmerfall.Modes;
using Glimmerfall.Screens;

namespace Glimmerfall.Scene;

/// <summary>
/// The tutorial's part of the scene: its button on the main menu and a hint on the play screen (shown while
/// the tutorial is the active game), built with the menus (<see cref="BuildScreens"/>); then the tutorial game,
/// a bot game with its own board and its bot's finger under the games' parent (<see cref="BuildGame"/>).
/// </summary>
public sealed class TutorialSetup
{
    /// <summary>The game manager's mode number of the tutorial.</summary>
    public const int Mode = GameModes.Tutorial;

    public const string Caption = "Tutorial";

    // The easy stack rises slowly, so the hint also teaches the push-up gesture: it brings the first rows in
    // (and the first shown move, which needs three rows) sooner.
    public const string HintText = "Hold a gem and drag it sideways or up and down: three of a kind in a line explode. " +
                                   "Drag upward on empty space to raise the stack. Wait a moment and a finger shows you a move.";

    // The tutorial shows its moves instead of playing them: a newcomer learns by making the swap, and a bot
    // that plays would take the game out of their hands. The easy tuning gives the slowest stack, four kinds
    // of gem and the longest combo window, and keeps its records apart from the four endless difficulties.
    // The tutor's reaction time (3 s) leaves time to look for a move before the hint comes, and makes each
    // hint cycle a calm 2 s: the finger slides over in 2/3 s and rests on the destination.
    public const bool AutoPlay = false;
    public const Difficult Level = Difficult.easy;
    public const BotDifficult BotLevel = BotDifficult.tutor;

    /// <summary>The finger picture is 200 × 200 pixels with its tip at pixel (88, 8) from the top left; the pivot counts from the bottom left.</summary>
    public static readonly Vector2 FingerPivot = new(88f / 200f, 1f - 8f / 200f);

    /// <summary>The picture is mostly margin: at this scale the hand itself is about as tall as a gem.</summary>
    public const float FingerPixelsPerUnit = 180f;

    /// <summary>Drawn above the gems, which draw at order 0.</summary>
    public const int FingerOrder = 20;

    /// <summary>The arrow on the edge of the finger's gem: over half a cell long, drawn over the finger so the hand never hides it.</summary>
    public const float ArrowPixelsPerUnit = 330f;
    public const int ArrowOrder = 21;

    TutorialSetup() { }

    public BotGame Game { get; private set; } = null!;

    public Grid Board { get; private set; } = null!;

    public Bot Bot { get; private set; } = null!;

    public SpriteRenderer Finger { get; private set; } = null!;

    /// <summary>The arrow beside the finger, which shows the way to drag the gem.</summary>
    public SpriteRenderer Arrow { get; private set; } = null!;

    public Button HomeButton { get; private set; } = null!;

    public TextLabel Hint { get; private set; } = null!;

    /// <summary>Adds the main menu's button and the play screen's hint; called by the menus before the screen controller is added.</summary>
    public static TutorialSetup BuildScreens(UiFactory ui, MenuScreens menus)
    {
        var s = new TutorialSetup();
        s.HomeButton = menus.AddHomeButton(Caption, ResourceLoader.Palette[4], StartTutorial);
        var playScreen = menus.PlayBar.Parent!;
        s.Hint = ui.Label(playScreen, "Tutorial Hint", HintText, 40f, new Vector2(0.5f, 1f), new Vector2(0f, -250f),
            new Vector2(1000f, 190f), color: UiFactory.Dim);
        s.Hint.Node.SetActive(false);
        playScreen.AddComponent<HintSwitch>(h => h.setup = s);
        return s;
    }

    /// <summary>Builds the tutorial game, its board and its bot under the games' parent, with the endless game's gems.</summary>
    public void BuildGame(World world, Node play, NodeTemplate gemTemplate, MenuScreens menus)
    {
        var fingerSprite = world.Resources.LoadSprite(Path.Combine("ui", "finger.png"), FingerPivot, FingerPixelsPerUnit);
        var gameNode = world.CreateNode("Tutorial Game", play);
        var board = world.CreateNode("Board", gameNode).AddComponent<Grid>(g =>
        {
            g.width = GameScene.BoardWidth;
            g.height = GameScene.BoardHeight;
            g.gemTemplate = gemTemplate;
        });
        var botNode = world.CreateNode("Bot", gameNode);
        var finger = botNode.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = fingerSprite;
            r.SortingOrder = FingerOrder;
            r.Enabled = false;
        });
        var arrowSprite = world.Resources.LoadSprite(Path.Combine("ui", "arrow.png"), new Vector2(0.5f, 0.5f), ArrowPixelsPerUnit);
        var arrow = world.CreateNode("Arrow", botNode).AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = arrowSprite;
            r.SortingOrder = ArrowOrder;
            r.Enabled = false;
        });
        var bot = botNode.AddComponent<Bot>(b =>
        {
            b.grid = board;
            b.finger = finger;
            b.arrow = arrow;
            b.autoPlay = AutoPlay;
        });
        Board = board;
        Finger = finger;
        Arrow = arrow;
        Bot = bot;
        Game = gameNode.AddComponent<BotGame>(g =>
        {
            g.grid = board;
            g.score = menus.Score;
            g.time = menus.Time;
            g.readyGo = menus.ReadyGo;
            g.difficult = (int)Level;
            g.bot = bot;
            g.botDifficult = BotLevel;
        });
    }

    static void StartTutorial()
    {
        GameManager.Instance?.LoadGameMode(Mode);
        AnimationManager.Instance?.EndAndPlay("Singleplayer");
    }

    /// <summary>Seconds the hint takes to fade out or back in.</summary>
    public const float HintFadeSeconds = 0.6f;

    /// <summary>
    /// Shows the hint while the tutorial is the active game, until the player's first move: it stands over the top
    /// of the board, where a tall stack is in danger, so it fades out once the player has swapped (the finger
    /// teaches the rest), and whenever the stack rises into it.
    /// </summary>
    sealed class HintSwitch : Component
    {
        public TutorialSetup? setup;
        bool? shown;
        int? withKeys;
        CursorControl? keys;
        float alpha = 1f;

        protected override void Update()
        {
            if (setup == null) return;
            bool tutorial = setup.Game != null && GameManager.Instance?.GameScript == setup.Game;
            if (tutorial != shown)
            {
                shown = tutorial;
                setup.Hint.Node.SetActive(tutorial);
                alpha = 1f;
            }

            if (!tutorial) return;
            bool wanted = setup.Board.TotalSwaps == 0 && !StackUnderHint();
            float step = Time.UnscaledDeltaTime / HintFadeSeconds;
            alpha = wanted ? MathF.Min(1f, alpha + step) : MathF.Max(0f, alpha - step);
            var colour = setup.Hint.Color;
            if (colour.a != alpha) setup.Hint.Color = new Color(colour.r, colour.g, colour.b, alpha);

            // Played with the keys, the hint says how to do with them what it says of a drag. The cursor swaps side
            // by side only, so a finger that shows a swap up or down is said to be one for the mouse.
            keys ??= World.Find<CursorControl>();
            int state = keys?.KeysInUse != true ? 0 : setup.Bot is { FingerShown: true } bot && IsUpOrDown(bot.move) ? 2 : 1;
            if (state == withKeys) return;
            withKeys = state;
            setup.Hint.Text = state == 0 ? HintText : KeyHint(World.Bindings, state == 2);
        }

        /// <summary>True when the top of the tutorial's stack reaches the hint's lowest line on the screen.</summary>
        bool StackUnderHint()
        {
            var board = setup!.Board;
            var camera = World.MainCamera;
            if (board.Rows == 0 || camera == null) return false;
            // The top row's upper edge, half a cell above its centre.
            var top = new System.Numerics.Vector3(0f, board.Rows - 1 - board.scrollPosition - 1 + 0.5f, 0f);
            float gemTop = camera.WorldToScreenPoint(board.Node.TransformPoint(top)).Y;
            var hint = setup.Hint.Node.GetComponent<RectTransform>()!.ScreenRect;
            return gemTop > hint.y;
        }

        static bool IsUpOrDown((int i0, int j0, int i1, int j1) move) => move.j0 == move.j1 && move.i0 != move.i1;
    }

    /// <summary>The last words of the hint on the keys while the finger shows a swap that the cursor cannot make.</summary>
    public const string UpOrDownText = "The finger shows a swap up or down, which only the mouse can make.";

    /// <summary>
    /// The hint for a player on the keys, naming the keys they are bound to; <paramref name="upOrDown"/>: the
    /// finger is showing a swap up or down.
    /// </summary>
    public static string KeyHint(KeyBindings bindings, bool upOrDown = false)
    {
        string First(Key key) => bindings.ControlsOf(key) is { Count: > 0 } c ? KeyBindings.Describe(c[0]) : "?";
        string moves = First(Key.Up) == "Up" && First(Key.Left) == "Left" && First(Key.Down) == "Down" && First(Key.Right) == "Right"
            ? "the arrow keys"
            : $"{First(Key.Left)}, {First(Key.Right)}, {First(Key.Up)} and {First(Key.Down)}";
        string others = $"{First(Key.Up2)} {First(Key.Left2)} {First(Key.Down2)} {First(Key.Right2)}";
        return $"Move the cursor with {moves} or {others}, and press {First(Key.Swap)} or {First(Key.Swap2)} to swap its " +
               $"two gems: three of a kind in a line explode. Hold {First(Key.Raise)} or {First(Key.Raise2)} to raise the " +
               "stack. " + (upOrDown ? UpOrDownText : "Wait a moment and a finger shows you a move.");
    }
}
