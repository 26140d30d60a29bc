namespace Glimmerfall.ToolkitDemo;

/// <summary>
/// Which copy of the arena this is among those running on this account: 0 for the first, 1 for the next. Each
/// copy holds a lock file of its own in the state folder for as long as it runs; the lowest one free is its
/// place, so the window of a second copy can open beside the first rather than on top of it. A folder that
/// cannot be written counts as the first place.
/// </summary>
public sealed class CopyPlace : IDisposable
{
    /// <summary>Pixels right and down between one copy's window and the next.</summary>
    public const int Step = 96;

    /// <summary>Places looked at; copies past them share the last.</summary>
    const int Places = 8;

    readonly FileStream? held;

    CopyPlace(int number, FileStream? held)
    {
        Number = number;
        this.held = held;
    }

    public int Number { get; }

    public static CopyPlace Take(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new CopyPlace(0, null);
        }

        for (int n = 0; n < Places; n++)
        {
            try
            {
                var path = Path.Combine(folder, n == 0 ? "toolkit-arena.lock" : $"toolkit-arena-{n + 1}.lock");
                // Held without sharing: a second opener is refused while this copy runs, and the system lets it
                // go when the copy ends, however it ends.
                return new CopyPlace(n, new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
            }
            catch (IOException)
            {
                // Taken by a copy that runs now.
            }
            catch (UnauthorizedAccessException)
            {
                return new CopyPlace(0, null);
            }
        }

        return new CopyPlace(Places - 1, null);
    }

    public void Dispose() => held?.Dispose();
}
