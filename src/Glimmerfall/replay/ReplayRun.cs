using Glimmerfall.Engine.Assets;
using Glimmerfall.Engine.Audio;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Input;
using Glimmerfall.Engine.Storage;
using Glimmerfall.Modes;
using Glimmerfall.Puzzle;
using Glimmerfall.Records;
using Glimmerfall.Screens;

namespace Glimmerfall.Replay;

/// <summary>
/// Plays a recorded game again in a world of its own: a fresh scene with its own statics, an in-memory store (so
/// nothing of the player's records is touched), no sound of its own and the recorded seed. The new world is
/// brought to the recorded game's start the way a player would bring it there, through the menus' commands, and
/// from then on every frame is the recorded one: its length and time scale, the screen, the touches, the pointer
/// and the keys. Everything the run does happens inside the world's statics, and the caller's come back after.
/// </summary>
public sealed class ReplayRun : IDisposable
{
    /// <summary>Frame length while the world is brought to the game's start, before the recorded frames.</summary>
    public const float SetupFrameTime = 1f / 60f;

    const int SetupFrames = 1200;

    readonly WorldStatics statics;
    readonly List<Touch> touches = new();
    readonly List<Key> keys = new();
    int next;
    bool started;
    bool disposed;

    ReplayRun(ReplayRecording replay, World world, WorldStatics statics)
    {
        Replay = replay;
        World = world;
        this.statics = statics;
    }

    public ReplayRecording Replay { get; }

    /// <summary>The replay's own world. Read it through <see cref="Inside{T}"/>, where its statics are in.</summary>
    public World World { get; }

    /// <summary>Recorded frames played so far.</summary>
    public int Position => next;

    public int Count => Replay.Frames.Count;

    public bool Ended => next >= Count;

    /// <summary>Real seconds of the recording played so far.</summary>
    public double Elapsed { get; private set; }

    /// <summary>The length of the next frame to play, in real seconds; 0 at the end.</summary>
    public float NextDelta => Ended ? 0f : Replay.Frames[next].Delta;

    /// <summary>Where the game stood after the last frame, once every frame has been played.</summary>
    public string? Outcome { get; private set; }

    /// <summary>
    /// Builds the replay's world from <paramref name="buildScene"/>, with the host world's files, text metrics and
    /// log, and brings it to the recorded game's start.
    /// </summary>
    /// <exception cref="ReplayException">The recorded game cannot be set up (a level this version lacks).</exception>
    public static ReplayRun Start(ReplayRecording replay, World host, Action<World> buildScene)
    {
        var setup = replay.Setup;
        var preferences = new MemoryPreferenceStore();
        preferences.SetFloat(Board.Grid.SensitivityKey, setup.Sensitivity);
        var services = new WorldServices
        {
            Preferences = preferences,
            Resources = host.Resources,
            Random = new RandomSource(setup.Seed),
            Log = host.Log,
            Audio = new SilentAudioBackend(),
            Text = host.Text,
        };
        var run = new ReplayRun(replay, new World(services), SingletonRegistry.Fresh());
        try
        {
            using (SingletonRegistry.Enter(run.statics))
            {
                PreferenceStore.Current = preferences;
                Resources.Current = host.Resources;
                ProfileManager.Log = host.Log;
                run.World.Screen.Resize(setup.ScreenWidth, setup.ScreenHeight);
                buildScene(run.World);
                // This world plays a recorded game; it records none of its own.
                var recorder = run.World.Find<ReplayRecorder>();
                if (recorder != null) recorder.Enabled = false;
                run.SetUp();
            }
        }
        catch
        {
            run.Dispose();
            throw;
        }

        return run;
    }

    /// <summary>Plays the next recorded frame; nothing once every frame has been played.</summary>
    public void Step()
    {
        if (Ended || disposed) return;
        var f = Replay.Frames[next++];
        using (SingletonRegistry.Enter(statics))
        {
            World.Screen.Resize(f.ScreenWidth, f.ScreenHeight);
            touches.Clear();
            if (f.Touches != null) touches.AddRange(f.Touches);
            ReplayKeys.ToList(f.Keys, keys);
            World.Input.BeginFrame(touches, keys);
            World.Input.SetPointer(f.Pointer, f.PointerHeld);
            World.Time.TimeScale = f.TimeScale;
            if (Ended) World.Drawing += TakeOutcome;
            World.Step(f.Delta);
        }

        Elapsed += f.Delta;
    }

