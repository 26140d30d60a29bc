namespace Glimmerfall.Platform;

public enum LogLevel { Info, Warning, Error }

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

/// <summary>Appends lines with a time stamp to a file; a log that cannot be written is dropped silently.</summary>
public sealed class FileLog : ILog
{
    readonly string path;
    bool broken;

    public FileLog(string path)
    {
        this.path = path;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        }
        catch (Exception)
        {
            broken = true;
        }
    }

    public string FilePath => path;

    public void Write(LogLevel level, string message)
    {
        if (broken) return;
        try
        {
            File.AppendAllText(path, $"{DateTime.Now:yyyy-MM-dd HH:mm:ss} [{level}] {message}\n");
        }
        catch (Exception)
        {
            broken = true;
        }
    }
}
