/*
 * Spins the processor for known lengths inside a script, a system and the draw callback, then
 * checks that the engine's Timings charge each cost to the phase it ran in. One ordinary step runs
 * first, then RunFrame with a slow draw, and the figures are read after that. A system's own times
 * must also fit inside the totals for its phase.
 */
using System.Diagnostics;
using BusGame.Platform;

namespace BusGame.Tests.Platform;

/// <summary>The frame's phase times land where the work was done (lower bounds only: a busy machine only adds).</summary>
public class EngineFrameTimingsTests
{
    private static void Busy(double ms)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalMilliseconds < ms) { }
    }

    private sealed class SlowScript : Script
    {
        protected internal override void OnUpdate() => Busy(4);
    }

    private sealed class SlowSystem : EngineSystem
    {
        protected internal override void BeforeUpdate() => Busy(3);
        protected internal override void AfterLateUpdate() => Busy(2);
    }

    [Fact]
    public void EachPhase_IsTimedWhereItsWorkRuns()
    {
        var host = new HeadlessHost().StartScene(s => s.Create("slow").Add<SlowScript>());
        var system = new SlowSystem();
        host.Engine.AddSystem(system);
        host.Step();
        host.Engine.RunFrame(1f / 60f, () => Busy(5));

        var t = host.Engine.Timings;
        Assert.True(t.ScriptsMs >= 4, $"scripts {t.ScriptsMs}");
        Assert.True(system.BeforeUpdateMs >= 3 && t.SystemsBeforeMs >= system.BeforeUpdateMs, $"early {system.BeforeUpdateMs} of {t.SystemsBeforeMs}");
        Assert.True(system.AfterLateUpdateMs >= 2 && t.SystemsAfterMs >= system.AfterLateUpdateMs, $"late {system.AfterLateUpdateMs} of {t.SystemsAfterMs}");
        Assert.True(t.DrawMs >= 5, $"draw {t.DrawMs}");
        var phases = t.StartsMs + t.SystemsBeforeMs + t.ScriptsMs + t.SystemsAfterMs + t.DrawMs + t.SaveMs + t.SceneLoadMs;
        // TotalMs may exceed the seven phases by 0.5 ms at most, so a phase added to the frame
        // needs its own term in this sum.
        Assert.InRange(t.TotalMs, phases, phases + 0.5); // the phases follow each other with nothing in between
    }
}
