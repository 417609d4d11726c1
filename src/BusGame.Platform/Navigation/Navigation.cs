using System.Numerics;

namespace BusGame.Platform;

/// <summary>The agents and obstacles of the running scenes, for the agents' look-ahead.</summary>
public sealed class NavigationSystem : EngineSystem
{
    internal readonly List<NavAgent> Agents = new();
    internal readonly List<NavObstacle> Obstacles = new();

    public int AgentCount => Agents.Count;
    public int ObstacleCount => Obstacles.Count;
}

/// <summary>
/// Moves its object towards a destination, along the design's <see cref="Graph"/> of lanes when it has one, else
/// straight. It turns at <see cref="AngularSpeed"/> (like a car, not on the spot), speeds up and slows down at
/// <see cref="Acceleration"/>, and stops while another agent, an enabled <see cref="NavObstacle"/> (the player's bus
/// carries one) is ahead within <see cref="KeepDistance"/>. Stop and resume keep the destination. A rigid body on
/// its object is made kinematic, so the bus can hit it.
/// </summary>
public sealed class NavAgent : Component
{
    private readonly List<Vector3> _path = new();
    private int _pathIndex;
    private float _speedNow;
    private NavigationSystem? _nav;

    public float Speed { get; set; } = 10f;
    /// <summary>Degrees per second.</summary>
    public float AngularSpeed { get; set; } = 120f;
    public float Acceleration { get; set; } = 8f;
    public float StoppingDistance { get; set; } = 0.5f;
    public bool IsStopped { get; set; }
    public Vector3? Destination { get; private set; }
    public Vector3 CurrentVelocity { get; internal set; }

    /// <summary>Lanes to follow; null goes straight to the destination.</summary>
    public LaneGraph? Graph { get; set; }
    /// <summary>Gap kept to whatever is ahead, metres (between the two bodies).</summary>
    public float KeepDistance { get; set; } = 4f;
    /// <summary>Size of the agent for the look-ahead: width and length, metres.</summary>
    public float Width { get; set; } = 2f;
    public float Length { get; set; } = 4.5f;
    /// <summary>Slow down to stop at the destination (traffic that is handed its next point on the way does not).</summary>
    public bool BrakeAtDestination { get; set; } = true;
    /// <summary>True while something ahead holds the agent.</summary>
    public bool IsBlocked { get; private set; }
    /// <summary>The points still to pass, the destination last.</summary>
    public IReadOnlyList<Vector3> Path => _path;

    public void SetDestination(Vector3 destination)
    {
        if (!RigidBody.IsFinite(destination)) return;
        Destination = destination;
        _path.Clear();
        _pathIndex = 0;
        if (Graph != null && Object != null) Graph.FindPath(Transform.Position, destination, _path);
        if (_path.Count == 0 || _path[^1] != destination) _path.Add(destination);
    }

    public void Stop() => IsStopped = true;
    public void Resume() => IsStopped = false;

    /// <summary>Forget the destination.</summary>
    public void ResetPath()
    {
        Destination = null;
        _path.Clear();
        _pathIndex = 0;
    }

    public bool HasArrived => Destination is { } d && Vector3.Distance(Flat(Transform.Position), Flat(d)) <= Math.Max(StoppingDistance, 0.05f);

    internal static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    protected internal override void OnCreate()
    {
        _nav = Engine.GetSystem<NavigationSystem>();
        if (Object.Get<RigidBody>() is { } rb) rb.IsKinematic = true;
    }

    protected internal override void OnEnable()
    {
        _nav ??= Engine.GetSystem<NavigationSystem>();
        if (!_nav.Agents.Contains(this)) _nav.Agents.Add(this);
    }

    protected internal override void OnDisable()
    {
        _nav?.Agents.Remove(this);
        _speedNow = 0;
        CurrentVelocity = Vector3.Zero;
    }

