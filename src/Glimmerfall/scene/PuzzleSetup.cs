using System.Numerics;
using Glimmerfall.Board;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Graphics;
using Glimmerfall.Engine.Text;
using Glimmerfall.Engine.Ui;
using Glimmerfall.Modes;
using Glimmerfall.Online.Ads;
using Glimmerfall.Puzzle;
using Glimmerfall.Screens;

namespace Glimmerfall.Scene;

/// <summary>
/// The puzzle mode's part of the scene: the moves and level labels on the play screen (shown while the puzzle
/// game is the active game, in place of the endless score and time), the "PuzzleComplete" and "PuzzleFailed"
/// overlays on layer 1, and the puzzle game with its own board and gem template under the games' parent.
/// The screens are built while the menus are (<see cref="BuildScreens"/>), the game after them (<see cref="BuildGame"/>).
/// </summary>
public sealed class PuzzleSetup
{
    public const string CompleteScreen = "PuzzleComplete";
    public const string FailedScreen = "PuzzleFailed";

    public const string GoalText = "Clear every gem above the stone floor";
    public const string PlaybackText = "Watch: this is how the level is solved";

    /// <summary>The caption of the complete and out-of-moves screens' way back to the level selection.</summary>
    public const string LevelsCaption = "Levels";

    /// <summary>Canvas units at the top kept free of the board: the top bar and the goal under it.</summary>
    public const float GoalInset = MenuScreens.PlayBarHeight + 150f;

    MenuScreens menus = null!;

    PuzzleSetup() { }

    public PuzzleGame Game { get; private set; } = null!;

    public Grid Board { get; private set; } = null!;

    /// <summary>The pictures of the two kinds of floor gem.</summary>
    public Sprite FloorPicture { get; private set; } = null!;

    public Sprite FloorAltPicture { get; private set; } = null!;

    /// <summary>The play screen's moves label, the puzzle game's score label.</summary>
    public TextLabel Moves { get; private set; } = null!;

    public TextLabel LevelLabel { get; private set; } = null!;

    /// <summary>Under the top bar while a level is played: what the level asks, or that its solution is shown.</summary>
    public TextLabel Goal { get; private set; } = null!;

    /// <summary>
    /// The level-complete screen's control to go on. It carries no click handling of its own: the level
    /// selection, which knows the catalogue and the player's progress, adds its next-level command.
    /// </summary>
    public Button NextLevelButton { get; private set; } = null!;

    public TextLabel CompleteTitle { get; private set; } = null!;

    public TextLabel CompleteCaption { get; private set; } = null!;

    /// <summary>The next-level button's caption, which says where it leads.</summary>
    public TextLabel NextCaption { get; private set; } = null!;

    public Button CompleteMenuButton { get; private set; } = null!;

    public Button RetryButton { get; private set; } = null!;

    /// <summary>"Show solution": pressable while a rewarded advert is loaded; the solution plays once it has been shown.</summary>
    public Button SolutionButton { get; private set; } = null!;

    /// <summary>The offer on <see cref="SolutionButton"/>, which only shows the advert.</summary>
    public Records.SolutionButton SolutionOffer { get; private set; } = null!;

    /// <summary>The line under <see cref="SolutionButton"/>: what the solution costs, or why it cannot be had now.</summary>
    public TextLabel SolutionCaption { get; private set; } = null!;

    public const string SolutionPrice = "after a short advert";
    public const string NoSolutionAdvert = "no advert to show right now";

    public Button FailedMenuButton { get; private set; } = null!;

    /// <summary>The play screen's control that takes the last swap back, shown in the puzzle mode.</summary>
    public Button UndoButton { get; private set; } = null!;

    /// <summary>The play screen's control that starts the level again, shown in the puzzle mode.</summary>
    public Button RestartButton { get; private set; } = null!;

    /// <summary>The out-of-moves screen's control that takes the last swap back and plays on.</summary>
    public Button FailedUndoButton { get; private set; } = null!;

