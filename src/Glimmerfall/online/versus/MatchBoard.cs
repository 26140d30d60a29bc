using System.Numerics;
using Glimmerfall.Engine.Assets;
using Glimmerfall.Engine.Audio;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Graphics;
using Glimmerfall.Engine.Input;
using Glimmerfall.Engine.Storage;
using Glimmerfall.Modes;
using Glimmerfall.Protocol.Versus;
using Glimmerfall.Records;

namespace Glimmerfall.Online.Versus;

/// <summary>
/// One board of an online match, in a world of its own with its own statics, store and random source: the match's
/// seed, the board's setup and the frames of its own input stream make it, and nothing else, so the board played
/// on one machine and its copy on the other come out the same frame for frame. Every frame is exactly
/// <see cref="VersusLimits.FrameTime"/> long. The board keeps each frame's input and what the match's rules read
/// of it (<see cref="States"/>).
/// </summary>
public sealed class MatchBoard : IDisposable
{
    /// <summary>The board's own screen, in pixels: the picture of half the versus frame.</summary>
    public const int ScreenWidth = 1080;

    public const int ScreenHeight = 960;

    /// <summary>Frames stepped at most to bring the board's world to its first frame.</summary>
    const int SetupFrames = 600;

    static readonly Key[] PlayKeys =
    {
        Key.Left, Key.Right, Key.Up, Key.Down, Key.Swap, Key.Raise,
        Key.Left2, Key.Right2, Key.Up2, Key.Down2, Key.Swap2, Key.Raise2,
    };

    readonly WorldStatics statics;
    readonly BoardRig rig;
    readonly List<Touch> touches = new(InputFrames.MaxTouches);
    readonly List<Key> keys = new(PlayKeys.Length);
    readonly List<InputFrame> inputs = new();
    readonly List<BoardState> states = new();
    bool started;
    bool disposed;

