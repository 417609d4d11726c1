using System.Numerics;
using BusGame.Desktop.Rendering;
using BusGame.Platform;
using Raylib_cs;
using PImage = BusGame.Platform.Image;
using RColor = Raylib_cs.Color;

namespace BusGame.Desktop.UI;

/// <summary>
/// Draws the screen canvases over the scene: images (colour, picture, fill), buttons' looks, labels, text
/// fields with their caret, with panel groups' opacity. Input routing belongs to the UI model, not here.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    private readonly FontCache _fonts;
    private readonly SceneRenderer _scene;
    private readonly List<Canvas> _canvases = new();
    private readonly List<string> _lines = new();

    public UiRenderer(ILog log, SceneRenderer scene, string fontFolder)
    {
        _fonts = new FontCache(log, fontFolder);
        _scene = scene;
    }

    public int DrawnWidgets { get; private set; }

    public void Draw(Engine engine, int width, int height)
    {
        DrawnWidgets = 0;
        _canvases.Clear();
        foreach (var r in engine.Scenes.Current.Roots) FindCanvases(r);
        foreach (var r in engine.Scenes.Persistent.Roots) FindCanvases(r);
        _canvases.Sort(static (a, b) => a.SortOrder.CompareTo(b.SortOrder));
        var screen = new Vector2(width, height);
        var clock = (float)engine.Time.RealClock;
        foreach (var c in _canvases)
        {
            if (c.Mode == CanvasMode.World) continue;
            var (root, toScreen) = UiLayout.CanvasRoot(c, screen);
            DrawNode(c.Object, root, toScreen, 1f, clock, isCanvas: true);
        }
    }

    private void FindCanvases(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        var canvas = o.Get<Canvas>();
        if (canvas != null && canvas.IsActiveAndEnabled)
        {
            _canvases.Add(canvas);
            return; // a nested canvas draws with its parent
        }
        for (var i = 0; i < o.ChildCount; i++) FindCanvases(o.GetChild(i));
    }

    private void DrawNode(SceneObject o, Box parent, UiTransform parentToScreen, float alpha, float clock, bool isCanvas = false)
    {
        if (!o.ActiveInHierarchy) return;
        var rect = isCanvas ? null : o.Get<UIRect>();
        var box = rect != null ? UiLayout.Place(rect, parent) : parent;
        var toScreen = parentToScreen;
        if (rect != null && rect.Scale != Vector2.One && float.IsFinite(rect.Scale.X + rect.Scale.Y))
            toScreen = parentToScreen.ScaledAbout(UiLayout.PivotPoint(rect, box), rect.Scale);

        var group = o.Get<PanelGroup>();
        if (group != null && group.IsActiveAndEnabled) alpha *= group.Alpha;
        if (alpha <= 0.003f) return;

        var screenBox = toScreen.Apply(box);
        var pixelsPerUnit = toScreen.Scale.Y;
        var image = o.Get<PImage>();
        if (image != null && image.IsActiveAndEnabled) DrawImage(image, o.Get<Button>(), screenBox, pixelsPerUnit, alpha);
        var field = o.Get<TextInputField>();
        var label = o.Get<TextLabel>();
        if (field != null && field.IsActiveAndEnabled) DrawField(field, label, screenBox, pixelsPerUnit, alpha, clock);
        else if (label != null && label.IsActiveAndEnabled) DrawLabel(label, screenBox, pixelsPerUnit, alpha);

        for (var i = 0; i < o.ChildCount; i++) DrawNode(o.GetChild(i), box, toScreen, alpha, clock);
    }

    // ------------------------------------------------------------------ images

    private static Platform.Color Tint(Button? b)
    {
        if (b == null || !b.IsActiveAndEnabled) return Platform.Color.White;
        if (!b.CanPress) return b.DisabledColor;
        if (b.IsHeld) return b.PressedColor;
        return b.IsHovered ? b.HoverColor : b.NormalColor;
    }

    private void DrawImage(PImage img, Button? button, Box b, float ppu, float alpha)
    {
        if (b.W < 0.5f || b.H < 0.5f) return;
        var color = img.Color * Tint(button);
        var c = RlColor.From(color, alpha);
        if (c.A == 0) return;
        DrawnWidgets++;
        var fill = img.FillAmount;
        if (fill <= 0) return;

        if (img.FillMethod == FillMethod.Radial360 && fill < 1f)
        {
            DrawRadial(img, b, fill, c);
            return;
        }
        var drawn = b;
        var src = new Vector4(0, 0, 1, 1); // u0 v0 u1 v1
        if (fill < 1f)
        {
            if (img.FillMethod == FillMethod.Horizontal) { drawn = b with { W = b.W * fill }; src.Z = fill; }
            else { drawn = new Box(b.X, b.Bottom - b.H * fill, b.W, b.H * fill); src.Y = 1 - fill; }
        }

        if (img.Picture is { } pic)
        {
            var tex = _scene.PictureTexture(pic);
            var source = new Rectangle(src.X * tex.Width, src.Y * tex.Height, (src.Z - src.X) * tex.Width, (src.W - src.Y) * tex.Height);
            Raylib.DrawTexturePro(tex, source, new Rectangle(drawn.X, drawn.Y, drawn.W, drawn.H), Vector2.Zero, 0, c);
            return;
        }
        var radius = img.CornerRadius * ppu;
        var rec = new Rectangle(drawn.X, drawn.Y, drawn.W, drawn.H);
        if (radius >= 1f)
        {
            var roundness = Math.Clamp(radius / (Math.Min(drawn.W, drawn.H) / 2), 0f, 1f);
            Raylib.DrawRectangleRounded(rec, roundness, 8, c);
        }
        else Raylib.DrawRectangleRec(rec, c);
    }

    // Clockwise from the top, as a countdown ring fills.
    private void DrawRadial(PImage img, Box b, float fill, RColor c)
    {
        var center = new Vector2(b.X + b.W / 2, b.Y + b.H / 2);
        var segments = Math.Max(3, (int)(48 * fill));
        if (img.Picture is { } pic)
        {
            var tex = _scene.PictureTexture(pic);
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            for (var i = 0; i < segments; i++)
            {
                var a0 = MathF.Tau * fill * i / segments;
                var a1 = MathF.Tau * fill * (i + 1) / segments;
                Corner(0.5f, 0.5f);
                Corner(0.5f + MathF.Sin(a1) * 0.5f, 0.5f - MathF.Cos(a1) * 0.5f);
                Corner(0.5f + MathF.Sin(a0) * 0.5f, 0.5f - MathF.Cos(a0) * 0.5f);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            return;

            void Corner(float u, float v)
            {
                Rlgl.TexCoord2f(u, v);
                Rlgl.Vertex2f(b.X + u * b.W, b.Y + v * b.H);
            }
        }
        // Raylib's sector angles run clockwise on screen from +X; the top is -90.
        Raylib.DrawCircleSector(center, Math.Min(b.W, b.H) / 2, -90, -90 + 360 * fill, segments, c);
    }

    // ------------------------------------------------------------------ text

    private void DrawLabel(TextLabel label, Box b, float ppu, float alpha)
    {
        var text = label.Text;
        if (string.IsNullOrEmpty(text)) return;
        var size = Math.Clamp((float.IsFinite(label.FontSize) ? label.FontSize : 32f) * ppu, 4f, 400f);
        var color = RlColor.From(label.Color, alpha);
        if (color.A == 0) return;
        DrawnWidgets++;
        _fonts.Require(text);
        var font = _fonts.Get(size, label.Bold);
        Wrap(font, text, size, b.W, _lines);
        var lineH = size * 1.15f;
        var total = lineH * _lines.Count;
        var y = b.Y + (b.H - total) / 2 + (lineH - size) / 2;
        foreach (var line in _lines)
        {
            var w = Raylib.MeasureTextEx(font, line, size, 0).X;
            var x = label.Align switch
            {
                TextAlign.Left => b.X,
                TextAlign.Right => b.Right - w,
                _ => b.X + (b.W - w) / 2,
            };
            if (label.Shadow)
            {
                var off = MathF.Max(1f, size * 0.06f);
                Raylib.DrawTextEx(font, line, new Vector2(MathF.Round(x + off), MathF.Round(y + off)), size, 0, new RColor(0, 0, 0, (int)(color.A * 0.55f)));
            }
            Raylib.DrawTextEx(font, line, new Vector2(MathF.Round(x), MathF.Round(y)), size, 0, color);
            y += lineH;
        }
    }

    /// <summary>Split at newlines, then at spaces where a line is wider than the box.</summary>
    private static void Wrap(Font font, string text, float size, float width, List<string> lines)
    {
        lines.Clear();
        foreach (var para in text.Replace("\r", "").Split('\n'))
        {
            if (width <= size || Raylib.MeasureTextEx(font, para, size, 0).X <= width)
            {
                lines.Add(para);
                continue;
            }
            var current = "";
            foreach (var word in para.Split(' '))
            {
                var candidate = current.Length == 0 ? word : current + " " + word;
                if (current.Length > 0 && Raylib.MeasureTextEx(font, candidate, size, 0).X > width)
                {
                    lines.Add(current);
                    current = word;
                }
                else current = candidate;
            }
            lines.Add(current);
        }
    }

    private void DrawField(TextInputField field, TextLabel? style, Box b, float ppu, float alpha, float clock)
    {
        var size = style != null && float.IsFinite(style.FontSize) ? style.FontSize * ppu : b.H * 0.5f;
        size = Math.Clamp(size, 4f, 400f);
        var pad = MathF.Max(4f, b.H * 0.25f);
        var empty = string.IsNullOrEmpty(field.Text);
        var text = empty ? field.Placeholder : field.Text;
        var baseColor = style?.Color ?? new Platform.Color(0.1f, 0.1f, 0.12f);
        var color = RlColor.From(empty ? baseColor.WithAlpha(baseColor.A * 0.45f) : baseColor, alpha);
        _fonts.Require(text);
        var font = _fonts.Get(size, style?.Bold == true);
        var y = b.Y + (b.H - size) / 2;
        DrawnWidgets++;

        // Keep the caret in view: when the text is wider than the field, show its end.
        var caretIndex = Math.Clamp(field.Caret, 0, field.Text.Length);
        var beforeCaret = Raylib.MeasureTextEx(font, field.Text[..caretIndex], size, 0).X;
        var room = b.W - pad * 2;
        var shift = MathF.Max(0, beforeCaret - room);
        Raylib.BeginScissorMode((int)b.X, (int)b.Y, (int)MathF.Ceiling(b.W), (int)MathF.Ceiling(b.H));
        if (!string.IsNullOrEmpty(text))
            Raylib.DrawTextEx(font, text, new Vector2(MathF.Round(b.X + pad - (empty ? 0 : shift)), MathF.Round(y)), size, 0, color);
        if (field.Focused && (clock % 1.0f) < 0.55f)
        {
            var x = b.X + pad + beforeCaret - shift;
            Raylib.DrawRectangleRec(new Rectangle(x, y, MathF.Max(1.5f, size * 0.07f), size), RlColor.From(baseColor, alpha));
        }
        Raylib.EndScissorMode();
    }

    public void Dispose() => _fonts.Dispose();
}
