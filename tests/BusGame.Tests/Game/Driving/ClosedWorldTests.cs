/*
 * Drives the real scenes with keyboard input to show that their edges hold the bus, and that a bus
 * which gets out, overturns or sticks is brought back. Place sets the bus down at rest,
 * DriveUntilStopped drives it into a barrier, and FromLine tells how near it is to the route. The
 * edge tests demand a stop with no recovery; the recovery tests wait for the bus to reappear and
 * then check the remark shown to the player. Each test starts a run of its own, so no state passes
 * between them.
 */
using System.Numerics;
using BusGame.Design.Driving;
using BusGame.Design.Levels;
using BusGame.Platform;
using BusGame.Tests.Game.Flow;

namespace BusGame.Tests.Game.Driving;

/// <summary>The real driving scene: its environments hold the bus in, and a bus that leaves the world comes back.</summary>
[Collection("Scene")]
public class ClosedWorldTests
{
    /// <summary>
    /// Clears both velocities so that nothing carries over from the previous drive, then runs half
    /// a second for the bus to settle. The facing may have any length but zero, as it is normalized
    /// here.
    /// </summary>
    private static void Place(GameRun run, Vector3 at, Vector3 facing)
    {
        var body = run.Bus.Get<RigidBody>()!;
        run.Bus.Transform.SetPositionAndRotation(at, Rot.Yaw(CityPlan.YawOf(Vector3.Normalize(facing))));
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        run.Host.Run(0.5f);
    }

    /// <summary>Full throttle on the keyboard until the bus has been stopped by something; where it stopped.</summary>
    private static Vector3 DriveUntilStopped(GameRun run)
    {
        var v = run.Bus.Get<VehicleController>()!;
        // Noted before driving: a recovery would also leave the bus standing far from its start,
        // and only an unchanged count tells a real stop from that.
        var recoveries = run.Bus.Get<VehicleRecovery>()!.Recoveries;
        var start = run.Bus.Transform.Position;
        var lowest = float.MaxValue;
        run.Host.AfterFrame += Watch;
        run.Host.Input.SetKey(Key.W, true);
        // The 6 m come first because a bus that has not yet set off is also slower than 1 km/h.
        var stopped = run.Host.RunUntil(() => Vector3.Distance(run.Bus.Transform.Position, start) > 6f && v.Speed < 1f, 30f);
        run.Host.Input.SetKey(Key.W, false);
        // Taken off again so that a later drive in the same run doesn't keep feeding this call's
        // lowest height.
        run.Host.AfterFrame -= Watch;
        Assert.True(stopped, $"the bus was not stopped: at {run.Bus.Transform.Position}, {v.Speed:0} km/h; " + string.Join(" / ", run.Host.Log.Lines.Where(l => l.StartsWith("Bus recovered", StringComparison.Ordinal))));
        Assert.True(lowest > -1f, $"the bus fell to {lowest:0.0} m");
        Assert.True(recoveries == run.Bus.Get<VehicleRecovery>()!.Recoveries,
            "put back instead of stopped: " + string.Join("; ", run.Host.Log.Lines.Where(l => l.StartsWith("Bus recovered", StringComparison.Ordinal))) + $" from {start}");
        return run.Bus.Transform.Position;

        void Watch() => lowest = Math.Min(lowest, run.Bus.Transform.Position.Y);
    }

    [Fact]
    public void City_DrivenAtItsEdgeOnEverySide_IsStoppedByTheFence()
    {
        using var run = GameRun.Driving(Modes.CityFree, 0);
        run.StartEngine();
        var sides = new (Vector3 At, Vector3 Facing)[]
        {
            (new Vector3(500, 0.3f, -240), Vector3.UnitX),
            (new Vector3(240, 0.3f, -505), -Vector3.UnitZ),
            (new Vector3(240, 0.3f, 25), Vector3.UnitZ),
            (new Vector3(-290, 0.3f, -318), -Vector3.UnitX), // past the depot's bus hall
        };
        foreach (var (at, facing) in sides)
        {
            Place(run, at, facing);
            var end = DriveUntilStopped(run);
            // Only the distance along the facing counts, not drift to the side: from x = 500
            // facing +X, an end at x = 512 gives 12. Too little means something stopped the bus
            // early, too much that the fence let it through.
            var past = Vector3.Dot(end - at, facing);
            Assert.InRange(past, 6f, 40f);
        }
    }

    [Fact]
    public void Highway_SteeredOffTheRoad_IsHeldInByTheRailAndTheMedian()
    {
        using var run = GameRun.Driving(Modes.Highway, 0);
        run.StartEngine();
        const float s = 900f;
        // The farthest the bus's position may get from the middle of the road: half the road, then
        // a bay, then its platform.
        var widest = HighwayPlan.HalfWidth + HighwayPlan.BayWidth + HighwayPlan.PlatformWidth;
        foreach (var (sign, key) in new[] { (1f, Key.D), (-1f, Key.A) })
        {
            // Midway between the median's edge and the road's edge, so there is room to gather
            // speed on either side.
            var at = HighwayPlan.At(s, (HighwayPlan.Median / 2 + HighwayPlan.HalfWidth) / 2) + new Vector3(0, 0.3f, 0);
            // 0.3 across for each 1 along points the bus about 17 degrees off the road, to the
            // right for +1 and to the left for -1.
            Place(run, at, HighwayPlan.Forward(s) + HighwayPlan.Right(s) * 0.3f * sign);
            float nearest = float.MaxValue, farthest = 0, lowest = float.MaxValue;
            void Watch()
            {
                var d = HighwayPlan.DistanceToRoad(run.Bus.Transform.Position);
                nearest = Math.Min(nearest, d);
                farthest = Math.Max(farthest, d);
                lowest = Math.Min(lowest, run.Bus.Transform.Position.Y);
            }
            run.Host.AfterFrame += Watch;
            run.Host.Input.SetKey(Key.W, true);
            run.Host.Input.SetKey(key, true);
            // A fixed time instead of waiting for a stop, since a bus can go on sliding along a
            // rail.
            run.Host.Run(12f);
            run.Host.Input.ReleaseAll();
            run.Host.AfterFrame -= Watch;
            Assert.True(lowest > -1f, $"the bus fell to {lowest:0.0} m");
            // Each pass checks only the side it steers to: the farthest distance for the rail, the
            // nearest for the median.
            if (sign > 0) Assert.True(farthest < widest, $"past the guard rail: {farthest:0.0} m from the middle");
            else Assert.True(nearest > 1f, $"into the median: {nearest:0.0} m from the middle");
        }
    }

