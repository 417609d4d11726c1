using BusGame.Desktop.Native;
using Raylib_cs;

namespace BusGame.Desktop.Rendering;

/// <summary>
/// Opens the Raylib window plain, asks the GL driver who draws, and only on hardware opens it again with 4×
/// multisampling: a software rasteriser (llvmpipe under Xvfb) pays for every sample on the CPU. It goes this
/// way round because Raylib's SetConfigFlags adds to the flags already set: a window opened multisampled cannot
/// be reopened without. The sample count the window really has is read back, not assumed.
/// </summary>
internal static class GraphicsWindow
{
    /// <param name="Samples">GL_SAMPLES of the window as opened (0 or 1: none); null when GL could not say.</param>
    public sealed record Result(string? Renderer, bool Software, bool Msaa, int? Samples);

    /// <param name="msaa">Null follows the renderer; true or false forces it.</param>
    public static Result Open(int width, int height, string title, ConfigFlags flags, bool? msaa = null)
    {
        var want = msaa ?? false;
        Raylib.SetConfigFlags(flags | (want ? ConfigFlags.Msaa4xHint : 0));
        Raylib.InitWindow(width, height, title);
        // No context (no driver, or one too old): any further call of the window library would crash.
        if (!Raylib.IsWindowReady()) return new Result(null, false, false, null);
        var renderer = Gl.RendererName();
        var software = RenderPlan.IsSoftwareRenderer(renderer);
        if (msaa == null && !software && renderer != null)
        {
            Raylib.CloseWindow();
            Raylib.SetConfigFlags(flags | ConfigFlags.Msaa4xHint);
            Raylib.InitWindow(width, height, title);
            if (!Raylib.IsWindowReady()) return new Result(null, false, false, null);
            want = true;
        }
        var samples = Gl.Samples();
        return new Result(renderer, software, samples is { } n ? n > 1 : want, samples);
    }

    /// <summary>The log's words for the window's multisampling.</summary>
    public static string SamplesText(int? samples) => samples switch
    {
        null => "sample count unknown",
        <= 1 => "no multisampling (1 sample)",
        { } n => $"{n}x multisampling",
    };
}
