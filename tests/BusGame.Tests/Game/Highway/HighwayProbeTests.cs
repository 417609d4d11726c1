/*
 * Drives the shortest and the longest highway route and writes a trace to the test output, for
 * looking into a run that goes wrong. Unlike the other highway drives, it leaves the host's frame
 * time as it is.
 */
using BusGame.Design.Driving;
using BusGame.Tests.Game.Fixtures;
using Xunit.Abstractions;

namespace BusGame.Tests.Game.Highway;

[Collection("Scene")]
public sealed class HighwayProbeTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(0)]
    [InlineData(14)]
    public void Probe(int level)
    {
        using var s = HighwayScene.Start(Modes.Highway, level);
        var pilot = HighwayScene.Drive(s, HighwayLevels.AutopilotPath(level));
        HighwayScene.StartEngine(s);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        var frames = 0;
        // The stop condition doubles as a frame counter. Every 600th check writes a line, with t
        // worked out at 60 frames a second, so the first reads t=10.
        var won = s.Host.RunUntil(() =>
        {
            frames++;
            if (frames % 600 == 0) output.WriteLine($"t={frames / 60} seg={pilot.Segment} togo={pilot.DistanceToGo:F0} speed={s.BusController.Speed:F0} pos={s.Bus!.Transform.Position} second={BusGame.Prefs.SecondStop.Get(s.Store)}");
            return s.Manager.winMenu.ActiveSelf;
        }, 400f);
        // The summary and log lines are written before the assert, so a lost run leaves its trace
        // too.
        output.WriteLine($"won={won} frames={frames} ms={sw.ElapsedMilliseconds} coins={BusGame.Prefs.Coins.Get(s.Store)} errors={s.Engine.ErrorCount}");
        foreach (var l in s.Log.Lines.Take(20)) output.WriteLine(l);
        Assert.True(won);
    }
}
