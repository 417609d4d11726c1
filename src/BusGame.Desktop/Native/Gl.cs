using System.Runtime.InteropServices;

namespace BusGame.Desktop.Native;

/// <summary>
/// The few OpenGL calls the Raylib binding does not offer: the renderer's name and version (to spot a software
/// renderer or a driver too old), the window's real sample count, a depth-only clear and a depth copy between
/// two framebuffers. They quietly do nothing where the library cannot be found.
/// </summary>
internal static unsafe class Gl
{
    private const uint Renderer = 0x1F01;
    private const uint VersionName = 0x1F02;
    private const uint ShadingLanguageVersionName = 0x8B8C;
    private const uint DepthBufferBit = 0x00000100;
    private const uint SamplesParam = 0x80A9;

    private static bool _loaded;
    private static delegate* unmanaged<uint, byte*> _getString;
    private static delegate* unmanaged<uint, void> _clear;
    private static delegate* unmanaged<uint, int*, void> _getIntegerv;
    private static delegate* unmanaged<uint, uint, void> _bindFramebuffer;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> _blitFramebuffer;
    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Nearest = 0x2600;

    private static void Load()
    {
        if (_loaded) return;
        _loaded = true;
        string[] names = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so", "libOpenGL.so.0" };
        foreach (var name in names)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "glGetString", out var gs)) _getString = (delegate* unmanaged<uint, byte*>)gs;
            if (NativeLibrary.TryGetExport(lib, "glClear", out var cl)) _clear = (delegate* unmanaged<uint, void>)cl;
            if (NativeLibrary.TryGetExport(lib, "glGetIntegerv", out var gi)) _getIntegerv = (delegate* unmanaged<uint, int*, void>)gi;
            if (NativeLibrary.TryGetExport(lib, "glBindFramebuffer", out var bf)) _bindFramebuffer = (delegate* unmanaged<uint, uint, void>)bf;
            if (NativeLibrary.TryGetExport(lib, "glBlitFramebuffer", out var bl)) _blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)bl;
            if (_getString != null) return;
        }
    }

    /// <summary>GL_RENDERER of the current context ("llvmpipe (LLVM 15.0.7, 256 bits)"), or null.</summary>
    public static string? RendererName() => String(Renderer);

    /// <summary>GL_VERSION of the current context ("4.5 (Core Profile) Mesa 22.3.6"), or null without one.</summary>
    public static string? Version() => String(VersionName);

    /// <summary>GL_SHADING_LANGUAGE_VERSION of the current context ("4.50"), or null.</summary>
    public static string? ShadingLanguageVersion() => String(ShadingLanguageVersionName);

    private static string? String(uint name)
    {
        try
        {
            Load();
            if (_getString == null) return null;
            var p = _getString(name);
            return p == null ? null : Marshal.PtrToStringUTF8((IntPtr)p);
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>GL_SAMPLES of the bound framebuffer (the window's, right after it opens): 0 or 1 = no multisampling; null = unknown.</summary>
    public static int? Samples()
    {
        try
        {
            Load();
            if (_getIntegerv == null) return null;
            var n = -1;
            _getIntegerv(SamplesParam, &n);
            return n < 0 ? null : n;
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>Clear the depth buffer only (for a camera drawn over the ones below). False when not available.</summary>
    public static bool ClearDepth()
    {
        Load();
        if (_clear == null) return false;
        _clear(DepthBufferBit);
        return true;
    }

    /// <summary>Whether <see cref="BlitDepth"/> can copy (GL 3.0's framebuffer blit is there).</summary>
    public static bool CanBlit
    {
        get
        {
            Load();
            return _bindFramebuffer != null && _blitFramebuffer != null;
        }
    }

    /// <summary>Copy the depth of one square framebuffer into another of the same size and format; the window's is bound after.</summary>
    public static void BlitDepth(uint from, uint to, int size)
    {
        Load();
        if (_bindFramebuffer == null || _blitFramebuffer == null) return;
        _bindFramebuffer(ReadFramebuffer, from);
        _bindFramebuffer(DrawFramebuffer, to);
        _blitFramebuffer(0, 0, size, size, 0, 0, size, size, DepthBufferBit, Nearest);
        _bindFramebuffer(ReadFramebuffer, 0);
        _bindFramebuffer(DrawFramebuffer, 0);
    }
}
