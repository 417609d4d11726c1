using System.Numerics;
using BusGame.Design.Models;
using BusGame.Platform;

namespace BusGame.Design.Driving;

/// <summary>
/// The highway of the race and the highway levels: the loop of <see cref="HighwayPlan"/> with its two
/// carriageways, lane markings, the median barrier and guard rails, lay-bys with bus shelters and service areas,
/// sign gantries and roadside signs, country roads bridging over it, and open country of woods, rocks and hills.
/// Static scenery is merged into a few meshes per material; the road surface, rails and median have colliders.
/// </summary>
public static class HighwayEnvironment
{
    public const string RootName = "Highway";

    /// <summary>Stations of the country-road bridges over the highway.</summary>
    public static readonly IReadOnlyList<float> OverpassStations = new[] { 320f, 1580f, 2210f, 3470f };
    public const float OverpassHeight = 7f;

    private const float Mark = 0.012f;
    private const float LineW = 0.18f;
    private const float RailIn = 0.3f; // from the asphalt's edge to the rail

    private static readonly Color Water = Color.Hex("#3E6E8E");

    /// <summary>Builds the inactive "Highway" root with everything of the highway below it.</summary>
    public static SceneObject Build(Scene scene)
    {
        var root = scene.Create(RootName);
        root.SetActive(false);
        var painted = ModelKit.Painted();
        var statics = new StaticScenery();
        var b = statics.For(painted);

        BuildGround(root, b);
        BuildRoad(b);
        BuildColliders(root.Create("Barriers"));
        var boards = new SignBoards();
        BuildLaybys(b, root.Create("Solids"), boards);
        BuildSigns(b, boards);
        BuildOverpasses(b);
        BuildCountry(b);

        var scenery = root.Create("Scenery");
        statics.Emit(scenery);
        boards.Emit(scenery);
        return root;
    }

    // ------------------------------------------------------------------ ground

    private static void BuildGround(SceneObject root, MeshBatch b)
    {
        var (min, max) = HighwayPlan.Bounds();
        var centre = (min + max) / 2f;
        var size = max - min;
        // The ground the bus can stand on reaches well past the road; the grass runs on to the horizon.
        var ground = root.Create("Ground", new Vector3(centre.X, -0.5f, centre.Y));
        ground.Add<BoxCollider>(c => { c.Size = new Vector3(size.X + 400f, 1f, size.Y + 400f); c.Friction = 0.9f; });
        b.Flat(new Vector3(centre.X, -0.03f, centre.Y), size.X + 3000f, size.Y + 3000f, Palette.Grass);
    }

    // ------------------------------------------------------------------ road surface

    /// <summary>Stations at which the road is cut into quads: every 10 m, every 5 m through the lay-bys.</summary>
    private static List<float> Stations(float step, float laybyStep)
    {
        var list = new List<float>();
        var s = 0f;
        while (s < HighwayPlan.Length - 0.01f)
        {
            list.Add(s);
            var inBay = HighwayPlan.Laybys.Any(l => MathF.Abs(HighwayPlan.Delta(l.Station, s)) < HighwayPlan.BayHalfLength + HighwayPlan.TaperLength + step);
            s += inBay ? laybyStep : step;
        }
        list.Add(HighwayPlan.Length);
        return list;
    }

    private static Vector3 Q(float s, float offset, float y) => HighwayPlan.At(s, offset) + new Vector3(0, y, 0);

    /// <summary>The outer edge of the main carriageway's asphalt, widened by the lay-bys.</summary>
    private static float OuterEdge(float s) => HighwayPlan.HalfWidth + HighwayPlan.BayWidening(s) * HighwayPlan.BayWidth;

    /// <summary>Where the main carriageway's guard rail runs: behind the bay and its platform at a lay-by.</summary>
    public static float RightRail(float s) =>
        HighwayPlan.HalfWidth - RailIn + HighwayPlan.BayWidening(s) * (HighwayPlan.BayWidth + HighwayPlan.PlatformWidth);

    public static float LeftRail => -(HighwayPlan.HalfWidth - RailIn);

    /// <summary>A strip between two offsets along the road from station a to c, at height y.</summary>
    private static void Strip(MeshBatch b, float a, float c, float o0a, float o1a, float o0c, float o1c, float y, Color color) =>
        b.Quad(Q(a, o0a, y), Q(a, o1a, y), Q(c, o1c, y), Q(c, o0c, y), color);

