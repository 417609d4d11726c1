using System.Numerics;
using BusGame.Platform;

namespace BusGame.Tests.Game.Layout;

/// <summary>
/// What a player sees of a screen as it stands, and what is wrong with it: a widget off the window, a text cut or
/// spilling from its box, two controls on one spot, a text run over a control, a banner over a text, the coins or a
/// control.
/// </summary>
public static class ScreenLayout
{
    public static Rect R(SceneObject o) => UILayout.ScreenRect(o);

    public static bool Inside(Rect inner, Rect outer, float slack = 1f) =>
        inner.X >= outer.X - slack && inner.Y >= outer.Y - slack && inner.Right <= outer.Right + slack && inner.Bottom <= outer.Bottom + slack;

    public static bool Overlap(Rect a, Rect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    private static bool Seen(SceneObject o) => o.ActiveInHierarchy && PanelGroup.EffectiveAlpha(o) > 0.01f;

    /// <summary>
    /// Every drawn widget under a root, on screen now, in drawing order: what a cover over the whole window hides is
    /// left out, and so are the soft shades and glows that fade into the edges.
    /// </summary>
    public static IEnumerable<SceneObject> Drawn(SceneObject root)
    {
        var drawn = root.GetAllInChildren<UIRect>().Select(r => r.Object)
            .Where(o => Seen(o) && (o.Get<TextLabel>() is { Text.Length: > 0 } l && l.Color.A > 0.01f || o.Get<Image>() is { Color.A: > 0.01f }))
            .Where(o => !o.Name.StartsWith("Shade", StringComparison.Ordinal) && o.Name != "Glow").ToList();
        var size = root.Engine.Input.ScreenSize;
        var cover = drawn.FindLastIndex(o => o.Get<Image>() is { Color.A: > 0.99f, Picture: null } && PanelGroup.EffectiveAlpha(o) > 0.99f && Inside(new Rect(0, 0, size.X, size.Y), R(o)));
        return cover < 0 ? drawn : drawn.Skip(cover);
    }

    /// <summary>The controls a player could press under a root now: drawn, and not hidden under a panel drawn over them (an on-screen keyboard over its field's card).</summary>
    public static List<(string Path, Rect Rect)> Controls(SceneObject root)
    {
        var drawn = Drawn(root).ToList();
        var set = drawn.ToHashSet();
        return root.GetAllInChildren<Button>().Where(b => set.Contains(b.Object) || Seen(b.Object) && b.Object.Get<Image>() == null && IsUnder(b.Object, set))
            .Where(b => !Hidden(b.Object, drawn)).Select(b => (b.Object.Path, R(b.Object))).ToList();
    }

    private static bool Hidden(SceneObject control, List<SceneObject> drawn)
    {
        var at = drawn.IndexOf(control);
        var r = R(control);
        return drawn.Skip(at + 1).Any(p => p.Get<Image>() is { Color.A: > 0.9f } && !InButton(p) && !IsUnder(p, new HashSet<SceneObject> { control }) && Inside(r, R(p)));
    }

    /// <summary>The control stands on a panel of its own drawn over the other one (a keyboard's keys over the card below).</summary>
    private static bool OnItsOwnPanel(SceneObject control, SceneObject other, List<SceneObject> drawn)
    {
        var below = drawn.IndexOf(other);
        for (var a = control.Parent; a != null; a = a.Parent)
            if (a.Get<Image>() != null && drawn.IndexOf(a) > below && Inside(R(control), R(a))) return true;
        return false;
    }

    /// <summary>Both are parts of one panel: their nearest common parent is a drawn panel smaller than the window.</summary>
    private static bool SameGroup(SceneObject a, SceneObject b, Rect window)
    {
        var above = new HashSet<SceneObject>();
        for (var p = a; p != null; p = p.Parent) above.Add(p);
        var common = b;
        while (common != null && !above.Contains(common)) common = common.Parent;
        return common != null && (common == a || common.Get<Image>() != null && !Inside(window, R(common)));
    }

    private static bool IsUnder(SceneObject o, HashSet<SceneObject> drawn)
    {
        for (var p = o.Parent; p != null; p = p.Parent)
            if (drawn.Contains(p)) return true;
        return false;
    }

    /// <summary>Where a label's text is drawn: its lines' width by its alignment, their height about the box's middle.</summary>
    public static Rect TextRect(TextLabel label, Vector2 screen)
    {
        var box = R(label.Object);
        var grow = UILayout.TextGrowth(UILayout.RootCanvas(label.Object)!, screen);
        var (size, lines) = label.Layout(box.Width, box.Height, UILayout.ScreenScale(label.Object).Y, FontMetrics.Default, grow);
        var w = lines.Count == 0 ? 0 : lines.Max(l => FontMetrics.Default.Width(l, size, label.Bold));
        var h = lines.Count * size * TextLayout.LineHeight;
        var x = label.Align switch
        {
            TextAlign.Left => box.X,
            TextAlign.Right => box.Right - w,
            _ => box.X + (box.Width - w) / 2,
        };
        return new Rect(x, box.Y + (box.Height - h) / 2, w, h);
    }

    private static bool InButton(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p.Get<Button>() != null) return true;
        return false;
    }

