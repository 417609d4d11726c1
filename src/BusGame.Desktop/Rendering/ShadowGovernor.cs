namespace BusGame.Desktop.Rendering;

/// <summary>
/// Decides once, on a software renderer, whether sun shadows fit the frame: it watches the work time of frames
/// that drew a shadow pass (after a few warm-up frames) and, when their median is over the budget, says to turn
/// shadows off. It never turns them back on: flickering between looks is worse than either.
/// </summary>
internal sealed class ShadowGovernor
{
    private readonly double _budgetMs;
    private readonly int _warmup;
    private readonly double[] _samples;
    private int _seen;
    private int _count;

    public ShadowGovernor(double budgetMs, int samples = 90, int warmup = 30)
    {
        _budgetMs = budgetMs;
        _warmup = Math.Max(0, warmup);
        _samples = new double[Math.Max(1, samples)];
    }

    public bool Decided { get; private set; }
    /// <summary>The median frame time the decision was taken on, ms.</summary>
    public double MedianMs { get; private set; }

    /// <summary>One frame's work time; true exactly once, when shadows should go off now.</summary>
    public bool Observe(double frameMs, bool drewShadows)
    {
        if (Decided || !drewShadows || !double.IsFinite(frameMs) || frameMs < 0) return false;
        if (_seen++ < _warmup) return false;
        _samples[_count++] = frameMs;
        if (_count < _samples.Length) return false;
        Decided = true;
        var sorted = (double[])_samples.Clone();
        Array.Sort(sorted);
        MedianMs = sorted[sorted.Length / 2];
        return MedianMs > _budgetMs;
    }
}