    [Theory, InlineData(Modes.PickDrop), InlineData(Modes.Parking), InlineData(Modes.Highway)]
    public void DroppedBelowTheGround_IsBackOnTheRouteLine_WithARemark(int mode)
    {
        using var run = GameRun.Driving(mode, 0);
        run.StartEngine();
        // The route line the mini-map draws; a level without one (parking) has its respawn point instead.
        var route = run.Engine.FindObjectOfType<BusGame.drawPath>()?.checkpoints.Select(t => t.Position).ToList() ?? new List<Vector3>();
        // The respawn point is entered twice because FromLine works on segments and would return
        // float.MaxValue for a single point.
        if (route.Count < 2) route = new List<Vector3> { run.Manager.respawnTransform!.Position, run.Manager.respawnTransform.Position };
        var p = run.Bus.Transform.Position;
        // Below the ground and 30 m off on both axes, so the bus has to be moved sideways as well
        // as up. Place already runs half a second, so the recovery may come before the wait below
        // begins.
        Place(run, new Vector3(p.X + 30, -12f, p.Z + 30), Vector3.UnitX);
        // Back where the mini-map's route line is, on the ground.
        var back = run.Host.RunUntil(() => FromLine(route, run.Bus.Transform.Position) < 2f && run.Bus.Transform.Position.Y > -0.5f, 4f);
        Assert.True(back, $"the bus is at {run.Bus.Transform.Position}, {FromLine(route, run.Bus.Transform.Position):0.0} m from the route line");
        Assert.Equal(BusGame.BusRecovery.BelowGroundRemark, run.Manager.randomText.Text);
        // The right text in a hidden panel would not reach the player, so the panel has to be
        // active as well.
        Assert.True(run.Manager.randomText.Object.Parent!.ActiveInHierarchy);
        // Two more seconds show that the bus stays up where it was put and that the player has the
        // controls again.
        run.Host.Run(2f);
        Assert.True(run.Bus.Transform.Position.Y > -1f);
        Assert.True(run.Bus.Get<VehicleController>()!.CanControl);
    }

    [Fact]
    public void LeftOnItsRoof_IsPutBackOnItsWheels_AtTheRespawnPoint()
    {
        using var run = GameRun.Driving(Modes.CityFree, 0);
        run.StartEngine();
        var respawn = run.Manager.respawnTransform!.Position;
        var p = run.Bus.Transform.Position;
        // The half turn about Z brings the roof below the bus's origin, so the bus is raised 3.5 m
        // to keep it out of the ground.
        run.Bus.Transform.SetPositionAndRotation(p + new Vector3(0, 3.5f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI));
        // An up vector with Y above 0.9 is within about 26 degrees of upright; it starts at -1.
        var back = run.Host.RunUntil(() => run.Bus.Transform.Up.Y > 0.9f && Vector3.Distance(run.Bus.Transform.Position, respawn) < 2f, 8f);
        Assert.True(back, $"the bus is at {run.Bus.Transform.Position}, up {run.Bus.Transform.Up}");
        Assert.Equal(BusGame.BusRecovery.UpsideDownRemark, run.Manager.randomText.Text);
    }

    [Fact]
    public void PushingAgainstAWall_ForSomeSeconds_IsBackAtTheRespawnPoint()
    {
        using var run = GameRun.Driving(Modes.CityFree, 0);
        run.StartEngine();
        var respawn = run.Manager.respawnTransform!.Position;
        Place(run, new Vector3(500, 0.3f, -240), Vector3.UnitX);
        // Returns with the throttle released and has checked that no recovery happened on the way,
        // so the one awaited below comes from pushing on at the fence.
        DriveUntilStopped(run);
        run.Host.Input.SetKey(Key.W, true);
        var back = run.Host.RunUntil(() => Vector3.Distance(run.Bus.Transform.Position, respawn) < 2f, 10f);
        run.Host.Input.SetKey(Key.W, false);
        Assert.True(back, $"the bus is at {run.Bus.Transform.Position}");
        Assert.Equal(BusGame.BusRecovery.StuckRemark, run.Manager.randomText.Text);
    }

    /// <summary>Distance from a point to a route line seen from above.</summary>
    private static float FromLine(List<Vector3> line, Vector3 p)
    {
        var best = float.MaxValue;
        var f = new Vector2(p.X, p.Z);
        for (var i = 0; i + 1 < line.Count; i++)
        {
            var a = new Vector2(line[i].X, line[i].Z);
            var d = new Vector2(line[i + 1].X, line[i + 1].Z) - a;
            // The floor under the divisor covers two equal points, as in the respawn line: d is
            // zero, t becomes 0 and the distance is the one to that point.
            var t = Math.Clamp(Vector2.Dot(f - a, d) / Math.Max(1e-6f, d.LengthSquared()), 0f, 1f);
            best = Math.Min(best, Vector2.Distance(a + d * t, f));
        }
        return best;
    }
}
