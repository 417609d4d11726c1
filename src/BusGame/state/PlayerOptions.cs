using System.Globalization;
using BusGame.Platform;

namespace BusGame;

/// <summary>A stored whole-number choice among fixed values; anything else reads as the default.</summary>
public readonly record struct ChoicePref(string Key, int Default, int[] Allowed)
{
    public bool IsAllowed(int value) => Array.IndexOf(Allowed, value) >= 0;
    /// <summary>Writes as given (a value the game does not offer reads as the default).</summary>
    public void Set(IPreferenceStore store, int value) => store.SetInt(Key, value);
}

/// <summary>A stored fraction within a range; anything outside it (or not a number) reads as the default.</summary>
public readonly record struct RangePref(string Key, float Default, float Min, float Max)
{
    public bool IsAllowed(float value) => float.IsFinite(value) && value >= Min && value <= Max;
    public void Set(IPreferenceStore store, float value) => store.SetFloat(Key, value);
}

/// <summary>How the window is drawn, as the player chose it in the settings.</summary>
/// <param name="Quality">0: the frame-time governor picks the 3D view's scale; 1 low, 2 medium, 3 high.</param>
/// <param name="FrameCap">0: paced by the display's vertical sync; else frames a second at most (-1: no cap).</param>
public readonly record struct GraphicsChoice(bool Fullscreen, int Width, int Height, bool Shadows, int Quality, int FrameCap)
{
    public const int AutoQuality = 0;
    public const int VSync = 0;
    public const int NoCap = -1;
}

/// <summary>The accessibility choices of the settings.</summary>
public readonly record struct AccessChoice(float InterfaceScale, bool ReducedMotion, bool Captions, bool HighContrast, bool CruiseHold);

/// <summary>
/// The graphics and accessibility choices, read from the preference store whenever asked (so a choice applies at
/// once, wherever it was made) and checked: a stored value the game cannot use reads as its default, and the log
/// says so once per value.
/// </summary>
public sealed class PlayerOptions : EngineSystem
{
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    /// <summary>
    /// Where the choices are kept: the engine's store, unless the window gives the player's own (a watched replay
    /// runs on a copy of the recorded saved game, but is seen with the player's graphics and accessibility).
    /// </summary>
    public IPreferenceStore? Store { get; set; }

    private IPreferenceStore Saved => Store ?? Engine.Prefs;

    /// <summary>Keys a command-line switch overrules for this run, with the switch; the stored choice applies from the next run.</summary>
    public IReadOnlyDictionary<string, string> Overruled { get; set; } = new Dictionary<string, string>();

    /// <summary>The largest drawing area a window may have on this desktop (its work area less a window's frame);
    /// null where the window does not know it (headless). Sizes larger than this are neither offered nor used.</summary>
    public (int W, int H)? Room { get; set; }

    /// <summary>The window sizes the GRAPHICS page offers: those that fit <see cref="Room"/> (the smallest at least).</summary>
    public (int W, int H)[] OfferedWindowSizes
    {
        get
        {
            if (Room is not { } room) return Prefs.WindowSizes;
            var fit = Prefs.WindowSizes.Where(s => s.W <= room.W && s.H <= room.H).ToArray();
            return fit.Length > 0 ? fit : new[] { Prefs.WindowSizes[0] };
        }
    }

    public GraphicsChoice Graphics
    {
        get
        {
            var p = Saved;
            var width = Read(p, Prefs.WindowWidth);
            var height = Read(p, Prefs.WindowHeight);
            // A size is taken only whole: a stored width with a height it does not go with falls back as a pair.
            if (Array.IndexOf(Prefs.WindowSizes, (width, height)) < 0)
            {
                Warn(Prefs.WindowWidth.Key, $"{width}x{height}", "is not one of the window sizes offered", $"{Prefs.WindowWidth.Default}x{Prefs.WindowHeight.Default}");
                (width, height) = (Prefs.WindowWidth.Default, Prefs.WindowHeight.Default);
            }
            // A size larger than this desktop (a stored one from a bigger monitor, or the default on a small one) is
            // fitted to it; the store keeps the player's choice for the monitor it was made on.
            var offered = OfferedWindowSizes;
            if (Array.IndexOf(offered, (width, height)) < 0)
            {
                var fitted = offered[^1];
                if (p.HasKey(Prefs.WindowWidth.Key) && _warned.Add($"room {width}x{height}"))
                    Engine.Log.Line($"The saved window size {width}x{height} does not fit this desktop ({Room!.Value.W}x{Room.Value.H} free); the window is {fitted.W}x{fitted.H}.");
                (width, height) = fitted;
            }
            return new GraphicsChoice(Read(p, Prefs.Fullscreen) == 1, width, height, Read(p, Prefs.Shadows) == 1,
                Read(p, Prefs.Quality), Read(p, Prefs.FrameCap));
        }
    }

