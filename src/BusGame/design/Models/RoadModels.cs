using System.Numerics;
using BusGame.Platform;

namespace BusGame.Design.Models;

/// <summary>
/// A centre line to sweep road sections along: straight pieces are centred on the origin and run from
/// +Z to -Z; curves start at the origin heading -Z and bend left (or right).
/// </summary>
internal sealed class RoadPath
{
    private readonly Func<float, Vector3> _point;
    private readonly Func<float, Vector3> _right;

    private RoadPath(float length, int segments, Func<float, Vector3> point, Func<float, Vector3> right)
    {
        Length = length;
        Segments = segments;
        _point = point;
        _right = right;
    }

    public float Length { get; }
    public int Segments { get; }
    public Vector3 Point(float s) => _point(Math.Clamp(s, 0, Length));
    public Vector3 Right(float s) => _right(Math.Clamp(s, 0, Length));

    public static RoadPath Straight(float length) =>
        new(length, 1, s => new Vector3(0, 0, length / 2f - s), _ => Vector3.UnitX);

    /// <summary>Arc of the given centre-line radius and angle; left turns towards -X.</summary>
    public static RoadPath Arc(float radius, float degrees, bool left, int segments)
    {
        var a = degrees * MathF.PI / 180f;
        var sign = left ? 1f : -1f;
        var centre = new Vector3(-sign * radius, 0, 0);
        return new RoadPath(radius * a, segments,
            s =>
            {
                var t = s / radius;
                return centre + new Vector3(sign * MathF.Cos(t) * radius, 0, -MathF.Sin(t) * radius);
            },
            s =>
            {
                var t = s / radius;
                // right-hand side: away from the centre on a left turn, towards it on a right turn
                return new Vector3(MathF.Cos(t), 0, -sign * MathF.Sin(t)) * 1f;
            });
    }

    /// <summary>Station positions: segment ends, evenly spaced.</summary>
    public IEnumerable<float> Stations()
    {
        for (var i = 0; i <= Segments; i++) yield return Length * i / Segments;
    }
}

/// <summary>Cross-section sweeps shared by roads and highways.</summary>
internal static class Sweep
{
    /// <summary>A flat strip between two side offsets (right positive) at height y.</summary>
    public static void Flat(MeshBuilder b, RoadPath p, float o0, float o1, float y, Color color, float s0 = 0, float s1 = float.MaxValue)
    {
        s1 = Math.Min(s1, p.Length);
        var n = Math.Max(1, (int)MathF.Ceiling(p.Segments * (s1 - s0) / p.Length));
        for (var i = 0; i < n; i++)
        {
            var a = s0 + (s1 - s0) * i / n;
            var c = s0 + (s1 - s0) * (i + 1) / n;
            Vector3 P(float s, float o) => p.Point(s) + p.Right(s) * o + new Vector3(0, y, 0);
            // seen from above: the path runs forward, so (left, right) at a then at c
            b.Quad(P(a, o0), P(a, o1), P(c, o1), P(c, o0), color);
        }
    }

    /// <summary>A raised block (kerb and pavement, barrier) between two offsets, from y0 to y1, with its two long sides.</summary>
    public static void Block(MeshBuilder b, RoadPath p, float o0, float o1, float y0, float y1, Color top, Color side, bool ends = false)
    {
        Flat(b, p, o0, o1, y1, top);
        for (var i = 0; i < p.Segments; i++)
        {
            var a = p.Length * i / p.Segments;
            var c = p.Length * (i + 1) / p.Segments;
            Vector3 P(float s, float o, float y) => p.Point(s) + p.Right(s) * o + new Vector3(0, y, 0);
            b.Quad(P(a, o0, y0), P(a, o0, y1), P(c, o0, y1), P(c, o0, y0), side); // faces left
            b.Quad(P(c, o1, y0), P(c, o1, y1), P(a, o1, y1), P(a, o1, y0), side); // faces right
        }
        if (!ends) return;
        Vector3 Q(float s, float o, float y) => p.Point(s) + p.Right(s) * o + new Vector3(0, y, 0);
        b.Quad(Q(0, o1, y0), Q(0, o1, y1), Q(0, o0, y1), Q(0, o0, y0), side);
        b.Quad(Q(p.Length, o0, y0), Q(p.Length, o0, y1), Q(p.Length, o1, y1), Q(p.Length, o1, y0), side);
    }

