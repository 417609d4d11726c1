using System.Runtime.InteropServices;

namespace BusGame.Desktop.Native;

/// <summary>
/// The part of the desktop a window may take (the screen less its panels and task bar), asked before the window
/// opens: from the window manager on X11 (_NET_WORKAREA), from Windows (SPI_GETWORKAREA). Null where the system
/// does not say; the monitor's size is then the bound (<see cref="Fit"/>).
/// </summary>
internal static partial class WorkArea
{
    /// <summary>Room a window's title bar and borders take beside its drawing area.</summary>
    public const int FrameWidth = 16, FrameHeight = 48;

    /// <summary>The drawing area a window may have here, or null where the system does not say.</summary>
    public static (int W, int H)? Room()
    {
        try
        {
            if (OperatingSystem.IsWindows()) return Windows() is { } area ? Fit(area) : null;
            // A desktop without a window manager (Xvfb) has no panels and draws no frames round a window.
            if (OperatingSystem.IsLinux()) return X11Desktop(out var managed) is { } x ? (managed ? Fit(x) : x) : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        return null;
    }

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

    private static unsafe (int W, int H)? X11Desktop(out bool managed)
    {
        managed = false;
        var d = XOpenDisplay(IntPtr.Zero);
        if (d == IntPtr.Zero) return null;
        try
        {
            // Without a window manager there are no panels: the screen is the work area.
            var screen = XDefaultScreen(d);
            (int W, int H)? whole = (XDisplayWidth(d, screen), XDisplayHeight(d, screen));
            var atom = XInternAtom(d, "_NET_WORKAREA", 1);
            if (atom == IntPtr.Zero) return whole;
            const IntPtr Cardinal = 6;
            if (XGetWindowProperty(d, XDefaultRootWindow(d), atom, 0, 4, 0, Cardinal, out _, out var format, out var items, out _, out var data) != 0
                || data == IntPtr.Zero) return whole;
            try
            {
                // Format 32 items come as C longs: x, y, width, height of the first desktop.
                if (format != 32 || items < 4) return whole;
                managed = true;
                var values = (nint*)data;
                var w = (int)values[2];
                var h = (int)values[3];
                return w > 0 && h > 0 ? (Math.Min(w, whole.Value.W), Math.Min(h, whole.Value.H)) : whole;
            }
            finally
            {
                XFree(data);
            }
        }
        finally
        {
            XCloseDisplay(d);
        }
    }

    [LibraryImport("user32.dll", EntryPoint = "SystemParametersInfoW")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static unsafe partial bool SystemParametersInfoW(uint action, uint param, int* value, uint winIni);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XDisplayWidth(IntPtr display, int screen);

    [LibraryImport("libX11.so.6")]
    private static partial int XDisplayHeight(IntPtr display, int screen);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowProperty(IntPtr display, IntPtr window, IntPtr property, nint offset, nint length, int delete,
        IntPtr type, out IntPtr actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out IntPtr data);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);
}
