using System.Numerics;
using BusGame.Design.Models;
using BusGame.Platform;

namespace BusGame.Design.Driving;

/// <summary>
/// The computer-driven traffic of the highway levels (the manager's <c>highwayTrafficAI</c>): cars driving every
/// lane of both carriageways round the loop at highway speed, keeping their distance and waiting behind the bus.
/// Half of them are <see cref="HighwayTarffic"/> cars (a body box and a slightly larger trigger: the bus bursts
/// through them and they come back where they were hit); the other half are tagged "Traffic", which the bus's
/// <see cref="Player"/> smashes out of the way. Twelve a lane: one every 370 m or so.
/// </summary>
public static class HighwayTraffic
{
    public const string RootName = "Highway Traffic AI";
    public const string HighwayCarTag = "Highway Car";
    public const string SmashTag = "Traffic";
    public const int CarsPerLane = 12;

    /// <summary>Lane speeds, m/s, from the lane by the median to the slow lane: about 97, 83 and 68 km/h.</summary>
    public static readonly IReadOnlyList<float> LaneSpeeds = new[] { 27f, 23f, 19f };

    /// <summary>Builds the inactive traffic root, its cars spread round the loop.</summary>
    public static SceneObject Build(Scene scene)
    {
        var root = scene.Create(RootName);
        root.SetActive(false);
        var painted = ModelKit.Painted();
        var n = 0;
        for (var lane = 0; lane < HighwayPlan.LanesPerSide; lane++)
        {
            foreach (var against in new[] { false, true })
            {
                var route = LaneLoop(lane, against);
                for (var k = 0; k < CarsPerLane; k++)
                {
                    // Spread evenly, each lane shifted so the cars never line up across the road.
                    var station = HighwayPlan.Length * (k + 0.13f * lane + (against ? 0.5f : 0f)) / CarsPerLane;
                    MakeCar(root, n, station, lane, against, route, LaneSpeeds[lane], smash: n % 2 == 1, painted);
                    n++;
                }
            }
        }
        return root;
    }

    /// <summary>The points of one lane round the whole loop in its driving direction, every 20 m.</summary>
    public static List<Vector3> LaneLoop(int lane, bool against)
    {
        var offset = HighwayPlan.LaneOffset(lane) * (against ? -1f : 1f);
        var pts = new List<Vector3>();
        for (var s = 0f; s < HighwayPlan.Length - 1f; s += 20f) pts.Add(HighwayPlan.At(s, offset));
        if (against) pts.Reverse();
        return pts;
    }

    /// <summary>
    /// A car on a lane: kinematic body, body box and the trigger round it, a navigation agent that keeps its
    /// distance, and the traffic driver on the lane's loop.
    /// </summary>
    internal static SceneObject MakeCar(SceneObject parent, int index, float station, int lane, bool against, List<Vector3> route, float speed, bool smash, Material painted)
    {
        var offset = HighwayPlan.LaneOffset(lane) * (against ? -1f : 1f);
        var car = parent.Create(smash ? $"Traffic Car {index}" : $"Highway Car {index}");
        car.Tag = smash ? SmashTag : HighwayCarTag;
        car.Transform.Position = HighwayPlan.At(station, offset);
        car.Transform.Rotation = HighwayPlan.Rotation(station, against);
        var variant = index % CarModels.Variants;
        var look = car.Create("Model");
        look.Add<MeshRenderer>(r => { r.Mesh = CarModels.Make(variant); r.Material = painted; });
        car.Add<RigidBody>(rb => { rb.IsKinematic = true; rb.Mass = 1300f; });
        // A highway car has a body (its first solid box, which it looks up) inside the trigger the bus bursts
        // through; a car that is smashed away on contact needs the trigger only.
        if (!smash) car.Add<BoxCollider>(c => { c.Center = new Vector3(0, 0.8f, 0); c.Size = new Vector3(1.9f, 1.5f, 4.6f); });
        car.Add<BoxCollider>(c => { c.IsTrigger = true; c.Center = new Vector3(0, 0.9f, 0); c.Size = new Vector3(2.6f, 1.9f, 5.8f); });
        car.Add<NavAgent>(a =>
        {
            a.Speed = speed;
            a.Acceleration = 3f;
            a.AngularSpeed = 45f;
            a.Width = 2f;
            a.Length = 4.6f;
            a.KeepDistance = 10f;
            a.BrakeAtDestination = false;
        });
        car.Add<TrafficCar>(t =>
        {
            t.Route.AddRange(route);
            t.Speed = speed;
            t.KeepDistance = 10f;
            t.ArriveDistance = 5f;
        });
        if (!smash)
        {
            car.Add<HighwayTarffic>();
            car.Add<HighwayCarGuard>();
        }
        return car;
    }
}

/// <summary>
/// The traffic of the race (the manager's <c>multiplayerTrafficAI</c>), switched on when the countdown ends:
/// cars on the opposite carriageway and in the main carriageway's slow lane, ahead of the start. The lane by the
/// median, where the opponents drive, and the middle lane, where the player starts, are left free.
/// </summary>
public static class RaceTraffic
{
    public const string RootName = "Race Traffic AI";
    public const int SlowLaneCars = 8;
    public const int OppositeCarsPerLane = 4;

    public static SceneObject Build(Scene scene)
    {
        var root = scene.Create(RootName);
        root.SetActive(false);
        var painted = ModelKit.Painted();
        var n = 0;
        var slow = HighwayPlan.LanesPerSide - 1;
        var slowRoute = HighwayTraffic.LaneLoop(slow, against: false);
        for (var k = 0; k < SlowLaneCars; k++)
        {
            // Along the race, from just ahead of the start to past the finish.
            var station = RaceSetup.StartStation + 120f + k * (RaceSetup.RaceLength / SlowLaneCars);
            HighwayTraffic.MakeCar(root, n, station, slow, false, slowRoute, HighwayTraffic.LaneSpeeds[slow] * 0.8f, smash: n % 2 == 0, painted);
            n++;
        }
        for (var lane = 0; lane < HighwayPlan.LanesPerSide; lane++)
        {
            var route = HighwayTraffic.LaneLoop(lane, against: true);
            for (var k = 0; k < OppositeCarsPerLane; k++)
            {
                var station = RaceSetup.StartStation + (k + 0.3f * lane) * (RaceSetup.RaceLength / OppositeCarsPerLane);
                HighwayTraffic.MakeCar(root, n, station, lane, true, route, HighwayTraffic.LaneSpeeds[lane], smash: n % 2 == 0, painted);
                n++;
            }
        }
        return root;
    }
}