    /// <summary>Dashed line centred on an offset.</summary>
    public static void Dashes(MeshBuilder b, RoadPath p, float offset, float width, float dash, float gap, float y, Color color)
    {
        for (var s = gap / 2f; s + dash <= p.Length; s += dash + gap)
            Flat(b, p, offset - width / 2f, offset + width / 2f, y, color, s, s + dash);
    }
}

/// <summary>
/// City road pieces. Asphalt top at y = 0, markings 1 cm above it, pavements 0.15 m high; lay the ground a
/// little below y = 0. Pieces are built on a 2-lane (one each way) layout unless told otherwise.
/// </summary>
public static class RoadModels
{
    public const float LaneWidth = 3.5f, PavementWidth = 3f, KerbHeight = 0.15f;
    private const float Mark = 0.01f, LineW = 0.15f;

    /// <summary>Width of the asphalt for a number of lanes.</summary>
    public static float RoadWidth(int lanes) => lanes * LaneWidth;

    /// <summary>Width of the whole piece with both pavements.</summary>
    public static float TotalWidth(int lanes) => RoadWidth(lanes) + 2 * PavementWidth;

    public static Mesh Straight(float length = 20f, int lanes = 2) =>
        ModelKit.Cached($"road/straight/{length}/{lanes}", () => Build(RoadPath.Straight(Math.Clamp(length, 1f, 500f)), Math.Clamp(lanes, 1, 6), "road straight"));

    /// <summary>A curve of the given centre-line radius and angle (default a left quarter turn).</summary>
    public static Mesh Curve(float radius = 20f, float degrees = 90f, bool left = true, int lanes = 2)
    {
        radius = Math.Clamp(radius, RoadWidth(lanes) / 2f + PavementWidth + 1f, 500f);
        degrees = Math.Clamp(degrees, 5f, 180f);
        var segments = Math.Clamp((int)(degrees / 7.5f), 2, 24);
        return ModelKit.Cached($"road/curve/{radius}/{degrees}/{left}/{lanes}", () => Build(RoadPath.Arc(radius, degrees, left, segments), Math.Clamp(lanes, 1, 6), "road curve"));
    }

    private static Mesh Build(RoadPath p, int lanes, string name)
    {
        var b = new MeshBuilder();
        var hw = RoadWidth(lanes) / 2f;
        Sweep.Flat(b, p, -hw, hw, 0, Palette.Asphalt);
        Sweep.Flat(b, p, -hw + 0.3f, -hw + 0.3f + LineW, Mark, Palette.LaneWhite);
        Sweep.Flat(b, p, hw - 0.3f - LineW, hw - 0.3f, Mark, Palette.LaneWhite);
        for (var k = 1; k < lanes; k++)
        {
            var o = -hw + k * LaneWidth;
            if (lanes % 2 == 0 && k == lanes / 2) Sweep.Flat(b, p, o - LineW, o + LineW, Mark, Palette.LaneYellow);
            else Sweep.Dashes(b, p, o, LineW, 3f, 5f, Mark, Palette.LaneWhite);
        }
        Sweep.Block(b, p, -hw - PavementWidth, -hw, -0.05f, KerbHeight, Palette.Pavement, Palette.Kerb);
        Sweep.Block(b, p, hw, hw + PavementWidth, -0.05f, KerbHeight, Palette.Pavement, Palette.Kerb);
        return b.Build(name);
    }

