using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Input;
using Glimmerfall.Scene;

namespace Glimmerfall.Desktop.Tests;

/// <summary>Hosts for the window tests: their own preferences and log in a fresh folder, no sound, no frame cap.</summary>
public sealed class TestFolder : IDisposable
{
    public TestFolder()
    {
        Path = Directory.CreateTempSubdirectory("glimmerfall-desktop-").FullName;
    }

    public string Path { get; }

    public string LogPath => System.IO.Path.Combine(Path, "glimmerfall.log");

    public RaylibHost Host(bool audio = false, int width = 540, int height = 960, string? assets = null,
        bool fontInBackground = false, bool remember = false)
    {
        // Held open so that the display does not reset between one window and the next.
        _ = X11.Shared;
        return new RaylibHost(new RaylibHostOptions
        {
            Width = width,
            Height = height,
            AssetsPath = assets,
            PreferencesPath = System.IO.Path.Combine(Path, "preferences.json"),
            LogPath = LogPath,
            DataPath = System.IO.Path.Combine(Path, "data"),
            CacheFolder = System.IO.Path.Combine(Path, "cache"),
            CredentialsPath = System.IO.Path.Combine(Path, "games-token.json"),
            Audio = audio,
            FrameRateCap = 0,
            FontInBackground = fontInBackground,
            RememberWindow = remember,
        });
    }

    public string[] LogLines() => File.Exists(LogPath) ? File.ReadAllLines(LogPath) : Array.Empty<string>();

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Keys pressed through the X server, as a hand does.</summary>
public static class RealKeys
{
    /// <summary>
    /// A key pressed and let go, waiting each time until the game has seen it: on a busy machine a key event can
    /// come a frame or more late, and a tap counted before the game saw it would be pressed again.
    /// </summary>
    public static void Tap(RaylibHost host, string keysym, string control)
    {
        var x11 = X11.Shared;
        x11.Key(keysym, true);
        Xunit.Assert.True(RealTime.RunUntil(host, () => host.World.Input.ControlsPressed.Contains(control)), $"{keysym} down");
        x11.Key(keysym, false);
        var keys = host.World.Bindings.KeysOf(control);
        Xunit.Assert.True(RealTime.RunUntil(host, () => keys.All(k => !host.World.Input.GetKey(k))), $"{keysym} up");
        host.RunFrames(2);
    }
}

/// <summary>Keeps what the world's input said on each frame.</summary>
public sealed class InputProbe : Component
{
    public List<Touch> Touches { get; } = new();

    public List<Key> KeysDown { get; } = new();

    public List<(System.Numerics.Vector2 Position, bool Held)> Pointer { get; } = new();

    protected override void Update()
    {
        var input = World.Input;
        Touches.AddRange(input.Touches);
        foreach (var key in Enum.GetValues<Key>())
            if (input.GetKeyDown(key))
                KeysDown.Add(key);
        Pointer.Add((input.PointerPosition, input.PointerHeld));
    }
}

/// <summary>
/// Runs a window host for spans of real time: its clock is the real one. On a busy machine a frame can take longer
/// than the game's clock accepts (<see cref="GameTime.MaxDeltaTime"/>), so the game then lives less time than the
/// wall clock shows; every wait here therefore counts the game's own time as well.
/// </summary>
public static class RealTime
{
    /// <summary>
    /// Real seconds a wait gives a condition that is sure to come before the test gives up: generous, since a
    /// loaded machine can be many times slower than a quiet one, and only a broken test ever waits this long.
    /// </summary>
    public const double Patience = 60;

    /// <summary>Builds the game's scene in the window and runs it until the main menu has come in and settled, as a player first sees it.</summary>
    public static GameScene LoadAtHome(RaylibHost host)
    {
        GameScene scene = null!;
        host.Load(world => scene = GameScene.Build(world, services: host.GameServices));
        Xunit.Assert.True(RunUntil(host, () => scene.Screens.Manager.IsAnimationRunning("Home")), "the main menu did not come in");
        RunFor(host, 0.5);
        return scene;
    }

    /// <summary>Runs frames until both the wall clock and the game's own (unscaled) clock have moved on by the seconds given.</summary>
    public static void RunFor(RaylibHost host, double seconds)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var time = host.World.Time;
        double from = time.UnscaledTime;
        while (clock.Elapsed.TotalSeconds < seconds || time.UnscaledTime - from < seconds)
            if (host.RunFrames(1) == 0) return;
    }

    /// <summary>
    /// Runs frames until the condition holds; false if it did not within the real seconds given (by default
    /// <see cref="Patience"/>). The time is a deadline for a condition that never comes, not a check of speed.
    /// </summary>
    public static bool RunUntil(RaylibHost host, Func<bool> condition, double seconds = Patience)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            host.RunFrames(1);
        }

        return condition();
    }

    /// <summary>Saves a screenshot beside the tests, for a person to look at, and names it in the test output.</summary>
    public static void Shot(RaylibHost host, string name, Xunit.Abstractions.ITestOutputHelper output)
    {
        var path = System.IO.Path.Combine(AppContext.BaseDirectory, "screenshots", name);
        Xunit.Assert.True(host.TakeScreenshot(path));
        output.WriteLine($"Screenshot: {path}");
    }
}
