using System.Runtime.InteropServices;

namespace BusGame.Platform;

/// <summary>The user's home folder from the system's account database (what a login shell sets HOME from).</summary>
internal static unsafe partial class AccountHome
{
    [StructLayout(LayoutKind.Sequential)]
    private struct Passwd
    {
        public byte* Name;
        public byte* Password;
        public uint Uid;
        public uint Gid;
        public byte* Gecos;
        public byte* Dir;
        public byte* Shell;
    }

    [LibraryImport("libc.so.6", EntryPoint = "getuid")]
    private static partial uint GetUid();

    [LibraryImport("libc.so.6", EntryPoint = "getpwuid_r")]
    private static partial int GetPwUidR(uint uid, Passwd* pwd, byte* buffer, nuint size, Passwd** result);

    /// <summary>The home folder of the user running the game, or null when the database has none (or there is no such call here).</summary>
    public static string? OfCurrentUser()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        try
        {
            var uid = GetUid();
            for (var size = 1024; size <= 1 << 20; size *= 4)
            {
                // The strings of the entry live in this buffer.
                var buffer = (byte*)NativeMemory.Alloc((nuint)size);
                try
                {
                    Passwd pwd;
                    Passwd* result = null;
                    var error = GetPwUidR(uid, &pwd, buffer, (nuint)size, &result);
                    if (error == 34) continue; // ERANGE: a bigger buffer
                    if (error != 0 || result == null || pwd.Dir == null) return null;
                    return Marshal.PtrToStringUTF8((IntPtr)pwd.Dir);
                }
                finally
                {
                    NativeMemory.Free(buffer);
                }
            }
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }
}
