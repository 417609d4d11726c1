using System.Runtime.InteropServices;

namespace BusGame.Desktop.Native;

/// <summary>
/// The one line a start that cannot go on leaves the player: on standard error, and on Windows also in a message
/// box, since a program started from the desktop there has no console to show it in.
/// </summary>
internal static partial class ProblemBox
{
    private const uint IconError = 0x10, TopMost = 0x40000;

    public static void Show(string text)
    {
        Console.Error.WriteLine(text);
        if (!OperatingSystem.IsWindows()) return;
        try
        {
            _ = MessageBoxW(IntPtr.Zero, text, BusGame.Platform.GameBuild.Name, IconError | TopMost);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No desktop to show it on (a server core): standard error has it.
        }
    }

    [LibraryImport("user32.dll", StringMarshalling = StringMarshalling.Utf16)]
    private static partial int MessageBoxW(IntPtr owner, string text, string caption, uint type);
}
