/*
 * Splits the arguments into named values and plain words, and keeps both as raw text. Nothing is
 * parsed until a member is read, so a malformed number or address throws its ArgumentException at
 * that read, and an option the chosen command doesn't read is not validated. Options left out fall
 * back to a default, except the folder.
 */
using System.Globalization;

namespace Glimmerfall.Stress;

/// <summary>The command line after the command: --seconds, --hours, --seed, --rounds, a fuzz target, a folder.</summary>
internal sealed class Options
{
    readonly Dictionary<string, string> named = new(StringComparer.Ordinal);
    readonly List<string> plain = new();

    public Options(string[] args)
    {
        for (int i = 0; i < args.Length; i++)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal))
            {
                plain.Add(args[i]);
                continue;
            }

            if (i + 1 >= args.Length) throw new ArgumentException($"{args[i]} needs a value.");
            // The next argument is taken as the value even if it starts with dashes, and stepping
            // past it keeps it out of the plain words. A repeated option keeps its last value.
            named[args[i][2..]] = args[++i];
        }
    }

    /// <summary>
    /// Without --seed each read takes the clock anew, so read it once per run; the mask clears the
    /// sign bit, keeping the seed non-negative.
    /// </summary>
    public int Seed => named.TryGetValue("seed", out var s) ? Number(s, "seed") : Environment.TickCount & 0x7FFFFFFF;

    public double Seconds(double byDefault)
    {
        // Hours win over seconds when both are given: --hours 0.5 gives 1800.
        if (named.TryGetValue("hours", out var h)) return Positive(h, "hours") * 3600;
        return named.TryGetValue("seconds", out var s) ? Positive(s, "seconds") : byDefault;
    }

    public int Rounds(int byDefault, string name = "rounds") => named.TryGetValue(name, out var r) ? Number(r, name) : byDefault;

    /// <summary>A whole number of milliseconds, 0 when not given.</summary>
    public int Milliseconds(string name) => named.TryGetValue(name, out var v) ? Number(v, name) : 0;

    /// <summary>A number of seconds, 0 when not given.</summary>
    public double Value(string name) => named.TryGetValue(name, out var v) ? Positive(v, name) : 0;

    /// <summary>An http or https address, null when not given.</summary>
    public Uri? Address(string name)
    {
        if (!named.TryGetValue(name, out var v)) return null;
        return Uri.TryCreate(v, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            ? uri
            : throw new ArgumentException($"--{name} takes an http or https address, not \"{v}\".");
    }

    public string Target => plain.Count > 0 ? plain[0] : "all";

    public string Folder => plain.Count > 0 ? plain[0] : throw new ArgumentException("saver needs a folder.");

    /// <summary>
    /// Zero passes; "-1" and "3000000000", which overflows an int, throw.
    /// </summary>
    static int Number(string text, string what) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= 0
            ? n
            : throw new ArgumentException($"--{what} takes a whole number, not \"{text}\".");

    /// <summary>
    /// Zero is refused, so a value of 0 comes only from leaving the option out; NaN fails the
    /// comparison.
    /// </summary>
    static double Positive(string text, string what) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && v > 0 && double.IsFinite(v)
            ? v
            : throw new ArgumentException($"--{what} takes a positive number, not \"{text}\".");
}
