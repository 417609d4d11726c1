using System.Numerics;
using BusGame.Platform;

namespace BusGame.Desktop.UI;

/// <summary>An axis-aligned rectangle in pixels (or reference units), origin top-left, Y down.</summary>
internal readonly record struct Box(float X, float Y, float W, float H)
{
    public float Right => X + W;
    public float Bottom => Y + H;
    public bool Contains(Vector2 p) => p.X >= X && p.X <= Right && p.Y >= Y && p.Y <= Bottom;
}

/// <summary>A uniform scale plus offset from a canvas's unscaled rectangles to the screen.</summary>
internal readonly record struct UiTransform(Vector2 Scale, Vector2 Offset)
{
    public static readonly UiTransform Identity = new(Vector2.One, Vector2.Zero);

    public Vector2 Apply(Vector2 p) => p * Scale + Offset;

    public Box Apply(Box b)
    {
        var a = Apply(new Vector2(b.X, b.Y));
        return new Box(a.X, a.Y, b.W * Scale.X, b.H * Scale.Y);
    }

    /// <summary>This transform after a scale of <paramref name="s"/> about <paramref name="pivot"/> (local space).</summary>
    public UiTransform ScaledAbout(Vector2 pivot, Vector2 s) =>
        new(Scale * s, Offset + (pivot - pivot * s) * Scale);
}

/// <summary>Layout of canvases and rectangles: reference resolution scaling and anchors, as the UI model describes them.</summary>
internal static class UiLayout
{
    /// <summary>Pixels per reference unit for a screen, blending width and height matching on a log scale.</summary>
    public static float CanvasScale(Vector2 screen, Vector2 reference, float matchWidthOrHeight)
    {
        if (reference.X <= 0 || reference.Y <= 0 || screen.X <= 0 || screen.Y <= 0 || !float.IsFinite(reference.X + reference.Y)) return 1f;
        var m = float.IsFinite(matchWidthOrHeight) ? Math.Clamp(matchWidthOrHeight, 0f, 1f) : 0.5f;
        var lw = MathF.Log2(screen.X / reference.X);
        var lh = MathF.Log2(screen.Y / reference.Y);
        return MathF.Pow(2, lw + (lh - lw) * m);
    }

    /// <summary>The canvas's own rectangle in reference units and the transform that puts it on the screen.</summary>
    public static (Box Root, UiTransform ToScreen) CanvasRoot(Canvas canvas, Vector2 screen)
    {
        var s = CanvasScale(screen, canvas.ReferenceResolution, canvas.MatchWidthOrHeight);
        return (new Box(0, 0, screen.X / s, screen.Y / s), new UiTransform(new Vector2(s), Vector2.Zero));
    }

    /// <summary>A rectangle's box inside its parent's box (both unscaled), from its anchors, pivot, position and size.</summary>
    public static Box Place(UIRect r, Box parent)
    {
        static float F(float v, float d) => float.IsFinite(v) ? v : d;
        var amin = new Vector2(F(r.AnchorMin.X, 0.5f), F(r.AnchorMin.Y, 0.5f));
        var amax = new Vector2(F(r.AnchorMax.X, 0.5f), F(r.AnchorMax.Y, 0.5f));
        var pivot = new Vector2(F(r.Pivot.X, 0.5f), F(r.Pivot.Y, 0.5f));
        var w = (amax.X - amin.X) * parent.W + F(r.Size.X, 0);
        var h = (amax.Y - amin.Y) * parent.H + F(r.Size.Y, 0);
        var px = parent.X + (amin.X + (amax.X - amin.X) * pivot.X) * parent.W + F(r.Position.X, 0);
        var py = parent.Y + (amin.Y + (amax.Y - amin.Y) * pivot.Y) * parent.H + F(r.Position.Y, 0);
        return new Box(px - pivot.X * w, py - pivot.Y * h, Math.Max(0, w), Math.Max(0, h));
    }

    /// <summary>Pivot point of a placed box, for scaling about it.</summary>
    public static Vector2 PivotPoint(UIRect r, Box placed) =>
        new(placed.X + r.Pivot.X * placed.W, placed.Y + r.Pivot.Y * placed.H);
}