    public AccessChoice Access
    {
        get
        {
            var p = Saved;
            return new AccessChoice(Read(p, Prefs.InterfaceScale), Read(p, Prefs.ReducedMotion) == 1, Read(p, Prefs.Captions) == 1,
                Read(p, Prefs.HighContrastRoute) == 1, Read(p, Prefs.CruiseHold) == 1);
        }
    }

    /// <summary>Stores a choice when the game offers it; any other value is refused (false) and nothing changes.</summary>
    public bool Set(ChoicePref pref, int value)
    {
        if (!pref.IsAllowed(value)) return false;
        Saved.SetInt(pref.Key, value);
        return true;
    }

    public bool Set(RangePref pref, float value)
    {
        if (!pref.IsAllowed(value)) return false;
        Saved.SetFloat(pref.Key, value);
        return true;
    }

    /// <summary>Flips an on/off choice.</summary>
    public void Toggle(ChoicePref pref) => Set(pref, Read(Saved, pref) == 1 ? 0 : 1);

    /// <summary>The next of a choice's values, round to the first after the last.</summary>
    public int Next(ChoicePref pref, int step = 1)
    {
        var i = Array.IndexOf(pref.Allowed, Read(Saved, pref));
        var n = pref.Allowed.Length;
        var next = pref.Allowed[((i < 0 ? 0 : i + step) % n + n) % n];
        Set(pref, next);
        return next;
    }

    /// <summary>The next of the offered window sizes (width and height together).</summary>
    public (int W, int H) NextWindowSize(int step = 1)
    {
        var g = Graphics;
        var sizes = OfferedWindowSizes;
        var i = Array.IndexOf(sizes, (g.Width, g.Height));
        var next = sizes[((i < 0 ? 0 : i + step) % sizes.Length + sizes.Length) % sizes.Length];
        Set(Prefs.WindowWidth, next.W);
        Set(Prefs.WindowHeight, next.H);
        return next;
    }

    /// <summary>The next of the offered interface scales; a stored scale between two goes to the nearer one first.</summary>
    public float NextInterfaceScale(int step = 1)
    {
        var scales = Prefs.InterfaceScales;
        var now = Access.InterfaceScale;
        var i = 0;
        for (var k = 1; k < scales.Length; k++)
            if (MathF.Abs(scales[k] - now) < MathF.Abs(scales[i] - now)) i = k;
        var next = scales[((i + step) % scales.Length + scales.Length) % scales.Length];
        Set(Prefs.InterfaceScale, next);
        return next;
    }

    public int Read(IPreferenceStore store, ChoicePref pref)
    {
        if (!store.HasKey(pref.Key)) return pref.Default;
        var v = store.GetInt(pref.Key, pref.Default);
        if (pref.IsAllowed(v)) return v;
        Warn(pref.Key, v.ToString(CultureInfo.InvariantCulture), "is not a value the game offers", pref.Default.ToString(CultureInfo.InvariantCulture));
        return pref.Default;
    }

    public float Read(IPreferenceStore store, RangePref pref)
    {
        if (!store.HasKey(pref.Key)) return pref.Default;
        var v = store.GetFloat(pref.Key, pref.Default);
        if (pref.IsAllowed(v)) return v;
        Warn(pref.Key, v.ToString(CultureInfo.InvariantCulture), $"is outside {pref.Min.ToString(CultureInfo.InvariantCulture)} to {pref.Max.ToString(CultureInfo.InvariantCulture)}",
            pref.Default.ToString(CultureInfo.InvariantCulture));
        return pref.Default;
    }

    private void Warn(string key, string value, string why, string fallback)
    {
        if (_warned.Add(key + "=" + value)) Engine.Log.Line($"The saved {key} {value} {why}; using {fallback}.");
    }
}
