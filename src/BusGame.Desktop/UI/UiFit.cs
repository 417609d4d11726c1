using System.Numerics;
using BusGame.Platform;
using Raylib_cs;

namespace BusGame.Desktop;

/// <summary>
/// Where the interface, laid out for the input's screen size, lands in the window. The two differ only while a run
/// recorded in another window size is watched: its layout must stay the recorded one, so its clicks hit what they
/// hit, and it is shown whole, scaled to fit and centred.
/// </summary>
internal static class UiFit
{
    public static float Zoom { get; private set; } = 1f;
    public static Vector2 Offset { get; private set; }
    private static bool _scaled;

    /// <summary>The uniform scale and the offset that fit a layout of this size into the window.</summary>
    public static (float Zoom, Vector2 Offset) For(Vector2 layout, Vector2 window)
    {
        if (!(layout.X >= 1f && layout.Y >= 1f && window.X >= 1f && window.Y >= 1f) || layout == window) return (1f, Vector2.Zero);
        var zoom = MathF.Min(window.X / layout.X, window.Y / layout.Y);
        // Whole pixels, so text and edges stay sharp.
        var offset = (window - layout * zoom) * 0.5f;
        return (zoom, new Vector2(MathF.Round(offset.X), MathF.Round(offset.Y)));
    }

    /// <summary>Starts drawing the interface laid out for <paramref name="layout"/> into a window of this size.</summary>
    public static void Begin(Vector2 layout, int width, int height)
    {
        (Zoom, Offset) = For(layout, new Vector2(width, height));
        _scaled = Zoom != 1f || Offset != Vector2.Zero;
        if (_scaled) Raylib.BeginMode2D(new Camera2D(Offset, Vector2.Zero, 0f, Zoom));
    }

    public static void End()
    {
        if (_scaled) Raylib.EndMode2D();
        _scaled = false;
        (Zoom, Offset) = (1f, Vector2.Zero);
    }

    /// <summary>A layout rectangle in window pixels (what a scissor, which ignores the drawing transform, needs).</summary>
    public static Rect Place(Rect r) => Place(r, Zoom, Offset);

    /// <summary>A layout rectangle in window pixels for a fit worked out by <see cref="For"/>.</summary>
    public static Rect Place(Rect r, float zoom, Vector2 offset) => new(offset.X + r.X * zoom, offset.Y + r.Y * zoom, r.Width * zoom, r.Height * zoom);

    public static void BeginScissor(Rect layoutRect)
    {
        var r = Place(layoutRect);
        Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
    }
}
