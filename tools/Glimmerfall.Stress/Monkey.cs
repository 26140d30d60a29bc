using System.Diagnostics;
using System.Numerics;
using Glimmerfall.Board;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Graphics;
using Glimmerfall.Engine.Hosting;
using Glimmerfall.Engine.Input;
using Glimmerfall.Engine.Ui;
using Glimmerfall.Scene;

namespace Glimmerfall.Stress;

/// <summary>
/// Random input over every screen of the real scene on the headless host: taps anywhere, clicks on whatever
/// button is up, drags with a finger or the mouse, a second finger, the back key, odd frame rates, stalls and
/// window sizes. After every frame the boards must agree with their tables, nothing may be logged as an error,
/// and a main menu that has stood for two seconds must have no game playing or shown under it. Each world runs
/// a while, then a new one starts with the next seed. The back key is not pressed on the main menu, where it
/// quits.
/// </summary>
internal sealed class Monkey
{
    const int FramesPerWorld = 30_000;

    static readonly float[] FrameTimes = { 1f / 60f, 1f / 30f, 1f / 144f, 1f / 240f, 0.1f, 0.45f, 1f / 60f };
    static readonly (int W, int H)[] Sizes = { (540, 960), (1080, 1920), (1, 1), (2000, 30), (800, 600), (30, 2000), (1080, 2400), (960, 540) };

    readonly int seed;
    readonly Trail trail = new();
    readonly List<Button> buttons = new();
    long events;
    long frames;

    public Monkey(int seed) => this.seed = seed;

    public int Run(double seconds)
    {
        var clock = Stopwatch.StartNew();
        int worlds = 0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            int world = seed + worlds++;
            int status = RunWorld(world, clock, seconds);
            if (status != 0) return status;
        }

