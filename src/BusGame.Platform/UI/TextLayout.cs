namespace BusGame.Platform;

/// <summary>How wide a text is at a size, in the units of the size (pixels for pixels).</summary>
public interface ITextMeasure
{
    float Width(string text, float size, bool bold);
}

/// <summary>
/// The widths of the game's sans font (DejaVu Sans and its bold face), from its advance table: lets headless code
/// lay text out as the window does. Letters outside the table count a full em, which errs on the wide side.
/// </summary>
public sealed class FontMetrics : ITextMeasure
{
    public static readonly FontMetrics Default = new();

    // Advance widths of ' ' to '~' in hundredths of an em.
    private static readonly byte[] Regular =
    {
        32, 40, 46, 84, 64, 95, 78, 27, 39, 39, 50, 84, 32, 36, 32, 34, 64, 64, 64, 64, 64, 64, 64, 64, 64, 64, 34, 34, 84, 84, 84, 53,
        100, 68, 69, 70, 77, 63, 58, 77, 75, 29, 29, 66, 56, 86, 75, 79, 60, 79, 69, 63, 61, 73, 68, 99, 69, 61, 69, 39, 34, 39, 84, 50,
        50, 61, 63, 55, 63, 62, 35, 63, 63, 28, 28, 58, 28, 97, 63, 61, 63, 63, 41, 52, 39, 63, 59, 82, 59, 59, 52, 64, 34, 64, 84,
    };

    private static readonly byte[] Bold =
    {
        35, 46, 52, 84, 70, 100, 87, 31, 46, 46, 52, 84, 38, 42, 38, 37, 70, 70, 70, 70, 70, 70, 70, 70, 70, 70, 40, 40, 84, 84, 84, 58,
        100, 77, 76, 73, 83, 68, 68, 82, 84, 37, 37, 77, 64, 100, 84, 85, 73, 85, 77, 72, 68, 81, 77, 110, 77, 72, 73, 46, 37, 46, 84, 50,
        50, 67, 72, 59, 72, 68, 44, 72, 71, 34, 34, 67, 34, 104, 71, 69, 72, 72, 49, 60, 48, 71, 65, 92, 65, 65, 58, 71, 37, 71, 84,
    };

    public float Width(string text, float size, bool bold)
    {
        var table = bold ? Bold : Regular;
        var hundredths = 0;
        foreach (var c in text)
        {
            if (char.IsLowSurrogate(c)) continue;
            hundredths += c >= ' ' && c <= '~' ? table[c - ' '] : 100;
        }
        return hundredths * size / 100f;
    }
}

/// <summary>
/// Fits a text into its box: it wraps at spaces and newlines, is set smaller (down to a least size) until its lines
/// fit the box's width and height, and at the least size ends in "…" where it still does not. It never leaves the box.
/// </summary>
public static class TextLayout
{
    public const float LineHeight = 1.15f;
    public const string Ellipsis = "…";

    /// <summary>The size the text is set at; <paramref name="lines"/> gets its lines.</summary>
    public static float Fit(string text, float size, float minSize, bool bold, float width, float height, ITextMeasure measure, List<string> lines)
    {
        lines.Clear();
        if (string.IsNullOrEmpty(text) || !(size > 0)) return size;
        minSize = Math.Clamp(minSize, 1f, size);
        for (var s = size; ; s = MathF.Max(minSize, s * 0.92f))
        {
            Wrap(text, s, bold, width, measure, lines);
            if (Fits(lines, s, bold, width, height, measure)) return s;
            if (s <= minSize) break;
        }
        Cut(minSize, bold, width, height, measure, lines);
        return minSize;
    }

    private static bool Fits(List<string> lines, float size, bool bold, float width, float height, ITextMeasure measure)
    {
        if (lines.Count * size * LineHeight > height + 0.5f && lines.Count > 1) return false;
        if (lines.Count == 1 && size > height + 0.5f) return false;
        foreach (var line in lines)
            if (measure.Width(line, size, bold) > width + 0.5f) return false;
        return true;
    }

    /// <summary>Keep the lines that fit the height; the last kept one and any too wide end in the ellipsis.</summary>
    private static void Cut(float size, bool bold, float width, float height, ITextMeasure measure, List<string> lines)
    {
        var keep = Math.Max(1, (int)(height / (size * LineHeight) + 0.01f));
        if (lines.Count > keep)
        {
            var rest = string.Join(" ", lines.GetRange(keep - 1, lines.Count - keep + 1));
            lines.RemoveRange(keep - 1, lines.Count - keep + 1);
            lines.Add(Shorten(rest + Ellipsis, size, bold, width, measure, force: true));
        }
        for (var i = 0; i < lines.Count; i++) lines[i] = Shorten(lines[i], size, bold, width, measure, force: false);
    }

    private static string Shorten(string line, float size, bool bold, float width, ITextMeasure measure, bool force)
    {
        if (measure.Width(line, size, bold) <= width + 0.5f) return line;
        var body = line.EndsWith(Ellipsis, StringComparison.Ordinal) ? line[..^Ellipsis.Length] : line;
        var info = new System.Globalization.StringInfo(body);
        for (var n = info.LengthInTextElements - 1; n > 0; n--)
        {
            var candidate = info.SubstringByTextElements(0, n).TrimEnd() + Ellipsis;
            if (measure.Width(candidate, size, bold) <= width + 0.5f) return candidate;
        }
        return force || body.Length > 0 ? Ellipsis : line;
    }

    /// <summary>Split at newlines, then at spaces where a line would be wider than the box.</summary>
    public static void Wrap(string text, float size, bool bold, float width, ITextMeasure measure, List<string> lines)
    {
        lines.Clear();
        foreach (var para in text.Replace("\r", "").Split('\n'))
        {
            if (measure.Width(para, size, bold) <= width)
            {
                lines.Add(para);
                continue;
            }
            var current = "";
            foreach (var word in para.Split(' '))
            {
                var candidate = current.Length == 0 ? word : current + " " + word;
                if (current.Length > 0 && measure.Width(candidate, size, bold) > width)
                {
                    lines.Add(current);
                    current = word;
                }
                else current = candidate;
            }
            lines.Add(current);
        }
    }
}
