using System.Diagnostics;
using Glimmerfall.Desktop;
using Glimmerfall.Engine.Assets;
using Glimmerfall.Engine.Graphics;
using Glimmerfall.Modes;
using Glimmerfall.Scene;

namespace Glimmerfall.FrameBench;

/// <summary>
/// The game's half of the frame benchmark: the real program's window and start-up (the loading screen first,
/// the game's scene and font read in the background), then an endless board laid out and frozen with its
/// labels on the play screen, drawn uncapped.
/// </summary>
internal static class GameSide
{
    // Thirteen rows, no three alike in a line: each row is the one below it moved on by two kinds.
    static readonly string[] Board =
    [
        "34012340", "12340123", "40123401", "23401234", "01234012", "34012340", "12340123",
        "40123401", "23401234", "01234012", "34012340", "12340123", "40123401",
    ];

    public static int Run(ChildArgs args)
    {
        var folder = Directory.CreateTempSubdirectory("glimmerfall-framebench-");
        try
        {
            using var host = new RaylibHost(new RaylibHostOptions
            {
                PreferencesPath = Path.Combine(folder.FullName, "preferences.json"),
                LogPath = Path.Combine(folder.FullName, "glimmerfall.log"),
                // The machines this runs on have no sound card; a null device would mix as fast as it is fed.
                Audio = false,
                FrameRateCap = 0,
                VSync = false,
                FontInBackground = true,
                Antialiasing = args.Antialiasing,
                Filtering = args.Filtering,
            });
            GameScene? scene = null;
            host.Load(world =>
            {
                LoadingScene.Build(world);
                // The same scene the loading screen asks for, kept here to be driven.
                world.Scenes.Register(new SceneRecipe(GameScene.Recipe.Name, GameScene.Recipe.Assets, w => scene = GameScene.Build(w)));
            });
            host.RunFrames(1);
            ChildReport.FirstFrame();
            RunUntil(host, () => scene != null && !host.UsesBuiltInFont, "the game's scene and font to load");

            Freeze(host, scene!);
            host.RunFrames(args.WarmUpFrames);
            var (cpu, wall) = ChildReport.Time(() => host.RunFrames(args.Frames));

            if (args.RecordPath != null)
            {
                var file = new FrameFile();
                host.Recorder = file;
                file.Recording = true;
                host.RunFrames(1);
                file.Recording = false;
                host.Recorder = null;
                file.Write(args.RecordPath, host.World.Screen.Width, host.World.Screen.Height, host.DrawList.Background,
                    Path.Combine(host.World.Resources.Root, RaylibHost.FontFile), FontFace.BaseSize);
            }

            if (args.ShotPath != null && !host.TakeScreenshot(args.ShotPath))
                Console.Error.WriteLine($"The screenshot cannot be written: {args.ShotPath}");
            ChildReport.Result(args.Frames, cpu, wall, $"{host.Antialiasing}/{host.Filtering}");
            return 0;
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Starts the endless game as a player does (the "Endless" button, then the first difficulty), lays the board
    /// out, lets the countdown end and stops the clock.
    /// </summary>
    static void Freeze(RaylibHost host, GameScene scene)
    {
        var game = scene.MainGame;
        var screens = scene.Screens.Manager;
        RunUntil(host, () => screens.IsAnimationRunning("Home"), "the main menu");
        RunFor(host, 0.5);
        scene.Screens.EndlessButton.OnClick.Invoke();
        RunUntil(host, () => screens.IsAnimationRunning(EndlessScreens.ScreenName), "the difficulties");
        RunFor(host, 0.5);
        scene.Screens.Endless.ModeButtons[0].OnClick.Invoke();
        RunUntil(host, () => game.Enabled, "the game to start");
        game.gameSpeed = 0f;
        game.speedMultiplier = 0f;
        BoardFixture.Fill(scene.Board, Board);
        RunUntil(host, () => !scene.Screens.ReadyGo.Enabled, "the countdown to end");
        RunFor(host, 1.0);
        game.currTime = 0f;
        host.RunFrames(2);
        host.World.Time.TimeScale = 0f;
        host.RunFrames(2);
    }

    /// <summary>Draws frames for some seconds of real time, as screens take their time to come in.</summary>
    static void RunFor(RaylibHost host, double seconds)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds) host.RunFrames(1);
    }

    static void RunUntil(RaylibHost host, Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > 60) throw new TimeoutException($"Waited a minute for {what}.");
            host.RunFrames(1);
        }
    }
}
