using System.Numerics;

namespace BusGame.Design.Offroad;

/// <summary>
/// The ground of the off-road country as a height grid: rolling fields, a few steep hills, mountains round the
/// edge, the river's channel, and the tracks laid gently into it with a bumpy surface, dipping into the river at
/// the fords. The grid is both what is drawn and what the wheels ride on (one triangle mesh), so
/// <see cref="SurfaceHeight"/> is exactly the ground under a point. Built once per process.
/// </summary>
public sealed class OffroadTerrain
{
    public const float Cell = 8f;
    public const int Cells = (int)(2 * OffroadMap.HalfSize / Cell);
    public const int Vertices = Cells + 1;
    /// <summary>Depth of the water a bus fords.</summary>
    public const float FordDepth = 0.35f;
    /// <summary>Half the width of the band over which a track blends back into the land.</summary>
    public const float TrackBlend = 9f;
    /// <summary>Grade of a ford's track from the water's edge up to the land.</summary>
    public const float FordGrade = 0.15f;
    /// <summary>How far from the water's edge the ford's ramp holds before it fades back into the track.</summary>
    public const float FordReach = 35f;
    public const float FordFade = 35f;

    private static readonly Lazy<OffroadTerrain> _shared = new(() => new OffroadTerrain(), LazyThreadSafetyMode.ExecutionAndPublication);

    public static OffroadTerrain Shared => _shared.Value;

    private readonly float[] _height = new float[Vertices * Vertices];
    private readonly float[] _track = new float[Vertices * Vertices];
    private readonly TrackIndex _tracks = TrackIndex.Shared;

    private OffroadTerrain()
    {
        for (var j = 0; j < Vertices; j++)
            for (var i = 0; i < Vertices; i++)
            {
                var p = GridPoint(i, j);
                var (h, t) = Compute(p);
                _height[j * Vertices + i] = h;
                _track[j * Vertices + i] = t;
            }
    }

    public static Vector2 GridPoint(int i, int j) => new(-OffroadMap.HalfSize + i * Cell, -OffroadMap.HalfSize + j * Cell);

    /// <summary>Height of grid vertex (i, j).</summary>
    public float HeightAt(int i, int j) => _height[Math.Clamp(j, 0, Cells) * Vertices + Math.Clamp(i, 0, Cells)];

    /// <summary>How much of grid vertex (i, j) is track, 0..1.</summary>
    public float TrackAt(int i, int j) => _track[Math.Clamp(j, 0, Cells) * Vertices + Math.Clamp(i, 0, Cells)];

    /// <summary>The ground's height under a plan point, on the same triangles the wheels ride on.</summary>
    public float SurfaceHeight(float x, float z)
    {
        var fx = Math.Clamp((x + OffroadMap.HalfSize) / Cell, 0f, Cells - 1e-3f);
        var fz = Math.Clamp((z + OffroadMap.HalfSize) / Cell, 0f, Cells - 1e-3f);
        var i = (int)fx;
        var j = (int)fz;
        var u = fx - i;
        var v = fz - j;
        var h00 = HeightAt(i, j);
        var h10 = HeightAt(i + 1, j);
        var h01 = HeightAt(i, j + 1);
        var h11 = HeightAt(i + 1, j + 1);
        // Each cell is split along its (0,0)-(1,1) diagonal, as the mesh is.
        return u >= v ? h00 + u * (h10 - h00) + v * (h11 - h10) : h00 + v * (h01 - h00) + u * (h11 - h01);
    }

    /// <summary>Upward normal of the ground under a plan point.</summary>
    public Vector3 Normal(float x, float z)
    {
        const float d = 1.5f;
        var dx = SurfaceHeight(x + d, z) - SurfaceHeight(x - d, z);
        var dz = SurfaceHeight(x, z + d) - SurfaceHeight(x, z - d);
        return Vector3.Normalize(new Vector3(-dx, 2 * d, -dz));
    }

    // ------------------------------------------------------------------ the shape of the land

    private (float Height, float Track) Compute(Vector2 p)
    {
        var river = DistanceToPolyline(p, OffroadMap.River);
        // The land sinks toward the river, so the tracks come down to it gently.
        var valley = Smooth(Math.Clamp((river - 20f) / 140f, 0f, 1f));
        var broad = (Broad(p) * valley) + Hills(p) + Edge(p) + 1.2f;
        var detail = Detail(p) * (0.35f + 0.65f * valley);
        // Dips stay dry: only the river's channel goes under water.
        var natural = Math.Max(broad + detail, OffroadMap.WaterLevel + 0.6f);

        var near = _tracks.Nearest(p);
        var w = near.Distance <= near.HalfWidth ? 1f : 1f - Smooth(Math.Clamp((near.Distance - near.HalfWidth) / TrackBlend, 0f, 1f));
        var trackHeight = broad + Bumps(p);
        var h = natural + (trackHeight - natural) * w;

        var cut = Math.Min(h, RiverBed(river));
        if (near.Crossing == CrossingKind.Ford && w > 0f)
        {
            // A ford's track runs down into the water and up the far bank on one even ramp, cut into the land
            // however high the bank's top is: the bank's own curve is too steep for a bus's underbody.
            var ford = OffroadMap.WaterLevel - FordDepth;
            var ramp = ford + FordGrade * Math.Max(0f, river - OffroadMap.RiverHalfWidth);
            // Only near the river: further off the track keeps its own climbs (a ford's track may start on a hill).
            var reach = 1f - Smooth(Math.Clamp((river - OffroadMap.RiverHalfWidth - FordReach) / FordFade, 0f, 1f));
            var onTrack = h + (Math.Min(h, ramp) - h) * reach;
            return (cut + (onTrack - cut) * w, w);
        }
        return (cut, w);
    }

