using System.Diagnostics;
using System.Globalization;

namespace BusGame.Bench;

/// <summary>Helpers every benchmark shares: timing frames and printing figures the same way.</summary>
public static class Measure
{
    /// <summary>Print one figure as <c>name: value unit</c>.</summary>
    public static void Print(string name, double value, string unit, int decimals = 1) =>
        Console.WriteLine($"{name}: {value.ToString("F" + decimals.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture)} {unit}");

    /// <summary>
    /// Microseconds of each call of <paramref name="frame"/>, after untimed calls for at least
    /// <paramref name="warmupSeconds"/> (the JIT's tiering needs real time, not a number of calls).
    /// </summary>
    public static double[] Frames(double warmupSeconds, int frames, Action frame)
    {
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < warmupSeconds) frame();
        var times = new double[frames];
        var tick = 1_000_000.0 / Stopwatch.Frequency;
        for (var i = 0; i < frames; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            frame();
            times[i] = (Stopwatch.GetTimestamp() - t0) * tick;
        }
        return times;
    }

    /// <summary>The value below which <paramref name="p"/> of the samples lie (0.5 = median).</summary>
    public static double Percentile(double[] samples, double p)
    {
        var sorted = (double[])samples.Clone();
        Array.Sort(sorted);
        var index = (int)Math.Ceiling(p * sorted.Length) - 1;
        return sorted[Math.Clamp(index, 0, sorted.Length - 1)];
    }

    /// <summary>Bytes allocated on this thread per call of <paramref name="frame"/>, averaged over <paramref name="frames"/> calls.</summary>
    public static double AllocatedPerFrame(int frames, Action frame)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++) frame();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
    }

    /// <summary>Reads "--frames N" style options of a benchmark.</summary>
    public static int IntOption(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;
    }
}
