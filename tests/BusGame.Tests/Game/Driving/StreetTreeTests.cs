/*
 * Drives the bus under a street tree's crown and checks that the crown neither slows it nor takes
 * in the camera. The test searches the scene for a tree with an open lane beside it, moves the bus
 * 30 m before that tree and holds the throttle key. Two waits follow, one up to the tree and one
 * past it, and both sample the camera on the way.
 */
using System.Numerics;
using BusGame.Design.Driving;
using BusGame.Platform;
using BusGame.Tests.Game.Flow;

namespace BusGame.Tests.Game.Driving;

[Collection("Scene")]
public class StreetTreeTests
{
    [Fact]
    public void BusWhoseCornerStraysUnderAStreetTreesCrown_DrivesOn_AndTheCameraStaysOutOfTheCrowns()
    {
        using var run = GameRun.Driving(Modes.PickDrop, 0);
        run.Host.FrameTime = 1f / 30f;
        run.StartEngine();
        var bus = run.Bus;
        var body = bus.Get<RigidBody>()!;
        var box = bus.Get<BoxCollider>()!;
        var world = run.Engine.GetSystem<PhysicsWorld>();
        var half = box.Size.X / 2;
        var roof = box.Center.Y + box.Size.Y / 2;
        var start = bus.Transform.Position;

        // A pavement tree near the start with a clear run past it for a bus whose side passes half a metre from the
        // trunk: the bus's upper corner is then well under the crown, as when a driver weaves towards the kerb.
        var trees = run.Engine.Scenes.Current.Roots.SelectMany(r => r.GetAllInChildren<CameraBlocker>())
            .Where(b => b.Object.Name == StreetSolids.TreeName && b.Spheres.Count == 1).Select(b => b.Object)
            .OrderBy(o => Vector3.DistanceSquared(o.Transform.Position, start)).Take(200).ToList();
        (Vector3 From, Vector3 Along, SceneObject Tree)? pick = null;
        foreach (var tree in trees)
        {
            var t = tree.Transform.Position;
            foreach (var along in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
                foreach (var sideSign in new[] { -1f, 1f })
                {
                    if (pick != null) break;
                    var side = Vector3.Cross(Vector3.UnitY, along) * sideSign;
                    // The lane's centre lies half the bus width plus 0.7 m from the trunk's axis,
                    // so a bus 2.5 m wide would drive 1.95 m to one side and its flank would pass
                    // 0.7 m away.
                    var line = new Vector3(t.X, 0, t.Z) + side * (half + 0.2f + 0.5f);
                    var from = line - along * 30f;
                    var clear = true;
                    // Six rays, at both flanks and the centre line, 0.5 m and 1.5 m above the
                    // tree's base, run 45 m from a start 30 m before the tree. They cover the lane
                    // to 15 m past it, and the drive ends at 12 m.
                    foreach (var lateral in new[] { -half, 0f, half })
                        foreach (var height in new[] { 0.5f, 1.5f })
                            if (world.RayCast(from + side * lateral + Vector3.UnitY * (t.Y + height), along, 45f, out _, body)) clear = false;
                    if (!clear) continue;
                    if (!world.RayCast(from + Vector3.UnitY * 10f, -Vector3.UnitY, 20f, out var ground, body) || MathF.Abs(ground.Point.Y - t.Y) > 0.5f) continue;
                    pick = (new Vector3(from.X, ground.Point.Y + 0.3f, from.Z), along, tree);
                }
            if (pick != null) break;
        }
        Assert.True(pick != null, "no street tree near the start with room to drive past it");
        var (start0, dir, crownTree) = pick!.Value;
        var crown = crownTree.Get<CameraBlocker>()!.Spheres[0];
        var crownCentre = crownTree.Transform.Position + crown.Centre;
        var corner = crownTree.Transform.Position + new Vector3(0, roof, 0) + Vector3.Cross(Vector3.UnitY, dir) * 0.7f;
        // Without this the drive could pass beside the crown and prove nothing.
        Assert.True(Vector3.Distance(corner, crownCentre) < crown.Radius, "the bus's roof corner would not pass under the crown");

        bus.Transform.SetPositionAndRotation(start0, Rot.LookAlong(dir));
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        var crowns = run.Engine.GetSystem<CameraBlockers>().Live.Where(b => b.Object.Name == StreetSolids.TreeName)
            .SelectMany(b => b.Spheres.Select(c => (Centre: b.Transform.Position + c.Centre, c.Radius))).ToList();
        var camera = run.Engine.FindObjectOfType<DrivingCamera>()!;
        var v = bus.Get<VehicleController>()!;
        var inCrown = "";
        // Signed distance along the drive: about -30 at the start, 0 beside the trunk, positive
        // past it.
        float Along() => Vector3.Dot(bus.Transform.Position - crownTree.Transform.Position, dir);
        // Returns false each time so that it can stand before the real condition of a wait: the
        // camera is sampled at each evaluation without ending the wait, and the first entry is the
        // one kept.
        bool Check()
        {
            var eye = camera.Transform.Position;
            if (inCrown.Length == 0 && crowns.Any(c => Vector3.Distance(eye, c.Centre) < c.Radius))
                inCrown = $"the camera at {eye} entered a crown";
            return false;
        }
        run.Host.Input.SetKey(Key.W, true);
        Assert.True(run.Host.RunUntil(() => Check() || Along() > -8f, 20f), $"the bus never neared the tree (at {bus.Transform.Position})");
        var before = v.Speed;
        Assert.True(run.Host.RunUntil(() => Check() || Along() > 12f, 6f), $"the bus stopped at the tree: {v.Speed:0} km/h, {Along():0.0} m from it");
        run.Host.Input.SetKey(Key.W, false);
        // No frame is stepped between the key's release and this reading, so coasting does not
        // count; from 40 km/h the bus must still do more than 32.
        Assert.True(v.Speed > before * 0.8f, $"the bus was slowed from {before:0} to {v.Speed:0} km/h passing under the crown");
        Assert.True(inCrown.Length == 0, inCrown);
    }
}
