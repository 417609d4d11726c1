using System.Numerics;

namespace BusGame.Design.Offroad;

/// <summary>
/// The tracks of <see cref="OffroadMap"/> as smooth curves (a point every few metres through their control
/// points) and a bucket grid for finding the track nearest a point quickly.
/// </summary>
public sealed class TrackIndex
{
    public const float Step = 3f;
    private const float Bucket = 32f;
    private const float Reach = 24f;

    private static readonly Lazy<TrackIndex> _shared = new(() => new TrackIndex(), LazyThreadSafetyMode.ExecutionAndPublication);

    public static TrackIndex Shared => _shared.Value;

    private readonly List<Vector2[]> _curves = new();
    private readonly Dictionary<(int, int), List<(int Track, int Segment)>> _buckets = new();

    private TrackIndex()
    {
        for (var t = 0; t < OffroadMap.Tracks.Count; t++)
        {
            var curve = Curve(OffroadMap.Tracks[t].Points, Step);
            _curves.Add(curve);
            for (var s = 0; s + 1 < curve.Length; s++)
            {
                var lo = Vector2.Min(curve[s], curve[s + 1]) - new Vector2(Reach);
                var hi = Vector2.Max(curve[s], curve[s + 1]) + new Vector2(Reach);
                for (var bx = Cell(lo.X); bx <= Cell(hi.X); bx++)
                    for (var bz = Cell(lo.Y); bz <= Cell(hi.Y); bz++)
                    {
                        if (!_buckets.TryGetValue((bx, bz), out var list)) _buckets[(bx, bz)] = list = new();
                        list.Add((t, s));
                    }
            }
        }
    }

    private static int Cell(float v) => (int)MathF.Floor(v / Bucket);

    /// <summary>The smooth curve of track t, from its first site to its second.</summary>
    public IReadOnlyList<Vector2> CurveOf(int track) => _curves[track];

    /// <summary>The nearest track within reach: its distance, half width and river crossing; infinitely far when none.</summary>
    public (float Distance, float HalfWidth, CrossingKind? Crossing, int Track) Nearest(Vector2 p)
    {
        var best = (Distance: float.PositiveInfinity, HalfWidth: 0f, Crossing: (CrossingKind?)null, Track: -1);
        if (!_buckets.TryGetValue((Cell(p.X), Cell(p.Y)), out var list)) return best;
        foreach (var (t, s) in list)
        {
            var c = _curves[t];
            var d = OffroadTerrain.DistanceToSegment(p, c[s], c[s + 1]);
            if (d < best.Distance) best = (d, OffroadMap.Tracks[t].Width / 2f, OffroadMap.Tracks[t].Crossing, t);
        }
        return best;
    }

    /// <summary>A Catmull-Rom curve through the points, resampled about every <paramref name="step"/> metres.</summary>
    public static Vector2[] Curve(IReadOnlyList<Vector2> points, float step)
    {
        var dense = new List<Vector2>();
        for (var k = 0; k + 1 < points.Count; k++)
        {
            var p0 = points[Math.Max(0, k - 1)];
            var p1 = points[k];
            var p2 = points[k + 1];
            var p3 = points[Math.Min(points.Count - 1, k + 2)];
            var n = Math.Max(2, (int)(Vector2.Distance(p1, p2) / 1f));
            for (var i = 0; i < n; i++) dense.Add(CatmullRom(p0, p1, p2, p3, i / (float)n));
        }
        dense.Add(points[^1]);

        var result = new List<Vector2> { dense[0] };
        var acc = 0f;
        for (var i = 1; i < dense.Count; i++)
        {
            acc += Vector2.Distance(dense[i - 1], dense[i]);
            if (acc < step && i < dense.Count - 1) continue;
            result.Add(dense[i]);
            acc = 0f;
        }
        return result.ToArray();
    }

    private static Vector2 CatmullRom(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float t)
    {
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * ((2 * p1) + (-p0 + p2) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (-p0 + 3 * p1 - 3 * p2 + p3) * t3);
    }
}
