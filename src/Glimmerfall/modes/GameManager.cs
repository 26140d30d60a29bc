using System.Numerics;
using Glimmerfall.Audio;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Input;
using Glimmerfall.Online.Ads;
using Glimmerfall.Online.Sharing;
using Glimmerfall.Puzzle;
using Glimmerfall.Records;
using Glimmerfall.Screens;

namespace Glimmerfall.Modes;

/// <summary>
/// Hosts the play: one active game at a time chosen by mode number, the clear-and-restart cycle that scrolls an
/// old board off the screen before a new game starts, the touches of each frame, and the menu commands.
/// </summary>
public sealed class GameManager : Component
{
    public const int MENU_SONG = AudioManager.MENU_SONG;

    /// <summary>Rows per second at which an old board leaves the screen.</summary>
    public const float ClearSpeed = 30f;

    static GameManager? instance;

    public VSGame? vsGame;
    public BotGame? tutorGame;
    public MainGame? defaultGame;
    public PuzzleGame? puzzleGame;
    public CameraFitter? fitter;

    /// <summary>The panels that fly out when the screen is cleaned, in order.</summary>
    public InOutController[] controllers = Array.Empty<InOutController>();
    public bool isReseting;
    public bool cleanScreen = true;

    static GameManager() => SingletonRegistry.Register(() => instance, v => instance = v, null);

    public static GameManager? Instance => instance;

    /// <summary>The active game.</summary>
    public BaseGame? GameScript { get; set; }

    /// <summary>
    /// Asked first, in order, when the back key goes down; the first that answers true has taken the key (the
    /// replay viewer while open, the key settings while they wait for a key).
    /// </summary>
    public List<Func<bool>> BackKeyHandlers { get; } = new();

    /// <summary>Raised as soon as the manager has started a game, its board reset and its countdown begun.</summary>
    public event Action<BaseGame>? GameStarted;

