/*
 * Drives the off-road bus into a tree beside the track until its recovery count rises, then checks
 * where it was put back and whether it sank into the terrain. The helpers work in the ground
 * plane: Flat drops height, Nearest projects a point onto the route's segments, and DistanceTo
 * measures to that projection. They pick the tree, place the bus and judge the result, so a change
 * to them shifts setup and verdict together.
 */
using System.Numerics;
using BusGame.Design.Offroad;
using BusGame.Platform;
using BusGame.Tests.Game.Offroad;

namespace BusGame.Tests.Game.Mission;

[Collection("Scene")]
public class RecoveryTests
{
    [Fact]
    public void OffroadBusStuckOffTheTrack_IsPutBackOnTheRouteWhereItLeftIt_OnTheGround()
    {
        using var r = OffroadRun.Start(Modes.Offroad, 0, prefs: s => Prefs.UnlockLevelOffroad.Set(s, 0));
        r.Host.FrameTime = 1f / 30f;
        r.StartEngine();
        var route = OffroadLevels.GroundRoute(0);
        var terrain = OffroadTerrain.Shared;
        // A forest tree a little way off the track, half-way along the level: drive into it and keep pushing.
        var mid = route[route.Count / 2];
        var tree = r.Engine.Scenes.Current.Roots.SelectMany(o => o.GetAllInChildren<Collider>())
            .Where(c => !c.IsTrigger && c.Object.Name == "Tree")
            .Select(c => c.Object)
            .Where(o => DistanceTo(route, o.Transform.Position) is > 14f and < 40f)
            .OrderBy(o => Vector3.Distance(o.Transform.Position, mid)).First();
        var t = tree.Transform.Position;
        var awayFromTrack = Vector3.Normalize(Flat(t - Nearest(route, t)));
        // The bus starts on the track side of the tree, facing it. With a tree 14 m from the route
        // it stands 14 - 8.5 = 5.5 m off, already outside the 1.5 m accepted at the end.
        var at = Flat(t) - awayFromTrack * 8.5f;
        r.Bus.Transform.SetPositionAndRotation(new Vector3(at.X, terrain.SurfaceHeight(at.X, at.Z) + 0.3f, at.Z), Rot.LookAlong(awayFromTrack));
        var body = r.Bus.Get<RigidBody>()!;
        body.Velocity = Vector3.Zero;
        r.Host.Run(1f);
        var left = r.Bus.Transform.Position;
        var recovery = r.Bus.Get<VehicleRecovery>()!;
        var before = recovery.Recoveries;
        r.Host.Input.SetKey(Key.W, true);
        Assert.True(r.Host.RunUntil(() => recovery.Recoveries > before, 20f), $"the bus pushing at the tree at {t} was never put back (at {r.Bus.Transform.Position})");
        r.Host.Input.SetKey(Key.W, false);
        var lowest = float.MaxValue;
        void Watch()
        {
            var p = r.Bus.Transform.Position;
            lowest = Math.Min(lowest, p.Y - terrain.SurfaceHeight(p.X, p.Z));
        }
        // These first 0.2 s go unwatched, so the lowest clearance covers only the 3 s that follow.
        r.Host.Run(0.2f);
        r.Host.AfterFrame += Watch;
        r.Host.Run(3f);
        r.Host.AfterFrame -= Watch;

        var back = r.Bus.Transform.Position;
        Assert.True(DistanceTo(route, back) < 1.5f, $"put back at {back}, {DistanceTo(route, back):0.0} m from the route");
        Assert.True(Vector3.Distance(Flat(back), Flat(Nearest(route, left))) < 15f, $"put back at {back}, far from where it left the route near {Nearest(route, left)}");
        Assert.True(lowest > -0.3f, $"the bus sank {-lowest:0.00} m into the ground after being put back");
        Assert.DoesNotContain(r.Host.Log.Lines, l => l.Contains("BelowGround", StringComparison.Ordinal));
        Assert.False(r.Manager.OutcomeDecided);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    private static Vector3 Nearest(List<Vector3> route, Vector3 p)
    {
        var best = route[0];
        for (var i = 0; i + 1 < route.Count; i++)
        {
            var a = Flat(route[i]);
            var d = Flat(route[i + 1]) - a;
            // Clamping keeps the projection on the segment: for a 10 m segment and a point 14 m
            // along it, 140 / 100 = 1.4 becomes 1, its end. The 1e-6 floor stops a zero-length
            // segment dividing by zero.
            var t = Math.Clamp(Vector3.Dot(Flat(p) - a, d) / Math.Max(1e-6f, d.LengthSquared()), 0f, 1f);
            var q = a + d * t;
            if (Vector3.Distance(q, Flat(p)) < Vector3.Distance(Flat(best), Flat(p))) best = q;
        }
        return best;
    }

    private static float DistanceTo(List<Vector3> route, Vector3 p) => Vector3.Distance(Nearest(route, p), Flat(p));
}
