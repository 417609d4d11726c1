/*
 * Checks what happens when the bus runs into the two kinds of traffic car. One test clears the
 * road and puts a single highway car in front of the bus, which must let the bus through and then
 * become solid again. The other parks a smashable car in the lane and expects it to vanish. Both
 * lay the road first, then add the autopilot and only then start the engine.
 */
using System.Numerics;
using BusGame.Design.Driving;
using BusGame.Design.Models;
using BusGame.Platform;

namespace BusGame.Tests.Game.Highway;

[Collection("Scene")]
public sealed class HighwayCarTests
{
    [Fact]
    public void HighwayCar_RunDownFromBehind_LetsTheBusThrough_AndComesBackOnceClear()
    {
        using var s = HighwayScene.Start(Modes.Highway, 0);
        s.Host.FrameTime = HighwayRun.FrameTime;
        var traffic = s.Manager.highwayTrafficAI;
        // The built cars are switched off so that the bus can only meet the one made below.
        foreach (var c in traffic.Children) c.SetActive(false);
        var r = HighwayLevels.Route(0);
        SceneObject car = null!;
        s.Engine.Build(() => car = HighwayTraffic.MakeCar(traffic, 99, r.Spawn + 40f, HighwayPlan.LanesPerSide - 1, false,
            HighwayTraffic.LaneLoop(HighwayPlan.LanesPerSide - 1, false), 8f, smash: false, ModelKit.Painted()));
        var path = new List<Vector3>();
        for (var u = r.Spawn; u < r.Spawn + 900f; u += 10f) path.Add(HighwayPlan.At(u, HighwayPlan.SlowLane));
        HighwayScene.Drive(s, path);
        HighwayScene.StartEngine(s);

        // These three keep the worst value seen on any frame, because a short jolt would be over
        // by the time the run ends.
        var lowestUp = 1f;
        var exploded = false;
        var highest = 0f;
        var passed = s.Host.RunUntil(() =>
        {
            // Up.Y is the cosine of the tilt, so the 0.99 limit below allows about 8 degrees.
            lowestUp = Math.Min(lowestUp, s.Bus!.Transform.Up.Y);
            highest = Math.Max(highest, s.Bus.Transform.Position.Y);
            // The |= keeps the hit on record even if the explosion is switched off again before
            // the bus is clear.
            exploded |= Player.instance!.Explosion.ActiveSelf;
            // The gap is measured along the heading at the spawn. It is negative while the bus is
            // behind the car, and the run ends once it exceeds 40 m.
            var ahead = Vector3.Dot(s.Bus.Transform.Position - car.Transform.Position, HighwayPlan.Forward(r.Spawn));
            return ahead > 40f;
        }, 60f);
        s.Run(1f);

        Assert.True(passed, "the bus never got past the car");
        Assert.True(exploded);
        // Ridden over by a car that came back inside it, the bus would be thrown up and tilted.
        Assert.True(lowestUp > 0.99f, $"the bus tilted (up.y {lowestUp:F3})");
        Assert.True(highest < 0.3f, $"the bus was thrown up to y = {highest:F2}");
        // Coming back means being solid again with the guard no longer holding, not merely being
        // visible.
        Assert.True(car.Get<HighwayTarffic>()!.bodyCollider!.Enabled);
        Assert.False(car.Get<HighwayCarGuard>()!.Holding);
        Assert.True(car.ActiveSelf);
    }

    [Fact]
    public void TrafficCar_RunDown_IsSmashedOutOfTheWay()
    {
        using var s = HighwayScene.Start(Modes.Highway, 0);
        s.Host.FrameTime = HighwayRun.FrameTime;
        var smash = s.Manager.highwayTrafficAI.Children.First(c => c.Tag == HighwayTraffic.SmashTag);
        var r = HighwayLevels.Route(0);
        // Park one of them in the slow lane just ahead of the bus.
        smash.Get<TrafficCar>()!.Enabled = false;
        // Both the driving script and the agent are stopped, since either could move the car from
        // where it is put next.
        smash.Get<NavAgent>()!.IsStopped = true;
        smash.Transform.Position = HighwayPlan.At(r.Spawn + 60f, HighwayPlan.SlowLane);
        smash.Transform.Rotation = HighwayPlan.Rotation(r.Spawn + 60f);
        HighwayScene.Drive(s, HighwayLevels.AutopilotPath(0));
        HighwayScene.StartEngine(s);

        Assert.True(s.Host.RunUntil(() => !smash.ActiveSelf, 30f));
        // Either outcome of the hit is accepted: the prize shown or the explosion played.
        Assert.True(s.Manager.HighwayPrize.ActiveSelf || Player.instance!.Explosion.ActiveSelf);
    }
}