    /// <summary>The screen the two overlays' menu buttons go back to.</summary>
    public string MenuScreen { get; set; } = "Home";

    /// <summary>Builds the labels and the two overlays; called by the menus before the screen controller is added.</summary>
    public static PuzzleSetup BuildScreens(UiFactory ui, MenuScreens menus)
    {
        var s = new PuzzleSetup { menus = menus };
        s.BuildLabels(ui, menus.PlayBar);
        menus.AddScreen(ui, CompleteScreen, 1, node => s.BuildComplete(ui, node))
            .onBeginEvent.AddListener(s.ShowCompleted);
        menus.AddScreen(ui, FailedScreen, 1, node => s.BuildFailed(ui, node));
        return s;
    }

    /// <summary>Builds the puzzle game and its board under the games' parent; called once the screens exist.</summary>
    public void BuildGame(World world, Node play)
    {
        var pivot = new Vector2(0.5f, 0.5f);
        var floor = world.Resources.LoadSprite(Path.Combine("ui", "floor_0.png"), pivot, ResourceLoader.PixelsPerUnit);
        var floorAlt = world.Resources.LoadSprite(Path.Combine("ui", "floor_1.png"), pivot, ResourceLoader.PixelsPerUnit);
        var blank = world.Resources.LoadSprite(Path.Combine("ui", "blank.png"), pivot, ResourceLoader.PixelsPerUnit);
        FloorPicture = floor;
        FloorAltPicture = floorAlt;
        var palette = ResourceLoader.GetInstance();
        var gemTemplate = new NodeTemplate("Puzzle Gem", node =>
        {
            node.AddComponent<SpriteRenderer>(r => r.Sprite = palette.frames[0]);
            node.AddComponent<Block>();
            node.AddComponent<PuzzleTileSkin>(k =>
            {
                k.floor = floor;
                k.floorAlt = floorAlt;
                k.blank = blank;
            });
        });

        var gameNode = world.CreateNode("Puzzle Game", play);
        Board = world.CreateNode("Board", gameNode).AddComponent<Grid>(g =>
        {
            g.width = GameScene.BoardWidth;
            g.height = GameScene.BoardHeight;
            g.gemTemplate = gemTemplate;
        });
        var board = Board;
        var moves = Moves;
        var readyGo = menus.ReadyGo;
        Game = gameNode.AddComponent<PuzzleGame>(g =>
        {
            g.grid = board;
            g.score = moves;
            g.time = null;
            g.readyGo = readyGo;
            // The endless tuning it borrows sets how long a blank cell flashes before it vanishes.
            g.difficult = (int)Difficult.normal;
        });
    }

    void BuildLabels(UiFactory ui, Node bar)
    {
        Moves = ui.Label(bar, "Moves", "0" + PuzzleGame.MovesSuffix, 84f, new Vector2(0f, 0.5f), new Vector2(250f, 0f),
            new Vector2(440f, 120f), TextAlignment.MiddleLeft);
        LevelLabel = ui.Label(bar, "Level", "", 64f, new Vector2(0.5f, 0.5f), new Vector2(60f, 0f), new Vector2(300f, 120f),
            color: UiFactory.Dim);
        // Under the bar at the right, where the levels, which are low, leave the screen free.
        var light = new Color(0.85f, 0.85f, 0.95f, 1f);
        UndoButton = ui.Button(bar, "Undo", "Undo", new Vector2(1f, 0f), new Vector2(-330f, -80f), new Vector2(220f, 100f),
            light, () => Game.Undo(), 48f);
        RestartButton = ui.Button(bar, "Restart", "Restart", new Vector2(1f, 0f), new Vector2(-115f, -80f),
            new Vector2(190f, 100f), light, () => Game.RestartLevel(), 44f);
        // Beside those two, at the left under the bar.
        Goal = ui.Label(bar, "Goal", GoalText, 40f, new Vector2(0f, 0f), new Vector2(320f, -80f), new Vector2(600f, 120f),
            color: new Color(1f, 0.94f, 0.72f, 1f));
        var setup = this;
        bar.AddComponent<PlayLabels>(p => p.setup = setup);
    }

