using BusGame.Platform;

namespace BusGame.Desktop.UI;

/// <summary>
/// Which items of the UI's draw list a player cannot see, so they are not drawn: a software renderer pays for
/// every pixel a widget covers, seen or not. Hidden are items wholly outside the window and items wholly
/// under a later opaque plain rectangle (a loading cover, an opaque panel). Layers of one shape drawn one on the
/// other (a button's back and its same-size ring, a panel and its faint edge) blend to one colour, so they are
/// drawn once in that colour.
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

    /// <summary>
    /// Folds each run of consecutive plain layers of the same shape into its first item: <paramref name="merged"/>
    /// gets that item's blended colour (alpha included), the others are marked hidden.
    /// </summary>
    public static void MergeLayers(IReadOnlyList<UIDrawItem> items, List<bool> hidden, List<Color?> merged)
    {
        merged.Clear();
        for (var i = 0; i < items.Count; i++) merged.Add(null);
        for (var i = 0; i < items.Count; i++)
        {
            if (hidden[i] || !IsPlainLayer(items[i]) || items[i].Label != null || items[i].Field != null) continue;
            var color = LayerColor(items[i]);
            var any = false;
            for (var j = i + 1; j < items.Count; j++)
            {
                if (hidden[j]) continue;
                // An item with text draws its text right after its image: it cannot be folded into an earlier draw.
                if (!IsPlainLayer(items[j]) || !SameShape(items[i], items[j]) || items[j].Label != null || items[j].Field != null) break;
                color = Over(LayerColor(items[j]), color);
                hidden[j] = true;
                any = true;
            }
            if (any) merged[i] = color;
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

    /// <summary>A plain colour shape, unturned and fully filled (square or round cornered, any opacity).</summary>
    private static bool IsPlainLayer(in UIDrawItem item) =>
        item.Image is { } img && item.Canvas.Mode != CanvasMode.World && img.Picture == null && img.Texture == null &&
        img.FillAmount >= 1f && MathF.Abs(item.Rotation) <= 0.01f && item.Rect.Width >= 0.5f && item.Rect.Height >= 0.5f;

    private static bool SameShape(in UIDrawItem a, in UIDrawItem b) =>
        MathF.Abs(a.Rect.X - b.Rect.X) < 0.5f && MathF.Abs(a.Rect.Y - b.Rect.Y) < 0.5f &&
        MathF.Abs(a.Rect.Width - b.Rect.Width) < 0.5f && MathF.Abs(a.Rect.Height - b.Rect.Height) < 0.5f &&
        MathF.Abs(a.Image!.CornerRadius * a.Scale.Y - b.Image!.CornerRadius * b.Scale.Y) < 0.5f;

    /// <summary>The colour an image is drawn in: its own, tinted by its button's state, faded by its panels.</summary>
    internal static Color LayerColor(in UIDrawItem item)
    {
        var c = item.Image!.Color * (item.Button is { IsActiveAndEnabled: true } b ? b.TintColor : Color.White);
        return c.WithAlpha(c.A * item.Alpha);
    }

    /// <summary><paramref name="top"/> blended over <paramref name="below"/>, as one colour of the same shape.</summary>
    internal static Color Over(Color top, Color below)
    {
        var a = top.A + below.A * (1 - top.A);
        if (a <= 1e-6f) return new Color(0, 0, 0, 0);
        var k = below.A * (1 - top.A);
        return new Color((top.R * top.A + below.R * k) / a, (top.G * top.A + below.G * k) / a, (top.B * top.A + below.B * k) / a, a);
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
