using System.Numerics;

namespace BusGame.Platform;

/// <summary>
/// Reference vehicles with tuned handling, for tests, benchmarks and as a starting point of the design's buses:
/// a 12 m, 12 t city bus that goes 0 to 50 km/h in about 9 s, stops from 50 km/h in about 3 s and turns a
/// city crossing (radius about 11 m) at 20 km/h. The object's origin is at road level, under the middle of the bus.
/// </summary>
public static class ReferenceVehicles
{
    public const float BusLength = 12f;
    public const float BusWidth = 2.5f;

    /// <summary>Build a bus (root with rigid body, body collider, controller and four wheels with visuals).</summary>
    public static SceneObject Bus(Scene scene, Vector3 position, Quaternion? rotation = null, string name = "Bus")
    {
        var bus = scene.Create(name, position, rotation);
        Fit(bus);
        return bus;
    }

    /// <summary>Give an object the reference bus's body, wheels and controller.</summary>
    public static VehicleController Fit(SceneObject bus)
    {
        var body = bus.Create("Body", new Vector3(0, 1.85f, 0));
        body.Add<BoxCollider>(c => { c.Size = new Vector3(BusWidth, 2.7f, BusLength); c.Friction = 0.4f; });
        bus.Add<RigidBody>(rb =>
        {
            rb.Mass = 12000f;
            rb.CenterOfMass = new Vector3(0, 0.9f, 0);
            rb.AngularDrag = 0.05f;
        });
        return bus.Add<VehicleController>(v =>
        {
            v.MaxSpeed = 90f;
            v.MaxEngineTorque = 3000f;
            v.FinalDriveRatio = 3.4f;
            v.MaxBrakeTorque = 7500f;
            v.MaxSteerAngle = 35f;
            v.SuspensionDistance = 0.3f;
            foreach (var (x, z, front) in new[] { (-1.05f, -3.5f, true), (1.05f, -3.5f, true), (-1.05f, 2.5f, false), (1.05f, 2.5f, false) })
            {
                var at = new Vector3(x, 0.65f, z);
                var visual = bus.Create(front ? "WheelFront" : "WheelRear", at);
                v.Wheels.Add(new WheelSpec { LocalPosition = at, Radius = 0.5f, Steers = front, Driven = !front, Visual = visual });
            }
        });
    }
}
