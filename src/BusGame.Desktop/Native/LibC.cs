using System.Runtime.InteropServices;

namespace BusGame.Desktop.Native;

/// <summary>The C library's allocator, asked to give its free pages back to the system.</summary>
internal static partial class LibC
{
    [LibraryImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    /// <summary>
    /// Return the free memory of every allocator arena (what the graphics driver freed with a level's buffers)
    /// to the system; false where there is no glibc.
    /// </summary>
    public static bool TrimHeap()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            MallocTrim(0);
            return true;
        }
        catch (DllNotFoundException) { return false; }
        catch (EntryPointNotFoundException) { return false; }
    }
}
