using System.Numerics;
using BusGame.Platform;

namespace BusGame.Design.Driving;

/// <summary>
/// Moves its object round a closed loop of points at a steady pace (town traffic, people on the pavement).
/// Traffic waits while the player's bus stands in its way.
/// </summary>
public sealed class LoopFollower : Script
{
    public List<Vector3> Points { get; set; } = new();
    public float StartDistance { get; set; }
    /// <summary>Metres per second.</summary>
    public float Speed { get; set; } = 8f;
    public bool KeepClearOfBus { get; set; }
    /// <summary>How far ahead the bus makes it wait, metres.</summary>
    public float Gap { get; set; } = 14f;

    public float Distance { get; private set; }
    public bool Waiting { get; private set; }

    private float[] _cumulative = Array.Empty<float>();
    private float _length;
    private float _current;

    public static float Length(IReadOnlyList<Vector3> loop)
    {
        var l = 0f;
        for (var i = 0; i < loop.Count; i++) l += Vector3.Distance(loop[i], loop[(i + 1) % loop.Count]);
        return l;
    }

    protected override void OnStart()
    {
        if (Points.Count < 2) return;
        _cumulative = new float[Points.Count + 1];
        for (var i = 0; i < Points.Count; i++) _cumulative[i + 1] = _cumulative[i] + Vector3.Distance(Points[i], Points[(i + 1) % Points.Count]);
        _length = _cumulative[^1];
        Distance = Wrap(StartDistance);
        Place();
    }

    protected override void OnUpdate()
    {
        if (_length <= 0) return;
        var wanted = Speed;
        Waiting = KeepClearOfBus && BusInTheWay();
        if (Waiting) wanted = 0;
        // Pull away and stop gently rather than at once.
        var dt = Time.DeltaTime;
        _current += Math.Clamp(wanted - _current, -6f * dt, 2.5f * dt);
        Distance = Wrap(Distance + _current * dt);
        Place();
    }

    private bool BusInTheWay()
    {
        var bus = Bus.instance;
        if (bus == null || bus.Object.IsDestroyed || !bus.Object.ActiveInHierarchy) return false;
        var to = bus.Transform.Position - Transform.Position;
        to.Y = 0;
        var fwd = Transform.Forward;
        fwd.Y = 0;
        if (fwd.LengthSquared() < 1e-6f) return false;
        fwd = Vector3.Normalize(fwd);
        var ahead = Vector3.Dot(to, fwd);
        var side = MathF.Abs(Vector3.Dot(to, new Vector3(-fwd.Z, 0, fwd.X)));
        return ahead > 0 && ahead < Gap && side < 4.5f;
    }

    private float Wrap(float d) => _length <= 0 ? 0 : ((d % _length) + _length) % _length;

    private Vector3 PointAt(float d)
    {
        d = Wrap(d);
        var i = Array.BinarySearch(_cumulative, d);
        if (i < 0) i = ~i - 1;
        i = Math.Clamp(i, 0, Points.Count - 1);
        var a = Points[i];
        var b = Points[(i + 1) % Points.Count];
        var seg = _cumulative[i + 1] - _cumulative[i];
        return seg < 1e-4f ? a : Vector3.Lerp(a, b, (d - _cumulative[i]) / seg);
    }

    private void Place()
    {
        var p = PointAt(Distance);
        // Facing the chord over the next few metres rounds the corners off.
        var dir = PointAt(Distance + 3f) - PointAt(Distance - 1f);
        dir.Y = 0;
        Transform.Position = p;
        if (dir.LengthSquared() > 1e-6f) Transform.Rotation = Rot.LookAlong(dir);
    }
}