    /// <summary>The river's channel: flat bed, then banks rising to the land; +∞ beyond the banks.</summary>
    private static float RiverBed(float distance)
    {
        var floor = OffroadMap.WaterLevel - OffroadMap.RiverDepth;
        if (distance <= OffroadMap.RiverHalfWidth) return floor;
        var t = (distance - OffroadMap.RiverHalfWidth) / OffroadMap.RiverBank;
        return t >= 1f ? float.PositiveInfinity : floor + Smooth(t) * (OffroadMap.RiverDepth + 1.6f);
    }

    /// <summary>Long swells of the fields, a couple of hundred metres across.</summary>
    private static float Broad(Vector2 p) => 3.5f * (1f + Noise.Value(p / 230f, 1)) + 2f * (1f + Noise.Value(p / 120f, 2));

    /// <summary>The named hills the harder tracks climb.</summary>
    private static float Hills(Vector2 p)
    {
        var h = 0f;
        foreach (var (centre, height, radius) in HillList)
        {
            var d2 = Vector2.DistanceSquared(p, centre) / (radius * radius);
            if (d2 < 9f) h += height * MathF.Exp(-d2);
        }
        return h;
    }

    private static readonly (Vector2 Centre, float Height, float Radius)[] HillList =
    {
        (new(150, -230), 20f, 125f),   // Hilltop
        (new(262, 372), 17f, 120f),    // Highmoor
        (new(50, 360), 14f, 80f),      // the ridge
        (new(-170, 170), 26f, 70f),    // the forest hill
        (new(-420, -120), 22f, 70f),
        (new(200, -420), 16f, 60f),
    };

    /// <summary>Mountains round the edge keep the world closed.</summary>
    private static float Edge(Vector2 p)
    {
        var e = Math.Max(MathF.Abs(p.X), MathF.Abs(p.Y)) - (OffroadMap.HalfSize - 70f);
        return e <= 0 ? 0 : e * e * 0.012f + 12f * Smooth(Math.Clamp(e / 40f, 0f, 1f));
    }

    /// <summary>Knolls and dips off the tracks.</summary>
    private static float Detail(Vector2 p) => 2.2f * Noise.Value(p / 45f, 3) + 0.8f * Noise.Value(p / 19f, 4);

    /// <summary>The bumps of a dirt track: the bus rocks over them at any speed.</summary>
    private static float Bumps(Vector2 p) => 0.32f * Noise.Value(p / 11f, 5) + 0.12f * Noise.Value(p / 7f, 6);

    public static float DistanceToPolyline(Vector2 p, IReadOnlyList<Vector2> line)
    {
        var best = float.MaxValue;
        for (var k = 0; k + 1 < line.Count; k++) best = Math.Min(best, DistanceToSegment(p, line[k], line[k + 1]));
        return best;
    }

    public static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var d = b - a;
        var len2 = d.LengthSquared();
        var t = len2 < 1e-6f ? 0f : Math.Clamp(Vector2.Dot(p - a, d) / len2, 0f, 1f);
        return Vector2.Distance(p, a + d * t);
    }

    private static float Smooth(float t) => t * t * (3f - 2f * t);
}

/// <summary>Smooth value noise in -1..1, the same on every run.</summary>
internal static class Noise
{
    public static float Value(Vector2 p, int seed)
    {
        var x0 = (int)MathF.Floor(p.X);
        var y0 = (int)MathF.Floor(p.Y);
        var fx = p.X - x0;
        var fy = p.Y - y0;
        var u = fx * fx * (3 - 2 * fx);
        var v = fy * fy * (3 - 2 * fy);
        var a = Hash(x0, y0, seed);
        var b = Hash(x0 + 1, y0, seed);
        var c = Hash(x0, y0 + 1, seed);
        var d = Hash(x0 + 1, y0 + 1, seed);
        return a + (b - a) * u + (c - a) * v + (a - b - c + d) * u * v;
    }

    public static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            var h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0x7FFFFF - 1f;
        }
    }
}
