namespace Glimmerfall.Engine.Storage;

/// <summary>
/// The careful read of a file the game keeps for itself (the kept sign-in, a replay, the preferences): links are
/// followed, and only a regular file within a cap is opened and read, never past that cap. A pipe at its place
/// would block the reader until someone writes, and a link to a device that never ends has the link's own small
/// length, so a size check alone would let the read run out of memory.
/// </summary>
public static class SmallFile
{
    /// <summary>The regular file at <paramref name="path"/>, links followed; null when nothing stands there.</summary>
    /// <exception cref="InvalidDataException">
    /// Something else stands there (a folder, a pipe or a device, whose length reads 0), or the file holds more than
    /// <paramref name="maxBytes"/>; the message says which.
    /// </exception>
    /// <exception cref="IOException">A link that cannot be followed (a loop).</exception>
    public static FileInfo? Find(string path, long maxBytes)
    {
        FileSystemInfo entry = Directory.Exists(path) ? new DirectoryInfo(path) : new FileInfo(path);
        if (entry.LinkTarget != null) entry = entry.ResolveLinkTarget(returnFinalTarget: true) ?? entry;
        if (!entry.Exists) return null;
        if (entry is not FileInfo file) throw new InvalidDataException("it is a folder");
        if (file.Length == 0) throw new InvalidDataException("it is empty, or not a regular file (a pipe or a device)");
        if (file.Length > maxBytes) throw new InvalidDataException($"it holds {file.Length} bytes, more than the {maxBytes} it may");
        return file;
    }

    /// <summary>Reads at most <paramref name="maxBytes"/>; a file that grew past them since it was looked at is refused.</summary>
    /// <exception cref="InvalidDataException">The file holds more than <paramref name="maxBytes"/>.</exception>
    public static byte[] ReadCapped(string path, long maxBytes)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int n;
        while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            buffer.Write(chunk, 0, n);
            if (buffer.Length > maxBytes) throw new InvalidDataException($"it holds more than {maxBytes} bytes");
        }

        return buffer.ToArray();
    }

    /// <summary>The bytes of the regular file at <paramref name="path"/> (links followed), within the cap; null when nothing stands there.</summary>
    /// <exception cref="InvalidDataException">Not a regular file, or bigger than the cap.</exception>
    public static byte[]? Read(string path, long maxBytes) =>
        Find(path, maxBytes) is { } file ? ReadCapped(file.FullName, maxBytes) : null;
}
