using System.Globalization;
using System.Numerics;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Input;
using Glimmerfall.Engine.Text;
using Glimmerfall.Engine.Ui;
using Glimmerfall.Modes;
using Glimmerfall.Online.Games;
using Glimmerfall.Protocol.Versus;
using Glimmerfall.Screens;

namespace Glimmerfall.Online.Versus;

/// <summary>
/// The "VersusOnline" screen's behaviour: the wait for an opponent (its time, and Cancel), who the player meets,
/// the countdown, then the match: the player's own board below, the opponent's above, turned to face them, with
/// their name, the scores and balance, the delay of the opponent's board, and what the network is doing (the
/// opponent's board waiting for their frames, their connection gone with the time left to come back, the
/// player's own connection being opened again); and the result with the ratings after it. Quit (or the back key)
/// asks once more, since leaving counts as a loss. The player's touches and keys reach their own board through
/// a <see cref="TouchMerger"/>, in the board's own screen.
/// </summary>
public sealed class OnlineVersusController : Component
{
    public const string ScreenName = "VersusOnline";

    /// <summary>Seconds the opponent's name shows alone before the countdown.</summary>
    public const float MeetSeconds = 1.5f;

    /// <summary>Seconds Quit waits for its second press.</summary>
    public const float ConfirmSeconds = 3f;

    public static readonly string[] DifficultyNames = { "Easy", "Normal", "Hard", "God", "Devs" };

    /// <summary>Builds a board's scene (the scene's match board).</summary>
    public Func<World, bool, BoardRig>? buildBoard;

    /// <summary>The match difficulty chosen on the set-up.</summary>
    public Func<int>? difficulty;

    /// <summary>The swipe sensitivity of the player.</summary>
    public Func<float>? sensitivity;

    /// <summary>Keeps a finished match's replay; and plays one.</summary>
    public Action<MatchReplay>? saveReplay;

    public Action<MatchReplay>? watchReplay;

    /// <summary>Tells the player something in a message box (no service, no sign-in).</summary>
    public Action<string>? tell;

    public WorldPane? lowerPane;
    public WorldPane? upperPane;
    public RectTransform? lowerArea;
    public RectTransform? upperArea;

    public Node? waitPanel;
    public TextLabel? waitTitle;
    public TextLabel? waitText;
    public TextLabel? waitClock;
    public Button? cancelButton;

    public Node? playPanel;
    public TextLabel? ownName;
    public TextLabel? ownScore;
    public TextLabel? opponentName;
    public TextLabel? opponentScore;
    public TextLabel? latency;
    public Slider? bar;
    public Button? quitButton;
    public TextLabel? quitCaption;
    public TextLabel? countdown;
    public TextLabel? meeting;
    public Node? opponentNote;
    public TextLabel? opponentNoteText;
    public TextLabel? ownNote;

    public Node? resultPanel;
    public TextLabel? resultTitle;
    public TextLabel? resultText;
    public Button? againButton;
    public Button? replayButton;
    public Button? menuButton;

    readonly TouchMerger merger = new();
    OnlineMatch? match;
    MatchReplayRun? watching;
    int watchingSide;
    double owed;
    string returnScreen = "Home";
    MatchReplay? replay;
    float confirmLeft;
    bool replaySaved;
    MatchPhase shownPhase = (MatchPhase)(-1);

    /// <summary>The match on this screen, or null.</summary>
    public OnlineMatch? Match => match;

    /// <summary>The replay being watched on this screen, or null.</summary>
    public MatchReplayRun? Watching => watching;

    /// <summary>True while a match takes the player's keys (the menus' focus rests).</summary>
    public bool TakesKeys => match is { Phase: MatchPhase.Playing or MatchPhase.Paired } && IsActiveAndEnabled;

    protected override void Start()
    {
        GameManager.Instance?.BackKeyHandlers.Add(TakeBackKey);
    }

    protected override void OnDestroy()
    {
        GameManager.Instance?.BackKeyHandlers.Remove(TakeBackKey);
        Close();
    }

    /// <summary>From the set-up's Online button: signs the player in if need be, then waits for an opponent.</summary>
    public void Begin()
    {
        var connection = GamesConnection.Current;
        if (connection?.backend is not HttpGamesBackend)
        {
            tell?.Invoke("Online versus is played through the game's online service. Set its address as \"service.address\" in the settings file to play.");
            return;
        }

        GamesPlatform.Instance.Authenticate(SignInInteractivity.CanPromptAlways, status =>
        {
            if (status == SignInStatus.Success) Queue();
            else if (status != SignInStatus.Canceled) World.Log.Info($"Online versus: no sign-in ({status})");
        });
    }