    /// <summary>
    /// A four-way crossing: a square of asphalt (the width of the road) with pavement corners, so straights
    /// of the same lanes join its four sides.
    /// </summary>
    public static Mesh Crossing(int lanes = 2) => ModelKit.Cached($"road/crossing/{lanes}", () => Junction(Math.Clamp(lanes, 1, 6), 4));

    /// <summary>
    /// A short straight with a zebra crossing painted across it (stripes along the road), to lay next to a
    /// crossing's arm.
    /// </summary>
    public static Mesh ZebraCrossing(int lanes = 2, float length = 5f) => ModelKit.Cached($"road/zebra/{lanes}/{length}", () =>
    {
        lanes = Math.Clamp(lanes, 1, 6);
        var p = RoadPath.Straight(Math.Clamp(length, 3f, 20f));
        var b = new MeshBuilder();
        var hw = RoadWidth(lanes) / 2f;
        Sweep.Flat(b, p, -hw, hw, 0, Palette.Asphalt);
        var stripes = (int)(2 * hw / 1.0f);
        var depth = Math.Min(3f, p.Length - 1f);
        for (var i = 0; i < stripes; i++)
        {
            var x0 = -hw + 0.25f + i * (2 * hw - 0.5f) / stripes;
            b.Flat(x0, -depth / 2f, x0 + 0.5f, depth / 2f, Mark, Palette.LaneWhite);
        }
        Sweep.Block(b, p, -hw - PavementWidth, -hw, -0.05f, KerbHeight, Palette.Pavement, Palette.Kerb);
        Sweep.Block(b, p, hw, hw + PavementWidth, -0.05f, KerbHeight, Palette.Pavement, Palette.Kerb);
        return b.Build("zebra crossing");
    });

    /// <summary>A T-junction: arms at -Z, +Z and -X; the +X side is pavement.</summary>
    public static Mesh TJunction(int lanes = 2) => ModelKit.Cached($"road/tee/{lanes}", () => Junction(Math.Clamp(lanes, 1, 6), 3));

    private static Mesh Junction(int lanes, int arms)
    {
        var b = new MeshBuilder();
        var hw = RoadWidth(lanes) / 2f;
        b.Flat(-hw, -hw, hw, hw, 0, Palette.Asphalt);
        // corners
        foreach (var sx in new[] { -1, 1 })
            foreach (var sz in new[] { -1, 1 })
            {
                var c = new Vector3(sx * (hw + PavementWidth / 2f), (KerbHeight - 0.05f) / 2f, sz * (hw + PavementWidth / 2f));
                b.Box(c, new Vector3(PavementWidth, KerbHeight + 0.05f, PavementWidth), Palette.Kerb, Palette.Pavement, bottom: false);
            }
        if (arms == 3)
            b.Box(new Vector3(hw + PavementWidth / 2f, (KerbHeight - 0.05f) / 2f, 0), new Vector3(PavementWidth, KerbHeight + 0.05f, 2 * hw), Palette.Kerb, Palette.Pavement, bottom: false);
        return b.Build(arms == 4 ? "road crossing" : "road tee");
    }
}

/// <summary>
/// Highway pieces: two carriageways with a concrete median barrier and guard rails. Asphalt top at y = 0;
/// straights centred on the origin along Z, curves starting at the origin heading -Z.
/// </summary>
public static class HighwayModels
{
    public const float LaneWidth = 3.6f, Shoulder = 2.5f, Median = 1.6f;
    private const float Mark = 0.01f, LineW = 0.18f;

    /// <summary>Offset (from the centre) of the right edge of the asphalt; the piece is twice that wide.</summary>
    public static float HalfWidth(int lanesPerSide) => Median / 2f + lanesPerSide * LaneWidth + Shoulder;

    public static Mesh Straight(float length = 60f, int lanesPerSide = 3) =>
        ModelKit.Cached($"hw/straight/{length}/{lanesPerSide}", () => Build(RoadPath.Straight(Math.Clamp(length, 5f, 600f)), Math.Clamp(lanesPerSide, 1, 5), "highway straight", 0f));

