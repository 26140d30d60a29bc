using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Storage;

namespace Glimmerfall.Stress;

/// <summary>
/// A child process saves the preferences as fast as it can, a counter and a profile-sized text that carries the
/// same count, and says each count once its save has returned; it is killed with SIGKILL after a random moment.
/// The file must then open whole, without being set aside, holding a count the child had saved: the last it
/// reported, or the one after it whose save had begun. Run after run on the same file.
/// </summary>
internal sealed class KillDuringSaves
{
    const string Counter = "stress.counter";
    const string Text = "profile.save";

    readonly int seed;
    readonly Trail trail = new();

    public KillDuringSaves(int seed) => this.seed = seed;

    public int Run(int rounds)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            Console.WriteLine("kill9: needs a Unix system, where a kill is SIGKILL; skipped");
            return 0;
        }

        var rnd = new Random(seed);
        var folder = Directory.CreateTempSubdirectory("glimmerfall-kill9-").FullName;
        var clock = Stopwatch.StartNew();
        try
        {
            int last = 0;
            for (int round = 1; round <= rounds; round++)
            {
                int reported = RunChild(folder, rnd.Next(30, 250));
                var log = new MemoryLog();
                var store = new FilePreferenceStore(Path.Combine(folder, "preferences.json"), log);
                trail.Note($"round {round}: the child reported {reported}");
                if (store.SetAsidePath != null || log.Lines.Count > 0)
                    return trail.Fail($"round {round}: the file did not open whole: {string.Join("; ", log.Lines.Select(l => l.Message))}");
                int saved = store.GetInt(Counter, 0);
                if (saved < Math.Max(reported, last) || saved > Math.Max(reported, last) + 1)
                    return trail.Fail($"round {round}: the file holds {saved}, the child had reported {reported} (before: {last})");
                // The text is saved before its count: a kill between the two leaves the next text with this count.
                string text = store.GetString(Text, "");
                if (saved > 0 && text != ProfileText(saved) && text != ProfileText(saved + 1))
                    return trail.Fail($"round {round}: the file's text does not go with its count {saved}");
                last = saved;
            }

            Console.WriteLine($"kill9: {rounds} kills during saves from seed {seed}, the file whole every time, {last} saves kept ({clock.Elapsed.TotalSeconds:0} s)");
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Starts the saver, kills it with SIGKILL after some milliseconds, and returns the last count it reported.</summary>
    int RunChild(string folder, int milliseconds)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!)
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // Run through the dotnet host, the program is its first argument.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
            start.ArgumentList.Add(Assembly.GetEntryAssembly()!.Location);
        start.ArgumentList.Add("saver");
        start.ArgumentList.Add(folder);
        using var child = Process.Start(start)!;
        int reported = 0;
        var reading = Task.Run(() =>
        {
            for (string? line; (line = child.StandardOutput.ReadLine()) != null;)
                if (int.TryParse(line, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
                    Volatile.Write(ref reported, n);
        });
        // The clock starts once the child saves, so that every round kills it in the middle of its work.
        var waited = Stopwatch.StartNew();
        while (Volatile.Read(ref reported) == 0 && waited.Elapsed.TotalSeconds < 20 && !child.HasExited) Thread.Sleep(1);
        Thread.Sleep(milliseconds);
        if (!child.HasExited) child.Kill();
        child.WaitForExit();
        reading.Wait();
        return Volatile.Read(ref reported);
    }

    /// <summary>The child: saves count after count until it is killed; prints each count once it is saved.</summary>
    public static int Saver(string folder)
    {
        var store = new FilePreferenceStore(Path.Combine(folder, "preferences.json"), new MemoryLog());
        int n = store.GetInt(Counter, 0);
        var output = Console.Out;
        while (true)
        {
            n++;
            store.SetString(Text, ProfileText(n));
            store.SetInt(Counter, n);
            output.WriteLine(n.ToString(CultureInfo.InvariantCulture));
            output.Flush();
        }
    }

    /// <summary>A profile-sized document that names its count, so that a torn file could not pass for a whole one.</summary>
    static string ProfileText(int n) =>
        string.Create(CultureInfo.InvariantCulture, $"{{\"lastScore\":{n},\"currLevel\":{n % 45},\"score\":[{n},0,0,0,0,0],\"combo\":[0,0,0,0,0,0],\"time\":[0.0,0.0,0.0,0.0,0.0,0.0]}}");
}
