using System.Numerics;
using BusGame.Design.Driving;
using BusGame.Platform;
using BusGame.Tests.Game.Flow;

namespace BusGame.Tests.Game.Mission;

[Collection("Scene")]
public class KnockOverTests
{
    [Fact]
    public void BusDrivenIntoATownLampPost_KnocksItOver_AndDrivesOn()
    {
        using var run = GameRun.Driving(Modes.PickDrop, 0);
        run.Host.FrameTime = 1f / 30f;
        run.StartEngine();
        var bus = run.Bus;
        var start = bus.Transform.Position;
        // A lamp in the middle of a block's side near the start, and the road beside it.
        var lamp = run.Engine.Scenes.Current.Roots.SelectMany(r => r.GetAllInChildren<KnockOver>())
            .Select(k => k.Object).Where(o => o.Name == StreetSolids.LampPostName)
            .OrderBy(o => Vector3.DistanceSquared(o.Transform.Position, start)).First();
        var p = lamp.Transform.Position;
        // Drive at it along the kerb from 25 m back, the bus's right side over the post.
        var along = MathF.Abs(p.X % BusGame.Design.Levels.CityPlan.Pitch) < 10f || MathF.Abs(p.X % BusGame.Design.Levels.CityPlan.Pitch) > 86f ? Vector3.UnitZ : Vector3.UnitX;
        var from = new Vector3(p.X, 0.3f, p.Z) - along * 25f;
        bus.Transform.SetPositionAndRotation(from, Rot.LookAlong(along));
        var body = bus.Get<RigidBody>()!;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        run.Host.Input.SetKey(Key.W, true);
        var knock = lamp.Get<KnockOver>()!;
        Assert.True(run.Host.RunUntil(() => knock.KnockedOver, 20f), $"the bus never reached the lamp at {p} (bus at {bus.Transform.Position})");
        var v = bus.Get<VehicleController>()!;
        var atHit = v.Speed;
        run.Host.Run(1.5f);
        run.Host.Input.SetKey(Key.W, false);
        Assert.True(v.Speed > atHit * 0.6f && v.Speed > 8f, $"the bus hit the lamp at {atHit:0} km/h and was at {v.Speed:0} km/h a moment later");
        Assert.True(lamp.Transform.Up.Y < 0.3f, $"the lamp still stands (up {lamp.Transform.Up})");
        // It lies where it fell, not in the bus's way for a second hit.
        Assert.True(lamp.Components.OfType<Collider>().All(c => !c.Enabled));
    }
}