    /// <summary>Joins the queue at the chosen difficulty, on this screen.</summary>
    public void Queue()
    {
        if (GamesConnection.Current is not { backend: HttpGamesBackend http, Player: { } player } || buildBoard == null) return;
        Close();
        replay = null;
        replaySaved = false;
        shownPhase = (MatchPhase)(-1);
        merger.Clear();
        match = new OnlineMatch(http.Address, player, difficulty?.Invoke() ?? 1, sensitivity?.Invoke() ?? 1f, World, buildBoard, sounds: true);
        AnimationManager.Instance?.EndAllAndPlay(ScreenName);
        Show();
    }

    /// <summary>Cancel while waiting; the first press of Quit during a match, then the second.</summary>
    public void CancelOrQuit()
    {
        if (match == null) return;
        if (match.Phase is MatchPhase.Connecting or MatchPhase.Waiting or MatchPhase.Failed)
        {
            match.Cancel();
            Leave("VersusSetup");
            return;
        }

        if (match.Phase is MatchPhase.Ended) return;
        if (confirmLeft <= 0f)
        {
            confirmLeft = ConfirmSeconds;
            return;
        }

        confirmLeft = 0f;
        match.Quit();
    }

    /// <summary>Again: another match, or, on a replay, the replay from its start.</summary>
    public void Again()
    {
        if (watching != null) Watch(watching.Replay, returnScreen);
        else Queue();
    }

    /// <summary>
    /// Plays an online match's replay on this screen, the player's own board below when they played it; Menu and
    /// the back key return to <paramref name="from"/>.
    /// </summary>
    public void Watch(MatchReplay replay, string from)
    {
        if (buildBoard == null) return;
        Close();
        returnScreen = from;
        try
        {
            watching = new MatchReplayRun(replay, World, buildBoard);
        }
        catch (Exception e) when (e is InvalidOperationException)
        {
            World.Log.Warn($"The online replay cannot be played: {e.Message}");
            tell?.Invoke("This replay cannot be played.");
            return;
        }

        string? me = GamesConnection.Current?.Player?.Name;
        watchingSide = me != null && replay.Match.Names[1] == me && replay.Match.Names[0] != me ? 1 : 0;
        owed = 0;
        shownPhase = (MatchPhase)(-1);
        AnimationManager.Instance?.EndAllAndPlay(ScreenName);
        Show();
    }

    public void WatchReplay()
    {
        if (replay != null) watchReplay?.Invoke(replay);
    }

    public void Menu() => Leave(watching != null ? returnScreen : "Home");

    void Leave(string screen)
    {
        Close();
        AnimationManager.Instance?.EndAndPlay(screen);
    }

    void Close()
    {
        if (lowerPane != null) lowerPane.Guest = null;
        if (upperPane != null) upperPane.Guest = null;
        if (match != null && match.Phase is not (MatchPhase.Ended or MatchPhase.Failed)) match.Quit();
        match?.Dispose();
        match = null;
        watching?.Dispose();
        watching = null;
        merger.Clear();
    }

    bool TakeBackKey()
    {
        if (watching != null && IsActiveAndEnabled && AnimationManager.Instance?.IsAnimationRunning(ScreenName) == true)
        {
            Menu();
            return true;
        }

        if (match == null || !IsActiveAndEnabled) return false;
        if (match.Phase == MatchPhase.Ended) Menu();
        else CancelOrQuit();
        return true;
    }

    protected override void Update()
    {
        if (watching != null)
        {
            owed += Time.UnscaledDeltaTime;
            for (int i = 0; i < 8 && owed >= VersusLimits.FrameTime * 0.5 && !watching.Ended; i++)
            {
                owed -= VersusLimits.FrameTime;
                watching.Step();
            }

            if (watching.Ended) owed = 0;
            ShowReplay();
            return;
        }

        if (match == null) return;
        float dt = Time.UnscaledDeltaTime;
        if (match.Phase == MatchPhase.Playing) FeedInput();
        else merger.Clear();
        match.Update(dt, _ => merger.Take());
        if (confirmLeft > 0f) confirmLeft -= dt;
        if (match.Phase == MatchPhase.Ended && !replaySaved)
        {
            replaySaved = true;
            replay = match.Replay();
            if (replay != null) saveReplay?.Invoke(replay);
        }

        Show();
    }