    void BuildComplete(UiFactory ui, Node screen)
    {
        ui.Panel(screen, UiFactory.Shade);
        var centre = new Vector2(0.5f, 0.5f);
        CompleteTitle = ui.Label(screen, "Title", "Level complete", 120f, centre, new Vector2(0f, 420f), new Vector2(1040f, 200f),
            color: new Color(0.8f, 1f, 0.78f, 1f));
        CompleteCaption = ui.Label(screen, "Caption", "", 56f, centre, new Vector2(0f, 270f), new Vector2(900f, 90f),
            color: UiFactory.Dim);
        NextLevelButton = ui.Button(screen, "Next Level", "Next level", centre, new Vector2(0f, 40f),
            new Vector2(640f, 150f), ResourceLoader.Palette[2], () => { });
        NextCaption = NextLevelButton.Node.GetComponentInChildren<TextLabel>(includeInactive: true)!;
        // Named as where it leads: "Menu" elsewhere is the main menu.
        CompleteMenuButton = ui.Button(screen, "Menu", LevelsCaption, centre, new Vector2(0f, -160f), new Vector2(640f, 150f),
            new Color(0.85f, 0.85f, 0.95f, 1f), BackToMenu);
    }

    void BuildFailed(UiFactory ui, Node screen)
    {
        ui.Panel(screen, UiFactory.Shade);
        var centre = new Vector2(0.5f, 0.5f);
        ui.Label(screen, "Title", "Out of moves", 120f, centre, new Vector2(0f, 420f), new Vector2(1040f, 200f),
            color: new Color(1f, 0.75f, 0.85f, 1f));
        RetryButton = ui.Button(screen, "Try Again", "Try again", centre, new Vector2(0f, 140f), new Vector2(640f, 150f),
            ResourceLoader.Palette[1], TryAgain);
        SolutionButton = ui.Button(screen, "Solution", "Show solution", centre, new Vector2(0f, -60f),
            new Vector2(640f, 150f), ResourceLoader.Palette[3], AskForSolution);
        SolutionOffer = SolutionButton.Node.AddComponent<Records.SolutionButton>();
        SolutionCaption = ui.Label(screen, "Solution Caption", SolutionPrice, 34f, centre, new Vector2(0f, -160f),
            new Vector2(640f, 50f), color: UiFactory.Dim);
        // A dimmed button alone does not say why it cannot be pressed.
        var solution = SolutionButton;
        var caption = SolutionCaption;
        screen.AddComponent<SolutionNote>(n =>
        {
            n.button = solution;
            n.caption = caption;
        });
        var setup = this;
        screen.AddComponent<SolveAfterAdvert>(a => a.setup = setup);
        FailedMenuButton = ui.Button(screen, "Menu", LevelsCaption, centre, new Vector2(0f, -260f), new Vector2(640f, 150f),
            new Color(0.85f, 0.85f, 0.95f, 1f), BackToMenu);
        FailedUndoButton = ui.Button(screen, "Undo", "Undo last move", centre, new Vector2(0f, -460f),
            new Vector2(640f, 150f), new Color(0.85f, 0.85f, 0.95f, 1f), () => Game.Undo(), 60f);
    }

    /// <summary>
    /// The solution for a rewarded advert: the button shows the advert, and this screen starts the solution as
    /// soon as the advert has closed. Without an advert to show, a message says so.
    /// </summary>
    void AskForSolution()
    {
        var ads = AdManager.Instance;
        if (ads == null) return;
        bool offered = ads.Rewarded.IsLoaded();
        SolutionOffer.OnClick();
        if (offered) SolutionButton.Node.Parent!.GetComponent<SolveAfterAdvert>()!.Begin();
        else menus.Message.Show("No advert is available right now. Try again in a moment.");
    }

