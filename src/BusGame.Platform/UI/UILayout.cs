using System.Numerics;

namespace BusGame.Platform;

/// <summary>An axis-aligned rectangle, origin top-left, Y down (screen pixels or reference pixels).</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float Left => X;
    public float Top => Y;
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>Edges included on the top-left, excluded on the bottom-right, so touching rectangles never both contain a point.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X < X + Width && p.Y < Y + Height;

    public override string ToString() => $"({X:0.##}, {Y:0.##}, {Width:0.##} x {Height:0.##})";
}

/// <summary>
/// Where UI objects land on the screen. A root canvas covers the screen; its reference pixels are scaled by
/// <see cref="CanvasScale"/>. Inside it every object with a <see cref="UIRect"/> is placed in its parent's
/// rectangle; an object without one fills its parent. The transform's local position (x, y) adds to the rect's
/// position and its local scale (x, y) multiplies the rect's scale, about the pivot, for the object and its
/// children: that is how animations slide and pop panels.
/// </summary>
public static class UILayout
{
    /// <summary>Reference pixels to screen pixels: the smaller ratio when the canvas fits its reference, else the width and height ratios blended in log space by MatchWidthOrHeight.</summary>
    public static float CanvasScale(Canvas canvas, Vector2 screenSize)
    {
        var reference = Reference(canvas);
        var screen = Clean(screenSize);
        if (canvas.FitReference) return MathF.Min(screen.X / reference.X, screen.Y / reference.Y) * Enlargement(canvas, screen, reference);
        var match = Math.Clamp(Finite(canvas.MatchWidthOrHeight, 0.5f), 0f, 1f);
        var logW = MathF.Log2(screen.X / reference.X);
        var logH = MathF.Log2(screen.Y / reference.Y);
        return MathF.Pow(2f, logW + (logH - logW) * match);
    }

    /// <summary>
    /// How much larger than its fitted size the canvas is drawn: the player's scale, as far as the screen still
    /// holds the minimum area of the canvas's regular arrangement, or of its compact one when that lets it grow more
    /// (a wide window has room to spare at the sides, a square one above and below).
    /// </summary>
    private static float Enlargement(Canvas canvas, Vector2 screen, Vector2 reference) => Arrange(canvas, screen, reference).Scale;

    private static (float Scale, bool Compact) Arrange(Canvas canvas, Vector2 screen, Vector2 reference)
    {
        var wanted = Math.Clamp(Finite(canvas.InterfaceScale, 1f), 1f, 2f);
        if (wanted <= 1f) return (1f, false);
        var regular = Room(canvas.MinimumArea, screen, reference);
        if (regular >= wanted || !(canvas.CompactArea.X >= 1f && canvas.CompactArea.Y >= 1f)) return (Math.Clamp(regular, 1f, wanted), false);
        var compact = Room(canvas.CompactArea, screen, reference);
        return compact > regular ? (Math.Clamp(compact, 1f, wanted), true) : (Math.Clamp(regular, 1f, wanted), false);
    }

    /// <summary>How much larger than fitted the screen still holds an area whole (1 = its fitted size).</summary>
    private static float Room(Vector2 min, Vector2 screen, Vector2 reference)
    {
        var area = new Vector2(
            min.X >= 1f && float.IsFinite(min.X) ? MathF.Min(min.X, reference.X) : reference.X,
            min.Y >= 1f && float.IsFinite(min.Y) ? MathF.Min(min.Y, reference.Y) : reference.Y);
        var fit = MathF.Min(screen.X / reference.X, screen.Y / reference.Y);
        return MathF.Min(screen.X / area.X, screen.Y / area.Y) / fit;
    }

    /// <summary>
    /// Whether the canvas is laid out in its compact arrangement on this screen: its player's scale does not fit the
    /// regular one, and the compact one lets it grow further.
    /// </summary>
    public static bool IsCompact(Canvas canvas, Vector2 screenSize)
    {
        if (!canvas.FitReference) return false;
        return Arrange(canvas, Clean(screenSize), Reference(canvas)).Compact;
    }

    /// <summary>
    /// How much larger than laid out the canvas's text is set where its box has room: the share of the player's
    /// interface scale that the layout itself could not take (1 when it took it all).
    /// </summary>
    public static float TextGrowth(Canvas canvas, Vector2 screenSize)
    {
        if (!canvas.FitReference) return 1f;
        var wanted = Math.Clamp(Finite(canvas.InterfaceScale, 1f), 1f, 2f);
        return wanted / Enlargement(canvas, Clean(screenSize), Reference(canvas));
    }

    private static Vector2 Reference(Canvas canvas)
    {
        var reference = canvas.ReferenceResolution;
        return !(reference.X >= 1f) || !(reference.Y >= 1f) || !float.IsFinite(reference.X) || !float.IsFinite(reference.Y)
            ? new Vector2(1920, 1080) : reference;
    }

    private static Vector2 Clean(Vector2 screenSize) => new(MathF.Max(1f, Finite(screenSize.X, 1f)), MathF.Max(1f, Finite(screenSize.Y, 1f)));

    /// <summary>The root canvas above (or on) an object: the nearest ancestor canvas with no canvas above it.</summary>
    public static Canvas? RootCanvas(SceneObject o)
    {
        Canvas? found = null;
        for (var p = o; p != null; p = p.Parent)
        {
            var c = p.Get<Canvas>();
            if (c != null) found = c;
        }
        return found;
    }

    /// <summary>The object's rectangle in screen pixels for the engine's current screen size.</summary>
    public static Rect ScreenRect(SceneObject o) => ScreenRect(o, o.Engine.Input.ScreenSize);

