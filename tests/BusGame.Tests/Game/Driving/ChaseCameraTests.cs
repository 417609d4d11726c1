/*
 * Drives real scenes headless and watches the chase camera from outside, with rays and distances
 * of its own instead of the camera's own state. One test drives a lap close to the kerb, one puts
 * a tree behind a standing bus and then removes it, and one backs the bus up to a tree or
 * building. The driving tests count bad frames in an AfterFrame handler and keep the text of the
 * first, so a failure says where it began.
 */
using System.Numerics;
using BusGame.Design.Driving;
using BusGame.Platform;
using BusGame.Tests.Game.Flow;

namespace BusGame.Tests.Game.Driving;

/// <summary>
/// Sharing the collection name keeps xUnit from running these tests in parallel with the other
/// classes of that collection.
/// </summary>
[Collection("Scene")]
public class ChaseCameraTests
{
    /// <summary>The lap, but a metre and a half nearer the pavement and its trees and lamps, as a careless driver goes.</summary>
    private static List<Vector3> CloseToTheKerb(List<Vector3> path)
    {
        var moved = new List<Vector3>();
        for (var i = 0; i < path.Count; i++)
        {
            // The direction at a point runs from its previous to its next neighbour, held to the
            // list at both ends, so corners are offset smoothly. Heading north, d = (0,0,-1) gives
            // the offset (1.5,0,0), which is to the right. The path needs at least two points, or
            // there is no direction to normalize.
            var d = path[Math.Min(i + 1, path.Count - 1)] - path[Math.Max(i - 1, 0)];
            d.Y = 0;
            d = Vector3.Normalize(d);
            moved.Add(path[i] + new Vector3(-d.Z, 0, d.X) * 1.5f);
        }
        return moved;
    }

    [Fact]
    public void DrivingRoundTreeLinedStreets_TheCameraAlwaysSeesTheBus_AndIsNeverInsideAShape()
    {
        using var run = GameRun.Driving(Modes.CityFree, 0);
        run.Host.FrameTime = 1f / 30f;
        run.StartEngine();
        var camera = run.Engine.Scenes.Current.Roots.Select(r => r.GetInChildren<DrivingCamera>()).First(c => c != null)!;
        var world = run.Engine.GetSystem<PhysicsWorld>();
        // Handed to the ray cast so that the bus's own colliders don't count: the ray ends at a
        // point over the bus's origin and would otherwise meet the bus itself.
        var body = run.Bus.Get<RigidBody>();
        int frames = 0, hidden = 0;
        var first = "";
        run.Host.AfterFrame += () =>
        {
            frames++;
            var eye = camera.Transform.Position;
            var bus = run.Bus.Transform.Position + Vector3.UnitY * camera.LookHeight;
            var to = bus - eye;
            var len = to.Length();
            if (!world.RayCast(eye, to / len, len, out var hit, body)) return;
            hidden++;
            if (first.Length == 0) first = $"frame {frames}: {hit.Object.Name} at {hit.Point} between the camera at {eye} and the bus at {bus}";
        };
        run.Drive(CloseToTheKerb(CityLevels.AutopilotPath(Modes.CityFree, 0)), maxSeconds: 100f);
        // At 30 frames a second this is over 83 s of driving, so a run that ends early can't pass
        // for want of frames to check.
        Assert.True(frames > 2500);
        Assert.True(hidden == 0, $"the bus was hidden in {hidden} of {frames} frames; first {first}");
    }

    [Fact]
    public void ATreeBetween_PullsTheCameraInFrontOfIt_ThenItEasesBackOut()
    {
        SceneObject bus = null!, tree = null!;
        DrivingCamera cam = null!;
        var host = new HeadlessHost().StartScene(s =>
        {
            // The box is 1 m thick and centred at -0.5, which puts its top at height 0.
            s.Create("Ground", new Vector3(0, -0.5f, 0)).Add<BoxCollider>(c => c.Size = new Vector3(400, 1, 400));
            bus = ReferenceVehicles.Bus(s, new Vector3(0, 0.05f, 0));
            var solids = s.Create("Solids");
            StreetSolids.Tree(solids, new Vector3(0, 0, 8f), BusGame.Design.Models.TreeKind.Round, 0);
            tree = solids.Children.First();
            cam = s.Create("Camera").Add<DrivingCamera>();
            cam.SetTarget(bus);
        });
        // Gives the camera time to settle in front of the tree, which stands 8 m from the bus
        // along +Z.
        host.Run(1f);
        var look = bus.Transform.Position + Vector3.UnitY * cam.LookHeight;
        var near = Vector3.Distance(cam.Transform.Position, look);
        Assert.True(near < 8f, $"the camera stayed {near:0.0} m out, behind the tree");
        var world = host.Engine.GetSystem<PhysicsWorld>();
        var to = look - cam.Transform.Position;
        Assert.False(world.RayCast(cam.Transform.Position, Vector3.Normalize(to), to.Length(), out _, bus.Get<RigidBody>()));

        tree.Destroy();
        host.Run(0.3f);
        var easing = Vector3.Distance(cam.Transform.Position, look);
        host.Run(3f);
        var back = Vector3.Distance(cam.Transform.Position, look);
        // After 0.3 s the camera must be at least 0.5 m farther out than behind the tree's block,
        // yet still 0.5 m short of where it ends: it may neither jump back nor stay put.
        Assert.InRange(easing, near + 0.5f, back - 0.5f);
        Assert.True(back > cam.Distance, $"only {back:0.0} m out after the tree went");
    }

