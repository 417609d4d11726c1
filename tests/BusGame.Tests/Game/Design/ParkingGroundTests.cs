/*
 * Builds the city once in a headless host and checks the parking ground inside it. One test
 * measures the colliders near the ground against the centreline of each parking course, so that
 * nothing solid stands where a bus has to pass. The other counts kerbs, lamp posts and parked cars
 * and looks at the sign. Both only read the shared city, so they can run in either order.
 */
using System.Numerics;
using BusGame.Design.Driving;
using BusGame.Design.Levels;
using BusGame.Platform;

namespace BusGame.Tests.Game.Design;

public sealed class ParkingGroundTests
{
    private static readonly Lazy<SceneObject> City = new(() =>
    {
        SceneObject city = null!;
        new HeadlessHost().StartScene(s => city = CityEnvironment.Build(s));
        return city;
    });

    /// <summary>
    /// Works in the X-Z plane, taking the nearest point of each segment with t clamped to its ends:
    /// from (0,0) to (10,0), the point (13,4) gives t = 1.3, held to 1, and so 5 m. Neighbouring
    /// centreline points must differ, since their squared distance is the divisor.
    /// </summary>
    private static float DistanceToCourse(ParkingCourse course, Vector3 p)
    {
        var best = float.MaxValue;
        var flat = new Vector2(p.X, p.Z);
        for (var i = 0; i + 1 < course.Centreline.Count; i++)
        {
            var a = new Vector2(course.Centreline[i].X, course.Centreline[i].Z);
            var b = new Vector2(course.Centreline[i + 1].X, course.Centreline[i + 1].Z);
            var t = Math.Clamp(Vector2.Dot(flat - a, b - a) / Vector2.DistanceSquared(a, b), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(flat, a + (b - a) * t));
        }
        return best;
    }

    [Fact]
    public void NothingSolidOfTheGround_StandsInAnyParkingCourse()
    {
        // Every collider round or on the ground, against every level's corridor and bay with a bus's length to spare.
        var c = ParkingCourses.GroundCentre;
        // Half the ground plus 40 m on each side. The vector's Y is compared with world Z.
        var half = ParkingCourses.GroundSize / 2 + new Vector2(40f);
        var solids = City.Value.FindDescendant("Solids")!.GetAllInChildren<Collider>(includeInactive: true)
            .Where(k => MathF.Abs(k.Object.Transform.Position.X - c.X) < half.X && MathF.Abs(k.Object.Transform.Position.Z - c.Z) < half.Y)
            .ToList();
        Assert.NotEmpty(solids);
        foreach (var course in ParkingCourses.Levels)
            foreach (var k in solids)
            {
                // Measured to the object's position, not its surface, so the 12 m beyond the
                // corridor's edge also has to cover the solid's own size.
                var d = DistanceToCourse(course, k.Object.Transform.Position);
                Assert.True(d > course.Width / 2 + 12f, $"{k.Object.Name} at {k.Object.Transform.Position} is {d:0.0} m from parking level {course.Level + 1}'s course");
            }
    }

    [Fact]
    public void TheGround_HasKerbsLampsParkedCarsAndItsSign()
    {
        var c = ParkingCourses.GroundCentre;
        var half = ParkingCourses.GroundSize / 2 + new Vector2(5f);
        bool Near(SceneObject o) => MathF.Abs(o.Transform.Position.X - c.X) < half.X && MathF.Abs(o.Transform.Position.Z - c.Z) < half.Y;
        var solids = City.Value.FindDescendant("Solids")!;
        Assert.True(solids.FindDescendant("Parking Kerbs")!.ChildCount >= 5);
        Assert.True(solids.Children.Count(o => o.Name == StreetSolids.LampPostName && Near(o)) >= 12);
        Assert.True(solids.Children.Count(o => o.Name == "Parked Car" && Near(o)) >= 10);
        var sign = City.Value.FindDescendant("Parking Signs")!.GetInChildren<MeshRenderer>(includeInactive: true)!;
        Assert.NotNull(sign.Material!.Texture);
        // The sign's face looks down the ground, the way every course sets off from.
        Assert.All(sign.Mesh!.Normals, n => Assert.True(n.Z > 0.99f));
    }
}