    /// <summary>The faults of what is drawn under a root, one line each, named after the screen.</summary>
    public static List<string> Faults(Engine engine, SceneObject root, string screen)
    {
        var size = engine.Input.ScreenSize;
        var window = new Rect(0, 0, size.X, size.Y);
        var faults = new List<string>();
        var drawn = Drawn(root).ToList();
        var controls = Controls(root);
        foreach (var o in drawn)
        {
            if (!Inside(R(o), window)) faults.Add($"{screen}: {o.Path} {R(o)} is off the window");
            if (o.Get<TextLabel>() is not { } label) continue;
            var box = R(o);
            var grow = UILayout.TextGrowth(UILayout.RootCanvas(o)!, size);
            var (fs, lines) = label.Layout(box.Width, box.Height, UILayout.ScreenScale(o).Y, FontMetrics.Default, grow);
            if (lines.Any(l => l.Contains(TextLayout.Ellipsis, StringComparison.Ordinal))) faults.Add($"{screen}: '{label.Text}' is cut in {box}");
            else if (lines.Count > 1 && lines.Count * fs * TextLayout.LineHeight > box.Height + 1) faults.Add($"{screen}: '{label.Text}' spills from {box}");
            // A text of its own (not a control's) never runs over a control.
            if (InButton(o)) continue;
            var text = TextRect(label, size);
            foreach (var c in controls.Where(c => Overlap(text, c.Rect))) faults.Add($"{screen}: '{label.Text}' {text} runs over {c.Path} {c.Rect}");
        }
        // Nor does a panel or a picture of another group: within a card or a strip, its panels are the controls' background.
        var objects = root.GetAllInChildren<Button>().Where(b => controls.Exists(c => c.Path == b.Object.Path)).Select(b => b.Object).ToList();
        foreach (var o in drawn.Where(o => o.Get<Image>() != null && !InButton(o) && !Inside(window, R(o))))
            foreach (var c in objects.Where(c => Overlap(R(o), R(c)) && !SameGroup(o, c, window) && !OnItsOwnPanel(c, o, drawn)))
                faults.Add($"{screen}: {o.Path} {R(o)} lies on {c.Path} {R(c)}");
        for (var i = 0; i < controls.Count; i++)
            for (var j = i + 1; j < controls.Count; j++)
                if (Overlap(controls[i].Rect, controls[j].Rect)) faults.Add($"{screen}: {controls[i].Path} {controls[i].Rect} overlaps {controls[j].Path} {controls[j].Rect}");
        return faults;
    }

    /// <summary>
    /// Each control's size at the largest scale against the plain one, by "screen: path": every one is drawn at least
    /// 1.4 times as high. The figures go to the test's output, screen by screen, widths too (a compact arrangement
    /// may draw a control a little narrower than it grows in height).
    /// </summary>
    public static void AssertGrowth(Xunit.Abstractions.ITestOutputHelper output, Dictionary<string, Vector2> plain, Dictionary<string, Vector2> large, string where)
    {
        var ratios = plain.Keys.Intersect(large.Keys).ToDictionary(k => k, k => large[k] / plain[k]);
        foreach (var screen in ratios.GroupBy(r => r.Key[..r.Key.IndexOf(':', StringComparison.Ordinal)]))
            output.WriteLine($"{screen.Key}: height {screen.Min(r => r.Value.Y):0.00}x to {screen.Max(r => r.Value.Y):0.00}x, width {screen.Min(r => r.Value.X):0.00}x to {screen.Max(r => r.Value.X):0.00}x, over {screen.Count()} controls");
        var small = ratios.Where(r => r.Value.Y < 1.4f).Select(r => $"{r.Key} {r.Value.Y:0.00}x").ToList();
        Assert.True(small.Count == 0, $"at {where}:\n" + string.Join("\n", small));
    }

    /// <summary>The visible banners' faults: a banner over a text, the coin balance or a control under a root.</summary>
    public static List<string> BannerFaults(Engine engine, LocalAdNetwork network, SceneObject root, string screen)
    {
        var size = engine.Input.ScreenSize;
        var faults = new List<string>();
        var texts = Drawn(root).Select(o => o.Get<TextLabel>()).Where(l => l is { Text.Length: > 0 }).Select(l => (l!.Object.Path, TextRect(l, size))).ToList();
        var chips = Drawn(root).Where(o => o.Name == "CoinsPanel").Select(o => (o.Path, R(o)));
        foreach (var banner in network.Banners.Where(b => b.Visible))
        {
            var r = AdOverlaySystem.BannerRect(banner.Size, banner.Position, size);
            foreach (var (path, rect) in texts.Concat(chips).Concat(Controls(root)))
                if (Overlap(rect, r)) faults.Add($"{screen}: the banner {banner.UnitId} {r} is over {path} {rect}");
        }
        return faults;
    }
}
