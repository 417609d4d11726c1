using System.Numerics;
using BusGame.Platform;

namespace BusGame.Guidance;

/// <summary>What the level expects the bus to reach next.</summary>
public enum GoalKind { Stop, Fuel, LastStop, Bay, Finish, PickUp, DropOff }

/// <summary>
/// Where to go, worked out once a frame for the HUD's cue and the mini-map's marks: how far along its route the bus
/// is, the next turn of the route and how far off it lies, and the next place the level waits for (a stop, the
/// gas station, the bay, the finish) with its distance, along the route where the bus is on it. Levels without a
/// route line (the parking courses) still get their goal, as the crow flies.
/// </summary>
public sealed class Wayfinder : Script
{
    /// <summary>A bus that moves further than this in a frame was put somewhere (a respawn): its place on the route is looked for anew.</summary>
    private const float JumpDistance = 20f;
    /// <summary>A goal this far behind the bus's place on the route still counts as ahead (the bus overshot its stop a little).</summary>
    private const float GoalBehind = 25f;

    private drawPath? _path;
    private int _pathVersion = -1;
    private RouteGuide? _guide;
    private float _lookAgain;
    private readonly List<(Script Script, GoalKind Kind)> _goals = new();
    private readonly Dictionary<Script, float> _goalAt = new();
    private SceneObject? _goalRoot;
    private Vector3 _lastBus;
    private bool _hadBus;

    public RouteGuide? Guide => _guide;
    public SceneObject? Bus { get; private set; }
    public Vector3 BusPosition { get; private set; }
    /// <summary>The bus's heading on the ground, unit length.</summary>
    public Vector3 BusForward { get; private set; } = -Vector3.UnitZ;

    /// <summary>The bus is far from its route (or has none): the cue points back to it.</summary>
    public bool OffRoute { get; private set; }
    public RouteTurn? NextTurn { get; private set; }
    /// <summary>Metres along the route to <see cref="NextTurn"/>'s sharpest point (0 once in it).</summary>
    public float TurnDistance { get; private set; }

    public SceneObject? Goal { get; private set; }
    public GoalKind GoalKind { get; private set; }
    public Vector3 GoalPosition { get; private set; }
    /// <summary>Metres to the goal: along the route while the bus follows it, else straight.</summary>
    public float GoalDistance { get; private set; }
    /// <summary>The next turn comes before the goal (else the goal is the next thing ahead).</summary>
    public bool TurnFirst => NextTurn != null && (Goal == null || OffRoute || NextTurn.Value.At < GoalAlong - 5f);
    private float GoalAlong { get; set; }

    /// <summary>The direction of <paramref name="point"/> from the bus, degrees clockwise from straight ahead.</summary>
    public float BearingTo(Vector3 point)
    {
        var d = point - BusPosition;
        d.Y = 0;
        if (d.LengthSquared() < 1e-6f) return 0f;
        var f = BusForward;
        var right = new Vector3(-f.Z, 0, f.X);
        return MathF.Atan2(Vector3.Dot(d, right), Vector3.Dot(d, f)) * 180f / MathF.PI;
    }

    protected override void OnLateUpdate()
    {
        var bus = MissionScene.SpawnedBus();
        Bus = bus is { IsDestroyed: false } ? bus : null;
        FindRoute();
        if (Bus == null)
        {
            Goal = null;
            NextTurn = null;
            _hadBus = false;
            return;
        }
        var pos = Bus.Transform.Position;
        var f = Bus.Transform.Forward;
        f.Y = 0;
        if (f.LengthSquared() > 1e-6f) BusForward = Vector3.Normalize(f);
        BusPosition = pos;
        if (_hadBus && Vector3.Distance(pos, _lastBus) > JumpDistance) _guide?.Reset();
        _lastBus = pos;
        _hadBus = true;

        if (_guide != null && _guide.Points.Count > 0)
        {
            _guide.Update(pos);
            OffRoute = _guide.Offset > RouteGuide.LostAt;
            NextTurn = _guide.NextTurn();
            TurnDistance = NextTurn is { } t ? Math.Max(0f, t.At - _guide.Progress) : 0f;
        }
        else
        {
            OffRoute = true;
            NextTurn = null;
            TurnDistance = 0f;
        }
        PickGoal();
    }

