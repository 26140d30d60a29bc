using Glimmerfall.Platform;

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

/// <summary>Runs a window host for spans of real time: its clock is the real one.</summary>
public static class RealTime
{
    public static void RunFor(RaylibHost host, double seconds)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds) host.RunFrames(1);
    }

    /// <summary>Runs frames until the condition holds; false if it did not within the time given.</summary>
    public static bool RunUntil(RaylibHost host, Func<bool> condition, double seconds)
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
