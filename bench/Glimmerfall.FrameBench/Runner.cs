/*
 * Measures the game against a bare program that draws the same frame. Run checks the options, then
 * starts the two as child processes in strict turns; RunChild times each one's first frame and
 * reads its result line into a Sample. The first game run has to come before the first bare run,
 * because it writes the frame file that the bare runs draw from. After the last round the samples
 * of each side are reduced to medians, and their ratios are printed beside the goals.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Glimmerfall.FrameBench;

/// <summary>
/// Runs the game and the bare program by turns, each in a process of its own so that each has its own first
/// frame and its own memory, and prints the medians and their ratios.
/// </summary>
internal static class Runner
{
    const string Usage =
        "Usage: xvfb-run -s \"-screen 0 1280x1024x24\" dotnet run --project bench/Glimmerfall.FrameBench -c Release -- [options]\n" +
        "  --frames N     frames measured in each run (default 600)\n" +
        "  --warmup N     frames drawn before measuring (default 120)\n" +
        "  --repeats N    runs of each program, by turns (default 5)\n" +
        "  --antialiasing auto|off|msaa4x, --filtering auto|bilinear|mipmapped|trilinear\n" +
        "                 the game's settings (default auto: as the game chooses for this machine)\n" +
        "  --shot PATH    also keep screenshots of the frame, the game's at PATH and the bare program's beside it";

    /// <summary>
    /// Returns 0 once the figures are printed, 1 when a child cannot be started or fails, and 2 for
    /// options it cannot read or a missing display. The goals are only printed and do not change
    /// the exit code.
    /// </summary>
    public static int Run(string[] args)
    {
        int repeats = 5;
        string? shot = null;
        var childArgs = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            // Each option other than help takes a value, so a last argument without a partner,
            // such as a lone "--frames", ends here with the usage text.
            if (args[i] is "-h" or "--help" || i + 1 >= args.Length)
            {
                Console.Error.WriteLine(Usage);
                return 2;
            }

            switch (args[i])
            {
                // TryParse overwrites repeats even when it fails, but a failed guard falls to the
                // default case, which returns. A zero or negative count therefore does not reach
                // the loop or the medians.
                case "--repeats" when int.TryParse(args[i + 1], out repeats) && repeats > 0: break;
                case "--shot": shot = Path.GetFullPath(args[i + 1]); break;
                // Only collected here; ChildArgs.Parse judges the values below, so "--frames 0"
                // passes this switch and is refused there.
                case "--frames" or "--warmup" or "--antialiasing" or "--filtering": childArgs.Add(args[i]); childArgs.Add(args[i + 1]); break;
                default:
                    Console.Error.WriteLine($"Cannot read {args[i]} {args[i + 1]}.\n{Usage}");
                    return 2;
            }

            // Steps over the value just used; with the loop's own increment i moves on by two.
            i++;
        }

        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("No display: run it under a virtual one, for example\n" + Usage);
            return 2;
        }

        ChildArgs child;
        try
        {
            child = ChildArgs.Parse(childArgs);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"{e.Message}\n{Usage}");
            return 2;
        }

        string bare = BareProgram();
        // The process id in the name keeps two benchmarks running at the same time from sharing a
        // frame file.
        string frameFile = Path.Combine(Path.GetTempPath(), $"glimmerfall-frame-{Environment.ProcessId}.txt");
        Console.WriteLine($"Desktop frame benchmark, {DateTime.Now:yyyy-MM-dd HH:mm}: {Environment.ProcessorCount} cores, " +
                          $"{RuntimeInformation.OSDescription}, .NET {Environment.Version}, software OpenGL forced: " +
                          $"{(Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is "1" or "true" ? "yes" : "no")}, " +
                          $"load average {LoadAverage()}");
        Console.WriteLine($"Each run: a window of 540 x 960, no sound, no vsync, no frame cap; {child.WarmUpFrames} frames drawn, then " +
                          $"{child.Frames} measured. CPU time is the process's, the renderer's threads included.");
        var game = new List<Sample>();
        var plain = new List<Sample>();
        try
        {
            // Taking turns spreads a change in the machine's load over both programs instead of
            // letting it fall on one.
            for (int r = 0; r < repeats; r++)
            {
                // The first game run also writes the frame that the bare program then draws.
                var gameArgs = r == 0 ? child.With(record: frameFile, shot: shot) : child;
                // The game's half is this same assembly started again; "--child game" sends it to
                // GameSide instead of back into this method.
                var g = RunChild("game", [typeof(Runner).Assembly.Location, "--child", "game", .. gameArgs.ToArgs()]);
                // The bare program takes its arguments by position: frame file, frames, warm-up
                // frames and, in the first round only, a screenshot path.
                string[] bareArgs = [bare, frameFile, child.Frames.ToString(CultureInfo.InvariantCulture),
                    child.WarmUpFrames.ToString(CultureInfo.InvariantCulture)];
                if (r == 0 && shot != null) bareArgs = [.. bareArgs, BareShot(shot)];
                var b = RunChild("bare", bareArgs);
                game.Add(g);
                plain.Add(b);
                Console.WriteLine($"run {r + 1}: game {Describe(g)}   bare {Describe(b)}");
            }
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        finally
        {
            // Runs after a failure too; File.Delete does nothing when the first game run ended
            // before writing the file.
            File.Delete(frameFile);
        }

        var gm = Medians(game);
        var bm = Medians(plain);
        Console.WriteLine($"median:  game {Describe(gm)}   bare {Describe(bm)}");
        // A ratio above 1 means the game costs more: 1.5 ms against 1.25 ms of CPU per frame
        // prints 1.20, which just meets the first goal.
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "game / bare: CPU per frame {0:0.00} (goal at most 1.2), first frame {1:0.00} (at most 1.5), peak memory {2:0.00} (at most 1.3)",
            gm.CpuMs / bm.CpuMs, gm.FirstFrameMs / bm.FirstFrameMs, (double)gm.PeakKb / bm.PeakKb));
        Console.WriteLine($"Load average at the end: {LoadAverage()}");
        if (shot != null) Console.WriteLine($"Screenshots of the frame: {shot} (game), {BareShot(shot)} (bare)");
        return 0;
    }

    /// <summary>
    /// The picture goes into the same directory with the extension replaced: /tmp/a.jpg gives
    /// /tmp/a-bare.png.
    /// </summary>
    static string BareShot(string shot) => Path.Combine(Path.GetDirectoryName(shot)!, Path.GetFileNameWithoutExtension(shot) + "-bare.png");

    static string Describe(Sample s) => string.Format(CultureInfo.InvariantCulture,
        "cpu {0,7:0.000} ms/frame (wall {1,6:0.000}), first frame {2,5:0} ms, peak {3,4:0} MB, {4}", s.CpuMs, s.WallMs, s.FirstFrameMs, s.PeakKb / 1024.0, s.Settings);

    /// <summary>
    /// Each figure has its own median, so the median line need not match any single run. The
    /// settings text is taken from the first run.
    /// </summary>
    static Sample Medians(List<Sample> runs) => new(
        Median(runs.Select(s => s.FirstFrameMs)), Median(runs.Select(s => s.CpuMs)), Median(runs.Select(s => s.WallMs)),
        (long)Median(runs.Select(s => (double)s.PeakKb)), runs[0].Settings);

    /// <summary>
    /// Needs at least one value. Five values give the third in order; four give the mean of the
    /// second and the third.
    /// </summary>
    static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        int n = sorted.Length;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2.0;
    }

    /// <summary>Starts a program under the same runtime and reads its first frame and its result.</summary>
    static Sample RunChild(string name, string[] arguments)
    {
        // The streams can be redirected only with UseShellExecute off, and ArgumentList passes
        // paths with spaces without quoting by hand.
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        var errors = new List<string>();
        // Started before the process, so the time to the first frame includes the start of the
        // runtime.
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(info) ?? throw new InvalidOperationException($"The {name} program cannot be started.");
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null) lock (errors) errors.Add(e.Data);
        };
        // Errors are gathered by events while the loop below blocks on standard output; left
        // unread, a full error pipe would stall the child. The events arrive on other threads,
        // hence the lock around the list.
        process.BeginErrorReadLine();
        double first = double.NaN;
        string? result = null;
        // ReadLine gives null once the child's output is closed, which ends the loop. The first
        // "first-frame" line counts, the last result line wins, and other output is passed over.
        while (process.StandardOutput.ReadLine() is { } line)
        {
            if (line == ChildReport.FirstFrameLine && double.IsNaN(first)) first = watch.Elapsed.TotalMilliseconds;
            else if (line.StartsWith(ChildReport.ResultPrefix, StringComparison.Ordinal)) result = line[ChildReport.ResultPrefix.Length..];
        }

        if (!process.WaitForExit(TimeSpan.FromMinutes(5))) process.Kill(entireProcessTree: true);
        // An exit code of 0 is not enough: a child that did not report both its first frame and
        // its result counts as failed, and the last ten lines of its errors go into the message.
        if (process.ExitCode != 0 || result == null || double.IsNaN(first))
        {
            string said;
            lock (errors) said = string.Join('\n', errors.TakeLast(10));
            throw new InvalidOperationException($"The {name} program failed (exit code {process.ExitCode}):\n{said}");
        }

        // The line is cut at spaces and then at "=", so "cpu_ms=1.2500 wall_ms=1.3000 peak_kb=2048
        // settings=A/B" becomes four pairs. A space inside the settings would break the split,
        // which is why they must be one word.
        var fields = result.Split(' ').Select(f => f.Split('=')).ToDictionary(kv => kv[0], kv => kv[1]);
        return new Sample(first, double.Parse(fields["cpu_ms"], CultureInfo.InvariantCulture),
            double.Parse(fields["wall_ms"], CultureInfo.InvariantCulture), long.Parse(fields["peak_kb"], CultureInfo.InvariantCulture),
            fields.GetValueOrDefault("settings", "?"));
    }

    /// <summary>The bare program, built beside this one (its project is referenced, so it is built with it).</summary>
    static string BareProgram()
    {
        // This program runs from bench/Glimmerfall.FrameBench/bin/CONFIG/TFM/.
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string tfm = here.Name;
        string config = here.Parent!.Name;
        // The parents passed on the way up from TFM are CONFIG, bin, Glimmerfall.FrameBench and
        // then bench. The bare program is looked for under the same CONFIG and TFM, so both sides
        // are the same kind of build.
        string bench = here.Parent.Parent!.Parent!.Parent!.FullName;
        return Path.Combine(bench, "Glimmerfall.BareRaylib", "bin", config, tfm, "Glimmerfall.BareRaylib.dll");
    }

    /// <summary>
    /// The first three fields of the file are the averages over 1, 5 and 15 minutes; where it
    /// cannot be read the report says "unknown".
    /// </summary>
    static string LoadAverage()
    {
        try
        {
            return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "unknown";
        }
    }
}
