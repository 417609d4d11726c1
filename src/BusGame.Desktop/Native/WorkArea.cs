using System.Runtime.InteropServices;

namespace BusGame.Desktop.Native;

/// <summary>
/// The part of the desktop a window may take (the screen less its panels and task bar): asked from Windows
/// (SPI_GETWORKAREA) before the window opens. Elsewhere the monitor the window opened on is the bound, less a
/// desktop session's panels and a window's frame (<see cref="OnMonitor"/>). A second X11 connection of the game's
/// own beside the window library's made the library's own connection fail now and then, so none is opened.
/// </summary>
internal static partial class WorkArea
{
    /// <summary>Room a window's title bar and borders (and, on a monitor's whole size, a panel) take beside its drawing area.</summary>
    public const int FrameWidth = 16, FrameHeight = 80;

    /// <summary>The drawing area a window may have here, or null where the system does not say.</summary>
    public static (int W, int H)? Room()
    {
        try
        {
            if (OperatingSystem.IsWindows()) return Windows() is { } area ? Fit(area) : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        return null;
    }

    /// <summary>The room on a monitor of this size: all of it without a desktop session (Xvfb: no panels, no frames).</summary>
    public static (int W, int H) OnMonitor(int w, int h) =>
        OperatingSystem.IsWindows() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("XDG_CURRENT_DESKTOP"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DESKTOP_SESSION"))
            ? Fit((w, h)) : (w, h);

    /// <summary>The drawing area a window may have in a work area (or a monitor) of this size.</summary>
    public static (int W, int H) Fit((int W, int H) area) => (Math.Max(320, area.W - FrameWidth), Math.Max(240, area.H - FrameHeight));

    private static unsafe (int W, int H)? Windows()
    {
        var rect = stackalloc int[4];
        if (!SystemParametersInfoW(0x0030, 0, rect, 0)) return null; // SPI_GETWORKAREA
        var w = rect[2] - rect[0];
        var h = rect[3] - rect[1];
        return w > 0 && h > 0 ? (w, h) : null;
    }

    [LibraryImport("user32.dll", EntryPoint = "SystemParametersInfoW")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static unsafe partial bool SystemParametersInfoW(uint action, uint param, int* value, uint winIni);
}
