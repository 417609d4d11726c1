using System.Numerics;
using BusGame.Design.Driving;
using BusGame.Platform;
using BusGame.Tests.Game.Flow;

namespace BusGame.Tests.Game.Highway;

[Collection("Scene")]
public sealed class HighwayShelterTests
{
    [Fact]
    public void ABusDrivenAlongTheStopsPlatform_StopsAtItsShelter_InsteadOfPassingThrough()
    {
        using var run = GameRun.Driving(Modes.Highway, 0);
        run.StartEngine();
        // A stop this level does not call at, so its boarding never takes the bus.
        var route = HighwayLevels.Route(0);
        var layby = HighwayPlan.Laybys.First(l => !l.Service && l != route.First && l != route.Final);
        // The first shelter stands 2 m past the stop's station, on the platform behind the bay.
        var shelterAt = layby.Station + 2f;
        var across = HighwayPlan.HalfWidth + HighwayPlan.BayWidth + 1.3f;
        var bus = run.Bus;
        bus.Transform.Position = HighwayPlan.At(shelterAt - 20f, across) + Vector3.UnitY * 0.8f;
        bus.Transform.Rotation = HighwayPlan.Rotation(shelterAt - 20f);
        var body = bus.Get<RigidBody>()!;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        run.Host.Step(30);

        run.Host.Input.SetKey(Key.W, true);
        var furthest = float.MinValue;
        for (var i = 0; i < 60 * 6; i++)
        {
            run.Host.Step();
            var ahead = Vector3.Dot(bus.Transform.Position - HighwayPlan.Point(shelterAt), HighwayPlan.Forward(shelterAt));
            furthest = MathF.Max(furthest, ahead);
        }
        run.Host.Input.SetKey(Key.W, false);

        // The bus's middle never gets near the shelter's: its nose (6 m ahead of it) met the shelter first.
        Assert.True(furthest < -4f, $"the bus's middle reached {furthest:0.0} m from the shelter's");
        Assert.True(furthest > -14f, $"the bus only got to {furthest:0.0} m: it never drove at the shelter");
    }
}
