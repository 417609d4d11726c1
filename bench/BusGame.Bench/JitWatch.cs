/*
 * Listens to the .NET runtime's events and collects compiled methods and sampled allocations for a
 * reader such as FrameSpikes. Creating an instance is enough to start it: the base class reports
 * each event source, and the runtime's one is switched on by name.
 */
using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace BusGame.Bench;

/// <summary>
/// The runtime's own events while it listens: the methods the JIT compiles, with when, and the kinds of
/// object allocated (one sample about every 100 KB).
/// </summary>
public sealed class JitWatch : EventListener
{
    /// <summary>
    /// Events can arrive on several threads, hence the concurrent collections. The base constructor
    /// may already raise callbacks, and field initializers run before it; assigning these in a
    /// constructor body would be too late.
    /// </summary>
    public readonly ConcurrentQueue<(DateTime When, string Method, int Tier, int Thread)> Compiled = new();
    public readonly ConcurrentDictionary<string, int> AllocatedKinds = new();

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x11);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName?.StartsWith("GCAllocationTick", StringComparison.Ordinal) == true)
        {
            // The thread is part of the key, so one type allocated on two threads gives two
            // counts.
            var kind = (e.Payload?[e.PayloadNames!.IndexOf("TypeName")] as string ?? "?") + " on thread " + e.OSThreadId;
            AllocatedKinds.AddOrUpdate(kind, 1, (_, n) => n + 1);
            return;
        }
        if (e.EventName != "MethodLoadVerbose_V2" && e.EventName != "MethodLoadVerbose_V1" && e.EventName != "MethodLoadVerbose") return;
        var ns = e.Payload?[e.PayloadNames!.IndexOf("MethodNamespace")] as string;
        var name = e.Payload?[e.PayloadNames!.IndexOf("MethodName")] as string;
        var flags = Convert.ToInt32(e.Payload?[e.PayloadNames!.IndexOf("MethodFlags")] ?? 0);
        // The tier is the three bits from bit 7 up: flags of 384 give 3. A thread id too large for
        // an int becomes -1.
        Compiled.Enqueue((e.TimeStamp, $"{ns}::{name}", (flags >> 7) & 7, e.OSThreadId > int.MaxValue ? -1 : (int)e.OSThreadId));
    }
}
