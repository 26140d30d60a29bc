/*
 * Turns the benchmark's command line into the settings its cases run with. Parse starts from the
 * defaults and walks the arguments left to right as pairs of name and value, so a repeated option
 * replaces its earlier value. Each value goes to a small reader that checks it, stores it and
 * answers whether it could be used. The first refusal writes the reason with the usage text and
 * gives null, so a half-filled object never reaches the caller.
 */
using System.Globalization;

namespace Glimmerfall.Bench;

/// <summary>What the headless benchmarks run, read from the command line.</summary>
public sealed class BenchOptions
{
    public const string Usage =
        "Usage: dotnet run --project bench/Glimmerfall.Bench -c Release -- [options]\n" +
        "  --frames N     frames in each measured repeat (default 200000)\n" +
        "  --repeats N    measured repeats of each case (default 5)\n" +
        "  --warmup S     shortest warm-up in seconds before a case is measured (default 2)\n" +
        "  --size WxH     columns and rows of the endless boards (default 8x16)\n" +
        "  --boards N     endless boards played in one world; the extra ones play beside the game (default 1)\n" +
        "  --cases LIST   any of endless, drawn, versus, comma separated (default all)\n" +
        "  --levels LIST  any of easy, normal, hard, god, devs, comma separated (default all)";

    public int Frames { get; private set; } = 200_000;

    public int Repeats { get; private set; } = 5;

    /// <summary>Seconds of play before the first measured frame, at the least.</summary>
    public double WarmUpSeconds { get; private set; } = 2.0;

    /// <summary>The warm-up ends here even if the rate has not settled.</summary>
    public double MaxWarmUpSeconds => Math.Max(WarmUpSeconds * 4.0, 8.0);

    public int Width { get; private set; } = 8;

    public int Height { get; private set; } = 16;

    public int Boards { get; private set; } = 1;

    public HashSet<string> Cases { get; } = new(StringComparer.OrdinalIgnoreCase) { "endless", "drawn", "versus" };

    /// <summary>
    /// Order matters: cases run in this order, and the drawn case falls back to the first entry
    /// when normal is not listed.
    /// </summary>
    public List<Difficult> Levels { get; } = [Difficult.easy, Difficult.normal, Difficult.hard, Difficult.god, Difficult.devs];

    /// <summary>The options of a command line; null (with the reason written out) when it cannot be read.</summary>
    public static BenchOptions? Parse(string[] args, TextWriter errors)
    {
        var o = new BenchOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            // Help also returns null, so the caller stops just as it does after an error.
            if (arg is "-h" or "--help")
            {
                errors.WriteLine(Usage);
                return null;
            }

            // Checked before the name is looked up, so an unknown option in last place is reported
            // as needing a value.
            if (i + 1 >= args.Length)
            {
                errors.WriteLine($"{arg} needs a value.\n{Usage}");
                return null;
            }

            // Steps past the value, so the loop's own increment lands on the next option name.
            string value = args[++i];
            bool ok = arg switch
            {
                "--frames" => PositiveInt(value, v => o.Frames = v),
                "--repeats" => PositiveInt(value, v => o.Repeats = v),
                "--boards" => PositiveInt(value, v => o.Boards = v),
                "--warmup" => Seconds(value, v => o.WarmUpSeconds = v),
                "--size" => o.ReadSize(value),
                "--cases" => ReadList(value, o.Cases, static c => c is "endless" or "drawn" or "versus" ? c : null),
                "--levels" => o.ReadLevels(value),
                _ => false,
            };
            if (!ok)
            {
                errors.WriteLine($"Cannot read {arg} {value}.\n{Usage}");
                return null;
            }
        }

        return o;
    }

    static bool PositiveInt(string value, Action<int> set)
    {
        // Text that is no whole number or overflows an int fails to parse; zero and negatives are
        // refused here.
        if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) || v <= 0) return false;
        set(v);
        return true;
    }

    static bool Seconds(string value, Action<double> set)
    {
        // Written as !(v >= 0) so that NaN, which fails every comparison, is refused along with
        // negatives; 0 is accepted.
        if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) || !(v >= 0) || double.IsInfinity(v)) return false;
        set(v);
        return true;
    }

    bool ReadSize(string value)
    {
        // Lowercasing first lets 8X16 split into 8 and 16 just as 8x16 does.
        var parts = value.ToLowerInvariant().Split('x');
        // A board needs room for an entering row and a playfield on which three can line up.
        if (parts.Length != 2 || !int.TryParse(parts[0], out int w) || !int.TryParse(parts[1], out int h) || w < 3 || h < 5) return false;
        Width = w;
        Height = h;
        return true;
    }

    static bool ReadList(string value, HashSet<string> into, Func<string, string?> check)
    {
        // A given list replaces the defaults rather than adding to them.
        into.Clear();
        foreach (var part in value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var name = check(part.ToLowerInvariant());
            if (name == null) return false;
            into.Add(name);
        }

        // Input such as "," leaves no parts after the split, so it is refused here.
        return into.Count > 0;
    }

    bool ReadLevels(string value)
    {
        Levels.Clear();
        foreach (var part in value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // TryParse also accepts numbers, even ones that name no level, so IsDefined has to
            // follow it.
            if (!Enum.TryParse<Difficult>(part, ignoreCase: true, out var level) || !Enum.IsDefined(level) || level == Difficult.puzzle) return false;
            // Duplicates are kept: easy,easy measures that level twice.
            Levels.Add(level);
        }

        return Levels.Count > 0;
    }
}
