using System.Numerics;
using Raylib_cs;

namespace BusGame.Desktop.Rendering;

/// <summary>
/// The 3D view's own target when it is drawn smaller than the window (the resolution governor's scale) or
/// offscreen at full size, and its copy stretched over the window before the UI is drawn at full size.
/// </summary>
internal sealed class OffscreenView : IDisposable
{
    private readonly GraphicsOptions _options;
    private RenderTexture2D _view;

    public OffscreenView(GraphicsOptions options) => _options = options;

    /// <summary>The target to draw the 3D view into this frame, or null when it goes straight into the window.</summary>
    public RenderTexture2D? Target(int width, int height)
    {
        var scale = _options.EffectiveRenderScale;
        if ((scale >= 0.999f && !_options.EffectiveOffscreenView) || width <= 0 || height <= 0)
        {
            Release();
            return null;
        }
        var w = Math.Max(1, (int)MathF.Round(width * scale));
        var h = Math.Max(1, (int)MathF.Round(height * scale));
        if (_view.Id != 0 && _view.Texture.Width == w && _view.Texture.Height == h) return _view;
        Release();
        _view = Raylib.LoadRenderTexture(w, h);
        if (_view.Id == 0) return null;
        GpuMemory.Target(GpuMemory.TargetBytes(w, h));
        Raylib.SetTextureFilter(_view.Texture, TextureFilter.Bilinear);
        return _view;
    }

    /// <summary>The 3D view stretched over the window, as it is (no blending: its alpha is not coverage).</summary>
    public static void CopyToWindow(RenderTexture2D view, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        // Render textures are stored upside down.
        Raylib.DrawTexturePro(view.Texture, new Rectangle(0, 0, view.Texture.Width, -view.Texture.Height), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private void Release()
    {
        if (_view.Id == 0) return;
        GpuMemory.Target(-GpuMemory.TargetBytes(_view.Texture.Width, _view.Texture.Height));
        Raylib.UnloadRenderTexture(_view);
        _view = default;
    }

    public void Dispose() => Release();
}
