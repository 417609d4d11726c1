using System.Numerics;
using BusGame.Platform;

namespace BusGame.Design;

/// <summary>
/// Where a UI object sits inside its parent, in reference pixels (1920×1080, y down from the top-left):
/// the anchors, pivot, offset and size of a <see cref="UIRect"/>, made by a few readable helpers.
/// </summary>
public readonly record struct Box(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size)
{
    /// <summary>A fixed-size box whose pivot is the parent's point (ax, ay), moved by (x, y).</summary>
    public static Box At(float ax, float ay, float x, float y, float width, float height) =>
        new(new Vector2(ax, ay), new Vector2(ax, ay), new Vector2(ax, ay), new Vector2(x, y), new Vector2(width, height));

    /// <summary>A fixed-size box around the parent's centre, moved by (x, y).</summary>
    public static Box Center(float width, float height, float x = 0, float y = 0) => At(0.5f, 0.5f, x, y, width, height);

    public static Box TopLeft(float x, float y, float width, float height) => At(0, 0, x, y, width, height);
    public static Box TopRight(float x, float y, float width, float height) => At(1, 0, -x, y, width, height);
    public static Box BottomLeft(float x, float y, float width, float height) => At(0, 1, x, -y, width, height);
    public static Box BottomRight(float x, float y, float width, float height) => At(1, 1, -x, -y, width, height);
    public static Box Top(float y, float width, float height, float x = 0) => At(0.5f, 0, x, y, width, height);
    public static Box Bottom(float y, float width, float height, float x = 0) => At(0.5f, 1, x, -y, width, height);
    public static Box Left(float x, float width, float height, float y = 0) => At(0, 0.5f, x, y, width, height);
    public static Box Right(float x, float width, float height, float y = 0) => At(1, 0.5f, -x, y, width, height);

    /// <summary>The parent's whole rectangle less the insets.</summary>
    public static Box Fill(float left = 0, float top = 0, float right = 0, float bottom = 0) =>
        new(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2((left - right) / 2, (top - bottom) / 2),
            new Vector2(-(left + right), -(top + bottom)));

    /// <summary>A band across the parent's width at the top, <paramref name="height"/> high.</summary>
    public static Box TopBand(float height, float top = 0, float sides = 0) =>
        new(Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, top), new Vector2(-2 * sides, height));

    /// <summary>A band across the parent's width at the bottom.</summary>
    public static Box BottomBand(float height, float bottom = 0, float sides = 0) =>
        new(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), new Vector2(0, -bottom), new Vector2(-2 * sides, height));

    public void ApplyTo(UIRect rect)
    {
        rect.AnchorMin = AnchorMin;
        rect.AnchorMax = AnchorMax;
        rect.Pivot = Pivot;
        rect.Position = Position;
        rect.Size = Size;
    }

    /// <summary>This box inside a parent rectangle (x, y, width, height), in the parent's units.</summary>
    public (float X, float Y, float W, float H) Resolve((float X, float Y, float W, float H) parent)
    {
        var (x0, w) = Axis(parent.X, parent.W, AnchorMin.X, AnchorMax.X, Pivot.X, Position.X, Size.X);
        var (y0, h) = Axis(parent.Y, parent.H, AnchorMin.Y, AnchorMax.Y, Pivot.Y, Position.Y, Size.Y);
        return (x0, y0, w, h);
    }

    private static (float Start, float Length) Axis(float start, float length, float aMin, float aMax, float pivot, float pos, float size)
    {
        var a0 = start + length * aMin;
        var a1 = start + length * aMax;
        var len = a1 - a0 + size;
        var pivotAt = a0 + (a1 - a0) * pivot + pos;
        return (pivotAt - len * pivot, len);
    }

    public static Box Of(UIRect r) => new(r.AnchorMin, r.AnchorMax, r.Pivot, r.Position, r.Size);
}