    /// <summary>
    /// A spot beside the named solid nearest the level's start where a bus fits with its back to the solid, 2.5 m
    /// from it, and the ground behind it is clear for it to back up: the bus's pose there, facing away.
    /// </summary>
    private static (Vector3 Position, Quaternion Rotation, SceneObject Solid)? BackToSolid(Engine engine, SceneObject bus, string name, PhysicsWorld world)
    {
        var body = bus.Get<RigidBody>();
        var start = bus.Transform.Position;
        // Distinct is needed because an object with several colliders would otherwise fill several
        // of the twelve places. Nearness is taken from where the bus stands now, so this has to
        // run before the bus is moved.
        var solids = engine.Scenes.Current.Roots.SelectMany(r => r.GetAllInChildren<Collider>())
            .Where(c => !c.IsTrigger && c.Object.Name == name && c.AttachedBody == null).Select(c => c.Object).Distinct()
            .OrderBy(o => Vector3.DistanceSquared(o.Transform.Position, start)).Take(12).ToList();
        foreach (var solid in solids)
        {
            var at = solid.Transform.Position;
            // Sixteen directions 22.5 degrees apart; k = 4 gives h = +X. h points away from the
            // solid and becomes the bus's facing.
            for (var k = 0; k < 16; k++)
            {
                var a = k * MathF.PI / 8;
                var h = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
                // The solid's face on this side, at a bus window's height.
                var from = at + h * 30 + Vector3.UnitY * 1.5f;
                // The ray comes in from 30 m out, so meeting something else first means that the
                // way to this side is blocked.
                if (!world.RayCast(from, -h, 40, out var face, body) || face.Object != solid) continue;
                var surface = new Vector3(face.Point.X, at.Y, face.Point.Z);
                var side = new Vector3(-h.Z, 0, h.X);
                var clear = true;
                // Six rays, at three places across the bus's width and two heights, run 17 m
                // outwards from just off the face. Hits on the solid itself are let through, as
                // its shape may reach out past the point that was struck.
                foreach (var across in new[] { -1.4f, 0f, 1.4f })
                    foreach (var up in new[] { 0.6f, 2.8f })
                    {
                        var o = surface + h * 0.3f + side * across + Vector3.UnitY * up;
                        if (world.RayCast(o, h, 17f, out var stop, body) && stop.Object != solid) clear = false;
                    }
                if (!clear) continue;
                // With 6 m from the middle of the bus to its tail, 8.5 m leaves the gap of 2.5 m.
                var centre = surface + h * 8.5f;
                if (!world.RayCast(centre + Vector3.UnitY * 6, -Vector3.UnitY, 12, out var ground, body)) continue;
                // The whole bus on one surface, none of it hanging over a kerb it would roll off.
                var level = true;
                foreach (var along in new[] { -6f, 0f, 6f })
                    foreach (var across in new[] { -1.3f, 1.3f })
                        if (world.RayCast(centre + h * along + side * across + Vector3.UnitY * 6, -Vector3.UnitY, 12, out var under, body)
                            && under.Object != ground.Object) level = false;
                if (!level) continue;
                // Set 0.3 m above the ground so that the bus drops onto its wheels instead of
                // starting inside the surface.
                return (new Vector3(centre.X, ground.Point.Y + 0.3f, centre.Z), Rot.LookAlong(h), solid);
            }
        }
        return null;
    }

