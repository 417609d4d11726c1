using System.Numerics;

namespace BusGame.Guidance;

public enum TurnSide { Left, Right }

/// <summary>A bend of the route: where along it its sharpest point lies (metres from the start), which way and how far it turns.</summary>
public readonly record struct RouteTurn(float At, TurnSide Side, float Degrees, Vector3 Point);

/// <summary>
/// The route line as a driver follows it: its bends found once (where the heading turns by more than a few tens of
/// degrees within a short stretch), and how far along it the bus has come. Progress is searched for near where the bus
/// was, so a route that runs past itself never makes the guide jump ahead; far off the route it is looked for anew.
/// </summary>
public sealed class RouteGuide
{
    /// <summary>Distance between the route's resampled points, metres.</summary>
    public const float Spacing = 3f;
    /// <summary>A bend is judged by the heading this far before and after a point, metres.</summary>
    public const float Window = 20f;
    /// <summary>The least change of heading that counts as a turn, degrees.</summary>
    public const float MinTurn = 35f;
    /// <summary>A turn counts as taken once the bus is this far past its sharpest point, metres.</summary>
    public const float PassedAfter = 6f;
    /// <summary>Further than this from the route the bus is looked for along the whole of it, metres.</summary>
    public const float LostAt = 25f;

    private readonly Vector3[] _points;
    private readonly float[] _at;
    private readonly List<RouteTurn> _turns = new();
    private bool _tracking;

    public RouteGuide(IReadOnlyList<Vector3> line)
    {
        var (points, at) = Resample(line);
        _points = points;
        _at = at;
        Length = at.Length > 0 ? at[^1] : 0f;
        FindTurns();
    }

    public float Length { get; }
    public IReadOnlyList<RouteTurn> Turns => _turns;
    public IReadOnlyList<Vector3> Points => _points;

    /// <summary>How far along the route the bus is, metres from its start.</summary>
    public float Progress { get; private set; }
    /// <summary>How far the bus is from the route, metres across the ground.</summary>
    public float Offset { get; private set; }
    /// <summary>The route's point nearest the bus.</summary>
    public Vector3 Nearest { get; private set; }

    /// <summary>Follows the bus to <paramref name="position"/>.</summary>
    public void Update(Vector3 position)
    {
        if (_points.Length == 0 || !float.IsFinite(position.X) || !float.IsFinite(position.Z)) return;
        if (_tracking)
        {
            var (s, d, p) = NearestBetween(position, Progress - 40f, Progress + 60f);
            if (d <= LostAt)
            {
                (Progress, Offset, Nearest) = (s, d, p);
                return;
            }
        }
        (Progress, Offset, Nearest) = NearestBetween(position, float.MinValue, float.MaxValue);
        _tracking = true;
    }

    /// <summary>Forget where the bus was: the next update looks along the whole route (after the bus is put back).</summary>
    public void Reset() => _tracking = false;

    /// <summary>How far along the route the point nearest <paramref name="position"/> lies.</summary>
    public float ProgressOf(Vector3 position) => NearestBetween(position, float.MinValue, float.MaxValue).At;

    /// <summary>The next turn the bus has not yet taken, or null past the last.</summary>
    public RouteTurn? NextTurn()
    {
        foreach (var t in _turns)
            if (t.At + PassedAfter > Progress) return t;
        return null;
    }

    /// <summary>The route's point at <paramref name="at"/> metres from its start.</summary>
    public Vector3 PointAt(float at)
    {
        if (_points.Length == 0) return Vector3.Zero;
        if (at <= 0) return _points[0];
        for (var i = 1; i < _points.Length; i++)
            if (_at[i] >= at)
            {
                var len = _at[i] - _at[i - 1];
                return Vector3.Lerp(_points[i - 1], _points[i], len > 1e-4f ? (at - _at[i - 1]) / len : 0f);
            }
        return _points[^1];
    }

