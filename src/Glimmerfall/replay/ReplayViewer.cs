using System.Globalization;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Input;
using Glimmerfall.Engine.Text;
using Glimmerfall.Engine.Ui;
using Glimmerfall.Modes;
using Glimmerfall.Screens;

namespace Glimmerfall.Replay;

/// <summary>
/// The "Replay" screen: plays a recorded game in its own world, shown in this one's place under the screen's
/// controls, at 1x, 2x or 4x of the recorded pace, with pause. The back key and the Back control return to the
/// screen the replay was asked for from. A replay that cannot be played shows why, and nothing else changes.
/// Space pauses and resumes; the arrows and Enter reach the controls as on every menu.
/// </summary>
public sealed class ReplayViewer : Component
{
    public const string ScreenName = "Replay";

    /// <summary>The speeds offered, as multiples of the recorded pace.</summary>
    public static readonly int[] Speeds = { 1, 2, 4 };

    /// <summary>Seconds the replay's world runs on after its last frame, for the game's end screen to come in.</summary>
    public const float Coda = 1f;

    /// <summary>Most recorded frames played in one frame of this world, so a slow machine does not fall ever further behind.</summary>
    public const int MaxFramesPerStep = 32;

    public WorldView? view;

    /// <summary>Builds the scene a replay plays in: the game's own.</summary>
    public Action<World>? buildScene;

    public TextLabel? title;

    /// <summary>
    /// The title's badge under the game's bar, and its top edge: lower in a puzzle, whose goal is there, and at the
    /// very top in versus, whose upper board has its labels there.
    /// </summary>
    public Node? badge;
    public float badgeTop;
    public float puzzleBadgeTop;
    public float versusBadgeTop;

    public TextLabel? clock;
    public TextLabel? message;
    public Slider? progress;
    public Button? pauseButton;
    public TextLabel? pauseCaption;
    public Button[] speedButtons = Array.Empty<Button>();
    public Color speedColor = Color.White;
    public Color chosenSpeedColor = Color.White;

    /// <summary>Shown behind a message, where there is no replay to show.</summary>
    public Image? shade;

    ReplayRecording? replay;
    ReplayRun? run;
    string returnScreen = "Home";
    int speed = 1;
    bool paused;
    double owed;
    float coda;
    GameManager? manager;

    /// <summary>The run being shown, or null.</summary>
    public ReplayRun? Run => run;

    public int Speed => speed;

    public bool Paused => paused;

    /// <summary>The message shown in place of a replay, or null while one plays.</summary>
    public string? Message { get; private set; }

    protected override void Start()
    {
        manager = GameManager.Instance;
        manager?.BackKeyHandlers.Add(TakeBackKey);
        ShowSpeed();
    }

    // Away from the window, the replay waits for the player.
    protected override void OnEnable() => World.Services.Application.FocusLost += Pause;

    protected override void OnDisable() => World.Services.Application.FocusLost -= Pause;

    protected override void OnDestroy()
    {
        manager?.BackKeyHandlers.Remove(TakeBackKey);
        Close();
    }

    /// <summary>Plays a replay file, from the screen <paramref name="from"/>, which comes back after.</summary>
    public void Watch(byte[]? file, string from)
    {
        ReplayRecording recording;
        try
        {
            if (file == null) throw new ReplayException("There is no replay of this game.");
            recording = ReplayFile.Decode(file);
        }
        catch (Exception e) when (e is ReplayException or OutOfMemoryException)
        {
            World.Log.Warn($"Replay refused: {e.Message}");
            Open(from, null, e.Message);
            return;
        }

        Open(from, recording, null);
    }

    /// <summary>Plays the replay file at <paramref name="path"/>.</summary>
    public void Watch(string path, string from)
    {
        try
        {
            Open(from, ReplayStore.Load(path), null);
        }
        // A file too large for this machine's memory is refused like a damaged one.
        catch (Exception e) when (e is ReplayException or OutOfMemoryException)
        {
            World.Log.Warn($"Replay refused ({path}): {e.Message}");
            Open(from, null, e.Message);
        }
    }

    /// <summary>Pauses a playing replay, or resumes it; at its end, plays it again from the start.</summary>
    public void TogglePause()
    {
        if (run == null) return;
        if (run.Ended)
        {
            Begin();
            return;
        }

        paused = !paused;
        owed = 0;
        ShowState();
    }

    public void Pause()
    {
        if (run == null || paused) return;
        paused = true;
        ShowState();
    }

    public void SetSpeed(int multiple)
    {
        if (Array.IndexOf(Speeds, multiple) < 0) return;
        speed = multiple;
        ShowSpeed();
    }

    /// <summary>Leaves the replay for the screen it was asked for from.</summary>
    public void Back()
    {
        bool open = IsOpen;
        Close();
        if (open) AnimationManager.Instance?.EndAndPlay(returnScreen);
    }

    /// <summary>True from the moment a replay is asked for until Back.</summary>
    public bool IsOpen { get; private set; }