    /// <param name="host">The world whose pictures, text metrics, log and (with <paramref name="sounds"/>) audio the board uses.</param>
    /// <param name="build">Builds the board's scene (the scene's <c>MatchBoardScene.Build</c>).</param>
    public MatchBoard(BoardSetup setup, World host, Func<World, bool, BoardRig> build, bool sounds = false)
    {
        Setup = setup;
        var preferences = new MemoryPreferenceStore();
        preferences.SetFloat(Board.Grid.SensitivityKey, setup.Sensitivity);
        if (sounds) CopySoundSettings(host.Preferences, preferences);
        // Both boards look as the player asked: with "Reduce motion", neither shakes nor flashes.
        preferences.SetInt(Audio.StoredSettings.ReduceMotion.Key, Audio.StoredSettings.ReduceMotion.Read(host.Preferences, host.Log));
        var services = new WorldServices
        {
            Preferences = preferences,
            Resources = host.Resources,
            Random = new RandomSource(setup.Seed),
            Log = host.Log,
            Audio = sounds ? host.Audio : new SilentAudioBackend(),
            Text = host.Text,
        };
        World = new World(services);
        statics = SingletonRegistry.Fresh();
        try
        {
            using (SingletonRegistry.Enter(statics))
            {
                PreferenceStore.Current = preferences;
                Resources.Current = host.Resources;
                ProfileManager.Log = host.Log;
                World.Screen.Resize(ScreenWidth, ScreenHeight);
                rig = build(World, sounds);
                StartGame();
            }
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public BoardSetup Setup { get; }

    /// <summary>The board's world. Read it through <see cref="Inside{T}"/>, where its statics are in.</summary>
    public World World { get; }

    /// <summary>Frames played so far; the next frame is this number.</summary>
    public int Frame => states.Count;

    /// <summary>Each frame's input, in order.</summary>
    public IReadOnlyList<InputFrame> Inputs => inputs;

    /// <summary>What the rules read of the board after each frame.</summary>
    public IReadOnlyList<BoardState> States => states;

    /// <summary>The board's state after the last frame (before the first: none yet).</summary>
    public BoardState Last => states.Count > 0 ? states[^1] : default;

    /// <summary>The score as the board shows it now.</summary>
    public int Score => rig.Game.Score;

    public bool GameOver => rig.Game.GameOver;

    public MainGame Game => rig.Game;

    public BoardRig Rig => rig;

    /// <summary>Plays one frame with this input.</summary>
    public void Step(in InputFrame input)
    {
        if (disposed) return;
        inputs.Add(input);
        using (SingletonRegistry.Enter(statics))
        {
            ToTouches(input, touches);
            keys.Clear();
            for (int b = 0; b < PlayKeys.Length; b++)
                if ((input.Keys & (1 << b)) != 0)
                    keys.Add(PlayKeys[b]);
            World.Input.BeginFrame(touches, keys);
            World.Input.SetPointer(touches.Count > 0 ? touches[0].position : World.Input.PointerPosition, touches.Count > 0);
            World.Time.TimeScale = 1f;
            World.Step(VersusLimits.FrameTime);
            states.Add(new BoardState(rig.Game.Score, rig.Game.GameOver));
        }
    }

    /// <summary>A digest of everything the board's play depends on, as it stands now (see <see cref="BoardDigest"/>).</summary>
    public ulong Digest()
    {
        using (SingletonRegistry.Enter(statics)) return BoardDigest.Of(rig.Game);
    }

    /// <summary>Takes the board's picture as it stands now.</summary>
    public void Capture(DrawList into)
    {
        using (SingletonRegistry.Enter(statics)) into.Collect(World);
    }

    /// <summary>Runs <paramref name="read"/> with the board's statics in, to look at its world.</summary>
    public T Inside<T>(Func<T> read)
    {
        using (SingletonRegistry.Enter(statics)) return read();
    }

    /// <summary>The play keys held in a frame's input, as the bits of <see cref="InputFrame.Keys"/>.</summary>
    public static ushort KeyBits(FrameInput input)
    {
        ushort bits = 0;
        for (int b = 0; b < PlayKeys.Length; b++)
            if (input.GetKey(PlayKeys[b]))
                bits |= (ushort)(1 << b);
        return bits;
    }

    public static void ToTouches(in InputFrame input, List<Touch> into)
    {
        into.Clear();
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.Touches![i];
            into.Add(new Touch(t.Finger, new Vector2(t.X, t.Y), Vector2.Zero, (TouchPhase)t.Phase, (TouchSource)t.Source));
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        using (SingletonRegistry.Enter(statics)) World.Shutdown();
    }

    /// <summary>From the scene's first frame to the start of the board's game, the same way on every machine.</summary>
    void StartGame()
    {
        var manager = rig.Manager;
        manager.GameStarted += OnStarted;
        manager.LoadGameMode((int)Difficult.normal);
        // The mode of a difficulty's number; easy has none of its own, and the game takes it before it starts.
        rig.Game.difficult = Setup.Difficulty;
        for (int i = 0; i < SetupFrames && !started; i++)
        {
            touches.Clear();
            keys.Clear();
            World.Input.BeginFrame(touches, keys);
            World.Step(VersusLimits.FrameTime);
        }

        manager.GameStarted -= OnStarted;
        if (!started) throw new InvalidOperationException("The board's game did not start.");
    }

    void OnStarted(BaseGame game)
    {
        World.Random.Reseed(Setup.Seed);
        started = true;
    }

    static void CopySoundSettings(PreferenceStore from, PreferenceStore to)
    {
        foreach (var key in new[] { Audio.AudioManager.BgmVolumeKey, Audio.AudioManager.FxVolumeKey })
            to.SetFloat(key, from.GetFloat(key, 1f));
        foreach (var key in new[] { Audio.AudioManager.BgmMuteKey, Audio.AudioManager.FxMuteKey })
            to.SetInt(key, from.GetInt(key, 0));
    }
}
