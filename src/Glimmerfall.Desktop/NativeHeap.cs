using System.Runtime.InteropServices;

namespace Glimmerfall.Desktop;

/// <summary>
/// Gives the memory that the native libraries have freed back to the system. The C library keeps what they
/// free for their next allocations; after a load, when the renderer has made the pictures' copies and let go of
/// the buffers it needed on the way, that is megabytes the game would otherwise hold for the rest of its run.
/// </summary>
internal static partial class NativeHeap
{
    static bool unavailable;

    /// <summary>Hands freed native memory back; where the C library cannot (not glibc), nothing happens.</summary>
    public static void Trim()
    {
        if (unavailable || !OperatingSystem.IsLinux()) return;
        try
        {
            MallocTrim(0);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            unavailable = true;
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
