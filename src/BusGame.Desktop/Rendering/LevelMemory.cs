using System.Diagnostics;
using System.Runtime;
using BusGame.Desktop.Native;
using BusGame.Platform;

namespace BusGame.Desktop.Rendering;

/// <summary>
/// Gives back what a level left behind, at the two moments a player is already waiting: when the old scene is
/// gone and the new one not yet built, and after the new one's first frame (its scenery merged and uploaded).
/// A compacting full collection returns the managed heap's free space; the C allocator's trim returns what the
/// graphics driver freed with the old level's buffers.
/// </summary>
internal static class LevelMemory
{
    /// <summary>Collect and compact everything now, large objects included, and give the free pages back.</summary>
    public static void Compact(ILog? log, string when)
    {
        var t = Stopwatch.GetTimestamp();
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        LibC.TrimHeap();
        log?.Trace($"Memory given back {when} in {Stopwatch.GetElapsedTime(t).TotalMilliseconds:0} ms: managed heap {GC.GetGCMemoryInfo().HeapSizeBytes / 1048576.0:0} MB.");
    }
}
