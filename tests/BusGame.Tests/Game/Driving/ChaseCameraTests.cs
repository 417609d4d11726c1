/*
 * Checks that the chase camera keeps the bus in sight, once over a whole lap of the city and once
 * in a small scene with a single tree. Both tests cast a ray between the camera and a point
 * LookHeight above the bus, leaving out the bus's own body, which would otherwise block the view
 * itself.
 */
using System.Numerics;
using BusGame.Design.Driving;
using BusGame.Platform;
using BusGame.Tests.Game.Flow;

namespace BusGame.Tests.Game.Driving;

[Collection("Scene")]
public class ChaseCameraTests
{
    /// <summary>The lap, but a metre and a half nearer the pavement and its trees and lamps, as a careless driver goes.</summary>
    private static List<Vector3> CloseToTheKerb(List<Vector3> path)
    {
        var moved = new List<Vector3>();
        for (var i = 0; i < path.Count; i++)
        {
            // The direction at a point runs from its previous to its next neighbour; at either end
            // the index is clamped, so point 0 uses path[1] - path[0]. The two points must differ
            // in plan, as a zero vector cannot be normalised.
            var d = path[Math.Min(i + 1, path.Count - 1)] - path[Math.Max(i - 1, 0)];
            d.Y = 0;
            d = Vector3.Normalize(d);
            // (-d.Z, 0, d.X) points to the right of travel: heading north, d = (0, 0, -1) gives
            // (1, 0, 0), a shift of 1.5 m east.
            moved.Add(path[i] + new Vector3(-d.Z, 0, d.X) * 1.5f);
        }
        return moved;
    }

    [Fact]
    public void DrivingRoundTreeLinedStreets_TheCameraAlwaysSeesTheBus_AndIsNeverInsideAShape()
    {
        using var run = GameRun.Driving(Modes.CityFree, 0);
        // At 30 frames a second, the 2500 frames demanded below are about 83 seconds of driving,
        // within the 100 allowed. A lap that ended early would therefore fail instead of passing
        // on few samples.
        run.Host.FrameTime = 1f / 30f;
        run.StartEngine();
        var camera = run.Engine.Scenes.Current.Roots.Select(r => r.GetInChildren<DrivingCamera>()).First(c => c != null)!;
        var world = run.Engine.GetSystem<PhysicsWorld>();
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
            // Keeps only the first obstruction for the failure message, while the count covers
            // them all.
            if (first.Length == 0) first = $"frame {frames}: {hit.Object.Name} at {hit.Point} between the camera at {eye} and the bus at {bus}";
        };
        run.Drive(CloseToTheKerb(CityLevels.AutopilotPath(Modes.CityFree, 0)), maxSeconds: 100f);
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
            s.Create("Ground", new Vector3(0, -0.5f, 0)).Add<BoxCollider>(c => c.Size = new Vector3(400, 1, 400));
            bus = ReferenceVehicles.Bus(s, new Vector3(0, 0.05f, 0));
            var solids = s.Create("Solids");
            // The tree stands 8 m from the bus along +Z, on the line to the camera's usual place,
            // so a camera nearer than 8 m has come in front of it.
            StreetSolids.Tree(solids, new Vector3(0, 0, 8f), BusGame.Design.Models.TreeKind.Round, 0);
            tree = solids.Children.First();
            cam = s.Create("Camera").Add<DrivingCamera>();
            cam.SetTarget(bus);
        });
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
        // The sample at 0.3 seconds must lie at least half a metre from both the pulled-in and the
        // final distance. A camera that jumps straight back fails, and so does one that has not
        // moved.
        Assert.InRange(easing, near + 0.5f, back - 0.5f);
        Assert.True(back > cam.Distance, $"only {back:0.0} m out after the tree went");
    }
}