    protected override void Update()
    {
        if (!IsOpen) return;
        var input = World.Input;
        if (input.GetKeyDown(Key.Space)) TogglePause();
        if (run is { Ended: true } && coda > 0f)
        {
            float dt = MathF.Min(coda, Time.UnscaledDeltaTime);
            coda -= dt;
            if (dt > 0f) run.StepIdle(dt);
            Show();
        }

        if (run == null || paused || run.Ended) return;

        owed += Time.UnscaledDeltaTime * speed;
        int played = 0;
        // A frame is played once at least half of it is owed, so at the recorded pace each frame here plays one.
        while (!run.Ended && played < MaxFramesPerStep && owed >= run.NextDelta * 0.5)
        {
            owed -= run.NextDelta;
            if (!Play()) return;
            played++;
        }

        if (played == MaxFramesPerStep) owed = 0;
        if (played > 0) Show();
        if (run.Ended) Finish();
    }

    /// <summary>Plays one recorded frame; false when the replay broke down, which then shows a message instead.</summary>
    bool Play()
    {
        try
        {
            run!.Step();
            return true;
        }
        catch (Exception e)
        {
            // A fault of the game's own; the player keeps everything else and is told.
            World.Log.Error($"The replay stopped: {e}");
            DisposeRun();
            Message = "This replay could not be played to its end.";
            ShowState();
            return false;
        }
    }

    bool TakeBackKey()
    {
        if (!IsOpen) return false;
        Back();
        return true;
    }

    void Open(string from, ReplayRecording? recording, string? refusal)
    {
        Close();
        IsOpen = true;
        // Asked for again from the replay's own screen (a second try), it keeps the screen it first came from.
        if (from != ScreenName) returnScreen = from;
        replay = recording;
        Message = refusal;
        if (recording != null) Begin();
        ShowState();
        AnimationManager.Instance?.EndAndPlay(ScreenName);
    }

    /// <summary>Starts the replay from its first frame.</summary>
    void Begin()
    {
        DisposeRun();
        paused = false;
        owed = 0;
        coda = 0f;
        if (replay == null || buildScene == null) return;
        try
        {
            run = ReplayRun.Start(replay, World, buildScene);
        }
        catch (ReplayException e)
        {
            World.Log.Warn($"Replay refused: {e.Message}");
            Message = e.Message;
            run = null;
        }

        if (view != null) view.Guest = run?.World;
        Show();
        ShowState();
    }

    void Finish()
    {
        paused = true;
        coda = Coda;
        if (run!.Outcome != run.Replay.Outcome)
            World.Log.Warn($"The replay \"{run.Replay.Title}\" came out otherwise than the game did.");
        ShowState();
    }

    void Close()
    {
        DisposeRun();
        replay = null;
        IsOpen = false;
    }

    void DisposeRun()
    {
        if (view != null) view.Guest = null;
        run?.Dispose();
        run = null;
    }

    /// <summary>Takes the replay's picture and shows where it stands.</summary>
    void Show()
    {
        if (run != null && view != null) run.Inside(() =>
        {
            view.Capture();
            return true;
        });

        double total = run?.Replay.Duration ?? 0;
        if (clock != null) clock.Text = run == null ? "" : Clock(run.Elapsed) + " / " + Clock(total);
        if (progress != null)
        {
            progress.MinValue = 0f;
            progress.MaxValue = Math.Max(1, run?.Count ?? 1);
            progress.Value = run?.Position ?? 0;
        }
    }

    void ShowState()
    {
        if (title != null) title.Text = replay == null ? "Replay" : "Replay · " + replay.Title;
        if (badge != null)
        {
            var at = badge.LocalPosition;
            int mode = replay?.Setup.Mode ?? -1;
            at.Y = mode == Puzzle.PuzzleLevelSelector.PuzzleMode ? puzzleBadgeTop : GameModes.IsVersus(mode) ? versusBadgeTop : badgeTop;
            badge.LocalPosition = at;
        }

        if (message != null)
        {
            message.Text = Message ?? "";
            message.Node.SetActive(Message != null);
        }

        if (shade != null) shade.Enabled = run == null;
        if (pauseCaption != null) pauseCaption.Text = run is { Ended: true } ? "Again" : paused ? "Play" : "Pause";
        if (pauseButton != null) pauseButton.Interactable = run != null;
        foreach (var b in speedButtons) b.Interactable = run != null;
    }

    void ShowSpeed()
    {
        for (int i = 0; i < speedButtons.Length && i < Speeds.Length; i++)
            if (speedButtons[i].Node.GetComponent<Image>() is { } image)
                image.Color = Speeds[i] == speed ? chosenSpeedColor : speedColor;
    }

    static string Clock(double seconds)
    {
        int whole = (int)Math.Floor(seconds);
        return (whole / 60).ToString("00", CultureInfo.InvariantCulture) + ":" +
               (whole % 60).ToString("00", CultureInfo.InvariantCulture);
    }
}