    public static Mesh Curve(float radius = 200f, float degrees = 15f, bool left = true, int lanesPerSide = 3)
    {
        radius = Math.Clamp(radius, HalfWidth(lanesPerSide) + 5f, 5000f);
        degrees = Math.Clamp(degrees, 1f, 90f);
        var segments = Math.Clamp((int)(degrees / 2.5f), 2, 24);
        return ModelKit.Cached($"hw/curve/{radius}/{degrees}/{left}/{lanesPerSide}", () => Build(RoadPath.Arc(radius, degrees, left, segments), Math.Clamp(lanesPerSide, 1, 5), "highway curve", 0f));
    }

    /// <summary>A bridge span: the same deck at y = 0 on girders, with piers reaching down to y = -depth.</summary>
    public static Mesh Bridge(float length = 60f, int lanesPerSide = 3, float depth = 12f) =>
        ModelKit.Cached($"hw/bridge/{length}/{lanesPerSide}/{depth}", () => Build(RoadPath.Straight(Math.Clamp(length, 10f, 400f)), Math.Clamp(lanesPerSide, 1, 5), "highway bridge", Math.Clamp(depth, 2f, 80f)));

    private static Mesh Build(RoadPath p, int lanes, string name, float bridgeDepth)
    {
        var b = new MeshBuilder();
        var hw = HalfWidth(lanes);
        var m = Median / 2f;
        foreach (var side in new[] { -1f, 1f })
        {
            float Lo(float a, float c) => side < 0 ? -c : a;
            float Hi(float a, float c) => side < 0 ? -a : c;
            Sweep.Flat(b, p, Lo(m, hw), Hi(m, hw), 0, Palette.Asphalt);
            // edge lines: by the median and by the shoulder
            Sweep.Flat(b, p, Lo(m + 0.3f, m + 0.3f + LineW), Hi(m + 0.3f, m + 0.3f + LineW), Mark, Palette.LaneYellow);
            var edge = m + lanes * LaneWidth;
            Sweep.Flat(b, p, Lo(edge, edge + LineW), Hi(edge, edge + LineW), Mark, Palette.LaneWhite);
            for (var k = 1; k < lanes; k++)
                Sweep.Dashes(b, p, side * (m + k * LaneWidth), LineW, 4f, 8f, Mark, Palette.LaneWhite);
            // guard rail on posts along the outer edge
            var rail = hw - 0.3f;
            Sweep.Block(b, p, Lo(rail - 0.1f, rail + 0.05f), Hi(rail - 0.1f, rail + 0.05f), 0.55f, 0.85f, Palette.Chrome, Palette.LightGrey);
            var posts = Math.Max(2, (int)(p.Length / 6f));
            for (var i = 0; i <= posts; i++)
            {
                var s = p.Length * i / posts;
                var at = p.Point(s) + p.Right(s) * side * (rail + 0.1f);
                b.Box(at + new Vector3(0, 0.35f, 0), new Vector3(0.12f, 0.7f, 0.12f), Palette.Grey, bottom: false);
            }
        }
        // concrete median barrier: wide foot, narrow top
        Sweep.Block(b, p, -0.35f, 0.35f, 0f, 0.3f, Palette.LightGrey, Palette.LightGrey);
        Sweep.Block(b, p, -0.15f, 0.15f, 0.3f, 0.85f, Palette.LightGrey, Palette.Grey);
        if (bridgeDepth > 0)
        {
            // deck slab edge, girders and piers at both ends and the middle
            Sweep.Block(b, p, -hw - 0.3f, -hw, -1.2f, 0.2f, Palette.LightGrey, Palette.LightGrey);
            Sweep.Block(b, p, hw, hw + 0.3f, -1.2f, 0.2f, Palette.LightGrey, Palette.LightGrey);
            foreach (var o in new[] { -hw * 0.6f, -hw * 0.2f, hw * 0.2f, hw * 0.6f })
                b.Box(new Vector3(o, -0.8f, 0), new Vector3(1.0f, 1.6f, p.Length), Palette.Grey, bottom: true);
            foreach (var z in new[] { -p.Length / 2f + 2f, 0f, p.Length / 2f - 2f })
                foreach (var o in new[] { -hw * 0.5f, hw * 0.5f })
                    b.Box(new Vector3(o, -1.6f - (bridgeDepth - 1.6f) / 2f, z), new Vector3(2.2f, bridgeDepth - 1.6f, 2.2f), Palette.LightGrey, bottom: false);
        }
        return b.Build(name);
    }