    /// <summary>The segment from <paramref name="a"/> to <paramref name="b"/> passes through the sphere.</summary>
    private static bool Through(Vector3 a, Vector3 b, Vector3 centre, float radius)
    {
        // Finds the point of the segment nearest the centre. From (0,0,0) to (10,0,0), a sphere at
        // (5,1,0) of radius 2 gives t = 0.5 and a distance of 1, so it is crossed. When b itself
        // lies in the sphere the answer is false: a look point among the leaves doesn't count as
        // hidden by them.
        var ab = b - a;
        var t = Math.Clamp(Vector3.Dot(centre - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector3.Distance(a + ab * t, centre) < radius && Vector3.Distance(b, centre) > radius;
    }

    [Theory]
    [InlineData(Modes.PickDrop, StreetSolids.TreeName)]
    [InlineData(Modes.PickDrop, "Gas Station Shop")]
    [InlineData(Modes.Offroad, "Tree")]
    public void BackingUpToATreeOrABuilding_TheCameraStaysOutsideEverySolidAndTheBus_AndSeesTheBus(int mode, string solidName)
    {
        // Just one of the two runs gets started, chosen by the mode, and the rest of the test
        // reaches it through the shared host, engine and bus.
        GameRun? city = null;
        Offroad.OffroadRun? offroad = null;
        SceneObject bus;
        if (mode == Modes.Offroad)
        {
            offroad = Offroad.OffroadRun.Start(mode, 0);
            offroad.Host.FrameTime = 1f / 30f;
            offroad.StartEngine();
            bus = offroad.Bus;
        }
        else
        {
            city = GameRun.Driving(mode, 0);
            city.Host.FrameTime = 1f / 30f;
            city.StartEngine();
            bus = city.Bus;
        }
        // The underscore is a real variable here, not a discard: it disposes of whichever run was
        // started when the test ends.
        using var _ = (IDisposable?)city ?? offroad!;
        var host = city?.Host ?? offroad!.Host;
        var engine = host.Engine;
        var camera = engine.FindObjectOfType<DrivingCamera>()!;
        var world = engine.GetSystem<PhysicsWorld>();
        var body = bus.Get<RigidBody>()!;
        var spot = BackToSolid(engine, bus, solidName, world);
        Assert.True(spot != null, $"no {solidName} with room behind a bus near the start");
        var (pos, rot, solid) = spot!.Value;
        bus.Transform.SetPositionAndRotation(pos, rot);
        // Speed left from before the move would carry the bus off the chosen spot. The 1.5 s that
        // follow let the bus and camera settle before any frame is counted.
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        host.Run(1.5f);

        // Crown spheres in world space, taken once, as the trees stand still. Only the blocker's
        // position is added, not its rotation or scale.
        var crowns = engine.GetSystem<CameraBlockers>().Live.SelectMany(b => b.Spheres.Select(c => (Centre: b.Transform.Position + c.Centre, c.Radius))).ToList();
        var box = bus.Get<BoxCollider>()!;
        int frames = 0, inside = 0, inBus = 0, hidden = 0, lifted = 0;
        var first = "";
        var nearest = float.MaxValue;
        void Check()
        {
            frames++;
            var eye = camera.Transform.Position;
            // A ray that starts inside a shape hits it at once, whichever way it goes.
            foreach (var d in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
            {
                if (!world.RayCast(eye, d, 0.05f, out var hit, body)) continue;
                inside++;
                if (first.Length == 0) first = $"frame {frames}: the camera at {eye} is inside {hit.Object.Path}";
                // One hit is enough; going on would count the same frame once for each direction.
                break;
            }
            foreach (var (c, r) in crowns)
            {
                if (Vector3.Distance(eye, c) >= r) continue;
                inside++;
                if (first.Length == 0) first = $"frame {frames}: the camera at {eye} is inside a tree's crown at {c}";
                break;
            }
            // Turned into the bus's own axes and measured from the middle of its box, so the
            // comparison holds at any heading. The box is grown by 0.3 m on each side: a 12 m
            // length gives a limit of 6.3 m.
            var local = Vector3.Transform(eye - bus.Transform.Position, Quaternion.Inverse(bus.Transform.Rotation)) - box.Center;
            var half = box.Size / 2 + new Vector3(0.3f);
            if (MathF.Abs(local.X) < half.X && MathF.Abs(local.Y) < half.Y && MathF.Abs(local.Z) < half.Z)
            {
                inBus++;
                if (first.Length == 0) first = $"frame {frames}: the camera is inside the bus at {local} from its middle (lift {camera.Lift}, bus at {bus.Transform.Position}, speed {body.Velocity})";
            }
            var look = bus.Transform.Position + Vector3.UnitY * camera.LookHeight;
            var to = look - eye;
            if (world.RayCast(eye, Vector3.Normalize(to), to.Length(), out var block, body))
            {
                hidden++;
                if (first.Length == 0) first = $"frame {frames}: {block.Object.Path} hides the bus";
            }
            else if (crowns.FirstOrDefault(c => Through(eye, look, c.Centre, c.Radius)) is { Radius: > 0 } leaves)
            {
                // When no crown is in the way, FirstOrDefault gives a tuple of zeros, so a radius
                // above zero is what tells a real match. Crowns are tried only after the ray found
                // nothing, so a frame counts as hidden once.
                hidden++;
                if (first.Length == 0) first = $"frame {frames}: the crown at {leaves.Centre} hides the bus";
            }
            if (camera.Lift > 0.05f) lifted++;
            nearest = Math.Min(nearest, Vector3.Distance(bus.Transform.Position, solid.Transform.Position));
        }
        // Hooked up only now, so the frames spent moving the bus and settling it are left out of
        // the counts.
        host.AfterFrame += Check;
        host.Hold(Key.S, 7f);
        host.Run(2f);
        host.AfterFrame -= Check;

        Assert.True(nearest < 9.5f, $"the bus only came within {nearest:0.0} m of the {solidName} at {solid.Transform.Position} from {pos}, now at {bus.Transform.Position}");
        Assert.True(inside + inBus + hidden == 0, $"{inside} frames inside a solid, {inBus} inside the bus, {hidden} with the bus hidden, of {frames}; first {first}");
        // Without this the test could pass on a run in which the camera was never pressed.
        Assert.True(lifted > 0, "the camera never had to look over the roof, so the solid was never behind it");
    }
}