    /// <summary>This frame's touches and keys, into the own board's screen.</summary>
    void FeedInput()
    {
        var input = World.Input;
        if (lowerArea == null) return;
        var area = lowerArea.ScreenRect;
        if (area.width <= 0f || area.height <= 0f) return;
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            // Anywhere on the screen is the player's own board: a drag may stray past the band and go on.
            float x = (t.position.X - area.x) / area.width * MatchBoard.ScreenWidth;
            float y = (t.position.Y - area.y) / area.height * MatchBoard.ScreenHeight;
            // A touch on the opponent's board or the band starts no drag of one's own.
            if (t.phase == TouchPhase.Began && y > MatchBoard.ScreenHeight) continue;
            merger.Feed(t.fingerId, new Vector2(x, MathF.Min(y, MatchBoard.ScreenHeight + 200f)), t.phase, t.source);
        }

        merger.FeedKeys(MatchBoard.KeyBits(input));
    }

    void Show()
    {
        if (match == null) return;
        var phase = match.Phase;
        var info = match.Info;
        bool playing = phase is MatchPhase.Paired or MatchPhase.Playing or MatchPhase.Decided || (phase == MatchPhase.Ended && info != null);
        SetActive(waitPanel, !playing);
        SetActive(playPanel, playing);
        SetActive(resultPanel, phase == MatchPhase.Ended && info != null);

        if (!playing)
        {
            string level = DifficultyNames[Math.Clamp(difficulty?.Invoke() ?? 1, 0, DifficultyNames.Length - 1)];
            SetText(waitTitle, "Online versus · " + level);
            SetText(waitText, phase switch
            {
                MatchPhase.Connecting => "Reaching the online service...",
                MatchPhase.Waiting => "Waiting for an opponent",
                _ => match.Message ?? "No match.",
            });
            SetText(waitClock, phase == MatchPhase.Waiting ? Clock(match.Waited) : "");
            SetText(cancelButton, phase == MatchPhase.Failed ? "Back" : "Cancel");
            return;
        }

        ShowBoards();
        int own = info!.Side;
        var ownBoard = match.Own!;
        var theirs = match.Opponent!;
        ShowBand(info.OwnName, info.OpponentName, ownBoard, theirs, info.Target,
            phase == MatchPhase.Playing ? match.LatencyMilliseconds.ToString(CultureInfo.InvariantCulture) + " ms" : "");

        // The countdown over the own board: the opponent's name first, then 3, 2, 1.
        float left = match.StartsIn;
        bool meet = phase == MatchPhase.Paired && left > 3f;
        SetActive(meeting?.Node, meet);
        if (meet) SetText(meeting, $"You play\n{info.OpponentName}\n(rating {info.Ratings[1 - own]})");
        SetText(countdown, phase == MatchPhase.Paired && !meet ? ((int)MathF.Ceiling(left)).ToString(CultureInfo.InvariantCulture)
            : phase == MatchPhase.Playing && ownBoard.Frame < VersusLimits.FrameRate / 2 ? "Go" : "");

        string? note = match.OpponentAway ? $"Waiting for {info.OpponentName}\n{(int)MathF.Ceiling(match.AwayLeft)}"
            : match.OpponentStalled ? "waiting" : null;
        SetActive(opponentNote, note != null && phase == MatchPhase.Playing);
        SetText(opponentNoteText, note ?? "");
        SetText(ownNote, match.Reconnecting ? "Connection lost: reconnecting..." : match.OutOfStep ? "Out of step" : "");
        if (quitButton != null) quitButton.Interactable = phase is MatchPhase.Paired or MatchPhase.Playing;
        SetText(quitCaption, confirmLeft > 0f ? "Leave? Loss" : "Quit");

        if (phase == MatchPhase.Ended && shownPhase != MatchPhase.Ended) ShowResult();
        shownPhase = phase;
    }

    /// <summary>A replay on the screen: the boards and the band as in the match, the result once its frames are played.</summary>
    void ShowReplay()
    {
        var run = watching!;
        var info = run.Replay.Match;
        var ownBoard = run.Board(watchingSide);
        var theirs = run.Board(1 - watchingSide);
        SetActive(waitPanel, false);
        SetActive(playPanel, true);
        SetActive(resultPanel, run.Ended);
        Place(lowerPane, lowerArea, ownBoard, turned: false);
        Place(upperPane, upperArea, theirs, turned: true);
        ShowBand(info.Names[watchingSide], info.Names[1 - watchingSide], ownBoard, theirs, info.Target, "replay");
        SetActive(meeting?.Node, false);
        SetText(countdown, "");
        SetActive(opponentNote, false);
        SetText(ownNote, "");
        if (quitButton != null) quitButton.Interactable = false;
        SetText(quitCaption, "Replay");
        if (run.Ended && shownPhase != MatchPhase.Ended)
        {
            shownPhase = MatchPhase.Ended;
            SetText(resultTitle, "Replay");
            SetText(resultText, run.Replay.Title.Replace("Online · ", "", StringComparison.Ordinal));
            SetText(againButton, "Watch again");
            SetText(menuButton, "Back");
            if (replayButton != null) replayButton.Node.SetActive(false);
        }
    }

    void ShowBand(string ownTitle, string theirTitle, MatchBoard ownBoard, MatchBoard theirs, int target, string delay)
    {
        SetText(ownName, ownTitle);
        SetText(opponentName, theirTitle);
        SetText(ownScore, ownBoard.Score.ToString(Game.ScoreFormat, CultureInfo.InvariantCulture));
        SetText(opponentScore, theirs.Score.ToString(Game.ScoreFormat, CultureInfo.InvariantCulture));
        SetText(latency, delay);
        if (bar == null) return;
        float center = target * 0.5f;
        bar.MinValue = 0f;
        bar.MaxValue = target;
        bar.Value = Math.Clamp(center + ownBoard.Score - theirs.Score, 0f, target);
    }

    void ShowBoards()
    {
        if (match?.Own is not { } ownBoard || match.Opponent is not { } theirs) return;
        Place(lowerPane, lowerArea, ownBoard, turned: false);
        Place(upperPane, upperArea, theirs, turned: true);
    }

    static void Place(WorldPane? pane, RectTransform? area, MatchBoard board, bool turned)
    {
        if (pane == null || area == null) return;
        pane.Guest = board.World;
        pane.ScreenRect = area.ScreenRect;
        pane.Turned = turned;
        pane.Show(board.Capture, MatchBoard.ScreenWidth, MatchBoard.ScreenHeight);
    }

    void ShowResult()
    {
        var end = match!.End!;
        var info = match.Info!;
        int own = info.Side;
        var won = own == 0 ? MatchResult.Side0 : MatchResult.Side1;
        var lost = own == 0 ? MatchResult.Side1 : MatchResult.Side0;
        string title = end.How switch
        {
            MatchEnd.OutOfStep => "Out of step",
            MatchEnd.Abandoned => "Match abandoned",
            _ when end.Result == won => "You won!",
            _ when end.Result == lost => "You lost",
            _ => "Draw",
        };
        string why = end.How switch
        {
            MatchEnd.OutOfStep => "The two boards came out differently: the match counts for no one.",
            MatchEnd.Abandoned => "Neither board could finish: the match counts for no one.",
            MatchEnd.Forfeit when end.Result == won => $"{info.OpponentName} left the match.",
            MatchEnd.Forfeit => "You were away too long.",
            MatchEnd.Quit when end.Result == won => $"{info.OpponentName} quit.",
            MatchEnd.Quit => "You left the match.",
            _ when match.Verdict is { } v => $"{(own == 0 ? v.Score0 : v.Score1)} to {(own == 0 ? v.Score1 : v.Score0)}",
            _ => "",
        };
        string rating = end.Counted ? $"\nRating {end.RatingsBefore[own]} → {end.RatingsAfter[own]}" : "";
        SetText(resultTitle, title);
        SetText(resultText, why + rating);
        SetText(againButton, "Play again");
        SetText(menuButton, "Menu");
        replayButton?.Node.SetActive(true);
        if (replayButton != null) replayButton.Interactable = replay != null;
    }

    static string Clock(double seconds)
    {
        int whole = (int)Math.Floor(seconds);
        return (whole / 60).ToString(CultureInfo.InvariantCulture) + ":" + (whole % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    static void SetActive(Node? node, bool active)
    {
        if (node != null && node.ActiveSelf != active) node.SetActive(active);
    }

    static void SetText(TextLabel? label, string text)
    {
        if (label != null && label.Text != text) label.Text = text;
    }

    static void SetText(Button? button, string text)
    {
        if (button?.Node.GetComponentInChildren<TextLabel>() is { } label && label.Text != text) label.Text = text;
    }
}
