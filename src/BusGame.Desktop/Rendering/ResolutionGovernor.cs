namespace BusGame.Desktop.Rendering;

/// <summary>
/// On a software renderer the cost of a frame is mostly the pixels it shades, so the 3D view's resolution is the
/// dial: this watches the work time of frames in windows and steps the view's scale down when their median is over
/// the budget, up again when it is well under: as many steps at once as the frame's pixels are predicted to allow,
/// so a view made small by a level's load is sharp again within a second or two. A step up that had to be taken
/// back waits twice as long before it is tried again, so the scale settles instead of pumping; a new scene starts
/// that learning afresh. The UI is never scaled.
/// </summary>
internal sealed class ResolutionGovernor
{
    /// <summary>The scales it moves between, sharpest first; the last is the floor (below it the view looks smeared).</summary>
    public static readonly float[] Steps = { 1f, 0.85f, 0.75f, 0.67f, 0.6f, 0.5f };

    /// <summary>Windows under budget before a step up is tried (doubled by each step taken back).</summary>
    private const int FirstUpWait = 2;
    /// <summary>The share of a frame's time taken to grow with its pixels, when a step up is predicted.</summary>
    private const double PixelShare = 0.7;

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
        _upWait = FirstUpWait;
        _skip = 10;
    }

    /// <summary>
    /// A scene was loaded: the frames of its load and first moments say nothing of the frames to come, and the
    /// bounces of the scene before no longer hold.
    /// </summary>
    public void SceneChanged()
    {
        _count = 0;
        _skip = 20;
        _upWait = FirstUpWait;
        _sinceUp = int.MaxValue;
        _windowsSinceChange = FirstUpWait;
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
            return Change(Reachable(median));
        }
        return false;
    }

    /// <summary>The sharpest step whose frame, its pixels' share grown with their number, still fits well: at least one up.</summary>
    private int Reachable(double median)
    {
        var step = Step - 1;
        while (step > 0)
        {
            var growth = Steps[step - 1] / Scale;
            if (median * (1 - PixelShare + PixelShare * growth * growth) >= _budgetMs * 0.72) break;
            step--;
        }
        return step;
    }

    private bool Change(int step)
    {
        Step = Math.Clamp(step, 0, Steps.Length - 1);
        _windowsSinceChange = 0;
        _skip = 5;
        return true;
    }
}
