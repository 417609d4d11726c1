using System.Runtime.InteropServices;

namespace BusGame.Desktop.Native;

/// <summary>
/// Asks GLX, before the window library does, for the OpenGL 3.3 core context the game draws with: when there is
/// none (no driver, or one too old) the window library crashes inside its own window opening.
/// </summary>
internal static unsafe partial class Glx
{
    private const string X11Lib = "libX11.so.6", GlLib = "libGL.so.1";
    private const int RenderType = 0x8011, RgbaBit = 0x1, DoubleBuffer = 5, XRenderable = 0x8012;
    private const int ContextMajor = 0x2091, ContextMinor = 0x2092, ProfileMask = 0x9126, CoreProfile = 0x1;
    private const uint GlVersion = 0x1F02, GlShadingLanguageVersion = 0x8B8C;

    [LibraryImport(X11Lib)] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport(X11Lib)] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport(X11Lib)] private static partial int XDefaultScreen(IntPtr display);
    [LibraryImport(X11Lib)] private static partial IntPtr XSetErrorHandler(IntPtr handler);
    [LibraryImport(X11Lib)] private static partial int XSync(IntPtr display, int discard);
    [LibraryImport(X11Lib)] private static partial int XFree(IntPtr data);
    [LibraryImport(GlLib)] private static partial int glXQueryExtension(IntPtr display, int* error, int* evt);
    [LibraryImport(GlLib)] private static partial IntPtr* glXChooseFBConfig(IntPtr display, int screen, int* attributes, int* count);
    [LibraryImport(GlLib, StringMarshalling = StringMarshalling.Utf8)] private static partial IntPtr glXGetProcAddressARB(string name);
    [LibraryImport(GlLib)] private static partial int glXMakeContextCurrent(IntPtr display, IntPtr draw, IntPtr read, IntPtr context);
    [LibraryImport(GlLib)] private static partial void glXDestroyContext(IntPtr display, IntPtr context);
    [LibraryImport(GlLib)] private static partial byte* glGetString(uint name);

    private static bool _xError;

    // Xlib's own handler ends the process on the error a refused context raises: note it instead.
    [UnmanagedCallersOnly]
    private static int OnXError(IntPtr display, IntPtr error)
    {
        _xError = true;
        return 0;
    }

    /// <summary>
    /// What is missing, in a few words, or null when the context can be made (or this system cannot tell).
    /// <paramref name="displayLost"/> is set when the display that answered a moment ago no longer does.
    /// </summary>
    public static string? Problem(out bool displayLost)
    {
        displayLost = false;
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            // A busy X server refuses a connection now and then: ask again before giving up.
            var display = XOpenDisplay(IntPtr.Zero);
            for (var attempt = 0; display == IntPtr.Zero && attempt < 10; attempt++)
            {
                Thread.Sleep(200);
                display = XOpenDisplay(IntPtr.Zero);
            }
            if (display == IntPtr.Zero)
            {
                displayLost = true;
                return "the display stopped answering";
            }
            var previous = XSetErrorHandler((IntPtr)(delegate* unmanaged<IntPtr, IntPtr, int>)&OnXError);
            try { return Probe(display); }
            finally
            {
                XSetErrorHandler(previous);
                XCloseDisplay(display);
            }
        }
        catch (DllNotFoundException)
        {
            return $"{GlLib} is not installed (there is no OpenGL library)";
        }
        catch (EntryPointNotFoundException e)
        {
            return $"the OpenGL library lacks a GLX call ({e.Message})";
        }
    }

    private static string? Probe(IntPtr display)
    {
        int error, evt;
        if (glXQueryExtension(display, &error, &evt) == 0) return "the display offers no OpenGL (GLX) and no OpenGL driver was found";
        var attributes = stackalloc int[] { XRenderable, 1, RenderType, RgbaBit, DoubleBuffer, 1, 0 };
        int count;
        var configs = glXChooseFBConfig(display, XDefaultScreen(display), attributes, &count);
        if (configs == null || count == 0) return "the OpenGL driver offers no window format to draw in";
        try
        {
            var create = (delegate* unmanaged<IntPtr, IntPtr, IntPtr, int, int*, IntPtr>)glXGetProcAddressARB("glXCreateContextAttribsARB");
            if (create == null) return "the OpenGL driver cannot make an OpenGL 3.3 context (it is too old)";
            var context = stackalloc int[] { ContextMajor, 3, ContextMinor, 3, ProfileMask, CoreProfile, 0 };
            _xError = false;
            var ctx = create(display, configs[0], IntPtr.Zero, 1, context);
            XSync(display, 0);
            if (ctx == IntPtr.Zero || _xError) return "the OpenGL driver offers no OpenGL 3.3 core context (it is too old, or a software fallback is missing)";
            try { return ShadingLanguageProblem(display, ctx); }
            finally { glXDestroyContext(display, ctx); }
        }
        finally
        {
            XFree((IntPtr)configs);
        }
    }

    /// <summary>The shaders are GLSL 3.30: a context that reports less cannot compile them.</summary>
    private static string? ShadingLanguageProblem(IntPtr display, IntPtr ctx)
    {
        // Made current without a window; where the driver does not allow that, the renderer's own check decides.
        if (glXMakeContextCurrent(display, IntPtr.Zero, IntPtr.Zero, ctx) == 0) return null;
        try
        {
            var p = glGetString(GlShadingLanguageVersion);
            var glsl = p == null ? null : Marshal.PtrToStringUTF8((IntPtr)p);
            var v = glGetString(GlVersion);
            var version = v == null ? "unknown" : Marshal.PtrToStringUTF8((IntPtr)v);
            if (glsl != null && !Rendering.GraphicsCheck.AtLeast(glsl, 3, 30))
                return $"the OpenGL driver ({version}) compiles shaders of GLSL {glsl} only, the game's need 3.30";
            return null;
        }
        finally
        {
            glXMakeContextCurrent(display, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero);
        }
    }
}
