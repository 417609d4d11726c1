using System.Numerics;
using BusGame.Design.Driving;
using BusGame.Platform;

namespace BusGame.Tests.Game.Driving;

/// <summary>
/// Drives the player's bus as a person at a keyboard does: it looks at the road every <see cref="DecisionInterval"/>
/// seconds, decides which of W, S, A and D to hold, and its fingers follow <see cref="ReactionDelay"/> later. Keys are
/// only ever down or up, and they reach the game through the host's keyboard, exactly like a player's. It aims at a
/// point of the route ahead, eases off before bends, and waits with its hands off while a cut-scene has the bus.
/// </summary>
public sealed class KeyboardDriver
{
    public const float DecisionInterval = 0.2f;
    public const float ReactionDelay = 0.25f;
    private static readonly Key[] Keys = { Key.W, Key.S, Key.A, Key.D };

    private readonly HeadlessHost _host;
    private readonly SceneObject _bus;
    private readonly VehicleController _vehicle;
    private readonly List<Vector3> _path;
    private readonly Queue<(double At, Key[] Down)> _pending = new();
    private double _clock;
    private double _nextLook;
    private float? _lastHeading;
    private int _segment;

    public KeyboardDriver(HeadlessHost host, SceneObject bus, List<Vector3> path, Random? sloppiness = null)
    {
        _host = host;
        _bus = bus;
        _vehicle = bus.Get<VehicleController>() ?? throw new ArgumentException("The bus has no vehicle controller.");
        _path = path;
        _sloppy = sloppiness;
    }

    private readonly Random? _sloppy;
    private double _lastApplied;

    /// <summary>A sloppy driver's fingers follow a decision up to this much later still, seconds (a fresh draw each time).</summary>
    public const float SloppyLateness = 0.5f;

    /// <summary>Speed on the straight, km/h; a person on a keyboard in town keeps well under the limit.</summary>
    public float CruiseSpeed { get; set; } = 30f;
    /// <summary>Speed through a right-angled turn in town, km/h.</summary>
    public const float TownBendSpeed = 13f;
    /// <summary>How far over its bend speed a sloppy driver takes a bend.</summary>
    public const float SloppyOverBendSpeed = 1.2f;

    /// <summary>Speed through a right-angled turn, km/h.</summary>
    public float BendSpeed { get; set; } = TownBendSpeed;
    /// <summary>Whether to brake to a stop at the end of the route (false drives on through it).</summary>
    public bool StopAtEnd { get; set; } = true;

    public float DistanceToGo { get; private set; } = float.MaxValue;
    public bool Arrived { get; private set; }
    /// <summary>Decisions taken, and how many of them held a steering key.</summary>
    public int Decisions { get; private set; }
    public int SteeringDecisions { get; private set; }

    /// <summary>Call after every frame the host runs.</summary>
    public void Tick()
    {
        _clock += _host.FrameTime;
        while (_pending.Count > 0 && _pending.Peek().At <= _clock + 1e-6) Press(_pending.Dequeue().Down);
        if (_clock + 1e-6 < _nextLook) return;
        _nextLook += DecisionInterval;
        // A sloppy hand acts anywhere from at once to half a second late; a steady one always after the same reaction.
        var at = _clock + (_sloppy != null ? _sloppy.NextDouble() * SloppyLateness : ReactionDelay);
        // Fingers keep the order the decisions were taken in.
        at = Math.Max(at, _lastApplied);
        _lastApplied = at;
        _pending.Enqueue((at, Decide()));
    }

    /// <summary>Takes the hands off the keyboard.</summary>
    public void Release()
    {
        _pending.Clear();
        Press(Array.Empty<Key>());
    }

    private void Press(Key[] down)
    {
        foreach (var k in Keys) _host.Input.SetKey(k, Array.IndexOf(down, k) >= 0);
    }

