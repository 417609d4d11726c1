using System.Globalization;
using BusGame.Desktop.Rendering;

namespace BusGame.Bench;

/// <summary>
/// The process's resident memory sorted by kind: what the window gave the graphics driver (meshes, textures,
/// render targets: a software renderer keeps them in the process), the managed heap as committed, the rest of
/// the anonymous memory (native heaps: the driver's own, the libraries', the runtime's) and the mapped files
/// (code of the runtime, the game and the libraries). Linux figures; elsewhere only the totals.
/// </summary>
internal readonly record struct MemoryKinds(double Resident, double Peak, double Meshes, double Textures, double Targets, double Managed, double Native, double Files)
{
    private const double Mb = 1024.0 * 1024.0;

    public double Gpu => Meshes + Textures + Targets;

    public static MemoryKinds Now()
    {
        var (rss, hwm, anon, file) = Status();
        var managed = GC.GetGCMemoryInfo().TotalCommittedBytes / Mb;
        var meshes = GpuMemory.Meshes / Mb;
        var textures = GpuMemory.Textures / Mb;
        var targets = GpuMemory.Targets / Mb;
        var native = Math.Max(0, anon - managed - meshes - textures - targets);
        return new MemoryKinds(rss, hwm, meshes, textures, targets, managed, native, file);
    }

    /// <summary>VmRSS, VmHWM, RssAnon and RssFile+RssShmem of /proc/self/status, MB.</summary>
    private static (double Rss, double Hwm, double Anon, double File) Status()
    {
        double rss = 0, hwm = 0, anon = 0, file = 0;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                var colon = line.IndexOf(':');
                if (colon < 0) continue;
                var key = line[..colon];
                if (key is not ("VmRSS" or "VmHWM" or "RssAnon" or "RssFile" or "RssShmem")) continue;
                var value = line[(colon + 1)..].Trim().Split(' ')[0];
                if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var kb)) continue;
                var mb = kb / 1024.0;
                switch (key)
                {
                    case "VmRSS": rss = mb; break;
                    case "VmHWM": hwm = mb; break;
                    case "RssAnon": anon = mb; break;
                    default: file += mb; break;
                }
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        if (rss == 0)
        {
            using var self = System.Diagnostics.Process.GetCurrentProcess();
            rss = self.WorkingSet64 / Mb;
            hwm = self.PeakWorkingSet64 / Mb;
            anon = rss;
        }
        return (rss, hwm, anon, file);
    }

    /// <summary>The kinds of this sample as figures, under <paramref name="tag"/>.</summary>
    public void Print(string tag)
    {
        Measure.Print($"{tag}.resident", Resident, "MB");
        Measure.Print($"{tag}.gpu-side", Gpu, $"MB (meshes {Meshes:0.0}, textures {Textures:0.0}, render targets {Targets:0.0})");
        Measure.Print($"{tag}.managed-heap", Managed, "MB (committed)");
        Measure.Print($"{tag}.native-heap", Native, "MB (the rest of the anonymous memory)");
        Measure.Print($"{tag}.mapped-files", Files, "MB (code of the runtime, the game and the libraries)");
    }
}