    private (float At, float Distance, Vector3 Point) NearestBetween(Vector3 position, float from, float to)
    {
        var q = new Vector2(position.X, position.Z);
        var best = (At: 0f, Distance: float.MaxValue, Point: _points[0]);
        if (_points.Length == 1) return (0f, Vector2.Distance(q, new Vector2(_points[0].X, _points[0].Z)), _points[0]);
        for (var i = 0; i + 1 < _points.Length; i++)
        {
            if (_at[i + 1] < from || _at[i] > to) continue;
            var a = new Vector2(_points[i].X, _points[i].Z);
            var b = new Vector2(_points[i + 1].X, _points[i + 1].Z);
            var ab = b - a;
            var len2 = ab.LengthSquared();
            var t = len2 > 1e-8f ? Math.Clamp(Vector2.Dot(q - a, ab) / len2, 0f, 1f) : 0f;
            var d = Vector2.Distance(q, a + ab * t);
            if (d < best.Distance) best = (_at[i] + (_at[i + 1] - _at[i]) * t, d, Vector3.Lerp(_points[i], _points[i + 1], t));
        }
        return best;
    }

    private static (Vector3[] Points, float[] At) Resample(IReadOnlyList<Vector3> line)
    {
        var pts = new List<Vector3>();
        foreach (var p in line)
            if (float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z) && (pts.Count == 0 || Flat(p - pts[^1]) > 0.01f)) pts.Add(p);
        var outPts = new List<Vector3>();
        var outAt = new List<float>();
        if (pts.Count == 0) return (Array.Empty<Vector3>(), Array.Empty<float>());
        outPts.Add(pts[0]);
        outAt.Add(0f);
        var travelled = 0f;
        var next = Spacing;
        for (var i = 0; i + 1 < pts.Count; i++)
        {
            var len = Flat(pts[i + 1] - pts[i]);
            while (next < travelled + len)
            {
                outPts.Add(Vector3.Lerp(pts[i], pts[i + 1], (next - travelled) / len));
                outAt.Add(next);
                next += Spacing;
            }
            travelled += len;
        }
        if (travelled > outAt[^1] + 1e-3f)
        {
            outPts.Add(pts[^1]);
            outAt.Add(travelled);
        }
        return (outPts.ToArray(), outAt.ToArray());
    }

    private static float Flat(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

    /// <summary>Signed change of heading from <paramref name="a"/> to <paramref name="b"/>, degrees; positive to the left.</summary>
    private static float Turn(Vector3 a, Vector3 b)
    {
        var cross = a.Z * b.X - a.X * b.Z;
        var dot = a.X * b.X + a.Z * b.Z;
        return MathF.Atan2(cross, dot) * 180f / MathF.PI;
    }

    private Vector3 Heading(int i)
    {
        i = Math.Clamp(i, 0, _points.Length - 2);
        var d = _points[i + 1] - _points[i];
        d.Y = 0;
        return d;
    }

    private void FindTurns()
    {
        var n = _points.Length;
        if (n < 3) return;
        var k = (int)MathF.Round(Window / Spacing);
        var change = new float[n];
        for (var i = 0; i < n; i++) change[i] = Turn(Heading(i - k), Heading(i + k - 1));
        // Stretches where the heading turns one way by enough; two of one sign a few points apart are one bend.
        var runs = new List<(int Start, int End, float Sign)>();
        for (var j = 0; j < n;)
        {
            if (MathF.Abs(change[j]) < MinTurn) { j++; continue; }
            var sign = MathF.Sign(change[j]);
            var start = j;
            while (j < n && MathF.Abs(change[j]) >= MinTurn && MathF.Sign(change[j]) == sign) j++;
            if (runs.Count > 0 && runs[^1].Sign == sign && start - runs[^1].End <= k / 2) runs[^1] = (runs[^1].Start, j, sign);
            else runs.Add((start, j, sign));
        }
        foreach (var (start, end, _) in runs)
        {
            var total = Turn(Heading(start - k), Heading(end - 1 + k - 1));
            if (MathF.Abs(total) < MinTurn) continue;
            // The bend's middle, weighted by how sharply each point of it turns.
            float weight = 0, at = 0;
            for (var i = start; i < end; i++)
            {
                var w = MathF.Abs(change[i]);
                weight += w;
                at += w * _at[i];
            }
            at = weight > 0 ? at / weight : _at[start];
            _turns.Add(new RouteTurn(at, total > 0 ? TurnSide.Left : TurnSide.Right, MathF.Abs(total), PointAt(at)));
        }
    }
}
