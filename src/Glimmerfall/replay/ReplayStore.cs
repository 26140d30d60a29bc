using System.Globalization;
using Glimmerfall.Platform;

namespace Glimmerfall.Replay;

/// <summary>
/// Keeps the replays: the newest <see cref="Kept"/> as files in a folder (named by the time they were recorded,
/// so the names sort oldest first), and the last one saved in memory as well, whatever became of its file. A
/// file is written whole under a temporary name and then renamed, so a crash never leaves half a replay. Without
/// a folder the store keeps only the last replay, in memory. Failures of the disk are logged and lose nothing
/// else: the game goes on, and the last replay can still be watched. A disk that keeps failing (full, or a folder
/// that cannot be written) is logged once, not at every game, until a replay is saved again.
/// </summary>
public sealed class ReplayStore
{
    public const int Kept = 20;
    public const string Extension = ".glreplay";

    readonly ILog log;
    readonly Func<string?> folder;
    bool failing;

    public ReplayStore(string? folder, ILog log)
        : this(() => folder, log)
    {
    }

    /// <summary>A store whose folder is found when first needed (a folder that is made when asked for).</summary>
    public ReplayStore(Func<string?> folder, ILog log)
    {
        this.folder = folder;
        this.log = log;
    }

    /// <summary>The replays' folder; null when they are kept in memory only.</summary>
    public string? Folder => folder();

    /// <summary>The file of the last replay saved, as written (null before the first).</summary>
    public byte[]? Latest { get; private set; }

    /// <summary>Where the last replay was written; null when it was not.</summary>
    public string? LatestPath { get; private set; }

    /// <summary>Forgets the latest replay in memory (its file stays): the game now ending has none.</summary>
    public void ForgetLatest()
    {
        Latest = null;
        LatestPath = null;
    }

    /// <summary>Keeps a replay: in memory as the latest, and in a new file when there is a folder. Returns the file's path, or null.</summary>
    public string? Save(ReplayRecording replay, string? replacing = null)
    {
        Latest = ReplayFile.Encode(replay);
        LatestPath = null;
        string? where;
        try
        {
            where = Folder;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Failed($"The replays folder cannot be made: {e.Message}");
            return null;
        }

        if (where == null) return null;
        string path = replacing ?? Path.Combine(where, NameOf(replay));
        string temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(where);
            if (replacing == null) path = Unused(path);
            temp = path + ".tmp";
            File.WriteAllBytes(temp, Latest);
            File.Move(temp, path, overwrite: true);
            LatestPath = path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Failed($"The replay cannot be saved to {path}: {e.Message}");
            TryDelete(temp);
            return null;
        }

        if (failing) log.Info($"Replays are saved again, in {where}");
        failing = false;

        Prune();
        return path;
    }

    /// <summary>The replay files in the folder, newest first.</summary>
    public IReadOnlyList<string> Files()
    {
        try
        {
            var where = Folder;
            if (where == null || !Directory.Exists(where)) return Array.Empty<string>();
            var files = Directory.GetFiles(where, "*" + Extension);
            Array.Sort(files, StringComparer.Ordinal);
            Array.Reverse(files);
            return files;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"The replays folder cannot be read: {e.Message}");
            return Array.Empty<string>();
        }
    }

    /// <summary>Reads a replay file.</summary>
    /// <exception cref="ReplayException">It cannot be read, or it is not a replay this version can play.</exception>
    public static ReplayRecording Load(string path) => ReplayFile.Decode(ReadFile(path));

    /// <summary>The title and start of a replay file, without reading in its frames (see <see cref="ReplayFile.Summary"/>).</summary>
    /// <exception cref="ReplayException">As for <see cref="Load"/>.</exception>
    public static (string Title, DateTime Recorded) LoadSummary(string path) => ReplayFile.Summary(ReadFile(path));

    static byte[] ReadFile(string path)
    {
        byte[] bytes;
        try
        {
            // Only a regular file within the cap: a pipe named like a replay would hang the game, and a link to
            // a device that never ends would run it out of memory.
            bytes = SmallFile.Read(path, ReplayFile.MaxBodyBytes) ?? throw new FileNotFoundException($"Could not find file '{path}'.");
        }
        catch (InvalidDataException e)
        {
            throw new ReplayException($"This replay file cannot be read: {e.Message}.", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayException($"This replay file cannot be read: {e.Message}", e);
        }

        return bytes;
    }

    void Failed(string message)
    {
        if (!failing) log.Warn(message + " (the last replay is kept in memory; this is not said again until a save works)");
        failing = true;
    }

    /// <summary>Removes the oldest replay files beyond <see cref="Kept"/>; a damaged one counts like any other.</summary>
    void Prune()
    {
        var files = Files();
        for (int i = Kept; i < files.Count; i++)
        {
            try
            {
                File.Delete(files[i]);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warn($"An old replay cannot be removed ({files[i]}): {e.Message}");
            }
        }
    }

    static string NameOf(ReplayRecording replay) =>
        replay.Recorded.ToUniversalTime().ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + "-mode" +
        replay.Setup.Mode.ToString(CultureInfo.InvariantCulture) + Extension;

    /// <summary>The path, or the same name with a number added when a file of that name exists.</summary>
    static string Unused(string path)
    {
        if (!File.Exists(path)) return path;
        string stem = path[..^Extension.Length];
        for (int n = 2; ; n++)
        {
            string candidate = stem + "-" + n.ToString(CultureInfo.InvariantCulture) + Extension;
            if (!File.Exists(candidate)) return candidate;
        }
    }

    static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing more to do: a leftover temporary file is never read as a replay.
        }
    }
}
