using System.Globalization;
using System.Runtime.CompilerServices;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Storage;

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
    readonly object gate = new();
    Task pending = Task.CompletedTask;
    byte[]? latest;
    string? latestPath;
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

    /// <summary>A temporary file older than this is a save that never finished (the game was stopped in it).</summary>
    public static readonly TimeSpan LeftoverAge = TimeSpan.FromMinutes(1);

    /// <summary>
    /// Removes, on the store's worker, the temporary files of saves that never finished: a game stopped while it
    /// wrote one leaves its "*.glreplay.tmp" behind, which no list shows and nothing else would ever remove. Only
    /// files older than <see cref="LeftoverAge"/> go, so a save that another copy of the game is making now is
    /// left alone.
    /// </summary>
    public void RemoveLeftovers()
    {
        lock (gate)
            pending = pending.ContinueWith(_ => RemoveLeftoversNow(), CancellationToken.None,
                TaskContinuationOptions.None, TaskScheduler.Default);
    }

    void RemoveLeftoversNow()
    {
        try
        {
            var where = Folder;
            if (where == null || !Directory.Exists(where)) return;
            var before = DateTime.UtcNow - LeftoverAge;
            foreach (var file in Directory.GetFiles(where, "*" + Extension + ".tmp"))
            {
                try
                {
                    if (File.GetLastWriteTimeUtc(file) > before) continue;
                    File.Delete(file);
                    log.Info($"Removed the unfinished replay save {file}");
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    log.Warn($"An unfinished replay save cannot be removed ({file}): {e.Message}");
                }
            }
        }
        catch (Exception e)
        {
            // Tidying is never worth stopping the game for.
            log.Warn($"The replays folder cannot be tidied: {e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>The replays' folder; null when they are kept in memory only.</summary>
    public string? Folder => folder();

    /// <summary>The file of the last replay saved, as written (null before the first); waits for a save under way.</summary>
    public byte[]? Latest
    {
        get
        {
            Flush();
            return latest;
        }
    }

    /// <summary>Where the last replay was written; null when it was not. Waits for a save under way.</summary>
    public string? LatestPath
    {
        get
        {
            Flush();
            return latestPath;
        }
    }

    /// <summary>Forgets the latest replay in memory (its file stays): the game now ending has none.</summary>
    public void ForgetLatest()
    {
        Flush();
        latest = null;
        latestPath = null;
    }

    /// <summary>Keeps a replay: in memory as the latest, and in a new file when there is a folder. Returns the file's path, or null.</summary>
    public string? Save(ReplayRecording replay, string? replacing = null)
    {
        Flush();
        return SaveNow(replay, replacing);
    }

    /// <summary>
    /// Keeps a replay as <see cref="Save"/> does, on a worker, so that the frame which ends a game waits neither for
    /// the encoding nor for the disk (a long game's file takes a good part of a second). Saves run one after
    /// another in the order asked. <paramref name="file"/> holds the file an earlier save of the same game wrote
    /// (null for a game's first save) and is set to where this one wrote. Whatever reads the store afterwards
    /// (<see cref="Latest"/>, <see cref="Files"/>...) waits for the saves asked before it.
    /// </summary>
    public void SaveInBackground(ReplayRecording replay, StrongBox<string?> file) =>
        Later(() => file.Value = SaveNow(replay, file.Value) ?? file.Value);

    /// <summary>Waits until the saves asked for in the background are done.</summary>
    public void Flush()
    {
        Task saving;
        lock (gate) saving = pending;
        saving.Wait();
    }

    /// <summary>Runs a save on the worker, after the saves asked for before it.</summary>
    void Later(Action save)
    {
        lock (gate)
            pending = pending.ContinueWith(_ =>
            {
                try
                {
                    save();
                }
                catch (Exception e)
                {
                    // Nobody waits on this thread to hear it: a replay that cannot be kept must not stop the game.
                    log.Error($"The replay cannot be saved: {e.GetType().Name}: {e.Message}");
                }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    string? SaveNow(ReplayRecording replay, string? replacing) => WriteNow(ReplayFile.Encode(replay), NameOf(replay), replacing);

    /// <summary>
    /// Keeps a replay file made elsewhere (an online match's), on a worker, as <see cref="SaveInBackground"/> does:
    /// named for <paramref name="recorded"/> and <paramref name="kind"/>, in the same folder and count of files.
    /// </summary>
    public void SaveFileInBackground(byte[] file, DateTime recorded, string kind) =>
        Later(() => WriteNow(file, FileName(recorded, kind), null));

    string? WriteNow(byte[] file, string name, string? replacing)
    {
        latest = file;
        latestPath = null;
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
        string path = replacing ?? Path.Combine(where, name);
        string temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(where);
            if (replacing == null) path = Unused(path);
            temp = path + ".tmp";
            File.WriteAllBytes(temp, latest);
            File.Move(temp, path, overwrite: true);
            latestPath = path;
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

    /// <summary>The replay files in the folder, newest first, once the saves under way are done.</summary>
    public IReadOnlyList<string> Files()
    {
        Flush();
        return ListFiles();
    }

    IReadOnlyList<string> ListFiles()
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

    /// <summary>A replay file's bytes, within the cap of a replay.</summary>
    /// <exception cref="ReplayException">It cannot be read.</exception>
    public static byte[] ReadFile(string path)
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
        var files = ListFiles();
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
        FileName(replay.Recorded, "mode" + replay.Setup.Mode.ToString(CultureInfo.InvariantCulture));

    /// <summary>A replay's file name: when it was recorded, in UTC to the millisecond, then its kind.</summary>
    static string FileName(DateTime recorded, string kind) =>
        recorded.ToUniversalTime().ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + "-" + kind + Extension;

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
