using System.Globalization;
using System.Runtime.CompilerServices;
using Glimmerfall.Board;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Input;
using Glimmerfall.Modes;
using Glimmerfall.Puzzle;
using Glimmerfall.Screens;

namespace Glimmerfall.Replay;

/// <summary>
/// Records every game. When the game manager starts a game, the recorder gives the world's random source a new
/// seed drawn from it and notes how the game began; then, frame by frame, it keeps what the host handed the
/// world: the frame's length, the screen, the touches, the pointer and the keys. When one of the result screens
/// comes up, the game so far is saved with its outcome. A game that goes on from there (a puzzle whose last move
/// is taken back) keeps recording and is saved again, in the same file, at its next result.
/// </summary>
public sealed class ReplayRecorder : Component
{
    /// <summary>The screens that show a game's end.</summary>
    public static readonly string[] ResultScreens = { "GameOver", "MultiplayerGameOver", "PuzzleComplete", "PuzzleFailed" };

    /// <summary>Frames a recording may hold: an hour at 240 frames per second. Recording stops there.</summary>
    public const int MaxFrames = 3600 * 240;

    /// <summary>Frames a recording may hold here (<see cref="MaxFrames"/> unless the scene sets fewer).</summary>
    public int maxFrames = MaxFrames;

    public ReplayStore? store;

    ReplayRecording? recording;
    // The frames of the game being recorded; its blocks serve one game after another.
    readonly ReplayTape tape = new();
    BaseGame? game;
    GameManager? manager;
    int startFrame;
    bool resultShown;
    bool saveAtFrameEnd;
    StrongBox<string?> savedAt = new();
    bool savedOnce;
    AnimationManager? resultScreens;
    int resultVersion;
    bool resultWasShown;

    /// <summary>The game being recorded, or null. Its frames are kept apart until it is saved (see <see cref="RecordedFrames"/>).</summary>
    public ReplayRecording? Current => recording;

    /// <summary>Frames recorded so far of the game being recorded.</summary>
    public int RecordedFrames => recording == null ? 0 : tape.Count;

    /// <summary>Bytes of the store the recorder keeps frames in, from game to game (see <see cref="ReplayTape.BlockBytes"/>).</summary>
    public long KeptBytes => tape.BlockBytes;

    /// <summary>The last game saved, as it was saved; null before the first.</summary>
    public ReplayRecording? LastSaved { get; private set; }

    protected override void Start()
    {
        manager = GameManager.Instance;
        if (manager != null) manager.GameStarted += OnGameStarted;
        World.Drawing += OnFrameEnd;
    }

    protected override void OnDestroy()
    {
        // A game that ended just before the program closes keeps its replay.
        store?.Flush();
        if (manager != null) manager.GameStarted -= OnGameStarted;
        World.Drawing -= OnFrameEnd;
    }

    void OnGameStarted(BaseGame started)
    {
        if (!IsActiveAndEnabled) return;
        // The board's random draws start from a seed of their own, so a replay can start them there again.
        int seed = World.Random.Range(int.MinValue, int.MaxValue);
        World.Random.Reseed(seed);
        game = started;
        startFrame = Time.FrameCount;
        resultShown = false;
        saveAtFrameEnd = false;
        savedAt = new StrongBox<string?>();
        savedOnce = false;
        tape.Clear();
        tape.Trim();
        recording = new ReplayRecording { Recorded = DateTime.UtcNow, Setup = SetupOf(started, seed) };
    }

    protected override void Update()
    {
        if (recording == null || Time.FrameCount <= startFrame) return;
        bool left = manager?.GameScript != game || !game!.Node.ActiveInHierarchy;
        if (left || tape.Count >= maxFrames)
        {
            // Left for another game or the menus: what was saved stays, the rest is dropped. A game longer than a
            // replay may be is dropped too; one that has not come to a result yet will have no replay, and the log
            // says why.
            if (!left && !savedOnce)
            {
                World.Log.Info($"This game has run longer than a replay keeps ({maxFrames} frames): it is not recorded further and will have no replay.");
                // "Watch replay" at its end must not play the game before it.
                store?.ForgetLatest();
            }
            recording = null;
            tape.Clear();
            tape.Trim();
            return;
        }

        tape.Add(World);
        bool shown = ResultShown();
        if (shown && !resultShown) saveAtFrameEnd = true;
        resultShown = shown;
    }

