using System.Numerics;
using Glimmerfall.Board;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Hosting;
using Glimmerfall.Engine.Storage;
using Glimmerfall.Engine.Ui;
using Glimmerfall.Online.Ads;
using Glimmerfall.Protocol;
using Glimmerfall.Records;
using Glimmerfall.Scene;

namespace Glimmerfall.Tests.Scenarios;

/// <summary>The whole game on a headless host, driven through the same touch and click paths a player uses.</summary>
public sealed class SceneDriver : IDisposable
{
    /// <summary>
    /// The house adverts answer on the next frame (their real delay is timed on another thread, which headless
    /// frames would outrun), and a full-screen advert can be closed after half a second.
    /// </summary>
    public static readonly HouseAdOptions Adverts = new() { LoadDelay = 0f, CloseAfter = 0.5f, FirstAdvert = 0 };

    public SceneDriver(int seed = 1, PreferenceStore? preferences = null, Func<IGamesBackend>? localGames = null,
        HouseAdOptions? adverts = null)
    {
        Host = new HeadlessHost(seed, preferences);
        Scene = GameScene.Build(Host.World, adverts ?? Adverts, new GameServices { LocalGames = localGames });
    }

    /// <summary>A store whose profile has reached every lock's threshold, so every difficulty is open.</summary>
    public static PreferenceStore Unlocked()
    {
        var scores = new int[6];
        foreach (var (level, score) in EndlessScreens.Locks) scores[(int)level] = score;
        return WithBests(scores);
    }

    /// <summary>A store whose profile holds these six best scores, one a difficulty, and nothing else.</summary>
    public static MemoryPreferenceStore WithBests(params int[] scores)
    {
        var store = new MemoryPreferenceStore();
        store.SetString(ProfileManager.SaveKey,
            $"{{\"lastScore\":0,\"currLevel\":0,\"score\":[{string.Join(",", scores)}],\"combo\":[0,0,0,0,0,0],\"time\":[0,0,0,0,0,0]}}");
        return store;
    }

    /// <summary>From the main menu to the endless difficulties, through the "Endless" button.</summary>
    public void OpenEndless()
    {
        if (!Shown("Home")) Until(() => Shown("Home"));
        Seconds(0.5f);
        Click(Scene.Screens.EndlessButton);
        Until(() => Shown(EndlessScreens.ScreenName), 3f);
        Seconds(0.5f);
    }

    /// <summary>Holds the stack still and lays a fixture out, so a test decides every match.</summary>
    public void Still(params string[] rows)
    {
        Scene.MainGame.gameSpeed = 0f;
        Scene.MainGame.speedMultiplier = 0f;
        BoardFixture.Fill(Board, rows);
        Step();
    }

    /// <summary>Waits for a full-screen advert, then for its close control, and clicks it as the player does.</summary>
    public void CloseAdvert()
    {
        var service = (HouseAdService)Scene.Ads.service!;
        if (!Until(() => service.OpenAd != null, 5f)) throw new InvalidOperationException("No advert opened.");
        Button? close = null;
        Until(() => (close = OpenAdvertClose()) != null, 5f);
        Click(close ?? throw new InvalidOperationException("The advert has no close control."));
        Step();
    }

    Button? OpenAdvertClose()
    {
        var buttons = new List<Button>();
        World.FindAll(buttons);
        return buttons.FirstOrDefault(b => b.Node.Name == "Close" && b.Node.ActiveInHierarchy &&
                                            b.Node.Parent?.Name.EndsWith("Advert", StringComparison.Ordinal) == true);
    }

    public HeadlessHost Host { get; }

    public GameScene Scene { get; }

    public Grid Board => Scene.Board;

    public World World => Host.World;

    public void Step(int frames = 1) => Host.Step(frames);

    public void Seconds(float seconds) => Host.StepSeconds(seconds);

    public bool Until(Func<bool> condition, float maxSeconds = 30f) =>
        Host.StepUntil(condition, (int)(maxSeconds * 60f));

    /// <summary>Clicks a control (a button, a toggle) at the centre of its rectangle, as the mouse would, and lets the click land.</summary>
    public void Click(Component control)
    {
        var rect = control.Node.GetComponent<RectTransform>()!.ScreenRect;
        Host.Click(rect.center);
        Step(2);
    }

    public bool Shown(string screen) => Scene.Screens.Manager.IsAnimationRunning(screen);

    /// <summary>From the main menu through the versus set-up into a series, against the bot unless told otherwise.</summary>
    public void StartVersus(bool twoPlayers = false)
    {
        var v = Scene.Versus;
        Click(v.HomeButton);
        Xunit.Assert.True(Until(() => Shown(VersusScreens.SetupScreen), 2f));
        Seconds(0.4f);
        Click(twoPlayers ? v.TwoPlayersButton : v.PlayBotButton);
    }

    /// <summary>The screen position of a cell's resting centre on the endless board.</summary>
    public Vector2 ScreenOf(int row, int column) => ScreenOf(Board, row, column);

    /// <summary>The screen position of a cell's resting centre on any board of the scene, turned or not.</summary>
    public Vector2 ScreenOf(Grid board, int row, int column)
    {
        var local = new Vector3(column, row - board.scrollPosition - 1, 0f);
        var screen = Scene.Camera.WorldToScreenPoint(board.Node.TransformPoint(local));
        return new Vector2(screen.X, screen.Y);
    }

    /// <summary>Holds a gem and drags it by (dx, dy) board units over a few frames, then lets go.</summary>
    public void Drag(int row, int column, float dx, float dy, int frames = 4)
    {
        var start = ScreenOf(row, column);
        float ppu = Scene.Camera.PixelsPerUnit;
        Host.TouchDown(start);
        Step();
        for (int f = 1; f <= frames; f++)
        {
            Host.TouchMove(start + new Vector2(dx, dy) * ppu * f / frames);
            Step();
        }

        Host.TouchUp();
        Step();
    }

    public void Dispose() => Host.Dispose();
}
