using System.Runtime.InteropServices;

namespace BusGame.Desktop.Native;

/// <summary>Asks X11 whether a display can be opened: the window library kills the process when there is none.</summary>
internal static partial class X11
{
    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>Null when a window can be opened, else the reason.</summary>
    public static string? DisplayProblem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero)
                return string.IsNullOrEmpty(name)
                    ? (string.IsNullOrEmpty(wayland) ? "DISPLAY is not set" : "DISPLAY is not set (Wayland without XWayland)")
                    : $"cannot open X display '{name}'";
            XCloseDisplay(d);
            return null;
        }
        catch (DllNotFoundException)
        {
            return "libX11.so.6 is not installed";
        }
        catch (EntryPointNotFoundException)
        {
            return "libX11.so.6 lacks XOpenDisplay";
        }
    }
}