    /// <summary>A raised block between two offsets: its top and both long sides.</summary>
    private static void Block(MeshBatch b, float a, float c, float o0a, float o1a, float o0c, float o1c, float y0, float y1, Color top, Color side)
    {
        Strip(b, a, c, o0a, o1a, o0c, o1c, y1, top);
        b.Quad(Q(a, o0a, y0), Q(a, o0a, y1), Q(c, o0c, y1), Q(c, o0c, y0), side);
        b.Quad(Q(c, o1c, y0), Q(c, o1c, y1), Q(a, o1a, y1), Q(a, o1a, y0), side);
    }

    private static void BuildRoad(MeshBatch b)
    {
        var m = HighwayPlan.Median / 2f;
        var hw = HighwayPlan.HalfWidth;
        var laneEdge = m + HighwayPlan.LanesPerSide * HighwayPlan.LaneWidth;
        var st = Stations(10f, 5f);
        for (var i = 0; i + 1 < st.Count; i++)
        {
            float a = st[i], c = st[i + 1];
            float ea = OuterEdge(a), ec = OuterEdge(c);
            // asphalt of both carriageways
            Strip(b, a, c, -hw, -m, -hw, -m, 0, Palette.Asphalt);
            Strip(b, a, c, m, ea, m, ec, 0, Palette.Asphalt);
            // edge lines: yellow by the median, white by the shoulders
            foreach (var side in new[] { -1f, 1f })
            {
                float o0 = side * (m + 0.3f), o1 = side * (m + 0.3f + LineW);
                Strip(b, a, c, Math.Min(o0, o1), Math.Max(o0, o1), Math.Min(o0, o1), Math.Max(o0, o1), Mark, Palette.LaneYellow);
                o0 = side * laneEdge;
                o1 = side * (laneEdge + LineW);
                Strip(b, a, c, Math.Min(o0, o1), Math.Max(o0, o1), Math.Min(o0, o1), Math.Max(o0, o1), Mark, Palette.LaneWhite);
            }
            // concrete median barrier: a wide foot, a narrow top
            Block(b, a, c, -0.35f, 0.35f, -0.35f, 0.35f, 0f, 0.3f, Palette.LightGrey, Palette.LightGrey);
            Block(b, a, c, -0.15f, 0.15f, -0.15f, 0.15f, 0.3f, 0.85f, Palette.LightGrey, Palette.Grey);
            // guard rails
            var l = LeftRail;
            Block(b, a, c, l - 0.05f, l + 0.1f, l - 0.05f, l + 0.1f, 0.55f, 0.85f, Palette.Chrome, Palette.LightGrey);
            float ra = RightRail(a), rc = RightRail(c);
            Block(b, a, c, ra - 0.1f, ra + 0.05f, rc - 0.1f, rc + 0.05f, 0.55f, 0.85f, Palette.Chrome, Palette.LightGrey);
            // the raised platform behind a bay, between the bay's asphalt and the rail
            if (HighwayPlan.BayWidening(a) > 0.01f || HighwayPlan.BayWidening(c) > 0.01f)
                Block(b, a, c, ea, ra - 0.12f, ec, rc - 0.12f, -0.05f, CityEnvironment.KerbHeight, Palette.Pavement, Palette.Kerb);
        }

        // lane dashes, 4 m painted, 8 m gap
        for (var s = 2f; s + 4f < HighwayPlan.Length; s += 12f)
        {
            for (var k = 1; k < HighwayPlan.LanesPerSide; k++)
            {
                var o = m + k * HighwayPlan.LaneWidth;
                foreach (var side in new[] { -1f, 1f })
                {
                    var c = side * o;
                    Strip(b, s, s + 4f, c - LineW / 2, c + LineW / 2, c - LineW / 2, c + LineW / 2, Mark, Palette.LaneWhite);
                }
            }
        }

        // rail posts every 6 m
        for (var s = 0f; s < HighwayPlan.Length; s += 6f)
        {
            var yaw = HighwayPlan.Yaw(s);
            b.Box(Q(s, LeftRail - 0.1f, 0.35f), new Vector3(0.12f, 0.7f, 0.12f), Palette.Grey, yaw);
            b.Box(Q(s, RightRail(s) + 0.1f, 0.35f), new Vector3(0.12f, 0.7f, 0.12f), Palette.Grey, yaw);
        }
    }

