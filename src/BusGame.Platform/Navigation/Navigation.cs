using System.Numerics;

namespace BusGame.Platform;

/// <summary>Moves its object towards a destination along the design's lanes; stop and resume keep the destination.</summary>
public sealed class NavAgent : Component
{
    public float Speed { get; set; } = 10f;
    public float AngularSpeed { get; set; } = 120f;
    public float Acceleration { get; set; } = 8f;
    public float StoppingDistance { get; set; } = 0.5f;
    public bool IsStopped { get; set; }
    public Vector3? Destination { get; private set; }
    public Vector3 CurrentVelocity { get; internal set; }

    public void SetDestination(Vector3 destination) => Destination = destination;
    public void Stop() => IsStopped = true;
    public void Resume() => IsStopped = false;

    public bool HasArrived => Destination is { } d && Vector3.Distance(Flat(Transform.Position), Flat(d)) <= Math.Max(StoppingDistance, 0.05f);

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}

/// <summary>Something navigation agents and traffic steer around; switched off by disabling it.</summary>
public sealed class NavObstacle : Component
{
    public Vector3 Size { get; set; } = new(3, 3, 12);
}

/// <summary>Once enabled, drives its object (through its NavAgent if it has one) along a route of points.</summary>
public sealed class WaypointWalker : Component
{
    public List<Vector3> Waypoints { get; } = new();
    public bool Loop { get; set; }
    public float ArriveDistance { get; set; } = 3f;
    public int CurrentIndex { get; internal set; }
    public bool Finished { get; internal set; }
}
