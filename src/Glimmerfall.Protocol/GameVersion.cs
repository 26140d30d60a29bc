using System.Reflection;

namespace Glimmerfall.Protocol;

/// <summary>
/// The running game's version, as the build stamped it: the repository's VERSION file and the commit it was built
/// from. <see cref="Current"/> is the one string the news check compares and the service announces.
/// </summary>
public static class GameVersion
{
    /// <summary>The release, such as "1.0.0", from the VERSION file.</summary>
    public static string Current { get; }

    /// <summary>The commit the program was built from, shortened; empty when it was built outside a checkout.</summary>
    public static string Commit { get; }

    /// <summary>
    /// The version of the rules of play. It changes only when the same inputs would play out differently (the
    /// board, the scoring, the bot, the timings, the random draws), never for looks, screens or files: a replay
    /// plays back only under the rules it was recorded under.
    /// </summary>
    public const int Rules = 1;

    /// <summary>The release with its commit, as a player quotes it: "1.0.0 (3715d3f)", or just "1.0.0".</summary>
    public static string Display => Commit.Length > 0 ? $"{Current} ({Commit})" : Current;

    static GameVersion()
    {
        var stamped = typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        (Current, Commit) = Parse(stamped, typeof(GameVersion).Assembly.GetName().Version);
    }

    /// <summary>Splits the build's "1.0.0+commit" into its two halves; the assembly version stands in for a missing stamp.</summary>
    internal static (string Release, string Commit) Parse(string? informational, Version? assembly)
    {
        if (string.IsNullOrWhiteSpace(informational))
            return (assembly is null ? "0.0.0" : $"{assembly.Major}.{assembly.Minor}.{Math.Max(0, assembly.Build)}", "");
        int plus = informational.IndexOf('+');
        if (plus < 0) return (informational.Trim(), "");
        var commit = informational[(plus + 1)..].Trim();
        return (informational[..plus].Trim(), commit.Length > 7 ? commit[..7] : commit);
    }
}
