using System.Globalization;
using BusGame.Desktop.Native;
using Raylib_cs;

namespace BusGame.Desktop.Rendering;

/// <summary>
/// Whether the window has the OpenGL the renderer needs, asked before the first frame: without a context the
/// window library crashes on its next call, and with shaders that do not compile nothing sensible is drawn.
/// </summary>
internal static class GraphicsCheck
{
    public const int NeedMajor = 3, NeedMinor = 3;
    /// <summary>What a player of this system does about a missing or old OpenGL.</summary>
    public static string Install => InstallFor(OperatingSystem.IsWindows() ? "windows" : OperatingSystem.IsMacOS() ? "macos" : "linux");

    public static string InstallFor(string system) => system switch
    {
        "windows" => "Install the newest driver for the graphics card from its maker (NVIDIA, AMD or Intel) or through Windows Update, then start the game again",
        "macos" => "Update macOS (System Settings, General, Software Update): its OpenGL driver comes with the system",
        _ => "Install the OpenGL driver of the graphics card (on Debian or Ubuntu: sudo apt-get install libgl1-mesa-dri libglx-mesa0; elsewhere the Mesa OpenGL packages) or update it",
    };

    /// <summary>Before the window opens: null when an OpenGL 3.3 context can be made (or this system cannot tell), else the one line to show.</summary>
    public static string? BeforeWindow()
    {
        var what = Glx.Problem(out var displayLost);
        if (what == null) return null;
        return displayLost ? $"No display found: {what}. The game needs a graphical desktop (or xvfb-run)." : $"No OpenGL {NeedMajor}.{NeedMinor} for the game: {what}. {Install}.";
    }

    /// <summary>Right after the window opened: null when an OpenGL 3.3 context is current, else the one line to show.</summary>
    public static string? ContextProblem()
    {
        if (!Raylib.IsWindowReady())
        {
            return X11.DisplayProblem() is { } display
                ? $"No display found: {display}. The game needs a graphical desktop (or xvfb-run)."
                : $"No OpenGL {NeedMajor}.{NeedMinor} context: the graphics driver could not open the window. {Install}.";
        }
        var version = Gl.Version();
        if (version == null) return $"No OpenGL context after the window opened. {Install}.";
        if (!AtLeast(version, NeedMajor, NeedMinor))
            return $"The graphics driver offers OpenGL {version}; the game needs {NeedMajor}.{NeedMinor}. {Install}.";
        return null;
    }

    /// <summary>The one line to show when the renderer's shaders did not compile.</summary>
    public static string ShaderProblem() =>
        $"The game's shaders do not compile on this graphics driver (OpenGL {Gl.Version() ?? "unknown"}, GLSL {Gl.ShadingLanguageVersion() ?? "unknown"}; the game needs GLSL 3.30). {Install}.";

    /// <summary>True when a GL_VERSION text ("4.5 (Core Profile) Mesa 22.3.6", "OpenGL ES 3.2 ...") is at least major.minor.</summary>
    public static bool AtLeast(string version, int major, int minor)
    {
        var text = version.StartsWith("OpenGL ES", StringComparison.Ordinal) ? version["OpenGL ES".Length..].TrimStart() : version;
        var end = 0;
        while (end < text.Length && (char.IsDigit(text[end]) || text[end] == '.')) end++;
        var parts = text[..end].Split('.');
        if (parts.Length < 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var a)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var b)) return false;
        return a > major || (a == major && b >= minor);
    }
}
