using BusGame.Platform;

namespace BusGame.Design;

/// <summary>
/// A stroked sign alphabet drawn into pictures with the picture kit's shapes: capitals, digits, "k", "m", "." and
/// "-", for road signs and boards that stand in the 3D world (the window's fonts exist only on the screen).
/// Each glyph is a few polylines on a grid 4 wide and 6 high, top down.
/// </summary>
public static class SignLettering
{
    private const float GridW = 4f, GridH = 6f, Advance = 5.6f, SpaceAdvance = 3.6f;

    // Polylines as "xy" grid points, separated by spaces; "|" starts another line.
    private static readonly Dictionary<char, string> Strokes = new()
    {
        ['A'] = "06 02 20 42 46|04 44",
        ['B'] = "06 00 30 41 42 33 03|33 44 45 36 06",
        ['C'] = "41 30 10 01 05 16 36 45",
        ['D'] = "06 00 20 42 44 26 06",
        ['E'] = "40 00 06 46|03 33",
        ['F'] = "40 00 06|03 33",
        ['G'] = "41 30 10 01 05 16 36 45 43 23",
        ['H'] = "00 06|40 46|03 43",
        ['I'] = "10 30|20 26|16 36",
        ['J'] = "40 45 36 16 05",
        ['K'] = "00 06|40 03 46",
        ['L'] = "00 06 46",
        ['M'] = "06 00 23 40 46",
        ['N'] = "06 00 46 40",
        ['O'] = "10 30 41 45 36 16 05 01 10",
        ['P'] = "06 00 30 41 42 33 03",
        ['Q'] = "10 30 41 45 36 16 05 01 10|24 46",
        ['R'] = "06 00 30 41 42 33 03|23 46",
        ['S'] = "41 30 10 01 02 13 33 44 45 36 16 05",
        ['T'] = "00 40|20 26",
        ['U'] = "00 05 16 36 45 40",
        ['V'] = "00 26 40",
        ['W'] = "00 16 23 36 40",
        ['X'] = "00 46|40 06",
        ['Y'] = "00 23 40|23 26",
        ['Z'] = "00 40 06 46",
        ['0'] = "10 30 41 45 36 16 05 01 10",
        ['1'] = "11 20 26|16 36",
        ['2'] = "01 10 30 41 42 06 46",
        ['3'] = "01 10 30 41 42 33 13|33 44 45 36 16 05",
        ['4'] = "36 30 04 44",
        ['5'] = "40 00 03 33 44 45 36 16 05",
        ['6'] = "41 30 10 01 05 16 36 45 44 33 13 04",
        ['7'] = "00 40 26",
        ['8'] = "13 02 01 10 30 41 42 33 13 04 05 16 36 45 44 33",
        ['9'] = "05 16 36 45 41 30 10 01 02 13 33 42",
        ['k'] = "00 06|32 05|14 36",
        ['m'] = "06 02|03 12 23 26|23 32 43 46",
        ['.'] = "26 26",
        ['-'] = "13 33",
    };

    private static readonly Dictionary<char, (float X, float Y)[][]> Glyphs = Strokes.ToDictionary(
        kv => kv.Key,
        kv => kv.Value.Split('|').Select(line => line.Split(' ').Select(p => ((float)(p[0] - '0'), (float)(p[1] - '0'))).ToArray()).ToArray());

    /// <summary>Whether every character of <paramref name="text"/> has a glyph (a space always has).</summary>
    public static bool CanWrite(string text) => text.All(c => c == ' ' || Glyphs.ContainsKey(c));

    /// <summary>Width of <paramref name="text"/> in pixels at a cap height of <paramref name="height"/>.</summary>
    public static float Width(string text, float height)
    {
        var unit = height / GridH;
        var w = 0f;
        foreach (var c in text) w += (c == ' ' ? SpaceAdvance : Advance) * unit;
        return text.Length == 0 ? 0f : w - (Advance - GridW) * unit;
    }

    /// <summary>
    /// Writes <paramref name="text"/> with its top-left corner at (<paramref name="x"/>, <paramref name="y"/>), capitals
    /// <paramref name="height"/> pixels tall; a character without a glyph is left as a gap.
    /// </summary>
    internal static void Write(Raster r, string text, float x, float y, float height, Color color)
    {
        var unit = height / GridH;
        var half = MathF.Max(0.8f, unit * 0.42f);
        foreach (var c in text)
        {
            if (Glyphs.TryGetValue(c, out var lines))
            {
                Sdf? glyph = null;
                foreach (var line in lines)
                    for (var i = 0; i + 1 < line.Length; i++)
                    {
                        var (a, b) = (line[i], line[i + 1]);
                        var seg = Shape.Segment(x + a.X * unit, y + a.Y * unit, x + b.X * unit, y + b.Y * unit, half);
                        glyph = glyph == null ? seg : glyph.Union(seg);
                    }
                if (glyph != null)
                    r.Fill(glyph, color, (int)(x - half - 1), (int)(y - half - 1), (int)(x + GridW * unit + half + 2), (int)(y + GridH * unit + half + 2));
            }
            x += (c == ' ' ? SpaceAdvance : Advance) * unit;
        }
    }
}