    protected override void Awake()
    {
        if (instance != null && instance != this)
        {
            Node.Destroy();
            return;
        }

        instance = this;
        if (puzzleGame != null) puzzleGame.Enabled = false;
        if (defaultGame != null) defaultGame.Enabled = false;
        if (tutorGame != null) tutorGame.Enabled = false;
        GameScript = defaultGame;
        if (defaultGame != null && fitter != null) defaultGame.AjustBounds(fitter);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start() => AudioManager.Instance?.Play(MENU_SONG);

    /// <summary>Makes the game of a mode active (0 tutorial, 1-4 endless, 5 puzzle, 6+ versus) and restarts it.</summary>
    public void LoadGameMode(int mode)
    {
        var previous = GameScript;
        if (defaultGame != null) defaultGame.Enabled = false;
        if (tutorGame != null) tutorGame.Enabled = false;
        if (puzzleGame != null) puzzleGame.Enabled = false;
        if (vsGame != null) vsGame.Enabled = false;
        if (mode == GameModes.Tutorial) GameScript = tutorGame;
        else if (mode < GameModes.Puzzle)
        {
            GameScript = defaultGame;
            if (defaultGame != null) defaultGame.difficult = mode;
        }
        else if (mode == GameModes.Puzzle) GameScript = puzzleGame;
        else
        {
            GameScript = vsGame;
            // A new series: the bot takes the upper board and the tally starts at 0-0.
            vsGame?.EnableBot();
            vsGame?.ResetScores();
        }

        // A board still on its way off the screen would stay there, half cleared, behind the new game: the
        // cycle only clears the active game's board. Send it off at once.
        if (cleanScreen && previous != null && previous != GameScript) previous.ClearScreen(float.MaxValue);
        ResetGame();
    }

    /// <summary>Restarts the active game once its old board has left the screen.</summary>
    public void ResetGame()
    {
        isReseting = true;
        cleanScreen = true;
        AdManager.Instance?.Banner.Hide();
    }

    public void StartGame() => Begin(GameScript);

    public void EndGame() => GameScript?.Stop();

    protected override void Update() => RunFrame();

    /// <summary>The manager's frame: the back key, then the active game's clear-and-restart cycle or its touches.</summary>
    internal void RunFrame()
    {
        BackKey();
        if (GameScript == null) return;
        if (cleanScreen)
        {
            bool clear = GameScript.ClearScreen(Time.DeltaTime * ClearSpeed);
            cleanScreen = !clear;
            if (isReseting && clear)
            {
                isReseting = false;
                Begin(GameScript);
            }

            return;
        }

        // Under a full-screen advert the game clock stands still, and the fingers belong to the advert.
        if (GameScript.Enabled && Time.TimeScale > 0f) UpdateControls();
    }

    void Begin(BaseGame? game)
    {
        if (game == null) return;
        game.StartGame();
        GameStarted?.Invoke(game);
    }

    /// <summary>Hands every touch of the frame to the active game, in touch order.</summary>
    void UpdateControls()
    {
        var input = World.Input;
        for (int i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            var pos = new Vector3(touch.position, 0f);
            // A finger on glass is never perfectly still, so a still frame ends its drag; a held mouse button
            // keeps its gem until it is let go, however long the pointer rests.
            bool dragging = touch.phase is TouchPhase.Began or TouchPhase.Moved
                || (touch.phase == TouchPhase.Stationary && touch.source == TouchSource.Mouse);
            if (dragging) GameScript!.OnDrag(pos);
            else GameScript!.OnDragStop(pos);
        }
    }

    public void Pause()
    {
        GameScript?.Pause();
        AnimationManager.Instance?.Play("Pause");
        AdManager.Instance?.Banner.Show();
        isReseting = false;
        cleanScreen = false;
    }

    public void Continue()
    {
        GameScript?.Continue();
        AnimationManager.Instance?.End("Pause");
        AdManager.Instance?.Banner.Hide();
        isReseting = false;
        cleanScreen = false;
    }

    /// <summary>Sends the active game's board off the screen without starting a new game, and the panels out.</summary>
    public void CleanScreen()
    {
        isReseting = false;
        cleanScreen = true;
        AdManager.Instance?.Banner.Hide();
        foreach (var controller in controllers) controller?.Out();
    }

    /// <summary>The subject of a share.</summary>
    public const string ShareSubject = "Hey, I am playing Glimmerfall. This game is awesome!";

    /// <summary>The game's page, the text of a share (a setting of the scene); empty: a share without an address.</summary>
    public string storeUrl = "";

    /// <summary>Shares the game with a picture of the screen as it is when the frame has been drawn.</summary>
    public void Share() => StartRoutine(SocialUtils.Share(ShareSubject, storeUrl));

    public void ContactUS() => SocialUtils.ContactUS();

    /// <summary>
    /// Copies the five best endless scores of the profile into the leaderboard table, easy first, then shows the
    /// leaderboards (signing the player in first if needed).
    /// </summary>
    public void ShowLeaderboard()
    {
        if (CloudManager.Instance is not { } cloud) return;
        var profile = ProfileManager.Instance;
        for (int level = (int)Difficult.easy; level <= (int)Difficult.devs; level++) cloud.UpdateScore(level, profile.GetScore((Difficult)level));
        cloud.ShowLeaderboard();
    }

    void BackKey()
    {
        var input = World.Input;
        bool back = input.GetKeyDown(Key.Back);
        bool pauseKey = input.GetKeyDown(Key.Pause);
        // Under a full-screen advert the game clock stands still and the key is the advert's.
        if ((!back && !pauseKey) || Time.TimeScale <= 0f) return;
        foreach (var handler in BackKeyHandlers)
            if (handler())
                return;
        // An open dialog is closed first; quitting from under it would lose what the player was doing there.
        if (BackKeyDialog.DismissTop()) return;
        var screens = AnimationManager.Instance;
        if (screens == null) return;
        // A desktop's pause key goes on from the pause screen, as it does in desktop games; the way to the menu
        // is that screen's Menu button, or the back key.
        if (pauseKey && IsPauseOnTop(screens))
        {
            // Only a paused game still on the screen goes on: one on its way off it (its Menu or the back key just
            // pressed, the screens changing to the menu) stays going.
            if (!screens.Changing && !cleanScreen && !isReseting && IsPlaying(screens) && GameScript is { Node.ActiveInHierarchy: true })
                Continue();
            return;
        }

        if (!back)
        {
            // The pause key alone (the back key bound elsewhere) only pauses a game in play.
            if (IsPlaying(screens) && !(screens.LastPlayed is { } top && top.AnimatorLayer == 1)) PauseIfReady();
            return;
        }

        if (screens.IsAnimationRunning("Home"))
        {
            World.Services.Application.Quit();
        }
        else if (!IsPlaying(screens))
        {
            // Between two screens a mode chosen a moment ago may already be starting, its screen not in yet: it
            // leaves with the menu it was chosen from, so that no game plays on unseen under "Home".
            if (isReseting || GameScript is { Node.ActiveInHierarchy: true })
            {
                if (GameScript != null) GameScript.Enabled = false;
                CleanScreen();
            }

            screens.EndAllAndPlay("Home");
        }
        else if (screens.LastPlayed is { } last && last.AnimatorLayer == 1)
        {
            CleanScreen();
            screens.EndAllAndPlay("Home");
        }
        else PauseIfReady();
    }

    static bool IsPlaying(AnimationManager screens) =>
        screens.IsAnimationRunning("Singleplayer") || screens.IsAnimationRunning("Multiplayer");

    /// <summary>The pause screen is up and nothing has come over it.</summary>
    static bool IsPauseOnTop(AnimationManager screens) =>
        screens.LastPlayed is { AnimationName: "Pause" } && screens.IsAnimationRunning("Pause");

    void PauseIfReady()
    {
        // While a game is being started (its old board leaving, then its countdown) the key waits.
        if (!isReseting && GameScript?.ReadyGo is not { Enabled: true }) Pause();
    }
}