    protected internal override void OnUpdate()
    {
        var dt = Time.DeltaTime;
        if (dt <= 0) return;
        var t = Transform;
        var pos = t.Position;
        var wanted = 0f;
        Vector3? aim = null;

        if (Destination != null && !IsStopped)
        {
            // Pass the points already reached; a corner counts as reached within the turning radius.
            var turnRadius = Speed / Math.Max(0.1f, AngularSpeed * Rot.Deg2Rad);
            while (_pathIndex < _path.Count - 1 && Vector3.Distance(Flat(pos), Flat(_path[_pathIndex])) <= Math.Max(1.5f, turnRadius))
                _pathIndex++;
            if (_pathIndex < _path.Count)
            {
                var target = _path[_pathIndex];
                var last = _pathIndex == _path.Count - 1;
                var dist = Vector3.Distance(Flat(pos), Flat(target));
                if (last && dist <= Math.Max(StoppingDistance, 0.05f)) wanted = 0;
                else
                {
                    aim = target;
                    wanted = Speed;
                    if (last && BrakeAtDestination) wanted = Math.Min(wanted, MathF.Sqrt(2f * Math.Max(0.1f, Acceleration) * Math.Max(0f, dist - StoppingDistance * 0.5f)) + 0.2f);
                }
            }
        }

        var fwd = Flat(t.Forward);
        fwd = fwd.LengthSquared() > 1e-8f ? Vector3.Normalize(fwd) : -Vector3.UnitZ;
        if (aim is { } a)
        {
            var to = Flat(a - pos);
            if (to.LengthSquared() > 1e-8f)
            {
                var dir = Vector3.Normalize(to);
                var angle = SignedAngle(fwd, dir);
                var maxTurn = AngularSpeed * Rot.Deg2Rad * dt;
                var turn = Math.Clamp(angle, -maxTurn, maxTurn);
                t.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn) * t.Rotation);
                fwd = Vector3.Normalize(Vector3.Transform(fwd, Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn)));
                // Slow down for sharp turns so the agent does not circle its target.
                wanted *= Math.Clamp(MathF.Cos(angle), 0.25f, 1f);
            }
        }

        IsBlocked = wanted > 0 && SomethingAhead(pos, fwd);
        if (IsBlocked) wanted = 0;
        if (IsStopped) _speedNow = 0;
        var accel = Math.Max(0.1f, Acceleration);
        // Braking for something ahead is harder than speeding up.
        var rate = wanted < _speedNow ? accel * (IsBlocked ? 3f : 2f) : accel;
        _speedNow = _speedNow < wanted ? Math.Min(wanted, _speedNow + rate * dt) : Math.Max(wanted, _speedNow - rate * dt);
        CurrentVelocity = fwd * _speedNow;
        if (_speedNow > 0) t.Position = pos + CurrentVelocity * dt;
    }

    private static float SignedAngle(Vector3 from, Vector3 to)
    {
        // Positive turns left (counter-clockwise seen from above), as yaw does.
        var cross = from.Z * to.X - from.X * to.Z;
        var dot = Vector3.Dot(from, to);
        return MathF.Atan2(cross, dot);
    }

    private bool SomethingAhead(Vector3 pos, Vector3 fwd)
    {
        if (_nav == null) return false;
        var right = new Vector3(-fwd.Z, 0, fwd.X);
        var root = Object.Root;
        foreach (var other in _nav.Agents)
        {
            if (other == this || other.Object.Root == root) continue;
            if (Blocks(pos, fwd, right, other.Transform.Position, other.Width * 0.5f, other.Length * 0.5f)) return true;
        }
        foreach (var o in _nav.Obstacles)
        {
            if (o.Object.Root == root) continue;
            var half = MathF.Max(o.Size.X, o.Size.Z) * 0.5f;
            if (Blocks(pos, fwd, right, o.Transform.Position, MathF.Min(o.Size.X, o.Size.Z) * 0.5f, half)) return true;
        }
        return false;
    }

    private bool Blocks(Vector3 pos, Vector3 fwd, Vector3 right, Vector3 other, float otherHalfWidth, float otherHalfLength)
    {
        var rel = Flat(other - pos);
        var ahead = Vector3.Dot(rel, fwd);
        if (ahead <= 0) return false;
        var lateral = MathF.Abs(Vector3.Dot(rel, right));
        if (lateral > Width * 0.5f + otherHalfWidth + 0.3f) return false;
        return ahead - Length * 0.5f - otherHalfLength < KeepDistance;
    }
}

