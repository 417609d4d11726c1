using System.Runtime.InteropServices;

namespace BusGame.Desktop.Input;

/// <summary>
/// Every press and release of the left mouse button, and the presses of the others, as the X server reports them
/// (XInput 2 raw events on a connection of its own). The window library only keeps the button's state at each frame, so a tap that goes down
/// and up within one frame (a touchpad tap, a quick click on a slow frame) would be lost. Null-safe: where X or
/// XInput 2 is not there, <see cref="TryOpen"/> gives null and the window's own state is used.
/// </summary>
internal sealed partial class X11Clicks : IDisposable
{
    private const string X11Lib = "libX11.so.6";
    private const string XiLib = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    private const int LeftButton = 1;

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public IntPtr Mask;
    }

    [LibraryImport(X11Lib)] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport(X11Lib)] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport(X11Lib)] private static partial IntPtr XDefaultRootWindow(IntPtr display);
    [LibraryImport(X11Lib)] private static partial int XPending(IntPtr display);
    [LibraryImport(X11Lib)] private static partial int XNextEvent(IntPtr display, IntPtr ev);
    [LibraryImport(X11Lib)] private static partial int XFlush(IntPtr display);
    [LibraryImport(X11Lib)] private static partial int XGetEventData(IntPtr display, IntPtr cookie);
    [LibraryImport(X11Lib)] private static partial void XFreeEventData(IntPtr display, IntPtr cookie);
    [LibraryImport(X11Lib, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [LibraryImport(XiLib)] private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [LibraryImport(XiLib)] private static partial int XISelectEvents(IntPtr display, IntPtr window, ref XIEventMask masks, int count);

    private readonly IntPtr _display;
    private readonly int _opcode;
    private readonly IntPtr _event = Marshal.AllocHGlobal(256); // an XEvent is 192 bytes
    private readonly List<bool> _seen = new();
    private readonly List<int> _otherPresses = new();

    /// <summary>The X numbers of the other buttons pressed in the window since the last <see cref="Drain"/> (3 right, 2 middle, 8 back, 9 forward).</summary>
    public IReadOnlyList<int> OtherPresses => _otherPresses;

    private X11Clicks(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>A watcher of the left button, or null where the system cannot give one.</summary>
    public static X11Clicks? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || IntPtr.Size != 8 || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return null;
            // 2.1 or later: raw events come during grabs too (the window holds one while the button is down).
            int major = 2, minor = 2;
            if (XQueryExtension(d, "XInputExtension", out var opcode, out _, out _) == 0 || XIQueryVersion(d, ref major, ref minor) != 0)
            {
                XCloseDisplay(d);
                return null;
            }
            var bits = Marshal.AllocHGlobal(4);
            try
            {
                var mask = new byte[4];
                mask[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
                mask[XIRawButtonRelease >> 3] |= (byte)(1 << (XIRawButtonRelease & 7));
                Marshal.Copy(mask, 0, bits, mask.Length);
                var m = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = mask.Length, Mask = bits };
                XISelectEvents(d, XDefaultRootWindow(d), ref m, 1);
                XFlush(d);
            }
            finally
            {
                Marshal.FreeHGlobal(bits);
            }
            return new X11Clicks(d, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// The left button's presses (true) and releases (false) since the last call, in order. Presses count only
    /// while <paramref name="ours"/> (the window has the focus and the pointer): the raw events are the whole
    /// screen's. Releases always count, so a button let go outside the window is never left down.
    /// </summary>
    public IReadOnlyList<bool> Drain(bool ours)
    {
        _seen.Clear();
        _otherPresses.Clear();
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, _event);
            // XGenericEventCookie: type at 0, extension at 32, evtype at 36, data at 48 (64-bit layout).
            if (Marshal.ReadInt32(_event, 0) != GenericEvent || Marshal.ReadInt32(_event, 32) != _opcode) continue;
            if (XGetEventData(_display, _event) == 0) continue;
            try
            {
                var type = Marshal.ReadInt32(_event, 36);
                var data = Marshal.ReadIntPtr(_event, 48);
                // XIRawEvent: detail (the button) at 56.
                if (data == IntPtr.Zero) continue;
                var button = Marshal.ReadInt32(data, 56);
                if (button != LeftButton)
                {
                    if (type == XIRawButtonPress && ours) _otherPresses.Add(button);
                    continue;
                }
                if (type == XIRawButtonPress && ours) _seen.Add(true);
                else if (type == XIRawButtonRelease) _seen.Add(false);
            }
            finally
            {
                XFreeEventData(_display, _event);
            }
        }
        return _seen;
    }

    public void Dispose()
    {
        XCloseDisplay(_display);
        Marshal.FreeHGlobal(_event);
    }
}
