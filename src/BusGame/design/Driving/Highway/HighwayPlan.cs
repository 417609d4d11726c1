using System.Numerics;
using BusGame.Design.Models;
using BusGame.Platform;

namespace BusGame.Design.Driving;

/// <summary>A lay-by on the outer side of the main carriageway: a bus stop, or a service area with fuel.</summary>
public sealed record Layby(int Index, float Station, bool Service)
{
    /// <summary>Where the bay reaches its full width, and where it starts to narrow again.</summary>
    public float BayStart => Station - HighwayPlan.BayHalfLength;
    public float BayEnd => Station + HighwayPlan.BayHalfLength;
    public float TaperStart => BayStart - HighwayPlan.TaperLength;
    public float TaperEnd => BayEnd + HighwayPlan.TaperLength;
}

/// <summary>
/// The highway as data: a closed loop of about 4.4 km through open country, three lanes each way, built from
/// straights and gentle arcs the way the model pieces are (a straight runs along -Z; arcs bend left or right).
/// Positions along it are stations in metres from the start; offsets are metres to the right of the centre
/// line, so the main carriageway (driven along increasing stations, on the right) has positive offsets and
/// the opposite one negative offsets. Lay-bys widen the main carriageway's outer edge.
/// </summary>
public static class HighwayPlan
{
    public const int LanesPerSide = 3;
    public const float LaneWidth = HighwayModels.LaneWidth;
    public const float Median = HighwayModels.Median;
    public const float Shoulder = HighwayModels.Shoulder;
    /// <summary>Centre line to the outer edge of the asphalt.</summary>
    public static readonly float HalfWidth = HighwayModels.HalfWidth(LanesPerSide);

    public const float BayWidth = 4.5f;
    public const float PlatformWidth = 3.5f;
    public const float BayHalfLength = 35f;
    public const float TaperLength = 50f;
    /// <summary>The centre of a lay-by's bay, where a bus stands.</summary>
    public static float BayOffset => HalfWidth + BayWidth / 2f;

    /// <summary>The centre of lane k of the main carriageway: 0 next to the median, 2 the slow lane by the shoulder.</summary>
    public static float LaneOffset(int lane) => Median / 2f + (Math.Clamp(lane, 0, LanesPerSide - 1) + 0.5f) * LaneWidth;

    /// <summary>The slow lane, which the buses keep to.</summary>
    public static float SlowLane => LaneOffset(LanesPerSide - 1);

    private readonly record struct Piece(float Length, float Radius, int Turn, Vector3 Start, float StartYaw, float StartStation);

    private static readonly Piece[] Pieces;
    private static readonly List<Layby> LaybyList = new();

    public static float Length { get; }
    public static IReadOnlyList<Layby> Laybys => LaybyList;

    static HighwayPlan()
    {
        // Half a lap: a long side with a gentle S-bend, a corner, a short side, a corner. The second half repeats
        // it turned half round, so the loop closes exactly.
        var half = new (float Length, float Radius, int Turn)[]
        {
            (350f, 0, 0), (Arc(800f, 10f), 800f, 1), (Arc(800f, 10f), 800f, -1), (370f, 0, 0),
            (Arc(300f, 90f), 300f, 1), (260f, 0, 0), (Arc(300f, 90f), 300f, 1),
        };
        var list = new List<Piece>();
        var pos = Vector3.Zero;
        var yaw = 0f;
        var station = 0f;
        for (var lap = 0; lap < 2; lap++)
        {
            foreach (var (len, radius, turn) in half)
            {
                var piece = new Piece(len, radius, turn, pos, yaw, station);
                list.Add(piece);
                pos = PointOn(piece, len);
                yaw = YawOn(piece, len);
                station += len;
            }
        }
        Pieces = list.ToArray();
        Length = station;

        // A lay-by every 315 m; every third or so is a service area with fuel.
        for (var i = 0; i < 14; i++)
        {
            var service = i is 1 or 5 or 8 or 12;
            LaybyList.Add(new Layby(i, 160f + 315f * i, service));
        }
    }

    private static float Arc(float radius, float degrees) => radius * degrees * Rot.Deg2Rad;