    /// <summary>
    /// After the last frame, lets the replay's world run on with no input, so the screen that ends the game comes
    /// in as it did. It changes nothing of the game, which has ended.
    /// </summary>
    public void StepIdle(float seconds)
    {
        if (!Ended || disposed) return;
        using (SingletonRegistry.Enter(statics))
        {
            touches.Clear();
            keys.Clear();
            World.Input.BeginFrame(touches, keys);
            World.Input.SetPointer(World.Input.PointerPosition, false);
            World.Time.TimeScale = 1f;
            World.Step(seconds);
        }
    }

    /// <summary>Runs <paramref name="read"/> with the replay's statics in, to look at its world.</summary>
    public T Inside<T>(Func<T> read)
    {
        using (SingletonRegistry.Enter(statics)) return read();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        using (SingletonRegistry.Enter(statics)) World.Shutdown();
    }

    void TakeOutcome(World world)
    {
        world.Drawing -= TakeOutcome;
        if (GameManager.Instance is { } manager) Outcome = ReplayOutcome.Of(manager);
    }

    /// <summary>From the scene's first frame to the recorded game's start, through the menus' own commands.</summary>
    void SetUp()
    {
        var setup = Replay.Setup;
        var manager = GameManager.Instance ?? throw new ReplayException("This replay cannot be played: the game has no game manager.");
        manager.GameStarted += OnStarted;
        StepUntil(() => AnimationManager.Instance?.IsAnimationRunning("Home") == true, "the main menu");

        var screens = AnimationManager.Instance!;
        string screen = GameModes.IsVersus(setup.Mode) ? "Multiplayer" : "Singleplayer";
        screens.EndAndPlay(screen);
        // The play screen has settled before the game starts, so no menu is left under the recorded pointer.
        StepUntil(() => screens.IsAnimationRunning(screen) && screens.LastPlayed is { } last &&
                        !screens.IsAnimationRunning(last.AnimatorLayer), "the play screen");

        switch (setup.Mode)
        {
            case GameModes.Puzzle:
                manager.LoadGameMode(GameModes.Puzzle);
                var level = new PuzzleLevels().LoadLevel(setup.Level)
                            ?? throw new ReplayException($"This replay plays puzzle level {setup.Level + 1}, which this version of Glimmerfall does not have.");
                level.cColor = setup.FloorParity;
                level.lColor = setup.RowParity;
                if (manager.puzzleGame is { } puzzle)
                {
                    puzzle.LoadLevel(level);
                    puzzle.solve = setup.Solve;
                    puzzle.difficult = setup.Difficulty;
                }

                break;
            case >= GameModes.Versus:
                if (manager.vsGame is { } vs)
                {
                    if (vs.gameDifficult != null) vs.gameDifficult.defaultSkill = (uint)Math.Max(0, setup.Difficulty);
                    if (vs.botDifficult != null) vs.botDifficult.defaultSkill = (uint)Math.Max(0, setup.BotDifficulty);
                }

                manager.LoadGameMode(setup.Mode);
                if (setup.SecondPlayer) manager.vsGame?.DisableBot();
                break;
            default:
                manager.LoadGameMode(setup.Mode);
                if (manager.GameScript != null) manager.GameScript.difficult = setup.Difficulty;
                break;
        }

        StepUntil(() => started, "the game's start");
        manager.GameStarted -= OnStarted;

        // The first recorded frame follows on from the input of the frame in which the game started.
        touches.Clear();
        ReplayKeys.ToList(setup.Keys, keys);
        World.Input.BeginFrame(touches, keys);
        World.Input.SetPointer(setup.Pointer, setup.PointerHeld);
    }

    void OnStarted(BaseGame game)
    {
        World.Random.Reseed(Replay.Setup.Seed);
        started = true;
    }

    void StepUntil(Func<bool> condition, string what)
    {
        for (int i = 0; i < SetupFrames && !condition(); i++)
        {
            touches.Clear();
            keys.Clear();
            World.Input.BeginFrame(touches, keys);
            World.Input.SetPointer(default, false);
            World.Step(SetupFrameTime);
        }

        if (!condition()) throw new ReplayException($"This replay cannot be played: its game did not reach {what}.");
    }
}