    // ------------------------------------------------------------------ colliders

    /// <summary>Boxes along the rails and the median, one per straight run and every 20 m through bends.</summary>
    private static void BuildColliders(SceneObject parent)
    {
        var st = Stations(20f, 10f);
        MakeWall(parent, "Median", st.Select(s => HighwayPlan.At(s, 0f)).ToList(), 0.7f, 0.9f);
        MakeWall(parent, "Rail Left", st.Select(s => HighwayPlan.At(s, LeftRail)).ToList(), 0.3f, 0.9f);
        MakeWall(parent, "Rail Right", st.Select(s => HighwayPlan.At(s, RightRail(s))).ToList(), 0.3f, 0.9f);
    }

    private static void MakeWall(SceneObject parent, string name, List<Vector3> points, float width, float height)
    {
        var pts = Simplify(points);
        var holder = parent.Create(name);
        for (var i = 0; i + 1 < pts.Count; i++)
        {
            var a = pts[i];
            var c = pts[i + 1];
            var len = Vector3.Distance(a, c);
            if (len < 0.05f) continue;
            var o = holder.Create($"{name} {i}");
            o.Transform.Position = (a + c) / 2f + new Vector3(0, height / 2f, 0);
            o.Transform.Rotation = Rot.LookAlong(c - a);
            // A little longer than the piece so neighbouring boxes overlap at the bends.
            o.Add<BoxCollider>(bc => { bc.Size = new Vector3(width, height, len + 0.4f); bc.Friction = 0.3f; });
        }
    }

    /// <summary>Drops the points that lie on a straight line between their neighbours.</summary>
    internal static List<Vector3> Simplify(List<Vector3> points)
    {
        if (points.Count < 3) return points.ToList();
        var result = new List<Vector3> { points[0] };
        for (var i = 1; i + 1 < points.Count; i++)
        {
            var a = result[^1];
            var p = points[i];
            var c = points[i + 1];
            var d = Vector3.Normalize(c - a);
            var off = p - a - d * Vector3.Dot(p - a, d);
            if (off.Length() > 0.02f) result.Add(p);
        }
        result.Add(points[^1]);
        return result;
    }

    // ------------------------------------------------------------------ lay-bys

    private static void BuildLaybys(MeshBatch b, SceneObject solids, SignBoards boards)
    {
        foreach (var l in HighwayPlan.Laybys)
        {
            var platform = HighwayPlan.HalfWidth + HighwayPlan.BayWidth + 1.6f;
            // bay marking: a dashed line where the bay leaves the slow lane's shoulder
            for (var s = l.BayStart; s + 2f < l.BayEnd; s += 4f)
            {
                var o = HighwayPlan.HalfWidth;
                Strip(b, s, s + 2f, o - 0.1f, o + 0.1f, o - 0.1f, o + 0.1f, Mark, Palette.LaneWhite);
            }
            // a sign ahead of it: blue for a bus stop, green for a service area
            LaybySign(b, boards, l);
            if (l.Service)
            {
                // the service area stands back from the road, facing it
                var at = Q(l.Station, HighwayPlan.HalfWidth + HighwayPlan.BayWidth + HighwayPlan.PlatformWidth + 17f, 0);
                var rot = Rot.LookAlong(-HighwayPlan.Right(l.Station));
                b.Add(GasStation.Make(), Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(at));
            }
            else
            {
                foreach (var ds in new[] { 2f, 14f })
                {
                    var rot = HighwayPlan.Rotation(l.Station + ds);
                    var pose = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(Q(l.Station + ds, platform + 0.6f, CityEnvironment.KerbHeight));
                    b.Add(LevelMeshes.Shelter(), pose);
                    // Solid in the shape it is drawn with: a bus must not drive through the people waiting.
                    StreetSolids.Shelter(solids, LevelMeshes.ShelterTurn * pose);
                }
            }
        }
    }

    // ------------------------------------------------------------------ signs

    /// <summary>Where the sign gantries stand: a station, and whether it spans the carriageway against the stations.</summary>
    public static IReadOnlyList<(float Station, bool Against)> Gantries { get; } = MakeGantries();

