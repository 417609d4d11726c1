namespace BusGame.Desktop.Rendering;

/// <summary>
/// On a software renderer the cost of a frame is mostly the pixels it shades, so the 3D view's resolution is the
/// dial: this watches the work time of frames in windows and steps the view's scale down when their median is over
/// the budget, up again when it is well under. A step up that had to be taken back waits twice as long before it is
/// tried again, so the scale settles instead of pumping. The UI is never scaled.
/// </summary>
internal sealed class ResolutionGovernor
{
    /// <summary>The scales it moves between, sharpest first; the last is the floor (below it the view looks smeared).</summary>
    public static readonly float[] Steps = { 1f, 0.85f, 0.75f, 0.67f, 0.6f, 0.5f };

    private readonly double _budgetMs;
    private readonly double[] _window;
    private int _count;
    private int _skip;
    private int _upWait;
    private int _sinceUp = int.MaxValue;
    private int _windowsSinceChange;

    public ResolutionGovernor(double budgetMs, int startStep = 2, int window = 30)
    {
        _budgetMs = budgetMs;
        _window = new double[Math.Max(3, window)];
        Step = Math.Clamp(startStep, 0, Steps.Length - 1);
        _upWait = 4;
        _skip = 10;
    }

    public int Step { get; private set; }
    public float Scale => Steps[Step];
    /// <summary>At the lowest scale: only turning something off can help further.</summary>
    public bool AtFloor => Step == Steps.Length - 1;

    /// <summary>One frame's work time, ms. True when <see cref="Scale"/> changed.</summary>
    public bool Observe(double frameMs)
    {
        if (!double.IsFinite(frameMs) || frameMs < 0) return false;
        // The frames right after a change still carry the old size's work (and a new target's first use).
        if (_skip > 0) { _skip--; return false; }
        _window[_count++] = frameMs;
        if (_count < _window.Length) return false;
        _count = 0;
        var sorted = (double[])_window.Clone();
        Array.Sort(sorted);
        var median = sorted[sorted.Length / 2];
        _windowsSinceChange++;
        if (_sinceUp < int.MaxValue) _sinceUp++;

        if (median > _budgetMs * 1.04 && !AtFloor)
        {
            // Over budget right after stepping up: that step was one too far; wait longer before the next try.
            if (_sinceUp <= 1) _upWait = Math.Min(_upWait * 2, 64);
            return Change(Step + 1);
        }
        if (median < _budgetMs * 0.72 && Step > 0 && _windowsSinceChange >= _upWait)
        {
            _sinceUp = 0;
            return Change(Step - 1);
        }
        return false;
    }

    private bool Change(int step)
    {
        Step = Math.Clamp(step, 0, Steps.Length - 1);
        _windowsSinceChange = 0;
        _skip = 5;
        return true;
    }
}
