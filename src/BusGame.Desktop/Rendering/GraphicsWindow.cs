using BusGame.Desktop.Native;
using Raylib_cs;

namespace BusGame.Desktop.Rendering;

/// <summary>
/// Opens the Raylib window with 4× multisampling, then asks the GL driver who draws: a software rasteriser
/// (llvmpipe under Xvfb) pays for every sample on the CPU, so there the window is opened again without it.
/// </summary>
internal static class GraphicsWindow
{
    public sealed record Result(string? Renderer, bool Software, bool Msaa);

    /// <param name="msaa">Null follows the renderer; true or false forces it.</param>
    public static Result Open(int width, int height, string title, ConfigFlags flags, bool? msaa = null)
    {
        var want = msaa ?? true;
        Raylib.SetConfigFlags(flags | (want ? ConfigFlags.Msaa4xHint : 0));
        Raylib.InitWindow(width, height, title);
        // No context (no driver, or one too old): any further call of the window library would crash.
        if (!Raylib.IsWindowReady()) return new Result(null, false, false);
        var renderer = Gl.RendererName();
        var software = RenderPlan.IsSoftwareRenderer(renderer);
        if (want && software && msaa == null)
        {
            Raylib.CloseWindow();
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(width, height, title);
            want = false;
        }
        return new Result(renderer, software, want);
    }
}
