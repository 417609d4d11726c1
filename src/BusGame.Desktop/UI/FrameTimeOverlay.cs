using System.Diagnostics;
using System.Globalization;
using BusGame.Desktop.Rendering;
using BusGame.Platform;
using Raylib_cs;

namespace BusGame.Desktop.UI;

/// <summary>
/// The frame-time overlay (F3): frames per second and where a frame's time goes, phase by phase as the window
/// sees them, averaged over half a second so the figures can be read. Off, it costs nothing.
/// </summary>
internal sealed class FrameTimeOverlay
{
    private const double RefreshSeconds = 0.5;
    private const int FontSize = 18;
    private const int Pad = 8;

    private static readonly string[] Labels =
    {
        "scripts", "physics", "other systems", "culling", "shadow pass", "opaque pass", "sky, lines, effects",
        "mini-map", "3D view copy", "UI", "swap (GPU catching up)", "frame work",
    };

    private readonly double[] _sums = new double[Labels.Length];
    private readonly string[] _lines = new string[Labels.Length + 1];
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _windowStart;
    private int _frames;

    public FrameTimeOverlay()
    {
        _lines[0] = "fps: measuring";
        for (var i = 0; i < Labels.Length; i++) _lines[i + 1] = Labels[i] + ": -";
    }

    public bool Visible { get; private set; }

    public void Toggle()
    {
        Visible = !Visible;
        Array.Clear(_sums);
        _frames = 0;
        _windowStart = _clock.Elapsed.TotalSeconds;
    }

    /// <summary>Add one frame's phases: the engine's, the renderer's passes, and the window's own draw times.</summary>
    public void Observe(Engine engine, in RenderStats render, (double Scene, double Ui, double Swap) draw, double workMs)
    {
        if (!Visible) return;
        var physics = engine.FindSystem<PhysicsWorld>()?.BeforeUpdateMs ?? 0;
        var t = engine.Timings;
        var systems = t.SystemsBeforeMs + t.SystemsAfterMs - physics;
        Span<double> phase = stackalloc double[]
        {
            t.ScriptsMs + t.StartsMs, physics, systems, render.CullMs, render.ShadowMs, render.OpaqueMs, render.SkyEffectsMs,
            render.MiniMapMs, render.ViewCopyMs, draw.Ui, draw.Swap, workMs,
        };
        for (var i = 0; i < phase.Length; i++) _sums[i] += phase[i];
        _frames++;
        var now = _clock.Elapsed.TotalSeconds;
        if (now - _windowStart < RefreshSeconds) return;
        // New texts twice a second only: the overlay must not become a cost of its own.
        _lines[0] = string.Create(CultureInfo.InvariantCulture, $"fps: {_frames / (now - _windowStart):0.0}");
        for (var i = 0; i < Labels.Length; i++)
            _lines[i + 1] = string.Create(CultureInfo.InvariantCulture, $"{Labels[i]}: {_sums[i] / _frames:0.00} ms");
        Array.Clear(_sums);
        _frames = 0;
        _windowStart = now;
    }

    /// <summary>The figures in a dark box at the window's top left, over everything else.</summary>
    public void Draw(int height)
    {
        if (!Visible) return;
        var lineHeight = FontSize + 4;
        var width = 0;
        foreach (var l in _lines) width = Math.Max(width, Raylib.MeasureText(l, FontSize));
        // A very short window shows as many lines as fit.
        var rows = Math.Clamp((height - 2 * Pad) / lineHeight, 1, _lines.Length);
        Raylib.DrawRectangle(Pad, Pad, width + 2 * Pad, rows * lineHeight + Pad, new Raylib_cs.Color(0, 0, 0, 190));
        for (var i = 0; i < rows; i++)
            Raylib.DrawText(_lines[i], 2 * Pad, 2 * Pad + i * lineHeight, FontSize, i == 0 ? Raylib_cs.Color.Yellow : Raylib_cs.Color.RayWhite);
    }
}