/// <summary>Something navigation agents and traffic stop for; switched off by disabling it. Size is width, height, length.</summary>
public sealed class NavObstacle : Component
{
    private NavigationSystem? _nav;

    public Vector3 Size { get; set; } = new(3, 3, 12);

    protected internal override void OnEnable()
    {
        _nav ??= Engine.GetSystem<NavigationSystem>();
        if (!_nav.Obstacles.Contains(this)) _nav.Obstacles.Add(this);
    }

    protected internal override void OnDisable() => _nav?.Obstacles.Remove(this);
}

/// <summary>
/// Once enabled, drives its object along a route of points: through its NavAgent when it has one (the agent
/// gets the next waypoint each time it comes within <see cref="ArriveDistance"/>), else by moving the object
/// itself at <see cref="Speed"/>. At the end it starts again when <see cref="Loop"/> is set, else it is finished.
/// </summary>
public sealed class WaypointWalker : Component
{
    private NavAgent? _agent;

    public List<Vector3> Waypoints { get; } = new();
    public bool Loop { get; set; }
    public float ArriveDistance { get; set; } = 3f;
    /// <summary>Speed when there is no agent, m/s.</summary>
    public float Speed { get; set; } = 8f;
    /// <summary>Turn rate when there is no agent, degrees per second.</summary>
    public float AngularSpeed { get; set; } = 180f;
    public int CurrentIndex { get; internal set; }
    public bool Finished { get; internal set; }

    protected internal override void OnEnable()
    {
        _agent ??= Object.Get<NavAgent>();
        if (Waypoints.Count == 0) { Finished = true; return; }
        if (CurrentIndex >= Waypoints.Count) CurrentIndex = 0;
        Finished = false;
        _agent?.SetDestination(Waypoints[CurrentIndex]);
    }

    protected internal override void OnUpdate()
    {
        if (Finished || Waypoints.Count == 0) return;
        if (CurrentIndex >= Waypoints.Count) CurrentIndex = 0;
        var target = Waypoints[CurrentIndex];
        var t = Transform;
        var dist = Vector3.Distance(NavAgent.Flat(t.Position), NavAgent.Flat(target));
        if (dist <= Math.Max(0.05f, ArriveDistance))
        {
            if (CurrentIndex + 1 < Waypoints.Count) CurrentIndex++;
            else if (Loop) CurrentIndex = 0;
            else
            {
                Finished = true;
                return;
            }
            target = Waypoints[CurrentIndex];
            if (_agent != null) { _agent.SetDestination(target); return; }
        }
        if (_agent != null)
        {
            if (_agent.Destination != target) _agent.SetDestination(target);
            return;
        }

        var dt = Time.DeltaTime;
        if (dt <= 0) return;
        var to = NavAgent.Flat(target - t.Position);
        if (to.LengthSquared() < 1e-8f) return;
        var dir = Vector3.Normalize(to);
        var step = Math.Min(to.Length(), Math.Max(0f, Speed) * dt);
        t.Position += dir * step;
        var want = Rot.LookAlong(dir);
        var angle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(t.Rotation, want)), 0f, 1f));
        var maxTurn = AngularSpeed * Rot.Deg2Rad * dt;
        t.Rotation = angle <= maxTurn || angle < 1e-5f ? want : Quaternion.Slerp(t.Rotation, want, maxTurn / angle);
    }
}