    private Key[] Decide()
    {
        Decisions++;
        var pos = Flat(_bus.Transform.Position);
        var fwd = Flat(_bus.Transform.Forward);
        if (fwd.LengthSquared() < 1e-6f || _path.Count < 2) return Array.Empty<Key>();
        fwd = Vector3.Normalize(fwd);
        var heading = MathF.Atan2(fwd.X, -fwd.Z) * 180f / MathF.PI;
        var yawRate = _lastHeading is { } last ? Wrap(heading - last) / DecisionInterval : 0f;
        _lastHeading = heading;
        // The bus is not ours during a cut-scene or before the engine runs.
        if (!_vehicle.CanControl || !_vehicle.EngineRunning) return Array.Empty<Key>();

        _segment = AutopilotRoute.Advance(_path, _segment, pos);
        var along = AutopilotRoute.Along(_path, _segment, pos);
        DistanceToGo = AutopilotRoute.Remaining(_path, _segment, along);
        var speed = _vehicle.ForwardSpeed;
        if (_sloppy != null)
        {
            // Slow hands learn to steer for where the bus will be by the time they act, half a second on.
            var ahead = SloppyLateness / 2f;
            var turn = yawRate * ahead * MathF.PI / 180f;
            var mid = Rotate(fwd, turn / 2f);
            pos += mid * (speed / 3.6f) * ahead;
            fwd = Rotate(fwd, turn);
            along = AutopilotRoute.Along(_path, _segment, pos);
        }
        var look = Math.Clamp(speed / 3.6f * 1.1f, 7f, 16f);
        var target = Flat(AutopilotRoute.PointAhead(_path, _segment, along + look));
        var to = target - pos;
        var error = 0f;
        if (to.LengthSquared() > 1e-4f)
        {
            to = Vector3.Normalize(to);
            var right = new Vector3(-fwd.Z, 0, fwd.X);
            error = MathF.Atan2(Vector3.Dot(to, right), Vector3.Dot(to, fwd)) * 180f / MathF.PI;
        }

        var keys = new List<Key>(2);
        var steerKey = Steering(error, yawRate, Math.Max(speed, 3f) / 3.6f, Vector3.Distance(target, pos));
        if (steerKey != Key.None)
        {
            keys.Add(steerKey);
            SteeringDecisions++;
        }

        var wanted = CruiseSpeed;
        var bend = AutopilotRoute.BendWithin(_path, _segment, along, Math.Max(25f, speed / 3.6f * 3.5f));
        // A sloppy driver takes its bends a fifth faster than it means to.
        var bendSpeed = BendSpeed * (_sloppy != null ? SloppyOverBendSpeed : 1f);
        if (bend > 15f) wanted = Math.Min(wanted, bendSpeed + (CruiseSpeed - bendSpeed) * Math.Clamp((90f - bend) / 75f, 0f, 1f));
        if (MathF.Abs(error) > 30f) wanted = Math.Min(wanted, bendSpeed * 0.8f);
        if (StopAtEnd)
        {
            if (DistanceToGo < 30f) wanted = Math.Min(wanted, 4f + DistanceToGo * 0.7f);
            if (DistanceToGo < 2f)
            {
                Arrived = true;
                wanted = 0;
            }
        }
        if (speed < wanted - 1.5f) keys.Add(Key.W);
        else if (speed > wanted + 3f && speed > 1.5f) keys.Add(Key.S);
        return keys.ToArray();
    }

    /// <summary>
    /// Is the bus turning as fast as it must to pass over the point aimed at? Turn the wheel further while it
    /// turns too little; let go while it turns a little too much; the other key when it turns much too much.
    /// </summary>
    private static Key Steering(float errorDeg, float yawRate, float speed, float distance)
    {
        var need = speed * 2f * MathF.Sin(errorDeg * MathF.PI / 180f) / Math.Max(3f, distance) * 180f / MathF.PI;
        var short_ = need - yawRate;
        const float Slack = 2.5f;
        if (MathF.Abs(short_) <= Slack) return Key.None;
        var toward = short_ > 0 ? Key.D : Key.A;
        // Turning past what is needed, the same way: let the wheel come back by itself unless it is far too much.
        var sameWay = MathF.Sign(need) == MathF.Sign(yawRate) || MathF.Abs(need) < Slack;
        if (sameWay && MathF.Abs(short_) < Slack * 3f && MathF.Abs(need) < MathF.Abs(yawRate)) return Key.None;
        return toward;
    }

    /// <summary>A flat direction turned right (clockwise seen from above) by <paramref name="radians"/>.</summary>
    private static Vector3 Rotate(Vector3 f, float radians)
    {
        var right = new Vector3(-f.Z, 0, f.X);
        return f * MathF.Cos(radians) + right * MathF.Sin(radians);
    }

    private static float Wrap(float deg) => deg > 180f ? deg - 360f : deg < -180f ? deg + 360f : deg;

    private static Vector3 Flat(Vector3 v) => AutopilotRoute.Flat(v);
}