    private static List<(float, bool)> MakeGantries()
    {
        var list = new List<(float, bool)>();
        for (var s = 120f; s < HighwayPlan.Length; s += 700f)
            foreach (var against in new[] { false, true })
            {
                var station = against ? s + 350f : s;
                if (NearLayby(station, 90f) || NearOverpass(station, 60f)) station += 120f;
                list.Add((station, against));
            }
        return list;
    }

    /// <summary>How far before a lay-by its roadside sign stands.</summary>
    public const float LaybySignAhead = 200f;

    private static void BuildSigns(MeshBatch b, SignBoards boards)
    {
        var faces = HighwayModels.GantryFaces(HighwayPlan.LanesPerSide);
        var centre = (HighwayPlan.Median / 2f + HighwayPlan.HalfWidth) / 2f;
        foreach (var (station, against) in Gantries)
        {
            var rot = HighwayPlan.Rotation(station, against);
            var world = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(Q(station, against ? -centre : centre, 0));
            b.Add(HighwayModels.Gantry(HighwayPlan.LanesPerSide), world);
            var (left, right) = HighwaySigns.FacesAt(station, against);
            boards.Add(left, faces[0].Centre, faces[0].Size, world);
            boards.Add(right, faces[^1].Centre, faces[^1].Size, world);
        }
        for (var s = 60f; s < HighwayPlan.Length; s += 400f)
        {
            if (!NearLayby(s, 80f)) SignAt(b, s, HighwayPlan.HalfWidth + 1.2f);
            SignAt(b, s + 200f, -(HighwayPlan.HalfWidth + 1.2f), against: true);
        }
    }

    /// <summary>A round speed sign on a post facing the traffic of its carriageway.</summary>
    private static void SignAt(MeshBatch b, float s, float offset, bool against = false)
    {
        var rot = HighwayPlan.Rotation(s, against);
        b.Add(HighwayModels.RoadsideSign(), Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(Q(s, offset, 0)));
    }

    /// <summary>The square sign ahead of a lay-by: a post and a board in the stop's colour, lettered with what is ahead.</summary>
    private static void LaybySign(MeshBatch b, SignBoards boards, Layby l)
    {
        var s = l.Station - LaybySignAhead;
        var at = Q(s, HighwayPlan.HalfWidth + 1.2f, 0);
        var yaw = HighwayPlan.Yaw(s);
        var fwd = HighwayPlan.Forward(s);
        var face = HighwaySigns.LaybyFace(l);
        b.Box(at + new Vector3(0, 1.6f, 0), new Vector3(0.12f, 3.2f, 0.12f), Palette.Grey, yaw);
        b.Box(at + new Vector3(0, 3.3f, 0) - fwd * 0.08f, new Vector3(2.4f, 1.6f, 0.08f), face.Board, yaw);
        // The board faces the oncoming bus: its front is towards -forward.
        var world = Matrix4x4.CreateFromQuaternion(HighwayPlan.Rotation(s)) * Matrix4x4.CreateTranslation(at);
        boards.Add(face, new Vector3(0, 3.3f, 0.17f), new Vector2(2.3f, 0.86f), world);
    }

    private static bool NearLayby(float s, float within) =>
        HighwayPlan.Laybys.Any(l => MathF.Abs(HighwayPlan.Delta(l.Station, s)) < HighwayPlan.BayHalfLength + HighwayPlan.TaperLength + within);

    private static bool NearOverpass(float s, float within) => OverpassStations.Any(o => MathF.Abs(HighwayPlan.Delta(o, s)) < within);

    // ------------------------------------------------------------------ bridges

