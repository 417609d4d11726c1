using BusGame.Platform;

namespace BusGame.Desktop.UI;

/// <summary>
/// Which items of the UI's draw list a player cannot see, so they are not drawn: a software renderer pays for
/// every pixel a widget covers, seen or not. Hidden are items wholly outside the window and items wholly
/// under a later opaque plain rectangle (a loading cover, an opaque panel).
/// </summary>
internal static class UiCulling
{
    /// <summary>Fills <paramref name="hidden"/> with one flag per item of <paramref name="items"/>.</summary>
    public static void Find(IReadOnlyList<UIDrawItem> items, float width, float height, List<bool> hidden)
    {
        hidden.Clear();
        for (var i = 0; i < items.Count; i++) hidden.Add(false);
        var window = new Rect(0, 0, width, height);
        for (var i = 0; i < items.Count; i++)
        {
            var reach = Reach(items[i]);
            if (!Overlaps(reach, window)) { hidden[i] = true; continue; }
            reach = Clip(reach, window); // what lies outside the window is never drawn anyway
            for (var j = i + 1; j < items.Count; j++)
            {
                if (!IsOpaqueRect(items[j]) || !Inside(reach, items[j].Rect)) continue;
                hidden[i] = true;
                break;
            }
        }
    }

    /// <summary>How far an item's pixels can reach: its box, turned when it is turned, with room for a label's overhang and shadow.</summary>
    private static Rect Reach(in UIDrawItem item)
    {
        var r = item.Rect;
        var grow = 0f;
        if (MathF.Abs(item.Rotation) > 0.01f || !float.IsFinite(item.Rotation)) grow = MathF.Max(r.Width, r.Height) / 2;
        if (item.Label != null || item.Field != null)
        {
            var size = item.Label is { } l && float.IsFinite(l.FontSize) ? l.FontSize * item.Scale.Y : 32f * item.Scale.Y;
            grow = MathF.Max(grow, float.IsFinite(size) ? size : r.Height);
        }
        return new Rect(r.X - grow, r.Y - grow, r.Width + 2 * grow, r.Height + 2 * grow);
    }

    /// <summary>A plain, unturned, square-cornered, fully opaque and fully filled colour rectangle.</summary>
    internal static bool IsOpaqueRect(in UIDrawItem item)
    {
        if (item.Image is not { } img || item.Canvas.Mode == CanvasMode.World) return false;
        if (img.Picture != null || img.Texture != null || img.FillAmount < 1f) return false;
        if (MathF.Abs(item.Rotation) > 0.01f || img.CornerRadius * item.Scale.Y >= 0.5f) return false;
        var tint = item.Button is { IsActiveAndEnabled: true } b ? b.TintColor : Color.White;
        return img.Color.A * tint.A * item.Alpha >= 0.999f && item.Rect.Width >= 0.5f && item.Rect.Height >= 0.5f;
    }

    private static Rect Clip(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        return new Rect(x0, y0, MathF.Min(a.Right, b.Right) - x0, MathF.Min(a.Bottom, b.Bottom) - y0);
    }

    private static bool Overlaps(Rect a, Rect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    private static bool Inside(Rect inner, Rect outer) =>
        inner.X >= outer.X && inner.Y >= outer.Y && inner.Right <= outer.Right && inner.Bottom <= outer.Bottom;
}
