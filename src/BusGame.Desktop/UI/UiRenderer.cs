using System.Numerics;
using BusGame.Desktop.Rendering;
using BusGame.Platform;
using Raylib_cs;
using PImage = BusGame.Platform.Image;
using RColor = Raylib_cs.Color;

namespace BusGame.Desktop.UI;

/// <summary>
/// Draws the UI model's draw list over the scene: images (colour, picture, camera texture, fill), buttons' looks,
/// labels, text fields with their caret, with panel groups' opacity. Layout, hover, held and focus all come from
/// the model (UISystem), so what is drawn is exactly what the pointer hits.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    private readonly FontCache _fonts;
    private readonly SceneRenderer _scene;
    private readonly List<bool> _hidden = new();
    private readonly List<Platform.Color?> _merged = new();

    public UiRenderer(ILog log, SceneRenderer scene, string fontFolder)
    {
        _fonts = new FontCache(log, fontFolder);
        _scene = scene;
    }

    public int DrawnWidgets { get; private set; }

    /// <summary>Pixels the last frame's UI covered, counted once per layer (what a software renderer blends), thousands.</summary>
    public double CoveredKilopixels { get; private set; }

    private void Cover(float w, float h) => CoveredKilopixels += MathF.Max(0, w) * MathF.Max(0, h) / 1000.0;

    /// <summary>The fonts, shared with what draws over the UI (the ad overlay).</summary>
    internal FontCache Fonts => _fonts;

    public void Draw(Engine engine, int width, int height)
    {
        DrawnWidgets = 0;
        CoveredKilopixels = 0;
        var ui = engine.FindSystem<UISystem>();
        if (ui == null) return;
        // The list is laid out for the input's screen size; the host sets it to the window's before the frame.
        var items = ui.CollectDrawList();
        var clock = (float)engine.Time.RealClock;
        UiCulling.Find(items, width, height, _hidden);
        UiCulling.MergeLayers(items, _hidden, _merged);
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.Canvas.Mode == CanvasMode.World || _hidden[i]) continue;
            var box = item.Rect;
            var ppu = item.Scale.Y;
            if (item.Image != null) DrawImage(item.Image, item.Button, box, ppu, item.Alpha, item.Rotation, _merged[i]);
            if (item.Field != null) DrawField(item.Field, item.Label, box, ppu, item.Alpha, clock);
            else if (item.Label != null) DrawLabel(item.Label, box, ppu, item.Alpha, UILayout.TextGrowth(item.Canvas, new System.Numerics.Vector2(width, height)));
        }
    }

    // ------------------------------------------------------------------ images

    private static Platform.Color Tint(Button? b) => b == null || !b.IsActiveAndEnabled ? Platform.Color.White : b.TintColor;

    /// <param name="layered">The blended colour of this image and the same-shape layers folded into it, when there are any.</param>
    private void DrawImage(PImage img, Button? button, Rect b, float ppu, float alpha, float rotation, Platform.Color? layered)
    {
        if (b.Width < 0.5f || b.Height < 0.5f) return;
        var c = layered is { } l ? RlColor.From(l) : RlColor.From(img.Color * Tint(button), alpha);
        if (c.A == 0) return;
        DrawnWidgets++;
        var fill = img.FillAmount;
        if (fill <= 0) return;

        if (img.FillMethod == FillMethod.Radial360 && fill < 1f)
        {
            Cover(b.Width * fill, b.Height);
            DrawRadial(img, b, fill, c);
            return;
        }
        var drawn = b;
        var src = new Vector4(0, 0, 1, 1); // u0 v0 u1 v1
        if (fill < 1f)
        {
            if (img.FillMethod == FillMethod.Horizontal) { drawn = b with { Width = b.Width * fill }; src.Z = fill; }
            else { drawn = new Rect(b.X, b.Bottom - b.Height * fill, b.Width, b.Height * fill); src.Y = 1 - fill; }
        }

        // Screen rotation is counter-clockwise; Raylib's runs clockwise with Y down. Turn about the centre.
        var angle = float.IsFinite(rotation) ? -rotation : 0f;
        var dest = new Rectangle(drawn.X + drawn.Width / 2, drawn.Y + drawn.Height / 2, drawn.Width, drawn.Height);
        var origin = new Vector2(drawn.Width / 2, drawn.Height / 2);
        if (img.Texture is { } target)
        {
            // A camera's texture: render textures are stored upside down, so the source runs bottom to top.
            if (!_scene.TryGetTarget(target, out var rt)) return;
            Cover(drawn.Width, drawn.Height);
            if (fill >= 1f && IsDisc(img.CornerRadius * ppu, drawn))
            {
                DrawTextureDisc(rt, drawn, c);
                return;
            }
            var source = new Rectangle(src.X * rt.Width, (1 - src.W) * rt.Height, (src.Z - src.X) * rt.Width, -(src.W - src.Y) * rt.Height);
            Raylib.DrawTexturePro(rt, source, dest, origin, angle, c);
            return;
        }
        if (img.Picture is { } pic)
        {
            var tex = _scene.PictureTexture(pic);
            // Only the picture's visible part: its transparent margins would cost their pixels for nothing. A turned
            // picture keeps turning about the middle of its whole box.
            var turned = MathF.Abs(angle) > 0.01f;
            if (turned && fill < 1f)
            {
                // A part-filled turned picture turns about the middle of its filled part, drawn whole.
                var part = new Rectangle(src.X * tex.Width, src.Y * tex.Height, (src.Z - src.X) * tex.Width, (src.W - src.Y) * tex.Height);
                Cover(dest.Width, dest.Height);
                Raylib.DrawTexturePro(tex, part, dest, origin, angle, c);
                return;
            }
            var content = _scene.PictureContent(pic);
            src = new Vector4(MathF.Max(src.X, content.X), MathF.Max(src.Y, content.Y), MathF.Min(src.Z, content.Z), MathF.Min(src.W, content.W));
            if (src.Z <= src.X || src.W <= src.Y) return;
            var w = (src.Z - src.X) * b.Width;
            var h = (src.W - src.Y) * b.Height;
            if (turned)
            {
                dest = new Rectangle(b.X + b.Width / 2, b.Y + b.Height / 2, w, h);
                origin = new Vector2(b.Width / 2 - src.X * b.Width, b.Height / 2 - src.Y * b.Height);
            }
            else
            {
                dest = new Rectangle(b.X + src.X * b.Width, b.Y + src.Y * b.Height, w, h);
                origin = Vector2.Zero;
                // A frame's clear middle is left out: the parts round it are drawn as four pieces of the one picture.
                if (fill >= 1f && _scene.PictureHole(pic) is { X: > 0 } hole && hole.X > src.X && hole.Y > src.Y && hole.Z < src.Z && hole.W < src.W)
                {
                    DrawAround(tex, b, src, hole, c);
                    return;
                }
            }
            var source = new Rectangle(src.X * tex.Width, src.Y * tex.Height, (src.Z - src.X) * tex.Width, (src.W - src.Y) * tex.Height);
            Cover(dest.Width, dest.Height);
            Raylib.DrawTexturePro(tex, source, dest, origin, angle, c);
            return;
        }
        Cover(drawn.Width, drawn.Height);
        if (MathF.Abs(angle) > 0.01f)
        {
            Raylib.DrawRectanglePro(dest, origin, angle, c);
            return;
        }
        var radius = img.CornerRadius * ppu;
        var rec = new Rectangle(drawn.X, drawn.Y, drawn.Width, drawn.Height);
        if (radius >= 1f)
        {
            var roundness = Math.Clamp(radius / (Math.Min(drawn.Width, drawn.Height) / 2), 0f, 1f);
            Raylib.DrawRectangleRounded(rec, roundness, 8, c);
        }
        else Raylib.DrawRectangleRec(rec, c);
    }

    /// <summary>The part <paramref name="src"/> of a picture drawn over box <paramref name="b"/>, all but its clear <paramref name="hole"/> (texture coordinates).</summary>
    private void DrawAround(Texture2D tex, Rect b, Vector4 src, Vector4 hole, RColor c)
    {
        void Piece(float u0, float v0, float u1, float v1)
        {
            if (u1 <= u0 || v1 <= v0) return;
            // Edges from the one mapping of the whole box, so neighbouring pieces meet exactly.
            float x0 = b.X + u0 * b.Width, x1 = b.X + u1 * b.Width, y0 = b.Y + v0 * b.Height, y1 = b.Y + v1 * b.Height;
            Cover(x1 - x0, y1 - y0);
            Raylib.DrawTexturePro(tex, new Rectangle(u0 * tex.Width, v0 * tex.Height, (u1 - u0) * tex.Width, (v1 - v0) * tex.Height),
                new Rectangle(x0, y0, x1 - x0, y1 - y0), Vector2.Zero, 0f, c);
        }
        Piece(src.X, src.Y, src.Z, hole.Y);
        Piece(src.X, hole.W, src.Z, src.W);
        Piece(src.X, hole.Y, hole.X, hole.W);
        Piece(hole.Z, hole.Y, src.Z, hole.W);
    }

    /// <summary>A corner radius of half the shorter side or more: the image is round.</summary>
    internal static bool IsDisc(float radiusPixels, Rect b) => b.Width > 0 && b.Height > 0 && radiusPixels >= Math.Min(b.Width, b.Height) / 2 - 0.5f;

    // A camera's texture cut round (the mini-map); render textures are stored upside down.
    private static void DrawTextureDisc(Texture2D tex, Rect b, RColor c)
    {
        const int segments = 64;
        Rlgl.SetTexture(tex.Id);
        // Quads with a repeated corner: a change of draw mode would reset the batch's texture to the blank one.
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (var i = 0; i < segments; i++)
        {
            var a0 = MathF.Tau * i / segments;
            var a1 = MathF.Tau * (i + 1) / segments;
            Corner(0.5f, 0.5f);
            Corner(0.5f + MathF.Sin(a1) * 0.5f, 0.5f - MathF.Cos(a1) * 0.5f);
            Corner(0.5f + MathF.Sin(a0) * 0.5f, 0.5f - MathF.Cos(a0) * 0.5f);
            Corner(0.5f + MathF.Sin(a0) * 0.5f, 0.5f - MathF.Cos(a0) * 0.5f);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        void Corner(float u, float v)
        {
            Rlgl.TexCoord2f(u, 1 - v);
            Rlgl.Vertex2f(b.X + u * b.Width, b.Y + v * b.Height);
        }
    }

    // Clockwise from the top, as a countdown ring fills.
    private void DrawRadial(PImage img, Rect b, float fill, RColor c)
    {
        var center = new Vector2(b.X + b.Width / 2, b.Y + b.Height / 2);
        var segments = Math.Max(3, (int)(48 * fill));
        if (img.Picture is { } pic)
        {
            var tex = _scene.PictureTexture(pic);
            Rlgl.SetTexture(tex.Id);
            // Quads with a repeated corner: a change of draw mode would reset the batch's texture to the blank one.
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            for (var i = 0; i < segments; i++)
            {
                var a0 = MathF.Tau * fill * i / segments;
                var a1 = MathF.Tau * fill * (i + 1) / segments;
                Corner(0.5f, 0.5f);
                Corner(0.5f + MathF.Sin(a1) * 0.5f, 0.5f - MathF.Cos(a1) * 0.5f);
                Corner(0.5f + MathF.Sin(a0) * 0.5f, 0.5f - MathF.Cos(a0) * 0.5f);
                Corner(0.5f + MathF.Sin(a0) * 0.5f, 0.5f - MathF.Cos(a0) * 0.5f);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            return;

            void Corner(float u, float v)
            {
                Rlgl.TexCoord2f(u, v);
                Rlgl.Vertex2f(b.X + u * b.Width, b.Y + v * b.Height);
            }
        }
        // Raylib's sector angles run clockwise on screen from +X; the top is -90.
        Raylib.DrawCircleSector(center, Math.Min(b.Width, b.Height) / 2, -90, -90 + 360 * fill, segments, c);
    }

    // ------------------------------------------------------------------ text

    private void DrawLabel(TextLabel label, Rect b, float ppu, float alpha, float grow = 1f)
    {
        // Colour first: an invisible label's text is not even made (the speed source is a clear label).
        var color = RlColor.From(label.Color, alpha);
        if (color.A == 0) return;
        var text = label.Text;
        if (string.IsNullOrEmpty(text)) return;
        DrawnWidgets++;
        _fonts.Require(text);
        // Wrapped, set smaller or cut with "…" so it stays in its box, measured with the font it is drawn in.
        var (size, lines) = label.Layout(b.Width, b.Height, ppu, _measure ??= new FontMeasure(_fonts), grow);
        var font = _fonts.Get(size, label.Bold);
        var lineH = size * TextLayout.LineHeight;
        var total = lineH * lines.Count;
        var y = b.Y + (b.Height - total) / 2 + (lineH - size) / 2;
        foreach (var line in lines)
        {
            var w = Raylib.MeasureTextEx(font, line, size, 0).X;
            var x = label.Align switch
            {
                TextAlign.Left => b.X,
                TextAlign.Right => b.Right - w,
                _ => b.X + (b.Width - w) / 2,
            };
            if (label.Shadow)
            {
                var off = MathF.Max(1f, size * 0.06f);
                Raylib.DrawTextEx(font, line, new Vector2(MathF.Round(x + off), MathF.Round(y + off)), size, 0, new RColor(0, 0, 0, (int)(color.A * 0.55f)));
            }
            Raylib.DrawTextEx(font, line, new Vector2(MathF.Round(x), MathF.Round(y)), size, 0, color);
            Cover(w * (label.Shadow ? 2 : 1), size);
            y += lineH;
        }
    }

    private FontMeasure? _measure;

    /// <summary>Text widths in the fonts the labels are drawn with.</summary>
    private sealed class FontMeasure(FontCache fonts) : ITextMeasure
    {
        public float Width(string text, float size, bool bold)
        {
            fonts.Require(text);
            return Raylib.MeasureTextEx(fonts.Get(size, bold), text, size, 0).X;
        }
    }

    private void DrawField(TextInputField field, TextLabel? style, Rect b, float ppu, float alpha, float clock)
    {
        var size = FieldFontSize(field, style, b.Height, ppu);
        var pad = MathF.Max(4f, b.Height * 0.25f);
        var empty = string.IsNullOrEmpty(field.Text);
        var text = empty ? field.Placeholder : field.Text;
        var baseColor = field.TextColor ?? style?.Color ?? new Platform.Color(0.1f, 0.1f, 0.12f);
        var color = RlColor.From(empty ? baseColor.WithAlpha(baseColor.A * 0.45f) : baseColor, alpha);
        _fonts.Require(text);
        var font = _fonts.Get(size, style?.Bold == true);
        var y = b.Y + (b.Height - size) / 2;
        DrawnWidgets++;

        // Keep the caret in view: when the text is wider than the field, show its end.
        var caretIndex = Math.Clamp(field.Caret, 0, field.Text.Length);
        var beforeCaret = Raylib.MeasureTextEx(font, field.Text[..caretIndex], size, 0).X;
        var room = b.Width - pad * 2;
        var shift = MathF.Max(0, beforeCaret - room);
        UiFit.BeginScissor(b);
        if (!string.IsNullOrEmpty(text))
            Raylib.DrawTextEx(font, text, new Vector2(MathF.Round(b.X + pad - (empty ? 0 : shift)), MathF.Round(y)), size, 0, color);
        if (field.Focused && (clock % 1.0f) < 0.55f)
        {
            var x = b.X + pad + beforeCaret - shift;
            Raylib.DrawRectangleRec(new Rectangle(x, y, MathF.Max(1.5f, size * 0.07f), size), RlColor.From(baseColor, alpha));
        }
        Raylib.EndScissorMode();
    }

    /// <summary>Pixel size of a field's text: the field's own size, else its label's, else half the field's height.</summary>
    internal static float FieldFontSize(TextInputField field, TextLabel? style, float boxHeight, float ppu)
    {
        float size;
        if (float.IsFinite(field.FontSize) && field.FontSize > 0) size = field.FontSize * ppu;
        else if (style != null && float.IsFinite(style.FontSize) && style.FontSize > 0) size = style.FontSize * ppu;
        else size = boxHeight * 0.5f;
        return Math.Clamp(float.IsFinite(size) ? size : 16f, 4f, 400f);
    }

    public void Dispose() => _fonts.Dispose();
}