    /// <summary>x of the middle of the right-hand carriageway (mirror it for the left one).</summary>
    public static float CarriagewayCentre(int lanesPerSide) => Median / 2f + (lanesPerSide * LaneWidth + Shoulder) / 2f;

    /// <summary>An overhead sign gantry spanning one carriageway (centred on x = 0); the boards face +Z, towards traffic driving along -Z.</summary>
    public static Mesh Gantry(int lanesPerSide = 3) => ModelKit.Cached($"hw/gantry/{lanesPerSide}", () =>
    {
        var b = new MeshBuilder();
        var span = lanesPerSide * LaneWidth + Shoulder + 1.5f;
        foreach (var x in new[] { -span / 2f, span / 2f })
            b.Box(new Vector3(x, 3.6f, 0), new Vector3(0.4f, 7.2f, 0.4f), Palette.Grey, bottom: false);
        b.Box(new Vector3(0, 7.0f, 0), new Vector3(span, 0.35f, 0.35f), Palette.Grey);
        var boards = Math.Max(1, lanesPerSide - 1);
        var bw = (span - 2f) / boards;
        for (var i = 0; i < boards; i++)
        {
            var cx = -span / 2f + 1f + bw * (i + 0.5f);
            // the board's body; its lettered face is laid over the front by the highway's signs
            b.Box(new Vector3(cx, 6.0f, 0.25f), new Vector3(bw - 0.5f, 2.2f, 0.1f), Palette.SignGreen);
        }
        return b.Build("highway gantry");
    });

    /// <summary>Centre and size of each board's front face on <see cref="Gantry"/>, left to right as traffic sees them.</summary>
    public static IReadOnlyList<(Vector3 Centre, Vector2 Size)> GantryFaces(int lanesPerSide = 3)
    {
        var span = lanesPerSide * LaneWidth + Shoulder + 1.5f;
        var boards = Math.Max(1, lanesPerSide - 1);
        var bw = (span - 2f) / boards;
        return Enumerable.Range(0, boards).Select(i => (new Vector3(-span / 2f + 1f + bw * (i + 0.5f), 6.0f, 0.36f), new Vector2(bw - 0.5f, 2.2f))).ToList();
    }

    /// <summary>A roadside sign on a post: a round speed sign (red ring, white face), facing +Z.</summary>
    public static Mesh RoadsideSign() => ModelKit.Cached("hw/roadsign", () =>
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(0, 1.25f, -0.06f), new Vector3(0.1f, 2.5f, 0.1f), Palette.Grey, bottom: false);
        b.Xf = Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0, 2.7f, 0f);
        b.Cylinder(Vector3.Zero, 0.5f, 0.05f, 12, Palette.Red);
        b.Xf = Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0, 2.7f, 0.02f);
        b.Cylinder(Vector3.Zero, 0.38f, 0.05f, 12, Palette.White, bottom: false);
        b.Reset();
        b.Box(new Vector3(-0.1f, 2.7f, 0.075f), new Vector3(0.08f, 0.3f, 0.01f), Palette.Black, bottom: false);
        b.Box(new Vector3(0.1f, 2.7f, 0.075f), new Vector3(0.08f, 0.3f, 0.01f), Palette.Black, bottom: false);
        return b.Build("roadside sign");
    });
}