        Console.WriteLine($"monkey: {worlds} worlds from seed {seed}, {frames:N0} frames, {events:N0} input events, no fault ({clock.Elapsed.TotalSeconds:0} s)");
        return 0;
    }

    int RunWorld(int world, Stopwatch clock, double seconds)
    {
        var rnd = new Random(world);
        trail.Clear();
        using var host = new HeadlessHost(world);
        // Drawing is collected in some worlds: the layout and the text are part of what may break.
        host.CollectDrawing = rnd.Next(3) == 0;
        GameScene scene;
        try
        {
            scene = GameScene.Build(host.World);
        }
        catch (Exception e)
        {
            return trail.Fail($"world {world}: the scene did not build: {e}");
        }

        var checks = new FrameChecks(host.Log, scene.Board, scene.Tutorial.Board, scene.Puzzle.Board, scene.Versus.LowerBoard,
            scene.Versus.UpperBoard);
        bool fingerDown = false, secondDown = false;
        Vector2 finger = Vector2.Zero, second = Vector2.Zero;
        int homeFor = 0, leftFor = 0;
        for (int frame = 0; frame < FramesPerWorld; frame++)
        {
            if ((frame & 255) == 0 && clock.Elapsed.TotalSeconds >= seconds) break;
            var screen = host.World.Screen;
            Vector2 Anywhere() => new((float)rnd.NextDouble() * screen.Width, (float)rnd.NextDouble() * screen.Height);
            try
            {
                double roll = rnd.NextDouble();
                if (roll < 0.03 && !fingerDown)
                {
                    var at = ButtonUp(host.World, rnd) ?? Anywhere();
                    host.Click(at);
                    Note(world, frame, $"click {at}");
                }
                else if (roll < 0.06 && !fingerDown)
                {
                    finger = Anywhere();
                    host.TouchDown(finger);
                    fingerDown = true;
                    Note(world, frame, $"finger down {finger}");
                }
                else if (fingerDown && roll < 0.5)
                {
                    finger += new Vector2((float)(rnd.NextDouble() - 0.5) * 60f, (float)(rnd.NextDouble() - 0.3) * 60f);
                    host.TouchMove(finger);
                    Note(world, frame, $"finger to {finger}");
                }
                else if (fingerDown && roll < 0.56)
                {
                    host.TouchUp();
                    fingerDown = false;
                    Note(world, frame, "finger up");
                }

                double other = rnd.NextDouble();
                if (other < 0.004)
                {
                    if (secondDown) host.TouchUp(1);
                    else host.TouchDown(1, second = Anywhere());
                    secondDown = !secondDown;
                    Note(world, frame, secondDown ? $"second finger down {second}" : "second finger up");
                }
                else if (secondDown && other < 0.2)
                {
                    second += new Vector2((float)(rnd.NextDouble() - 0.5) * 50f, (float)(rnd.NextDouble() - 0.5) * 50f);
                    host.TouchMove(1, second);
                }
                else if (other < 0.2015 && !scene.Screens.Manager.IsAnimationRunning("Home"))
                {
                    // Not on the main menu, where it would quit: the world goes on exploring. Half the time it is
                    // the desktop's Escape, which is the pause key too.
                    bool escape = rnd.Next(2) != 0;
                    if (escape) host.PressControl("Key.Escape");
                    else host.PressKey(Key.Back);
                    Note(world, frame, escape ? "Escape" : "back key");
                }
                else if (other < 0.209)
                {
                    var (w, h) = Sizes[rnd.Next(Sizes.Length)];
                    screen.Resize(w, h);
                    Note(world, frame, $"window {w} x {h}");
                }
                else if (other < 0.215)
                {
                    host.FrameTime = FrameTimes[rnd.Next(FrameTimes.Length)];
                    Note(world, frame, $"frame time {host.FrameTime:0.####} s");
                }
                else if (other < 0.22 && !fingerDown)
                {
                    host.PointerSource = host.PointerSource == TouchSource.Finger ? TouchSource.Mouse : TouchSource.Finger;
                    Note(world, frame, $"pointer is a {host.PointerSource}");
                }

                host.Step();
                frames++;
            }
            catch (Exception e)
            {
                return trail.Fail($"world {world}, frame {frame}: {e}");
            }

            if (checks.Fault() is { } fault) return trail.Fail($"world {world}, frame {frame}: {fault}");

            homeFor = scene.Screens.Manager.IsAnimationRunning("Home") ? homeFor + 1 : 0;
            if (homeFor > 120 && scene.Manager.GameScript is { } game && !scene.Manager.cleanScreen &&
                (game.Enabled || game.Node.ActiveInHierarchy && AnyGems(game.Node)))
                return trail.Fail($"world {world}, frame {frame}: {game.Node.Name} plays or shows under the main menu");
            // A screen on its way out is up for its exit; one still up long after is left over for good.
            var left = homeFor > 120 ? LeftOver(host.World, scene.Screens.Manager) : null;
            leftFor = left != null && host.World.Time.TimeScale > 0f ? leftFor + 1 : 0;
            if (leftFor > 600)
                return trail.Fail($"world {world}, frame {frame}: \"{left}\" has left but stays over the main menu");
        }

        return 0;
    }

    /// <summary>
    /// The centre of what shows of a random button that is up and takes clicks, or null. A pointer never clicks
    /// outside the window, so a button (or the part of one flying in) beyond its edges is not clicked there.
    /// </summary>
    Vector2? ButtonUp(World world, Random rnd)
    {
        buttons.Clear();
        world.FindAll(buttons);
        var screen = world.Screen;
        buttons.RemoveAll(b => !b.IsInteractable() || !b.Node.ActiveInHierarchy || b.Node.GetComponent<RectTransform>() == null ||
                               Visible(b.Node.GetComponent<RectTransform>()!.ScreenRect, screen) == null);
        if (buttons.Count == 0) return null;
        return Visible(buttons[rnd.Next(buttons.Count)].Node.GetComponent<RectTransform>()!.ScreenRect, screen)!.Value.center;
    }

    static Rect? Visible(Rect r, Screen screen)
    {
        float x0 = MathF.Max(r.x, 0f), y0 = MathF.Max(r.y, 0f);
        float x1 = MathF.Min(r.xMax, screen.Width), y1 = MathF.Min(r.yMax, screen.Height);
        return x1 > x0 && y1 > y0 ? new Rect(x0, y0, x1 - x0, y1 - y0) : null;
    }

    /// <summary>A screen that is not shown but whose node is up (invisible, it would take the menu's clicks), or null.</summary>
    string? LeftOver(World world, Screens.AnimationManager screens)
    {
        shownScreens.Clear();
        world.FindAll(shownScreens);
        foreach (var screen in shownScreens)
            if (screen.Node.ActiveSelf && !screens.IsAnimationRunning(screen.AnimationName))
                return screen.AnimationName;
        return null;
    }

    readonly List<Screens.AnimatedObject> shownScreens = new();

    readonly List<Grid> grids = new();

    bool AnyGems(Node game)
    {
        grids.Clear();
        game.GetComponentsInChildren(grids);
        return grids.Exists(g => g.Rows > 0);
    }

    void Note(int world, int frame, string what)
    {
        events++;
        trail.Note($"world {world}, frame {frame}: {what}");
    }
}
