using System.Numerics;

namespace BusGame.Platform;

/// <summary>
/// A computer-driven car: drives a closed loop of lane points (<see cref="Route"/>), or wanders a
/// <see cref="LaneGraph"/> taking a seeded choice at each fork, at <see cref="Speed"/>. Its NavAgent (added when
/// missing) keeps the distance to the car ahead and stops for the player's bus (its NavObstacle).
/// </summary>
public sealed class TrafficCar : Component
{
    private NavAgent? _agent;
    private int _index = -1;

    public List<Vector3> Route { get; } = new();
    public LaneGraph? Graph { get; set; }
    /// <summary>m/s.</summary>
    public float Speed { get; set; } = 9f;
    public float KeepDistance { get; set; } = 5f;
    /// <summary>Distance at which a lane point counts as reached.</summary>
    public float ArriveDistance { get; set; } = 4f;
    public NavAgent? Agent => _agent;

    protected internal override void OnCreate()
    {
        _agent = Object.Get<NavAgent>() ?? Object.Add<NavAgent>();
    }

    protected internal override void OnStart()
    {
        if (_agent == null) return;
        _agent.Graph = null; // the car chooses its lanes itself
        var pos = Transform.Position;
        if (Route.Count > 0)
        {
            var best = float.MaxValue;
            for (var i = 0; i < Route.Count; i++)
            {
                var d = Vector3.DistanceSquared(NavAgent.Flat(Route[i]), NavAgent.Flat(pos));
                if (d < best) { best = d; _index = i; }
            }
            // Head for the point after the nearest one, so a car placed on its lane drives on.
            _index = (_index + 1) % Route.Count;
        }
        else if (Graph != null) _index = NextNode(Graph.Nearest(pos));
        Aim();
    }

    protected internal override void OnUpdate()
    {
        if (_agent == null || _index < 0) return;
        _agent.Speed = Speed;
        _agent.KeepDistance = KeepDistance;
        var target = Current();
        if (Vector3.Distance(NavAgent.Flat(Transform.Position), NavAgent.Flat(target)) > ArriveDistance) return;
        if (Route.Count > 0) _index = (_index + 1) % Route.Count;
        else if (Graph != null) _index = NextNode(_index);
        Aim();
    }

    private Vector3 Current() => Route.Count > 0 ? Route[_index] : Graph!.Nodes[_index];

    private int NextNode(int node)
    {
        if (Graph == null || node < 0) return -1;
        var next = Graph.Next(node);
        if (next.Count == 0) return -1;
        return next[next.Count == 1 ? 0 : Random.Range(0, next.Count)];
    }

    private void Aim()
    {
        if (_agent == null || _index < 0) return;
        _agent.Speed = Speed;
        _agent.KeepDistance = KeepDistance;
        _agent.BrakeAtDestination = false; // the next lane point comes before this one is reached
        _agent.SetDestination(Current());
    }
}