    /// <summary>A country road crossing over the highway on a bridge with piers on the verges and in the median, on earth ramps.</summary>
    private static void BuildOverpasses(MeshBatch b)
    {
        const float deckHalf = 4.5f, span = 24f, ramp = 70f, farRoad = 240f;
        var h = OverpassHeight;
        foreach (var s in OverpassStations)
        {
            var yaw = HighwayPlan.Yaw(s) - 90f; // the country road runs to the right
            var c = HighwayPlan.Point(s);
            var across = HighwayPlan.Right(s);
            var along = HighwayPlan.Forward(s);
            Vector3 P(float x, float z, float y) => c + across * x + along * z + new Vector3(0, y, 0);

            // deck with parapets
            b.Box(P(0, 0, h - 0.5f), new Vector3(deckHalf * 2f, 1f, 2 * span), Palette.LightGrey, yaw, bottom: true);
            Top(b, P(-span, -deckHalf + 0.6f, h + 0.01f), P(-span, deckHalf - 0.6f, h + 0.01f), P(span, deckHalf - 0.6f, h + 0.01f), P(span, -deckHalf + 0.6f, h + 0.01f), Palette.Asphalt);
            foreach (var z in new[] { -deckHalf + 0.2f, deckHalf - 0.2f })
                b.Box(P(0, z, h + 0.5f), new Vector3(0.4f, 1f, 2 * span), Palette.LightGrey, yaw);
            // piers: thin across the road, long along it
            foreach (var x in new[] { -(HighwayPlan.HalfWidth + 2.5f), 0f, HighwayPlan.HalfWidth + 2.5f })
                b.Box(P(x, 0, (h - 1f) / 2f), new Vector3(x == 0 ? 0.5f : 1.2f, h - 1f, x == 0 ? 3f : 6f), Palette.Grey, yaw + 90f);
            // earth ramps down to the fields and the road on beyond
            foreach (var dir in new[] { -1f, 1f })
            {
                float x0 = dir * span, x1 = dir * (span + ramp);
                var w = deckHalf + 3f;
                Top(b, P(x0, -w, h), P(x0, w, h), P(x1, w, 0), P(x1, -w, 0), Palette.GrassDark);
                Wall(b, P(x0, -w, h), P(x1, -w, 0), P(x1, -w, -0.05f), P(x0, -w, -0.05f), Palette.Dirt);
                Wall(b, P(x0, w, h), P(x1, w, 0), P(x1, w, -0.05f), P(x0, w, -0.05f), Palette.Dirt);
                Wall(b, P(x0, -w, h), P(x0, w, h), P(x0, w, -0.05f), P(x0, -w, -0.05f), Palette.Dirt);
                Top(b, P(x0, -deckHalf + 0.6f, h + 0.02f), P(x0, deckHalf - 0.6f, h + 0.02f), P(x1, deckHalf - 0.6f, 0.02f), P(x1, -deckHalf + 0.6f, 0.02f), Palette.Asphalt);
                Top(b, P(x1, -deckHalf + 0.6f, 0.01f), P(x1, deckHalf - 0.6f, 0.01f), P(dir * farRoad, deckHalf - 0.6f, 0.01f), P(dir * farRoad, -deckHalf + 0.6f, 0.01f), Palette.Asphalt);
            }
        }
    }

    /// <summary>A face meant to be seen from above, whichever way round its corners come.</summary>
    private static void Top(MeshBatch b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Color color)
    {
        if (Vector3.Cross(p1 - p0, p2 - p0).Y >= 0) b.Quad(p0, p1, p2, p3, color);
        else b.Quad(p0, p3, p2, p1, color);
    }

    /// <summary>An upright face seen from both sides.</summary>
    private static void Wall(MeshBatch b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Color color)
    {
        b.Quad(p0, p1, p2, p3, color);
        b.Quad(p0, p3, p2, p1, color);
    }

    // ------------------------------------------------------------------ country