    private void FindRoute()
    {
        if (_path is { Object.IsDestroyed: false } p && p.Object.ActiveInHierarchy)
        {
            // The line is built at the scene start; follow it if it is built again.
            var line = p.lineRenderer;
            if (line != null && line.Version != _pathVersion) Rebuild(line);
            return;
        }
        _lookAgain -= Time.UnscaledDeltaTime;
        if (_lookAgain > 0) return;
        // Scanning the scene is costly: once a second, or a few times a second while nothing is found (a free drive
        // has no route and no goals, and a level's may come on a moment after the scene starts).
        _lookAgain = _goalRoot != null ? 1f : 0.2f;
        _path = Engine.FindObjectOfType<drawPath>();
        _guide = null;
        _pathVersion = -1;
        if (_path?.lineRenderer is { } l) Rebuild(l);
        var anchor = _path?.Object ?? FirstActiveGoal();
        var root = anchor;
        while (root?.Parent != null) root = root.Parent;
        if (root != _goalRoot) CollectGoals(root);
    }

    private void Rebuild(LineRenderer line)
    {
        _pathVersion = line.Version;
        _guide = new RouteGuide(line.Points);
        _goalAt.Clear();
    }

    private SceneObject? FirstActiveGoal() =>
        (Engine.FindObjectOfType<Finish>() as Script ?? Engine.FindObjectOfType<BoardPassengersTrigger>() as Script
            ?? Engine.FindObjectOfType<PickUpCollider>() as Script ?? Engine.FindObjectOfType<DropCollider>())?.Object;

    private void CollectGoals(SceneObject? root)
    {
        _goalRoot = root;
        _goals.Clear();
        _goalAt.Clear();
        if (root == null) return;
        var mode = BusGame.Prefs.SelectedMode.Get(Prefs);
        foreach (var t in root.GetAllInChildren<BoardPassengersTrigger>(includeInactive: true))
            _goals.Add((t, t.Object.Name == BoardPassengersTrigger.SecondTriggerName ? GoalKind.Fuel : GoalKind.Stop));
        foreach (var f in root.GetAllInChildren<Finish>(includeInactive: true))
            _goals.Add((f, mode switch { Modes.Parking => GoalKind.Bay, Modes.Race => GoalKind.Finish, _ => GoalKind.LastStop }));
        foreach (var c in root.GetAllInChildren<PickUpCollider>(includeInactive: true)) _goals.Add((c, GoalKind.PickUp));
        foreach (var c in root.GetAllInChildren<DropCollider>(includeInactive: true)) _goals.Add((c, GoalKind.DropOff));
    }

    private void PickGoal()
    {
        Script? best = null;
        var kind = GoalKind.Stop;
        var bestAt = float.MaxValue;
        var progress = _guide?.Progress ?? 0f;
        foreach (var (s, k) in _goals)
        {
            if (s.Object.IsDestroyed || !s.IsActiveAndEnabled) continue;
            var at = AlongRoute(s);
            // The next one ahead; a level without a route has one goal at a time.
            var key = at >= progress - GoalBehind ? at : float.MaxValue / 2 + (progress - at);
            if (key >= bestAt) continue;
            (best, kind, bestAt) = (s, k, key);
        }
        Goal = best?.Object;
        if (best == null) return;
        GoalKind = kind;
        GoalPosition = best.Object.Transform.Position;
        GoalAlong = AlongRoute(best);
        var straight = Vector2.Distance(new Vector2(GoalPosition.X, GoalPosition.Z), new Vector2(BusPosition.X, BusPosition.Z));
        GoalDistance = _guide != null && !OffRoute && GoalAlong >= progress ? Math.Max(straight, GoalAlong - progress) : straight;
    }

    private float AlongRoute(Script goal)
    {
        if (_guide == null || _guide.Points.Count == 0) return 0f;
        if (!_goalAt.TryGetValue(goal, out var at)) _goalAt[goal] = at = _guide.ProgressOf(goal.Object.Transform.Position);
        return at;
    }
}
