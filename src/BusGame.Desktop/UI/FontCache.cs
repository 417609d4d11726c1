using BusGame.Platform;
using Raylib_cs;

namespace BusGame.Desktop.UI;

/// <summary>
/// The shipped DejaVu Sans, regular and bold, loaded at about twice the drawn size (bilinear) in a few size steps.
/// Glyphs are those of the texts seen so far: a text with new characters adds them and the fonts reload. Only
/// ASCII, Latin-1 and the game's own signs are there from the start (every glyph widens every atlas); each glyph's
/// own bitmap is freed once the atlas holds it.
/// </summary>
internal sealed class FontCache : IDisposable
{
    private const int MaxCodepoints = 6000;
    private static readonly int[] Steps = { 12, 16, 20, 24, 32, 40, 48, 64 };

    private readonly ILog _log;
    private readonly string _regularPath;
    private readonly string _boldPath;
    private readonly SortedSet<int> _codepoints = new();
    private readonly Dictionary<(bool Bold, int Step), Font> _fonts = new();
    private bool _dirty;
    private bool _fallbackLogged;

    public FontCache(ILog log, string folder)
    {
        _log = log;
        _regularPath = Path.Combine(folder, "DejaVuSans.ttf");
        _boldPath = Path.Combine(folder, "DejaVuSans-Bold.ttf");
        for (var c = 32; c < 127; c++) _codepoints.Add(c);
        for (var c = 160; c < 256; c++) _codepoints.Add(c);
        foreach (var c in new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x25B6, 0x2605 })
            _codepoints.Add(c);
    }

    /// <summary>Note the characters of a text; new ones are loaded before the next draw.</summary>
    public void Require(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            if (cp < 32 || _codepoints.Contains(cp) || _codepoints.Count >= MaxCodepoints) continue;
            _codepoints.Add(cp);
            _dirty = true;
        }
    }

    /// <summary>The font to draw text of <paramref name="pixelSize"/> pixels.</summary>
    public Font Get(float pixelSize, bool bold)
    {
        if (_dirty)
        {
            _dirty = false;
            foreach (var f in _fonts.Values) Unload(f);
            _fonts.Clear();
        }
        var step = Steps[^1];
        foreach (var s in Steps)
            if (s >= pixelSize) { step = s; break; }
        if (_fonts.TryGetValue((bold, step), out var font)) return font;
        font = Load(bold ? _boldPath : _regularPath, Math.Min(step * 2, 128));
        _fonts[(bold, step)] = font;
        return font;
    }

    /// <summary>Width and height of a line of text at <paramref name="pixelSize"/> in the game's font.</summary>
    public System.Numerics.Vector2 Measure(string text, float pixelSize, bool bold)
    {
        Require(text);
        return Raylib.MeasureTextEx(Get(pixelSize, bold), text, pixelSize, 0);
    }

    /// <summary>
    /// One line of text in a box, centred (or from its left edge), in the game's font; shrunk to fit the box, as every
    /// label of the game is, so it never runs out of it.
    /// </summary>
    public void DrawFitted(string text, Rect box, float size, Raylib_cs.Color color, bool bold = false, bool left = false)
    {
        if (size < 4 || text.Length == 0) return;
        var measured = Measure(text, size, bold);
        var fit = MathF.Min(measured.X > box.Width && measured.X > 0 ? box.Width / measured.X : 1f, measured.Y > box.Height && measured.Y > 0 ? box.Height / measured.Y : 1f);
        if (fit < 1f)
        {
            size *= fit;
            measured = Measure(text, size, bold);
        }
        var font = Get(size, bold);
        var x = left ? box.X : box.X + (box.Width - measured.X) / 2;
        var y = box.Y + (box.Height - measured.Y) / 2;
        Raylib.DrawTextEx(font, text, new System.Numerics.Vector2(MathF.Round(x), MathF.Round(y)), size, 0, color);
    }

    private Font Load(string path, int size)
    {
        if (File.Exists(path))
        {
            var cps = _codepoints.ToArray();
            var font = Raylib.LoadFontEx(path, size, cps, cps.Length);
            if (Raylib.IsFontValid(font) && font.Texture.Id != 0)
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                Rendering.GpuMemory.Texture(AtlasBytes(font));
                FreeGlyphBitmaps(font);
                return font;
            }
        }
        if (!_fallbackLogged)
        {
            _fallbackLogged = true;
            _log.Line($"Font {path} cannot be loaded; using the built-in font.");
        }
        return Raylib.GetFontDefault();
    }

    /// <summary>Text is drawn from the atlas and measured by the glyphs' boxes: their separate bitmaps are never read again.</summary>
    private static unsafe void FreeGlyphBitmaps(Font f)
    {
        for (var i = 0; i < f.GlyphCount; i++)
        {
            Raylib.UnloadImage(f.Glyphs[i].Image);
            f.Glyphs[i].Image = default;
        }
    }

    // The glyph atlas is grey and alpha, two bytes a texel.
    private static long AtlasBytes(Font f) => 2L * f.Texture.Width * f.Texture.Height;

    private static void Unload(Font f)
    {
        if (f.Texture.Id == Raylib.GetFontDefault().Texture.Id) return;
        Rendering.GpuMemory.Texture(-AtlasBytes(f));
        Raylib.UnloadFont(f);
    }

    public void Dispose()
    {
        foreach (var f in _fonts.Values) Unload(f);
        _fonts.Clear();
    }
}