    /// <summary>A station brought into 0..Length.</summary>
    public static float Wrap(float s) => ((s % Length) + Length) % Length;

    /// <summary>The point of the centre line at a station (on the road surface, y = 0).</summary>
    public static Vector3 Point(float s)
    {
        s = Wrap(s);
        var p = PieceAt(s);
        return PointOn(p, s - p.StartStation);
    }

    /// <summary>Heading at a station, degrees of yaw (0 faces -Z, positive turns left).</summary>
    public static float Yaw(float s)
    {
        s = Wrap(s);
        var p = PieceAt(s);
        return YawOn(p, s - p.StartStation);
    }

    public static Vector3 Forward(float s)
    {
        var y = Yaw(s) * Rot.Deg2Rad;
        return new Vector3(-MathF.Sin(y), 0, -MathF.Cos(y));
    }

    public static Vector3 Right(float s)
    {
        var y = Yaw(s) * Rot.Deg2Rad;
        return new Vector3(MathF.Cos(y), 0, -MathF.Sin(y));
    }

    /// <summary>A point at an offset to the right of the centre line.</summary>
    public static Vector3 At(float s, float offset) => Point(s) + Right(s) * offset;

    /// <summary>Facing along the road: with the main carriageway, or against it for the opposite one.</summary>
    public static Quaternion Rotation(float s, bool against = false) => Rot.Yaw(Yaw(s) + (against ? 180f : 0f));

    /// <summary>1 inside an arc turning left, -1 right, 0 on a straight.</summary>
    public static int TurnAt(float s) => PieceAt(Wrap(s)).Turn;

    /// <summary>How far the bay of a lay-by has widened the asphalt at a station: 0 away from lay-bys, 1 along a bay.</summary>
    public static float BayWidening(float s)
    {
        s = Wrap(s);
        foreach (var l in LaybyList)
        {
            var d = Delta(l.Station, s);
            var a = MathF.Abs(d);
            if (a >= BayHalfLength + TaperLength) continue;
            if (a <= BayHalfLength) return 1f;
            var t = 1f - (a - BayHalfLength) / TaperLength;
            return t * t * (3f - 2f * t);
        }
        return 0f;
    }

    /// <summary>Signed distance along the loop from station a to station b, the short way round.</summary>
    public static float Delta(float a, float b)
    {
        var d = Wrap(b - a);
        return d > Length / 2f ? d - Length : d;
    }

    /// <summary>The shortest distance on the ground from a point to the centre line, metres (sampled every 10 m).</summary>
    public static float DistanceToRoad(Vector3 p)
    {
        var best = float.MaxValue;
        var n = (int)(Length / 10f);
        var q = new Vector2(p.X, p.Z);
        for (var i = 0; i < n; i++)
        {
            var a = Point(i * 10f);
            var b = Point((i + 1) * 10f);
            best = MathF.Min(best, SegmentDistance(q, new Vector2(a.X, a.Z), new Vector2(b.X, b.Z)));
        }
        return best;
    }

    /// <summary>The ground-plane rectangle (min and max corners) that holds the whole road.</summary>
    public static (Vector2 Min, Vector2 Max) Bounds()
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var s = 0f; s < Length; s += 10f)
        {
            var p = Point(s);
            min = Vector2.Min(min, new Vector2(p.X, p.Z));
            max = Vector2.Max(max, new Vector2(p.X, p.Z));
        }
        return (min, max);
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        var t = len2 < 1e-6f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    private static Piece PieceAt(float s)
    {
        for (var i = Pieces.Length - 1; i >= 0; i--)
            if (s >= Pieces[i].StartStation) return Pieces[i];
        return Pieces[0];
    }

    private static Vector3 PointOn(Piece p, float d)
    {
        var local = p.Turn == 0
            ? new Vector3(0, 0, -d)
            : new Vector3(-p.Turn * p.Radius * (1f - MathF.Cos(d / p.Radius)), 0, -p.Radius * MathF.Sin(d / p.Radius));
        return p.Start + Vector3.Transform(local, Rot.Yaw(p.StartYaw));
    }

    private static float YawOn(Piece p, float d) => p.Turn == 0 ? p.StartYaw : p.StartYaw + p.Turn * (d / p.Radius) / Rot.Deg2Rad;
}
