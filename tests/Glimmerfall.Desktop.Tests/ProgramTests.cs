/*
 * Runs the built program as a child process and judges it from outside, by its exit code, its two
 * output streams, its log and its window. A test prepares the variables with Environment, calls
 * Start, polls the log or the X server until the awaited state shows, then asks the program to
 * close or waits for it to stop by itself. The exit codes checked are 0 for a normal end, 1 for a
 * failed start and 2 for a bad command line. Files go under the test's own folder, through the XDG
 * variables or --data-dir.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Glimmerfall.Protocol;
using Xunit;

namespace Glimmerfall.Desktop.Tests;

/// <summary>The built program, started as the user starts it, against a copy of the assets.</summary>
public sealed class ProgramTests : IDisposable
{
    /// <summary>
    /// The limit for a single wait, not for a whole test. The polling loops end silently when it
    /// runs out, so an assertion has to follow each of them.
    /// </summary>
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    readonly TestFolder folder = new();
    /// <summary>
    /// A copy, because the damage tests delete and shorten files in it; the assets beside the tests
    /// stay whole for the other cases.
    /// </summary>
    readonly string assets;

    public ProgramTests()
    {
        // Held open so that the display does not reset between one program and the next.
        _ = X11.Shared;
        assets = Path.Combine(folder.Path, "assets");
        Copy(Path.Combine(AppContext.BaseDirectory, "assets"), assets);
    }

    public void Dispose() => folder.Dispose();

    [Theory]
    [InlineData("sounds/go.wav", "remove", "Sound file not found")]
    [InlineData("Frames/02_square.png", "truncate", "Picture is truncated")]
    [InlineData("fonts/DejaVuSans-Bold.ttf", "remove", "Font file not found")]
    public void A_missing_or_damaged_file_stops_start_up_on_the_loading_screen_and_closing_gives_code_1(string file, string damage, string reason)
    {
        var path = Path.Combine(assets, file);
        // Truncating keeps the first 200 bytes, so a file chosen for it must be at least that long
        // or the range throws.
        if (damage == "remove") File.Delete(path);
        else File.WriteAllBytes(path, File.ReadAllBytes(path)[..200]);

        using var run = Start(Environment());
        var x11 = X11.Shared;
        var clock = Stopwatch.StartNew();
        // Also ends when the program exits or time runs out; the assertion below tells these from
        // success by looking for the line again.
        while (!run.HasExited && clock.Elapsed < Patience && !LogLines().Any(l => l.Contains(reason) && l.Contains(path)))
            Thread.Sleep(100);
        Assert.Contains(LogLines(), l => l.Contains("[Error]") && l.Contains(reason) && l.Contains(path));

        // Neither a crash nor a hang: the window stays, on the loading screen, and closes when asked.
        Thread.Sleep(500);
        // The message is built before the assertion is evaluated, so Output is called here on a
        // program that is still running, even when all is well.
        Assert.False(run.HasExited, "the program stopped: " + run.Output().Stderr);
        ulong window = x11.FindWindow("Glimmerfall");
        Assert.True(window != 0, "no window");
        x11.RequestClose(window);
        Assert.True(run.WaitForExit(Patience), "the program did not close");
        var (stdout, stderr) = run.Output();

        Assert.Equal(1, run.ExitCode);
        Assert.Equal($"Glimmerfall cannot start: {reason}: {path}", stderr.TrimEnd('\n'));
        Assert.Equal("", stdout);
    }

    [Theory]
    [InlineData(null, "there is no X display")]
    [InlineData(":4242", "the X display :4242 cannot be reached")]
    public void Without_a_display_the_program_says_so_in_one_line(string? display, string reason)
    {
        var env = Environment();
        env["DISPLAY"] = display;
        // Cleared in both cases, so that the outcome rests on DISPLAY alone.
        env["WAYLAND_DISPLAY"] = null;
        using var run = Start(env);
        Assert.True(run.WaitForExit(Patience), "the program did not stop");
        var (stdout, stderr) = run.Output();

        Assert.Equal(1, run.ExitCode);
        // The final newline is trimmed first, as splitting "a\n" would give two entries and Single
        // would fail.
        var line = Assert.Single(stderr.TrimEnd('\n').Split('\n'));
        Assert.StartsWith($"Glimmerfall cannot start: The window cannot be opened: {reason}", line);
        Assert.Equal("", stdout);
    }

    [Fact]
    public void Without_OpenGL_3_3_the_program_says_so_in_one_line()
    {
        var env = Environment();
        // The software renderer here can be told to offer an older version, as an old driver would.
        env["MESA_GL_VERSION_OVERRIDE"] = "2.1";
        using var run = Start(env);
        Assert.True(run.WaitForExit(Patience), "the program did not stop");
        var (stdout, stderr) = run.Output();

        Assert.Equal(1, run.ExitCode);
        var line = Assert.Single(stderr.TrimEnd('\n').Split('\n'));
        // Only the start is compared, which leaves the rest of the message free to vary.
        Assert.StartsWith("Glimmerfall cannot start: The window cannot be opened (GLFW: Error: 65543", line);
        Assert.Equal("", stdout);
        Assert.Contains(LogLines(), l => l.Contains("[Error]") && l.Contains("65543"));
    }

    [Theory]
    [InlineData(true, "window")]
    [InlineData(false, "window")]
    [InlineData(true, "terminate")]
    public void The_game_runs_with_or_without_sound_and_closes_with_code_0(bool soundDevice, string closedBy)
    {
        var env = Environment();
        env["ALSA_CONFIG_PATH"] = WriteAlsaConfig(soundDevice ? AlsaConfig.NullDevice : AlsaConfig.MissingCard);
        using var run = Start(env);
        var x11 = X11.Shared;
        ulong window = 0;
        var clock = Stopwatch.StartNew();
        while (window == 0 && !run.HasExited && clock.Elapsed < Patience)
        {
            Thread.Sleep(100);
            window = x11.FindWindow("Glimmerfall");
        }

        Assert.True(window != 0, "no window appeared: " + run.Output().Stderr);
        // Gives a failure just after the window opens time to show as an exit.
        Thread.Sleep(1000);
        Assert.False(run.HasExited);
        // Signal 15 is SIGTERM, and kill returns 0 once it is sent. Both ways of closing must end
        // with the same exit code and empty output.
        if (closedBy == "window") x11.RequestClose(window);
        else Assert.Equal(0, kill(run.Id, 15));
        Assert.True(run.WaitForExit(Patience), "the program did not close");

        var (stdout, stderr) = run.Output();
        Assert.Equal(0, run.ExitCode);
        Assert.Equal("", stderr);
        Assert.Equal("", stdout);
        var log = LogLines();
        // A missing sound device is reported exactly once, and the next check makes sure it is not
        // logged as an error.
        Assert.Equal(soundDevice ? 0 : 1, log.Count(l => l.Contains("without sound")));
        Assert.DoesNotContain(log, l => l.Contains("[Error]"));
    }

    [Theory]
    [InlineData("--version")]
    [InlineData("--help")]
    public void Version_and_help_print_and_exit_without_a_window(string arg)
    {
        var env = Environment();
        // Nothing to open: they answer without a display.
        env["DISPLAY"] = null;
        using var run = Start(env, arg);
        Assert.True(run.WaitForExit(Patience), "the program did not stop");
        var (stdout, stderr) = run.Output();
        Assert.Equal(0, run.ExitCode);
        Assert.Equal("", stderr);
        if (arg == "--version")
            Assert.Equal($"Glimmerfall {GameVersion.Display}, rules {GameVersion.Rules}\n", stdout);
        else
            Assert.Equal(CommandLine.Usage, stdout);
        Assert.Matches(@"^\d+\.\d+\.\d+$", GameVersion.Current);
        Assert.Equal(File.ReadAllText(Path.Combine(RepositoryRoot(), "VERSION")).Trim(), GameVersion.Current);
        // Passes when there is no log file at all as well as when it is empty.
        Assert.Empty(LogLines());
    }

    [Theory]
    [InlineData("--frobnicate", "glimmerfall: Unknown option: --frobnicate")]
    [InlineData("--data-dir", "glimmerfall: --data-dir needs a folder: --data-dir DIR.")]
    [InlineData("--windowed --fullscreen", "glimmerfall: --windowed and --fullscreen cannot be given together.")]
    public void A_command_line_it_does_not_understand_gets_the_reason_and_code_2(string args, string message)
    {
        // Splitting at spaces turns the third case into two arguments, so no single argument in
        // these cases can contain a space.
        using var run = Start(Environment(), args.Split(' '));
        Assert.True(run.WaitForExit(Patience), "the program did not stop");
        var (stdout, stderr) = run.Output();
        Assert.Equal(2, run.ExitCode);
        Assert.Equal($"{message}\nTry 'glimmerfall --help' for the options.\n", stderr);
        Assert.Equal("", stdout);
    }

    [Fact]
    public void With_a_data_folder_the_game_keeps_its_files_there_and_nowhere_else()
    {
        // The space in the name checks that the path arrives as one argument, and the "stick"
        // folder above it does not exist yet.
        var portable = Path.Combine(folder.Path, "stick", "Glimmerfall data");
        using var run = Start(Environment(), "--fullscreen", "--data-dir", portable);
        var x11 = X11.Shared;
        var log = Path.Combine(portable, "glimmerfall.log");
        var clock = Stopwatch.StartNew();
        // The log is looked for in the data folder, not through LogLines, which reads the state
        // folder. It does not exist until the program creates it, hence the check before reading.
        while (!run.HasExited && clock.Elapsed < Patience && !(File.Exists(log) && File.ReadAllText(log).Contains("Main menu on screen")))
            Thread.Sleep(100);
        Assert.False(run.HasExited, "the program stopped: " + run.Output().Stderr);
        Assert.Contains("Main menu on screen after", File.ReadAllText(log));
        ulong window = x11.FindWindow("Glimmerfall");
        Assert.True(window != 0, "no window");
        // --fullscreen: the window covers the screen, whatever the last run left.
        clock.Restart();
        while (clock.Elapsed < Patience && x11.Geometry(window).Width != x11.ScreenSize().Width) Thread.Sleep(100);
        // The loop above watches the width only and may have timed out; this fresh reading checks
        // both dimensions.
        var (_, _, width, height) = x11.Geometry(window);
        Assert.Equal(x11.ScreenSize(), (width, height));
        x11.RequestClose(window);
        Assert.True(run.WaitForExit(Patience), "the program did not close");
        Assert.Equal(0, run.ExitCode);

        // The settings and records (the preferences), the window's state and the log are in the folder; the
        // user's folders were never touched.
        var preferences = File.ReadAllText(Path.Combine(portable, CommandLine.PreferencesFile));
        Assert.Matches(@"""window\.fullscreen"":\s*1", preferences);
        // These are the folders that Environment points the XDG variables at, so a program
        // ignoring --data-dir would leave its traces here.
        foreach (var xdg in new[] { "config", "state", "data", "cache" })
            Assert.False(Directory.Exists(Path.Combine(folder.Path, xdg, "glimmerfall")), $"{xdg} was used");

        // Left full screen, it comes back full screen, unless --windowed says otherwise.
        using var again = Start(Environment(), "--windowed", "--data-dir", portable);
        clock.Restart();
        // Both runs write to the same log and the first left its line there, so the second run's
        // menu is up only when the count reaches 2.
        while (!again.HasExited && clock.Elapsed < Patience && File.ReadAllLines(log).Count(l => l.Contains("Main menu on screen")) < 2)
            Thread.Sleep(100);
        window = x11.FindWindow("Glimmerfall");
        Assert.True(window != 0, "no window the second time: " + again.Output().Stderr);
        Thread.Sleep(500);
        Assert.True(x11.Geometry(window).Width < x11.ScreenSize().Width, $"full screen after --windowed: {x11.Geometry(window)}");
        x11.RequestClose(window);
        Assert.True(again.WaitForExit(Patience), "the program did not close");
        Assert.Equal(0, again.ExitCode);
    }

    static string RepositoryRoot()
    {
        // Climbs from the test's output folder to the nearest parent that holds a VERSION file.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "VERSION"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("no VERSION file above the tests");
    }

    /// <summary>
    /// Builds a new dictionary on each call, so a test can change its own variables without
    /// affecting another run.
    /// </summary>
    Dictionary<string, string?> Environment() => new()
    {
        [Program.AssetsVariable] = assets,
        ["XDG_CONFIG_HOME"] = Path.Combine(folder.Path, "config"),
        ["XDG_STATE_HOME"] = Path.Combine(folder.Path, "state"),
        ["XDG_DATA_HOME"] = Path.Combine(folder.Path, "data"),
        ["XDG_CACHE_HOME"] = Path.Combine(folder.Path, "cache"),
    };

    string[] LogLines()
    {
        // Must match the XDG_STATE_HOME set in Environment. A missing file gives no lines, which
        // lets the polling loops call this before the program has written anything.
        var path = Path.Combine(folder.Path, "state", "glimmerfall", "glimmerfall.log");
        return File.Exists(path) ? File.ReadAllLines(path) : Array.Empty<string>();
    }

    string WriteAlsaConfig(string text)
    {
        // String hash codes differ from one process to the next, so the name only keeps texts
        // apart within a run and cannot be predicted.
        var path = Path.Combine(folder.Path, "asound-" + text.GetHashCode().ToString("x") + ".conf");
        File.WriteAllText(path, text);
        return path;
    }

    static ChildProgram Start(Dictionary<string, string?> env, params string[] args) => new("Glimmerfall.Desktop.dll", env, args);

    static void Copy(string from, string to)
    {
        // The folder must exist before files are copied into it. File.Copy throws if the target
        // file is already there, so the destination has to be new.
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) Copy(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    /// <summary>
    /// Returns 0 on success and -1 on failure.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);
}
