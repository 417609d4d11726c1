using System.Numerics;
using BusGame.Platform;

namespace BusGame.Design.Levels;

/// <summary>Where something stands (on the ground) and which way it faces.</summary>
public readonly record struct Placement(Vector3 Position, Quaternion Rotation);

/// <summary>A checkpoint gate across the road: its middle on the ground, the road's heading there, its width.</summary>
public readonly record struct CheckpointPlan(Vector3 Position, Quaternion Rotation, float Width);

public enum ObstacleKind
{
    /// <summary>A loose traffic cone the bus can knock over.</summary>
    Cone,
    /// <summary>A fixed red-and-white barrier <see cref="ObstaclePlan.Length"/> metres long, along its yaw.</summary>
    Barrier,
}

/// <summary>An obstacle on the ground, turned by <paramref name="Yaw"/> degrees.</summary>
public readonly record struct ObstaclePlan(ObstacleKind Kind, Vector3 Position, float Yaw = 0f, float Length = 0f);

/// <summary>What a stop is for in a two-stop route: passengers board, the bus refuels, passengers leave.</summary>
public enum StopKind
{
    /// <summary>People wait on the platform ("Stop 1", "Board Passengers Trigger", "Boarding Camera 1").</summary>
    Board,
    /// <summary>A fuel pump with its hose scene ("Stop 3", "Board Passengers Trigger 2", "Boarding Camera 2").</summary>
    Service,
    /// <summary>The "Drop Off Point" the leaving passengers walk to ("Stop 2", "Finish", "Finish Camera").</summary>
    Final,
}

/// <summary>One stop of a level at a spot of its environment's road (the spot is where the bus's trigger lies).</summary>
public sealed record StopPlan(StopKind Kind, RoadSpot Spot)
{
    /// <summary>
    /// Scripts the stop's trigger gets. Null: the kit wires the two-stop route itself (board, refuel, finish).
    /// A level that ends at other points (the off-road pick-up and drop-off) arms them here and the stop starts active.
    /// </summary>
    public Action<BuiltStop>? Arm { get; init; }
}

/// <summary>The objects the kit made for one stop.</summary>
public sealed record BuiltStop(StopPlan Plan, SceneObject Stop, SceneObject Trigger, SceneObject Camera);

/// <summary>
/// How an environment lays out the kerb side of its stops, in metres from the driving line at the stop (ahead
/// along the road, across to the right). The rest of a stop is the same everywhere.
/// </summary>
public sealed record StopLayout
{
    /// <summary>Middle of the platform, where the stop object (and its shelter) stands.</summary>
    public float PlatformAcross { get; init; }
    /// <summary>Height of the platform above the road.</summary>
    public float PlatformHeight { get; init; }
    /// <summary>The nearer row of the people waiting (the other row is 0.6 m further).</summary>
    public float PassengersAcross { get; init; }
    /// <summary>Middle of the stop's trigger box, and its size (covering where the bus stands, not the lanes).</summary>
    public float TriggerAcross { get; init; }
    public Vector3 TriggerSize { get; init; }
    /// <summary>Where the leaving passengers walk to at the final stop.</summary>
    public Vector2 DropOffPoint { get; init; }
    /// <summary>How far ahead of the stop object the fuel pump stands.</summary>
    public float PumpAhead { get; init; }
    /// <summary>Whether boarding and final stops get a shelter (the highway's lay-bys have their own).</summary>
    public bool Shelters { get; init; }
    /// <summary>The door camera's eye, 3.2 m up; it looks back at the door of the bus standing at the marker.</summary>
    public Vector2 CameraEye { get; init; }
}

/// <summary>
/// A finish that is a plain trigger (parking bay, race line): its box, the marker the bus is parked on (the trigger's
/// child 0) and the cut-scene camera.
/// </summary>
public sealed record GatePlan(Placement Trigger, Vector3 Size, Placement Marker, Vector3 CameraEye, Vector3 CameraTarget)
{
    public string Name { get; init; } = LevelKit.FinishName;
    public string CameraName { get; init; } = "Finish Camera";
    /// <summary>Scripts the trigger gets with its camera; null gives it a <see cref="Finish"/>.</summary>
    public Action<SceneObject, SceneObject>? Arm { get; init; }
}

/// <summary>A parking bay: markings, a barrier on either side and one across the far end.</summary>
public readonly record struct BayPlan(Vector3 Centre, float Yaw, Vector2 Size);

/// <summary>
/// One level as data. Positions are on the ground of the level's environment; the kit adds the heights its objects
/// stand at. Empty lists build nothing; <see cref="Checkpoints"/> and <see cref="Coins"/> null leave out their holders.
/// </summary>
public sealed record LevelPlan(string Name, Placement Spawn)
{
    /// <summary>Child 0 of the level: the route line's holder ("Route"), the course ("Course") or the open area.</summary>
    public string AreaName { get; init; } = "Route";
    /// <summary>Child 1 of the level: where the bus is put.</summary>
    public string SpawnName { get; init; } = LevelKit.SpawnPointName;
    /// <summary>The line drawn on the mini-map, through these points.</summary>
    public IReadOnlyList<Vector3> RouteLine { get; init; } = Array.Empty<Vector3>();
    public IReadOnlyList<ObstaclePlan> Obstacles { get; init; } = Array.Empty<ObstaclePlan>();
    public StopLayout StopLayout { get; init; } = new();
    /// <summary>The stops in the order they are built (the two-stop route: board, service, final).</summary>
    public IReadOnlyList<StopPlan> Stops { get; init; } = Array.Empty<StopPlan>();
    public BayPlan? Bay { get; init; }
    /// <summary>The finish of a level without stops.</summary>
    public GatePlan? Gate { get; init; }
    public IReadOnlyList<CheckpointPlan>? Checkpoints { get; init; }
    public IReadOnlyList<Vector3>? Coins { get; init; }
}
