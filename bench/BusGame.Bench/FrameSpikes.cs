/*
 * Wraps each frame in before-and-after readings of process, thread and runtime counters, so that a
 * slow frame can be set against what else happened in it. Run stores the differences as one Sample
 * per frame and the wall-clock span in _wall at the same index; Print then sorts, totals and lists
 * them. Run must come before Print, which takes a maximum that throws on an empty list. Use one
 * instance per run: a second Run would append samples numbered from 0 again, and these would look
 * up the first run's spans.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using System.Runtime.InteropServices;
using BusGame.Platform;

namespace BusGame.Bench;

/// <summary>
/// What each timed frame did besides its work: garbage collections, bytes allocated, methods the JIT
/// compiled, and the engine's own phase times. The slowest frames are printed with these beside them,
/// so a spike names its cause.
/// </summary>
public sealed class FrameSpikes
{
    /// <summary>
    /// Counters are differences across the frame, while the phase times are the engine's own values
    /// read just after it. Slowest is an index into the engine's systems, or -1.
    /// </summary>
    private readonly record struct Sample(int Frame, double Us, double CpuUs, long Switches, long Waits, long Faults, int Gen0, int Gen1, int Gen2, long Bytes, long Jitted,
        double Starts, double Systems, double Scripts, double After, double Save, int Slowest, double SlowestMs);

    private readonly List<Sample> _samples = new();
    /// <summary>
    /// Kept in UTC beside the Stopwatch times because compile events carry a date and time, which a
    /// duration cannot be matched against.
    /// </summary>
    private readonly List<(DateTime Start, DateTime End)> _wall = new();
    private JitWatch? _jit;

    /// <summary>Also name the methods compiled during the slowest frames.</summary>
    public bool WatchJit { get; init; }
    private Engine? _engine;

    /// <summary>Times <paramref name="frames"/> frames of <paramref name="engine"/> through <paramref name="frame"/>, keeping the side figures.</summary>
    public double[] Run(Engine engine, int frames, Action frame)
    {
        _engine = engine;
        if (WatchJit) _jit = new JitWatch();
        _samples.Capacity = frames;
        _wall.Capacity = frames; // its own growth would show as the game's allocation
        var times = new double[frames];
        // Microseconds per Stopwatch tick: a frequency of 10,000,000 gives 0.1.
        var tick = 1_000_000.0 / Stopwatch.Frequency;
        for (var i = 0; i < frames; i++)
        {
            // A collection of an older generation also raises the counts of the younger ones, so
            // 1/1/1 in the output is a single gen2 collection.
            int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
            // Allocated bytes and compiled methods are counted for this thread only; work on other
            // threads does not show in them.
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            var jit = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
            ThreadUsage(out var cpu0, out var sw0, out var w0, out var pf0);
            var started = DateTime.UtcNow;
            var t0 = Stopwatch.GetTimestamp();
            frame();
            _wall.Add((started, DateTime.UtcNow));
            times[i] = (Stopwatch.GetTimestamp() - t0) * tick;
            ThreadUsage(out var cpu1, out var sw1, out var w1, out var pf1);
            var t = engine.Timings;
            var (slowest, slowestMs) = SlowestSystem(engine);
            _samples.Add(new Sample(i, times[i], cpu1 - cpu0, sw1 - sw0, w1 - w0, pf1 - pf0, GC.CollectionCount(0) - g0, GC.CollectionCount(1) - g1, GC.CollectionCount(2) - g2,
                GC.GetAllocatedBytesForCurrentThread() - bytes, System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - jit,
                t.StartsMs, t.SystemsBeforeMs, t.ScriptsMs, t.SystemsAfterMs, t.SaveMs, slowest, slowestMs));
        }
        return times;
    }

    /// <summary>
    /// The layout has to match the C library's struct on 64-bit Linux: two seconds-and-microseconds
    /// pairs, then fourteen longs. Fields that are not read must stay, or the later ones would
    /// shift and the call would write past the end.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct RUsage
    {
        public long UserSec, UserUsec, SysSec, SysUsec;
        public long MaxRss, Ixrss, Idrss, Isrss, MinFlt, MajFlt, NSwap, InBlock, OuBlock, MsgSnd, MsgRcv, NSignals, NvCsw, NivCsw;
    }

    [DllImport("libc", SetLastError = false)]
    private static extern int getrusage(int who, out RUsage usage);

    /// <summary>This thread's CPU time (us), the times it was pushed off its core, and its page faults (Linux; zeros elsewhere).</summary>
    private static void ThreadUsage(out double cpuUs, out long preempted, out long waited, out long faults)
    {
        // Zeros are set first so that the early return leaves valid values; off Linux each
        // difference is then 0.
        cpuUs = 0; preempted = 0; waited = 0; faults = 0;
        if (!OperatingSystem.IsLinux() || getrusage(1, out var u) != 0) return; // 1: this thread only
        // User and system time together: 1 s plus 250,000 us gives 1,250,000 us.
        cpuUs = (u.UserSec + u.SysSec) * 1e6 + u.UserUsec + u.SysUsec;
        // Involuntary switches mean the scheduler took the core away; voluntary ones, in the next
        // line, mean the thread gave it up, usually to wait.
        preempted = u.NivCsw;
        waited = u.NvCsw;
        faults = u.MinFlt + u.MajFlt;
    }

    private static (int Index, double Ms) SlowestSystem(Engine engine)
    {
        var worst = -1;
        var worstMs = 0.0;
        for (var i = 0; i < engine.Systems.Count; i++)
        {
            var ms = engine.Systems[i].BeforeUpdateMs + engine.Systems[i].AfterLateUpdateMs;
            // The strict comparison lets the earlier system win a tie, and leaves -1 when no
            // system took measurable time, which SystemName prints as "-".
            if (ms > worstMs) { worstMs = ms; worst = i; }
        }
        return (worst, worstMs);
    }

    private string SystemName(int index) => index < 0 || _engine == null ? "-" : _engine.Systems[index].GetType().Name;

    /// <summary>Prints the <paramref name="count"/> slowest frames and the run's totals.</summary>
    public void Print(string prefix, int count)
    {
        Console.WriteLine($"{prefix}.gc-mode: {(GCSettings.IsServerGC ? "server" : "workstation")} {GCSettings.LatencyMode}");
        Console.WriteLine($"{prefix}.collections: gen0 {_samples.Sum(s => s.Gen0)}, gen1 {_samples.Sum(s => s.Gen1)}, gen2 {_samples.Sum(s => s.Gen2)}");
        Console.WriteLine($"{prefix}.jitted-on-main: {_samples.Sum(s => s.Jitted)} methods in {_samples.Count(s => s.Jitted > 0)} frames");
        Console.WriteLine($"{prefix}.preempted-frames: {_samples.Count(s => s.Switches > 0)}; waiting frames {_samples.Count(s => s.Waits > 0)}; slowest by own CPU time {_samples.Max(s => s.CpuUs):0} us (the clock ticks in 1 ms or coarser on some kernels)");
        Console.WriteLine($"{prefix}.allocating-frames: {_samples.Count(s => s.Bytes > 0)} of {_samples.Count}, {_samples.Sum(s => s.Bytes)} B");
        Console.WriteLine($"{prefix}.slowest: frame us cpu-us preempted waited faults gc0/1/2 bytes jitted | starts systems scripts late save (ms) | slowest system");
        foreach (var s in _samples.OrderByDescending(s => s.Us).Take(count))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {s.Frame,5} {s.Us,8:0} {s.CpuUs,8:0} {s.Switches,2} {s.Waits,2} {s.Faults,5} {s.Gen0}/{s.Gen1}/{s.Gen2} {s.Bytes,8} {s.Jitted,3} | {s.Starts:0.00} {s.Systems:0.00} {s.Scripts:0.00} {s.After:0.00} {s.Save:0.00} | {SystemName(s.Slowest)} {s.SlowestMs:0.00}"));
        if (_jit != null)
            foreach (var (kind, n) in _jit.AllocatedKinds.OrderByDescending(k => k.Value))
                Console.WriteLine($"  allocated (samples of ~100 KB): {kind} x{n}");
        if (_jit != null)
            foreach (var s in _samples.OrderByDescending(s => s.Us).Take(count))
            {
                var (a, b) = _wall[s.Frame];
                // The span is widened by 1 ms at each end to allow for imprecise timestamps, so a
                // compile near a boundary can be listed under two neighbouring frames. Events are
                // matched by time alone, hence the printed thread.
                foreach (var m in _jit.Compiled.Where(m => m.When.ToUniversalTime() >= a.AddMilliseconds(-1) && m.When.ToUniversalTime() <= b.AddMilliseconds(1)))
                    Console.WriteLine($"  frame {s.Frame}: jit {m.Method} flags-tier {m.Tier} thread {m.Thread}");
            }
        // These are the first allocating frames in running order, not the largest.
        foreach (var s in _samples.Where(s => s.Bytes > 0).Take(count))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  allocating frame {s.Frame}: {s.Bytes} B, jitted {s.Jitted}"));
    }
}
