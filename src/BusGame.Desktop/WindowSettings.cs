using BusGame.Platform;

namespace BusGame.Desktop;

/// <summary>The graphics the window runs with: the stored choices, with the command line's switches over them for this run.</summary>
internal readonly record struct WindowPlan(bool Fullscreen, int Width, int Height, bool Shadows, int Quality, int FrameCap)
{
    /// <summary>The 3D view's scale of a fixed quality level; null leaves it to the governor.</summary>
    public float? FixedRenderScale => Quality switch
    {
        1 => 0.5f,
        2 => 0.75f,
        3 => 1f,
        _ => null,
    };

    /// <summary>Seconds a frame is paced to (0: not paced at all).</summary>
    public double FrameSeconds => FrameCap switch
    {
        GraphicsChoice.NoCap => 0,
        GraphicsChoice.VSync => 1.0 / 60.0,
        _ => 1.0 / FrameCap,
    };

    /// <summary>
    /// The stored choice with the switches given over it: <c>--fullscreen</c> / <c>--windowed</c>, <c>--width</c> /
    /// <c>--height</c> and <c>--no-shadows</c> win for the run they are given to; the store keeps the player's choice.
    /// </summary>
    public static WindowPlan Resolve(GraphicsChoice stored, CommandLineOptions switches) => new(
        switches.Fullscreen || (!switches.Windowed && stored.Fullscreen),
        switches.Width ?? stored.Width,
        switches.Height ?? stored.Height,
        !switches.NoShadows && stored.Shadows,
        stored.Quality,
        stored.FrameCap);

    /// <summary>The keys whose stored choice a switch overrules this run, with the switch (the settings say so beside them).</summary>
    public static IReadOnlyDictionary<string, string> Overruled(CommandLineOptions switches)
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        if (switches.Fullscreen) d[Prefs.Fullscreen.Key] = "--fullscreen";
        else if (switches.Windowed) d[Prefs.Fullscreen.Key] = "--windowed";
        if (switches.Width != null || switches.Height != null) d[Prefs.WindowWidth.Key] = "--width/--height";
        if (switches.NoShadows) d[Prefs.Shadows.Key] = "--no-shadows";
        return d;
    }
}

/// <summary>
/// Brings the open window in line with the stored graphics choices at the start of a frame, whenever they change
/// (the settings write them; nothing else needs to call here). A choice a switch overrules keeps the switch's value.
/// </summary>
internal sealed class WindowSettingsApplier
{
    private readonly CommandLineOptions _switches;
    private readonly Rendering.GraphicsOptions _graphics;
    private readonly ILog _log;
    private GraphicsChoice? _applied;

    public WindowSettingsApplier(CommandLineOptions switches, Rendering.GraphicsOptions graphics, ILog log)
    {
        _switches = switches;
        _graphics = graphics;
        _log = log;
    }

    /// <summary>What the window runs with now.</summary>
    public WindowPlan Plan { get; private set; }

    /// <summary>The 3D view's scale when the quality is left to the game (the governor's, or the whole window).</summary>
    public Func<float> AutoScale { get; set; } = () => 1f;

    /// <summary>True when the player's quality choice leaves the 3D view's scale and the shadows to the governors.</summary>
    public bool Governed => Plan.FixedRenderScale == null;

    /// <summary>Applies what changed since the last call; the first call only records the window as it was opened.</summary>
    public void Apply(GraphicsChoice stored)
    {
        if (_applied == stored) return;
        var before = _applied;
        _applied = stored;
        var plan = WindowPlan.Resolve(stored, _switches);
        var first = before == null;
        Plan = plan;
        if (plan.FixedRenderScale is { } scale) _graphics.RenderScale = scale;
        else if (before?.Quality is > GraphicsChoice.AutoQuality) _graphics.RenderScale = AutoScale();
        if (first || before!.Value.Shadows != stored.Shadows) _graphics.Shadows = plan.Shadows;
        if (!Raylib_cs.Raylib.IsWindowReady()) return;
        var full = Raylib_cs.Raylib.IsWindowState(Raylib_cs.ConfigFlags.BorderlessWindowMode);
        if (!first && full != plan.Fullscreen) Raylib_cs.Raylib.ToggleBorderlessWindowed();
        if (!first && !plan.Fullscreen && (before!.Value.Width != stored.Width || before.Value.Height != stored.Height || full))
            Raylib_cs.Raylib.SetWindowSize(plan.Width, plan.Height);
        if (plan.FrameCap == GraphicsChoice.VSync) Raylib_cs.Raylib.SetWindowState(Raylib_cs.ConfigFlags.VSyncHint);
        else Raylib_cs.Raylib.ClearWindowState(Raylib_cs.ConfigFlags.VSyncHint);
        if (!first) _log.Trace($"Graphics now: {(plan.Fullscreen ? "full screen" : $"window {plan.Width}x{plan.Height}")}, shadows {(plan.Shadows ? "on" : "off")}, quality {plan.Quality}, frame cap {plan.FrameCap}.");
    }
}
