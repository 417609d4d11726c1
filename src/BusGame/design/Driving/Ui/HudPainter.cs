/*
 * Builds small pictures from formulas instead of image files. Shape functions return closures that
 * give a point's distance to an outline, and the combinators wrap those closures in new ones, so
 * nothing is computed until a canvas samples the result. The canvas blends each filled shape into
 * one pixel array in call order, so later fills cover or erase earlier ones, and a picture is
 * copied out at the end.
 */
using BusGame.Platform;

namespace BusGame.Design.Driving;

/// <summary>A signed distance in pixels of a picture: negative inside the shape.</summary>
internal delegate float HudShape(float x, float y);

/// <summary>Shapes for the HUD's pictures, in pixels with y down, combined like signed distances.</summary>
internal static class Sd
{
    public static HudShape Circle(float cx, float cy, float r) => (x, y) => Len(x - cx, y - cy) - r;

    public static HudShape Ring(float cx, float cy, float r, float halfWidth) =>
        (x, y) => MathF.Abs(Len(x - cx, y - cy) - r) - halfWidth;

    /// <summary>A box of half sizes (hw, hh) with corners rounded by r.</summary>
    public static HudShape Box(float cx, float cy, float hw, float hh, float r = 0) => (x, y) =>
    {
        // Capping the radius at the smaller half size turns an oversized r into half-round ends:
        // half sizes 10 and 4 with r = 6 use 4.
        var rr = MathF.Min(r, MathF.Min(hw, hh));
        var qx = MathF.Abs(x - cx) - hw + rr;
        var qy = MathF.Abs(y - cy) - hh + rr;
        // The first term measures outside the inner corner box, the second is negative within it.
        return Len(MathF.Max(qx, 0), MathF.Max(qy, 0)) + MathF.Min(MathF.Max(qx, qy), 0) - rr;
    };

    /// <summary>A thick line with round ends.</summary>
    public static HudShape Line(float ax, float ay, float bx, float by, float halfWidth) => (x, y) =>
    {
        float px = x - ax, py = y - ay, dx = bx - ax, dy = by - ay;
        var len2 = dx * dx + dy * dy;
        // A segment of zero length takes t = 0, which avoids dividing by zero and draws a dot.
        var t = len2 <= 0 ? 0 : Math.Clamp((px * dx + py * dy) / len2, 0f, 1f);
        return Len(px - dx * t, py - dy * t) - halfWidth;
    };

    public static HudShape Polygon(params (float X, float Y)[] v) => (x, y) =>
    {
        var d = float.MaxValue;
        var inside = false;
        // j trails i and starts at the last vertex, so the outline closes itself.
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i++)
        {
            var (ax, ay) = v[j];
            var (bx, by) = v[i];
            d = MathF.Min(d, Line(ax, ay, bx, by, 0)(x, y));
            // Each edge crossed to the right of the point flips the flag. The first test rules out
            // level edges, so the division never meets ay == by.
            if ((by > y) != (ay > y) && x < (ax - bx) * (y - by) / (ay - by) + bx) inside = !inside;
        }
        return inside ? -d : d;
    };

    /// <summary>The part of a ring between two angles (degrees, 0 = up, clockwise).</summary>
    public static HudShape Arc(float cx, float cy, float r, float halfWidth, float fromDeg, float toDeg) => (x, y) =>
    {
        var a = MathF.Atan2(x - cx, -(y - cy)) * 180f / MathF.PI;
        // One added turn lets an arc pass the bottom: from 135 to 225, a point at -170 becomes 190
        // and matches.
        if (a < fromDeg) a += 360;
        if (a >= fromDeg && a <= toDeg) return MathF.Abs(Len(x - cx, y - cy) - r) - halfWidth;
        // Outside the sweep the nearer end point counts, which rounds the ends.
        var (ax, ay) = OnCircle(cx, cy, r, fromDeg);
        var (bx, by) = OnCircle(cx, cy, r, toDeg);
        return MathF.Min(Len(x - ax, y - ay), Len(x - bx, y - by)) - halfWidth;
    };

    public static (float X, float Y) OnCircle(float cx, float cy, float r, float deg)
    {
        var rad = deg * MathF.PI / 180f;
        return (cx + MathF.Sin(rad) * r, cy - MathF.Cos(rad) * r);
    }

    public static HudShape Or(this HudShape a, HudShape b) => (x, y) => MathF.Min(a(x, y), b(x, y));
    public static HudShape And(this HudShape a, HudShape b) => (x, y) => MathF.Max(a(x, y), b(x, y));
    /// <summary>
    /// Negating b swaps its inside and outside.
    /// </summary>
    public static HudShape Minus(this HudShape a, HudShape b) => (x, y) => MathF.Max(a(x, y), -b(x, y));
    public static HudShape Below(float y0) => (_, y) => y0 - y;
    public static HudShape Above(float y0) => (_, y) => y - y0;
    public static HudShape LeftOf(float x0) => (x, _) => x - x0;
    public static HudShape RightOf(float x0) => (x, _) => x0 - x;

    private static float Len(float x, float y) => MathF.Sqrt(x * x + y * y);
}

/// <summary>Paints shapes into pixels with soft edges, then makes a <see cref="Picture"/>.</summary>
internal sealed class HudCanvas
{
    private readonly Color[] _px;

    public HudCanvas(int width, int height)
    {
        Width = width;
        Height = height;
        _px = new Color[width * height];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Blend a shape over what is there; with <paramref name="cut"/> it erases instead.</summary>
    public HudCanvas Fill(HudShape shape, Color color, bool cut = false)
    {
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
            {
                // Sampled at the pixel's centre, the edge fades over one pixel: distance -0.25
                // covers 0.75, and 0.5 or more covers nothing.
                var cover = Math.Clamp(0.5f - shape(x + 0.5f, y + 0.5f), 0f, 1f);
                if (cover <= 0) continue;
                ref var p = ref _px[y * Width + x];
                if (cut)
                {
                    p = p.WithAlpha(p.A * (1 - cover));
                    continue;
                }
                var a = color.A * cover;
                // Colours are stored unmultiplied by alpha, hence the division by outA below.
                // Half-opaque over half-opaque gives 0.75.
                var outA = a + p.A * (1 - a);
                if (outA <= 0) continue;
                p = new Color(
                    (color.R * a + p.R * p.A * (1 - a)) / outA,
                    (color.G * a + p.G * p.A * (1 - a)) / outA,
                    (color.B * a + p.B * p.A * (1 - a)) / outA,
                    outA);
            }
        return this;
    }

    /// <summary>
    /// The copy keeps later fills from changing a picture already made.
    /// </summary>
    public Picture ToPicture(string name) => new(name, Width, Height, (Color[])_px.Clone());
}