    /// <summary>
    /// The object's rectangle in screen pixels. An object outside any canvas is laid out against the whole screen
    /// at scale 1.
    /// </summary>
    public static Rect ScreenRect(SceneObject o, Vector2 screenSize) => Resolve(o, screenSize).ScreenRect;

    /// <summary>Screen pixels per reference pixel at this object (font sizes and corner radii scale by it).</summary>
    public static Vector2 ScreenScale(SceneObject o) => Resolve(o, o.Engine.Input.ScreenSize).Scale;

    internal static Frame Resolve(SceneObject o, Vector2 screenSize)
    {
        var chain = new List<SceneObject>();
        var rootIndex = -1;
        for (var p = o; p != null; p = p.Parent)
        {
            chain.Add(p);
            if (p.Get<Canvas>() != null) rootIndex = chain.Count - 1;
        }
        Frame frame;
        int start;
        if (rootIndex >= 0)
        {
            frame = CanvasFrame(chain[rootIndex].Get<Canvas>()!, screenSize);
            start = rootIndex - 1;
        }
        else
        {
            frame = new Frame(new Rect(0, 0, screenSize.X, screenSize.Y), Vector2.One, Vector2.Zero);
            start = chain.Count - 1;
        }
        for (var i = start; i >= 0; i--) frame = Child(frame, chain[i]);
        return frame;
    }

    /// <summary>
    /// Layout of one object in its parent's local space: the rectangle (reference pixels, unscaled) and the map
    /// from that space to the screen (p * Scale + Offset).
    /// </summary>
    internal readonly record struct Frame(Rect Local, Vector2 Scale, Vector2 Offset)
    {
        public Rect ScreenRect
        {
            get
            {
                var x0 = Local.X * Scale.X + Offset.X;
                var y0 = Local.Y * Scale.Y + Offset.Y;
                var x1 = Local.Right * Scale.X + Offset.X;
                var y1 = Local.Bottom * Scale.Y + Offset.Y;
                return new Rect(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Abs(x1 - x0), MathF.Abs(y1 - y0));
            }
        }
    }

    internal static Frame CanvasFrame(Canvas canvas, Vector2 screenSize)
    {
        var s = CanvasScale(canvas, screenSize);
        var w = MathF.Max(1f, Finite(screenSize.X, 1f));
        var h = MathF.Max(1f, Finite(screenSize.Y, 1f));
        return new Frame(new Rect(0, 0, w / s, h / s), new Vector2(s), Vector2.Zero);
    }

    internal static Frame Child(in Frame parent, SceneObject o)
    {
        var pr = parent.Local;
        var t = o.Transform;
        var lp = t.LocalPosition;
        var ls = t.LocalScale;
        var offset = new Vector2(Finite(lp.X, 0), Finite(lp.Y, 0));
        var scale = new Vector2(Finite(ls.X, 1), Finite(ls.Y, 1));
        Rect rect;
        Vector2 pivotPoint;
        var r = o.Get<UIRect>();
        if (r != null)
        {
            var amin = Finite(r.AnchorMin, new Vector2(0.5f));
            var amax = Finite(r.AnchorMax, amin);
            var pivot = Finite(r.Pivot, new Vector2(0.5f));
            var a0 = pr.Position + amin * pr.Size;
            var a1 = pr.Position + amax * pr.Size;
            var size = Vector2.Max(Vector2.Zero, a1 - a0 + Finite(r.Size, Vector2.Zero));
            pivotPoint = a0 + (a1 - a0) * pivot + Finite(r.Position, Vector2.Zero) + offset;
            rect = new Rect(pivotPoint.X - size.X * pivot.X, pivotPoint.Y - size.Y * pivot.Y, size.X, size.Y);
            scale *= Finite(r.Scale, Vector2.One);
            if (r.ShrinkToFit && size.X > 0 && size.Y > 0)
            {
                // Smaller about the pivot when too large, then moved back inside the parent.
                var fit = MathF.Min(1f, MathF.Min(pr.Width / size.X, pr.Height / size.Y));
                scale *= fit;
                var half = size * fit * 0.5f;
                var c = pivotPoint + (rect.Center - pivotPoint) * fit;
                var moved = new Vector2(Math.Clamp(c.X, pr.X + half.X, MathF.Max(pr.X + half.X, pr.Right - half.X)),
                    Math.Clamp(c.Y, pr.Y + half.Y, MathF.Max(pr.Y + half.Y, pr.Bottom - half.Y))) - c;
                pivotPoint += moved;
                rect = new Rect(rect.X + moved.X, rect.Y + moved.Y, rect.Width, rect.Height);
            }
        }
        else
        {
            rect = new Rect(pr.X + offset.X, pr.Y + offset.Y, pr.Width, pr.Height);
            pivotPoint = rect.Center;
        }
        // Scale about the pivot: q -> pivot + (q - pivot) * scale, then the parent's map.
        var newScale = parent.Scale * scale;
        var newOffset = parent.Offset + parent.Scale * (pivotPoint * (Vector2.One - scale));
        return new Frame(rect, newScale, newOffset);
    }

    /// <summary>Roll of a local rotation about the view axis, degrees counter-clockwise on screen.</summary>
    internal static float Roll(Quaternion q)
    {
        var deg = 2f * MathF.Atan2(q.Z, q.W) * (180f / MathF.PI);
        if (deg > 180f) deg -= 360f;
        if (deg < -180f) deg += 360f;
        return float.IsFinite(deg) ? deg : 0f;
    }

    private static float Finite(float v, float fallback) => float.IsFinite(v) ? v : fallback;
    private static Vector2 Finite(Vector2 v, Vector2 fallback) =>
        new(float.IsFinite(v.X) ? v.X : fallback.X, float.IsFinite(v.Y) ? v.Y : fallback.Y);
}