    /// <summary>Saves once the frame is complete, so the outcome is the frame's last word.</summary>
    void OnFrameEnd(World world)
    {
        if (!saveAtFrameEnd || recording == null || manager == null) return;
        saveAtFrameEnd = false;
        recording.Outcome = ReplayOutcome.Of(manager);
        recording.Title = TitleOf(game!, manager, recording.Outcome);
        var saved = new ReplayRecording
        {
            GameVersion = recording.GameVersion,
            Rules = recording.Rules,
            Recorded = recording.Recorded,
            Title = recording.Title,
            Setup = recording.Setup,
            Frames = tape.ToFrames(),
            Outcome = recording.Outcome,
        };
        LastSaved = saved;
        savedOnce = true;
        store?.SaveInBackground(saved, savedAt);
    }

    bool ResultShown()
    {
        var screens = AnimationManager.Instance;
        if (screens == null) return false;
        // Asked every frame, answered anew only when the screens shown have changed.
        if (screens == resultScreens && screens.ShownVersion == resultVersion) return resultWasShown;
        resultScreens = screens;
        resultVersion = screens.ShownVersion;
        resultWasShown = false;
        foreach (var name in ResultScreens)
            if (screens.IsAnimationRunning(name))
                resultWasShown = true;
        return resultWasShown;
    }

    ReplaySetup SetupOf(BaseGame started, int seed)
    {
        var m = manager!;
        var input = World.Input;
        var setup = new ReplaySetup
        {
            Mode = started == m.tutorGame ? GameModes.Tutorial : started == m.puzzleGame ? GameModes.Puzzle : started == m.vsGame ? GameModes.Versus
                : started.difficult is >= 1 and <= 4 ? started.difficult : 1,
            Difficulty = started.difficult,
            Sensitivity = Grid.senScaler,
            Seed = seed,
            ScreenWidth = World.Screen.Width,
            ScreenHeight = World.Screen.Height,
            Pointer = input.PointerPosition,
            PointerHeld = input.PointerHeld,
            Keys = ReplayKeys.Held(input),
        };
        if (started is PuzzleGame { CurLevel: { } level } puzzle)
            setup = setup with
            {
                Level = level.ID,
                Solve = puzzle.solve,
                FloorParity = level.cColor,
                RowParity = level.lColor,
            };
        if (started is VSGame { playTwo: { } upper })
            setup = setup with { BotDifficulty = (int)upper.BotDifficult, SecondPlayer = !upper.BotEnabled };
        return setup;
    }

    /// <summary>A line for the player: the mode and how the game went.</summary>
    static string TitleOf(BaseGame game, GameManager m, string outcome)
    {
        var culture = CultureInfo.InvariantCulture;
        switch (game)
        {
            case VSGame vs:
                string result = outcome.StartsWith("versus result=lower", StringComparison.Ordinal) ? "won"
                    : outcome.StartsWith("versus result=upper", StringComparison.Ordinal) ? "lost" : "draw";
                return $"Versus · {result} {(vs.playOne?.totalScore ?? 0).ToString(culture)} to {(vs.playTwo?.totalScore ?? 0).ToString(culture)}";
            case PuzzleGame puzzle:
                bool complete = AnimationManager.Instance?.IsAnimationRunning("PuzzleComplete") == true;
                // A solution played back is the game's clearing, not the player's.
                string end = !complete ? "out of moves" : puzzle.CompletedBySolution ? "solution" : "cleared";
                return $"Puzzle level {((puzzle.CurLevel?.ID ?? 0) + 1).ToString(culture)} · {end}";
            case Game g:
                string mode = g == m.tutorGame ? "Tutorial" : ((Difficult)g.difficult).ToString();
                if (mode.Length > 0) mode = char.ToUpperInvariant(mode[0]) + mode[1..];
                return $"{mode} · {g.totalScore.ToString("N0", culture)}";
            default:
                return "Game";
        }
    }
}
