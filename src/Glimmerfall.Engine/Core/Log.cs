namespace Glimmerfall.Engine.Core;

/// <summary>How much a line matters. Debug lines are a developer's traces: kept in memory, left out of the log file
/// unless GLIMMERFALL_DEBUG is 1.</summary>
public enum LogLevel { Info, Warning, Error, Debug }

/// <summary>Where the platform reports what went wrong with the outside world. The game's logic does not log.</summary>
public interface ILog
{
    void Write(LogLevel level, string message);
}

public static class LogExtensions
{
    public static void Info(this ILog log, string message) => log.Write(LogLevel.Info, message);
    public static void Warn(this ILog log, string message) => log.Write(LogLevel.Warning, message);
    public static void Error(this ILog log, string message) => log.Write(LogLevel.Error, message);
    public static void Debug(this ILog log, string message) => log.Write(LogLevel.Debug, message);
}

/// <summary>Keeps every line in memory; the headless host's log, read by tests.</summary>
public sealed class MemoryLog : ILog
{
    readonly List<(LogLevel Level, string Message)> lines = new();

    public IReadOnlyList<(LogLevel Level, string Message)> Lines => lines;

    public void Write(LogLevel level, string message)
    {
        lock (lines) lines.Add((level, message));
    }
}

/// <summary>
/// Appends lines with a time stamp to a file. A write that fails is dropped and the next one tries again; a file
/// grown past its limit is started afresh when the log opens, with the old one kept beside it.
/// </summary>
public sealed class FileLog : ILog
{
    /// <summary>Size in bytes past which the log is rotated when it opens.</summary>
    public const long MaxBytes = 1 << 20;

    readonly string path;
    readonly object gate = new();

    public FileLog(string path)
    {
        this.path = path;
        WritesDebug = Environment.GetEnvironmentVariable("GLIMMERFALL_DEBUG") == "1";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var info = new FileInfo(path);
            if (info.Exists && info.Length > MaxBytes) File.Move(path, path + ".old", overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Writes will fail quietly, one at a time: a log must never stop the game.
        }
    }

    public string FilePath => path;

    /// <summary>Whether debug lines reach the file.</summary>
    public bool WritesDebug { get; set; }

    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Debug && !WritesDebug) return;
        // Native libraries report on their own threads.
        lock (gate)
        {
            try
            {
                File.AppendAllText(path, $"{DateTime.Now:yyyy-MM-dd HH:mm:ss} [{level}] {message}\n");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
    }
}