    /// <summary>
    /// After the player's own clear: "Level complete" and the way on. After a playback the level is not the
    /// player's yet: the screen says what was shown, and its button (the same next-level command, which starts
    /// the level again while it is unsolved) offers to try it.
    /// </summary>
    void ShowCompleted()
    {
        if (Game.CurLevel is not { } level)
        {
            CompleteCaption.Text = "";
            return;
        }

        int n = level.ID + 1;
        int open = Records.ProfileManager.Instance.CurrLevel;
        bool solvedBefore = level.ID < open;
        bool allSolved = open >= new PuzzleLevels().Count();
        CompleteTitle.Text = Game.CompletedBySolution ? "Solution shown" : "Level complete";
        CompleteCaption.Text = Game.CompletedBySolution
            ? solvedBefore ? $"That is one way to clear level {n}" : $"Now clear level {n} yourself"
            : $"Level {n} cleared";
        NextCaption.Text = allSolved ? "Back to levels" : solvedBefore ? "Next level" : "Try it yourself";
    }

    static void TryAgain()
    {
        AnimationManager.Instance?.End(FailedScreen);
        GameManager.Instance?.ResetGame();
    }

    void BackToMenu() => MenuScreens.LeaveFor(MenuScreen);

    /// <summary>Says under the solution button whether an advert can pay for the solution now.</summary>
    sealed class SolutionNote : Component
    {
        public Button? button;
        public TextLabel? caption;

        protected override void LateUpdate()
        {
            if (button != null && caption != null) caption.Text = button.Interactable ? SolutionPrice : NoSolutionAdvert;
        }
    }

    /// <summary>Waits, on the failed screen, until the advert that pays for the solution has closed, then plays it.</summary>
    sealed class SolveAfterAdvert : Component
    {
        public PuzzleSetup? setup;

        public void Begin()
        {
            StopAllRoutines();
            StartRoutine(Solve());
        }

        System.Collections.IEnumerator Solve()
        {
            // The advert stops the game clock while it is up.
            yield return null;
            yield return new WaitUntil(() => Time.TimeScale > 0f);
            setup?.Game.SolveCurrentLevel();
        }
    }

    /// <summary>Shows the puzzle's labels instead of the endless score and time while the puzzle game is active.</summary>
    sealed class PlayLabels : Component
    {
        public PuzzleSetup? setup;
        bool? puzzleShown;
        bool shownPlayback;
        int shownLevel = -1;

        protected override void Update()
        {
            if (setup == null) return;
            var game = setup.Game;
            bool puzzle = game != null && GameManager.Instance?.GameScript == game;
            if (puzzle != puzzleShown)
            {
                puzzleShown = puzzle;
                setup.Moves.Node.SetActive(puzzle);
                setup.LevelLabel.Node.SetActive(puzzle);
                setup.UndoButton.Node.SetActive(puzzle);
                setup.RestartButton.Node.SetActive(puzzle);
                setup.Goal.Node.SetActive(puzzle);
                setup.menus.Score.Node.SetActive(!puzzle);
                setup.menus.Time.Node.SetActive(!puzzle);
            }

            if (puzzle)
            {
                bool canUndo = game!.CanUndo;
                setup.UndoButton.Interactable = canUndo;
                setup.FailedUndoButton.Interactable = canUndo;
                setup.RestartButton.Interactable = !game.solve;
            }

            bool playback = game is { solve: true };
            if (playback != shownPlayback)
            {
                shownPlayback = playback;
                setup.Goal.Text = playback ? PlaybackText : GoalText;
            }

            int level = game?.CurLevel?.ID ?? -1;
            if (level == shownLevel) return;
            shownLevel = level;
            setup.LevelLabel.Text = level >= 0 ? $"Level {level + 1}" : "";
        }
    }
}