    /// <summary>Woods, single trees, rocks, ponds and hills, never closer to the road than its verges.</summary>
    private static void BuildCountry(MeshBatch b)
    {
        var rnd = new Random(20240);
        var (min, max) = HighwayPlan.Bounds();
        min -= new Vector2(500f);
        max += new Vector2(500f);
        Vector3 RandomPoint() => new(min.X + (float)rnd.NextDouble() * (max.X - min.X), 0, min.Y + (float)rnd.NextDouble() * (max.Y - min.Y));
        bool Clear(Vector3 p, float margin) => HighwayPlan.DistanceToRoad(p) > margin && !OnCountryRoad(p, margin - 20f);

        // Hills first, far from the road; the woods keep off them.
        var hills = new List<(Vector3 At, float Radius)>();
        for (var tries = 0; hills.Count < 34 && tries < 400; tries++)
        {
            var p = RandomPoint();
            var radius = 50f + (float)rnd.NextDouble() * 110f;
            if (!Clear(p, radius + 60f)) continue;
            if (hills.Any(h => Vector3.Distance(h.At, p) < h.Radius + radius * 0.6f)) continue;
            hills.Add((p, radius));
            var height = radius * (0.18f + 0.17f * (float)rnd.NextDouble());
            var yaw = (float)rnd.NextDouble() * 360f;
            b.Add(Nature.Hill(MathF.Round(radius / 10f) * 10f, MathF.Round(height), hills.Count), Matrix4x4.CreateRotationY(yaw * Rot.Deg2Rad) * Matrix4x4.CreateTranslation(p));
        }
        bool OffHills(Vector3 p) => hills.All(h => Vector3.Distance(h.At, p) > h.Radius * 0.9f);

        // Woods: clusters of trees, pines and poplars mixed.
        var trees = 0;
        for (var wood = 0; wood < 46; wood++)
        {
            var centre = RandomPoint();
            if (!Clear(centre, 60f)) continue;
            var kind = (TreeKind)(wood % 3);
            var count = 10 + rnd.Next(14);
            for (var k = 0; k < count; k++)
            {
                var p = centre + new Vector3((float)(rnd.NextDouble() - 0.5) * 70f, 0, (float)(rnd.NextDouble() - 0.5) * 70f);
                if (!Clear(p, 26f) || !OffHills(p)) continue;
                var own = rnd.NextDouble() < 0.25 ? (TreeKind)rnd.Next(3) : kind;
                b.Add(Trees.Make(own, rnd.Next(3)), Matrix4x4.CreateRotationY((float)rnd.NextDouble() * MathF.Tau) * Matrix4x4.CreateTranslation(p));
                trees++;
            }
        }
        // Single trees along the verges, and rocks.
        for (var k = 0; k < 260; k++)
        {
            var s = (float)rnd.NextDouble() * HighwayPlan.Length;
            var side = rnd.Next(2) == 0 ? -1f : 1f;
            var p = HighwayPlan.At(s, side * (28f + (float)rnd.NextDouble() * 60f));
            if (!Clear(p, 24f) || !OffHills(p) || NearLayby(s, 30f) && side > 0) continue;
            b.Add(Trees.Make((TreeKind)rnd.Next(3), rnd.Next(3)), Matrix4x4.CreateRotationY((float)rnd.NextDouble() * MathF.Tau) * Matrix4x4.CreateTranslation(p));
            trees++;
        }
        for (var k = 0; k < 160; k++)
        {
            var p = RandomPoint();
            if (!Clear(p, 22f)) continue;
            var scale = 0.8f + (float)rnd.NextDouble() * 1.6f;
            b.Add(Nature.Rock(rnd.Next(4)), Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY((float)rnd.NextDouble() * MathF.Tau) * Matrix4x4.CreateTranslation(p));
        }
        // A few ponds in the fields.
        for (var k = 0; k < 6; k++)
        {
            var p = RandomPoint();
            if (!Clear(p, 90f) || !OffHills(p)) continue;
            var r = 18f + (float)rnd.NextDouble() * 20f;
            for (var i = 0; i < 12; i++)
            {
                var a0 = i / 12f * MathF.Tau;
                var a1 = (i + 1) / 12f * MathF.Tau;
                b.Quad(p + new Vector3(0, -0.015f, 0), p + new Vector3(MathF.Cos(a0) * r, -0.015f, -MathF.Sin(a0) * r),
                    p + new Vector3(MathF.Cos(a1) * r, -0.015f, -MathF.Sin(a1) * r), p + new Vector3(0, -0.015f, 0), Water);
            }
        }
        _ = trees;
    }

    /// <summary>True within a margin of the country road of any bridge.</summary>
    private static bool OnCountryRoad(Vector3 p, float margin)
    {
        foreach (var s in OverpassStations)
        {
            var c = HighwayPlan.Point(s);
            var across = HighwayPlan.Right(s);
            var along = HighwayPlan.Forward(s);
            var rel = p - c;
            if (MathF.Abs(Vector3.Dot(rel, across)) < 250f && MathF.Abs(Vector3.Dot(rel, along)) < 8f + Math.Max(0f, margin)) return true;
        }
        return false;
    }
}
