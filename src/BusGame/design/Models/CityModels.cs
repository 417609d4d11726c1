/*
 * Builds low-poly city scenery in code: buildings, trees, street furniture, ground markings, cars
 * and a filling station. A factory reduces its arguments to a string key and hands ModelKit.Cached
 * a lambda, which fills a fresh MeshBuilder with boxes, frustums, extruded profiles or flat strips
 * and ends with Build. The key therefore has to name every input that changes the shape, or two
 * different meshes would share one entry. Models stand on y = 0 around the origin with their front
 * or open side towards -Z, so placement code can treat them alike. BuildStreetLamp differs from
 * the rest in that it places objects in a scene instead of returning a mesh.
 */
using System.Numerics;
using BusGame.Platform;

namespace BusGame.Design.Models;

/// <summary>
/// The member name becomes part of the cache key. Apartment is reached through the default arm in
/// Buildings.Make, so a new member without its own arm would come out as an apartment.
/// </summary>
public enum BuildingKind { House, Shop, Office, Apartment }

/// <summary>
/// Buildings on a footprint centred on the origin, standing on y = 0, front (entrance, shop window) facing -Z.
/// Windows are colour bands, so a building stays well under 300 triangles.
/// </summary>
public static class Buildings
{
    /// <summary>
    /// Sizes grow with the variant as well as colours: raising this to 5 would add an 18-floor
    /// office (6 + 3 * 4) and a shop 10.2 high that still has a single upper window band.
    /// </summary>
    public const int Variants = 4;

    /// <summary>
    /// Indexed modulo the length, with a shift per building kind: houses start at 0, shops at 2 and
    /// apartments at 3, so equal variants of different kinds get different walls.
    /// </summary>
    private static readonly Color[] Walls =
    {
        Color.Hex("#E8D8B8"), Color.Hex("#D9A77A"), Color.Hex("#C4D2DC"), Color.Hex("#E6C1B5"), Color.Hex("#B9C9A6"), Color.Hex("#F0E6D2"),
    };
    private static readonly Color[] Roofs = { Color.Hex("#A5442F"), Color.Hex("#5B5F66"), Color.Hex("#7A4A32"), Color.Hex("#3F4A5A") };
    private static readonly Color[] Awnings = { Color.Hex("#D8342C"), Color.Hex("#2F7FC8"), Color.Hex("#2FA05A"), Color.Hex("#F29A1E") };

    public static Mesh Make(BuildingKind kind, int variant)
    {
        // In C# the remainder keeps the sign of the dividend, so the second step lifts negatives
        // into 0..3: -1 gives -1, then 3, and 5 gives 1. Any int is accepted.
        var v = ((variant % Variants) + Variants) % Variants;
        // The key uses the wrapped v, so variants 1 and 5 share one mesh.
        return ModelKit.Cached($"building/{kind}/{v}", () => kind switch
        {
            BuildingKind.House => House(v),
            BuildingKind.Shop => Shop(v),
            BuildingKind.Office => Office(v),
            _ => Apartment(v),
        });
    }

    /// <summary>Windows as dark bands on the four walls, one flat band per floor (two triangles each).</summary>
    private static void WindowBands(MeshBuilder b, Vector3 size, float firstY, float floorH, int floors, Color glass, float bandH = 0.45f, float inset = 0.6f)
    {
        var hx = size.X / 2f;
        var hz = size.Z / 2f;
        // The bands stand this far outside the walls; at zero they would be coplanar with them and
        // flicker.
        const float o = 0.02f;
        for (var f = 0; f < floors; f++)
        {
            // A band starts firstY above its floor's base and fills the fraction bandH of the
            // floor height. A two-storey house (firstY 1, floorH 3, bandH 0.4) gets bands at
            // 1.0-2.2 and 4.0-5.2.
            var y0 = firstY + f * floorH;
            var y1 = y0 + floorH * bandH;
            // The inset keeps glass off the corners. It must stay below half of both width and
            // depth, otherwise the ends swap and the quads turn over.
            float x0 = -hx + inset, x1 = hx - inset, z0 = -hz + inset, z1 = hz - inset;
            // The corners of all four quads run counter-clockwise as seen from outside, so the
            // normals by the right-hand rule point away from the building. Keep that order when
            // editing a wall.
            b.Quad(new(x1, y0, -hz - o), new(x0, y0, -hz - o), new(x0, y1, -hz - o), new(x1, y1, -hz - o), glass);
            b.Quad(new(x0, y0, hz + o), new(x1, y0, hz + o), new(x1, y1, hz + o), new(x0, y1, hz + o), glass);
            b.Quad(new(hx + o, y0, z1), new(hx + o, y0, z0), new(hx + o, y1, z0), new(hx + o, y1, z1), glass);
            b.Quad(new(-hx - o, y0, z0), new(-hx - o, y0, z1), new(-hx - o, y1, z1), new(-hx - o, y1, z0), glass);
        }
    }

    private static Mesh House(int v)
    {
        var b = new MeshBuilder();
        // Odd variants are two storeys high and one unit deeper. Variant 3 is 11 wide, 8 deep and
        // 6 high, and the band count below uses the same 1 + v % 2, so the two must change
        // together.
        var w = 8f + v; var d = 7f + (v % 2); var h = 3f * (1 + v % 2);
        var wall = Walls[v % Walls.Length];
        var roof = Roofs[v % Roofs.Length];
        // The centre lies at half the height, which puts the base on y = 0. The underside rests on
        // the ground and is left out.
        b.Box(new Vector3(0, h / 2f, 0), new Vector3(w, h, d), wall, bottom: false);
        // gable roof along x with overhang
        var ridge = h + 2.2f;
        var ov = 0.4f;
        // Profile points are (y, z) pairs, swept between the two x values. The eaves begin 0.1
        // below the wall top, so no gap opens between wall and roof.
        b.ExtrudeX(new List<Vector2> { new(h - 0.1f, -d / 2f - ov), new(ridge, 0), new(h - 0.1f, d / 2f + ov) }, -w / 2f - ov, w / 2f + ov, roof);
        WindowBands(b, new Vector3(w, h, d), 1.0f, 3f, 1 + v % 2, Palette.Glass, 0.4f, 1.2f);
        // The door's front face is 0.11 ahead of the wall while the window band is only 0.02
        // ahead, so the door covers the middle of the ground-floor band.
        b.Box(new Vector3(0, 1.05f, -d / 2f - 0.06f), new Vector3(1.1f, 2.1f, 0.1f), Palette.Trunk);
        // The chimney reaches from 1.2 below the ridge to 0.4 above it; its open underside is
        // buried in the roof.
        b.Box(new Vector3(w / 4f, ridge - 0.4f, 0.5f), new Vector3(0.6f, 1.6f, 0.6f), Palette.Kerb, bottom: false);
        return b.Build("house " + v);
    }

    private static Mesh Shop(int v)
    {
        var b = new MeshBuilder();
        // v / 2 is integer division, so variants 0 and 1 are 4.2 high and variants 2 and 3 are 7.2
        // high with an upper storey.
        var w = 10f + 2 * (v % 2); var d = 9f; var h = 4.2f + 3f * (v / 2);
        var wall = Walls[(v + 2) % Walls.Length];
        b.Box(new Vector3(0, h / 2f, 0), new Vector3(w, h, d), wall, Palette.DarkGrey, bottom: false);
        // shop window and door at street level
        b.BoxMinMax(new Vector3(-w / 2f + 0.6f, 0.5f, -d / 2f - 0.04f), new Vector3(w / 2f - 2.2f, 2.8f, -d / 2f), Palette.WindowLit, bottom: false);
        // The shop window ends 2.2 short of the right corner and the door starts 1.8 short of it,
        // which leaves a 0.4 strip of wall between them.
        b.BoxMinMax(new Vector3(w / 2f - 1.8f, 0f, -d / 2f - 0.04f), new Vector3(w / 2f - 0.6f, 2.4f, -d / 2f), Palette.Glass, bottom: false);
        // striped awning sloping out over the pavement
        var aw = Awnings[v % Awnings.Length];
        var stripes = 5;
        // The awning stops 0.4 short of both corners. For w = 10 a stripe is 1.84 wide and the
        // five run from -4.6 to 4.6; the odd count gives both ends the awning colour.
        var sw = (w - 0.8f) / stripes;
        for (var i = 0; i < stripes; i++)
        {
            var x0 = -w / 2f + 0.4f + i * sw;
            b.Xf = Matrix4x4.Identity;
            b.ExtrudeX(new List<Vector2> { new(3.4f, -d / 2f), new(3.5f, -d / 2f), new(2.85f, -d / 2f - 1.8f), new(2.75f, -d / 2f - 1.8f) },
                x0, x0 + sw, i % 2 == 0 ? aw : Palette.White);
        }
        // sign board above the awning
        b.BoxMinMax(new Vector3(-w / 2f + 1f, 3.7f, -d / 2f - 0.12f), new Vector3(w / 2f - 1f, 4.1f, -d / 2f), aw, bottom: false);
        // True for the 7.2 high shops, whose band spans 5.0-6.35. The 4.2 high ones end below the
        // band and skip it.
        if (h > 5f) WindowBands(b, new Vector3(w, h, d), 5f, 3f, 1, Palette.Glass, 0.45f, 0.8f);
        // parapet
        b.BoxMinMax(new Vector3(-w / 2f, h, -d / 2f), new Vector3(w / 2f, h + 0.4f, -d / 2f + 0.3f), wall, bottom: false);
        return b.Build("shop " + v);
    }

    private static Mesh Office(int v)
    {
        var b = new MeshBuilder();
        var w = 14f + 2 * v; var d = 12f; var floors = 6 + 3 * v; var fh = 3.4f;
        // Variant 0 has 6 floors and is 21 high, variant 3 has 15 floors and is 51.6 high. The
        // extra 0.6 adds wall above the top band, which ends at about 20.1 on variant 0.
        var h = floors * fh + 0.6f;
        var wall = v % 2 == 0 ? Color.Hex("#C7CED6") : Color.Hex("#D8D2C4");
        b.Box(new Vector3(0, h / 2f, 0), new Vector3(w, h, d), wall, Palette.DarkGrey, bottom: false);
        // tall curtain-wall bands: glass strips between floors
        WindowBands(b, new Vector3(w, h, d), 1.0f, fh, floors, v % 2 == 0 ? Color.Hex("#3B6F98") : Color.Hex("#2F4A66"), 0.62f, 0.5f);
        // Rooftop block on 40 % of the width and depth; its centre is half its own height above h,
        // so it rests on the roof.
        b.Box(new Vector3(0, h + 0.8f, 0), new Vector3(w * 0.4f, 1.6f, d * 0.4f), Palette.Grey, bottom: false);
        // The entrance block juts out 1.5 and is 3.2 high, enough to hide the ground-floor band
        // behind it, which ends at about 3.11.
        b.BoxMinMax(new Vector3(-2f, 0f, -d / 2f - 1.5f), new Vector3(2f, 3.2f, -d / 2f), Palette.DarkGrey, bottom: false);
        return b.Build("office " + v);
    }

    private static Mesh Apartment(int v)
    {
        var b = new MeshBuilder();
        // Variant 3 is 18 wide with 10 floors, 30.5 high including the extra 0.5 below.
        var w = 16f + 2 * (v % 2); var d = 10f; var floors = 4 + 2 * v; var fh = 3f;
        var h = floors * fh + 0.5f;
        var wall = Walls[(v + 3) % Walls.Length];
        b.Box(new Vector3(0, h / 2f, 0), new Vector3(w, h, d), wall, Palette.DarkGrey, bottom: false);
        WindowBands(b, new Vector3(w, h, d), 1.1f, fh, floors, Palette.Glass, 0.42f, 0.8f);
        // balconies on the front, a slab per floor above the ground floor
        for (var f = 1; f < floors; f++)
            b.BoxMinMax(new Vector3(-w / 2f + 1.5f, f * fh, -d / 2f - 1.2f), new Vector3(w / 2f - 1.5f, f * fh + 0.15f, -d / 2f), Palette.White);
        // The roof slab sits on the wall top and overhangs by 0.2 on all four sides.
        b.Box(new Vector3(0, h + 0.25f, 0), new Vector3(w + 0.4f, 0.5f, d + 0.4f), Roofs[v % Roofs.Length], bottom: false);
        // The door stands 0.05 out and reaches 2.4, so it covers the ground-floor band, which
        // stands 0.02 out and ends at 2.36.
        b.BoxMinMax(new Vector3(-1f, 0f, -d / 2f - 0.05f), new Vector3(1f, 2.4f, -d / 2f), Palette.Trunk, bottom: false);
        return b.Build("apartment " + v);
    }
}

/// <summary>
/// Poplar is built by the default case in Trees.Make, so a new member needs its own case to look
/// different.
/// </summary>
public enum TreeKind { Round, Pine, Poplar }

public static class Trees
{
    public static Mesh Make(TreeKind kind, int variant = 0)
    {
        // Negative variants mirror instead of wrapping as buildings do: -1 gives 1, not 2.
        var v = Math.Abs(variant) % 3;
        return ModelKit.Cached($"tree/{kind}/{v}", () =>
        {
            var b = new MeshBuilder();
            // Scales positions and sizes together (1, 1.15 or 1.3), so the parts keep overlapping
            // at every size.
            var s = 1f + 0.15f * v;
            switch (kind)
            {
                case TreeKind.Round:
                    b.Frustum(Vector3.Zero, 0.22f * s, 0.16f * s, 2.2f * s, 6, Palette.Trunk, bottom: false);
                    // The crown's lower end is at 1.7 * s, below the trunk top at 2.2 * s, so the
                    // two stay joined. Variant 1 takes the lighter leaves.
                    b.Ball(new Vector3(0, 3.4f * s, 0), new Vector3(1.9f, 1.7f, 1.9f) * s, v == 1 ? Palette.LeavesLight : Palette.Leaves, 1, 0.12f, 11 + v);
                    break;
                case TreeKind.Pine:
                    b.Frustum(Vector3.Zero, 0.2f * s, 0.14f * s, 1.4f * s, 6, Palette.Trunk, bottom: false);
                    // Three cones with bases at 1.1, 2.6 and 4.1 and radii 2.0, 1.45 and 0.9,
                    // before scaling. At 2.4 high against a step of 1.5, each overlaps the next by
                    // 0.9.
                    for (var k = 0; k < 3; k++)
                        b.Frustum(new Vector3(0, (1.1f + k * 1.5f) * s, 0), (2.0f - k * 0.55f) * s, 0f, 2.4f * s, 7, Palette.Pine, phase: k * 0.5f);
                    break;
                default:
                    b.Frustum(Vector3.Zero, 0.18f * s, 0.12f * s, 1.6f * s, 6, Palette.Trunk, bottom: false);
                    b.Ball(new Vector3(0, 4.2f * s, 0), new Vector3(1.1f, 3.2f, 1.1f) * s, Palette.GrassDark, 0, 0.1f, 21 + v);
                    break;
            }
            return b.Build($"tree {kind} {v}");
        });
    }
}

/// <summary>Street furniture: lamps, shelters, cones, barriers, markings.</summary>
public static class StreetProps
{
    /// <summary>A street lamp: pole mesh plus a glowing head "Lamp" (emissive) as a child. Arm reaches towards -Z.</summary>
    public static SceneObject BuildStreetLamp(SceneObject parent, Vector3 localPosition, bool isStatic = true)
    {
        // The pole is the root and the glow its child, as the glow needs a material of its own.
        // Moving the returned root moves the whole lamp.
        var root = ModelKit.Place(parent, "Street Lamp", ModelKit.Cached("lamp/pole", () =>
        {
            var b = new MeshBuilder();
            b.Frustum(Vector3.Zero, 0.14f, 0.09f, 6.5f, 6, Palette.DarkGrey, bottom: false);
            b.Box(new Vector3(0, 6.4f, -0.8f), new Vector3(0.12f, 0.12f, 1.7f), Palette.DarkGrey);
            b.Box(new Vector3(0, 6.3f, -1.6f), new Vector3(0.4f, 0.2f, 0.7f), Palette.DarkGrey);
            return b.Build("street lamp");
        }), null, localPosition, isStatic);
        // The offset is local to the pole. The glow's top is at 6.2, exactly the underside of the
        // housing at the end of the arm, so a change to either height must be made to both.
        ModelKit.Place(root, "Lamp", ModelKit.Cached("lamp/head", () =>
        {
            var b = new MeshBuilder();
            b.Box(Vector3.Zero, new Vector3(0.32f, 0.06f, 0.55f), Color.White);
            return b.Build("street lamp glow");
        }), ModelKit.Lamp(Palette.Headlight, 0.9f), new Vector3(0, 6.17f, -1.6f), isStatic, castShadows: false);
        return root;
    }

    /// <summary>Bus-stop shelter, 4 m wide, open side towards -Z (the road).</summary>
    public static Mesh BusShelter() => ModelKit.Cached("shelter", () =>
    {
        var b = new MeshBuilder();
        foreach (var x in new[] { -1.9f, 1.9f })
            foreach (var z in new[] { -0.6f, 0.6f })
                b.Box(new Vector3(x, 1.2f, z), new Vector3(0.1f, 2.4f, 0.1f), Palette.DarkGrey, bottom: false);
        b.Box(new Vector3(0, 2.5f, 0), new Vector3(4.3f, 0.15f, 1.7f), Palette.SignBlue);
        b.Box(new Vector3(0, 1.35f, 0.62f), new Vector3(3.7f, 1.9f, 0.04f), Palette.WindowLit);
        // Glass closes the -X end and the back; the +X end, where the stop sign stands, stays
        // open.
        b.Box(new Vector3(-1.9f, 1.35f, 0), new Vector3(0.04f, 1.9f, 1.1f), Palette.WindowLit);
        b.Box(new Vector3(0, 0.48f, 0.35f), new Vector3(3f, 0.08f, 0.4f), Palette.Trunk);
        // the stop sign on a pole
        b.Box(new Vector3(2.4f, 1.5f, -0.5f), new Vector3(0.08f, 3f, 0.08f), Palette.Grey, bottom: false);
        // The plate is thin along X, so its broad faces look up and down the road rather than
        // across it.
        b.Box(new Vector3(2.4f, 2.8f, -0.5f), new Vector3(0.05f, 0.6f, 0.6f), Palette.Gold);
        return b.Build("bus shelter");
    });

    public static Mesh TrafficCone() => ModelKit.Cached("cone", () =>
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(0, 0.025f, 0), new Vector3(0.42f, 0.05f, 0.42f), Palette.Orange);
        // The sections stack from 0.05 to 0.35, 0.47 and 0.72, and each starts with the radius the
        // one below ends with. Changing a height or radius means adjusting its neighbour.
        b.Frustum(new Vector3(0, 0.05f, 0), 0.17f, 0.1f, 0.3f, 8, Palette.Orange, bottom: false);
        b.Frustum(new Vector3(0, 0.35f, 0), 0.1f, 0.075f, 0.12f, 8, Palette.White, bottom: false);
        b.Frustum(new Vector3(0, 0.47f, 0), 0.075f, 0.02f, 0.25f, 8, Palette.Orange, bottom: false);
        return b.Build("traffic cone");
    });

    /// <summary>Striped road barrier, 2 m long along X.</summary>
    public static Mesh Barrier() => ModelKit.Cached("barrier", () =>
    {
        var b = new MeshBuilder();
        foreach (var x in new[] { -0.85f, 0.85f })
        {
            b.Box(new Vector3(x, 0.5f, 0), new Vector3(0.08f, 1f, 0.08f), Palette.Grey, bottom: false);
            b.Box(new Vector3(x, 0.03f, 0), new Vector3(0.15f, 0.06f, 0.6f), Palette.DarkGrey);
        }
        // Boards 0.5 wide centred at -0.75, -0.25, 0.25 and 0.75 meet edge to edge and fill -1 to
        // 1, alternating red and white.
        for (var i = 0; i < 4; i++)
            b.Box(new Vector3(-0.75f + i * 0.5f, 0.8f, 0), new Vector3(0.5f, 0.25f, 0.06f), i % 2 == 0 ? Palette.Red : Palette.White);
        return b.Build("barrier");
    });

    /// <summary>Parking bays marked on the ground: count bays side by side along X, each opening towards -Z.</summary>
    public static Mesh ParkingMarkings(int count, float bayWidth = 3.2f, float bayLength = 13f)
    {
        // Clamped before the key is made, so 0 and negative counts share the mesh of one bay and
        // anything above 40 shares that of 40.
        count = Math.Clamp(count, 1, 40);
        return ModelKit.Cached($"parking/{count}/{bayWidth}/{bayLength}", () =>
        {
            var b = new MeshBuilder();
            var w = count * bayWidth;
            // Lifts the paint just off the ground to avoid flicker. ParkingSpot uses 0.02, so the
            // target lies on top of these lines where both are shown.
            const float y = 0.015f, line = 0.15f;
            // One line more than there are bays, since neighbours share a line: two bays of 3.2
            // give lines at -3.2, 0 and 3.2.
            for (var i = 0; i <= count; i++)
            {
                var x = -w / 2f + i * bayWidth;
                b.Flat(x - line / 2f, -bayLength / 2f, x + line / 2f, bayLength / 2f, y, Palette.LaneWhite);
            }
            // Closes the bays at the +Z end, leaving -Z as the way in.
            b.Flat(-w / 2f, bayLength / 2f - line, w / 2f, bayLength / 2f, y, Palette.LaneWhite);
            return b.Build("parking markings");
        });
    }

    /// <summary>The parking target: a yellow box outline with a "P" made of bars, for the parking finish.</summary>
    public static Mesh ParkingSpot(float width = 3.6f, float length = 13f) => ModelKit.Cached($"parkspot/{width}/{length}", () =>
    {
        var b = new MeshBuilder();
        const float y = 0.02f, l = 0.25f;
        // The four border strips lie inside width by length, so the outer edge is the exact target
        // size.
        b.Flat(-width / 2f, -length / 2f, -width / 2f + l, length / 2f, y, Palette.LaneYellow);
        b.Flat(width / 2f - l, -length / 2f, width / 2f, length / 2f, y, Palette.LaneYellow);
        b.Flat(-width / 2f, length / 2f - l, width / 2f, length / 2f, y, Palette.LaneYellow);
        b.Flat(-width / 2f, -length / 2f, width / 2f, -length / 2f + l, y, Palette.LaneYellow);
        // "P"
        b.Flat(-0.6f, -1.5f, -0.3f, 1.5f, y, Palette.LaneYellow);
        // The P has a fixed size and does not scale with the spot. Its top points to -Z and its
        // bowl to +X, so it reads upright when looking towards -Z.
        b.Flat(-0.3f, -1.5f, 0.5f, -1.2f, y, Palette.LaneYellow);
        b.Flat(-0.3f, -0.15f, 0.5f, 0.15f, y, Palette.LaneYellow);
        b.Flat(0.5f, -1.5f, 0.8f, 0.15f, y, Palette.LaneYellow);
        return b.Build("parking spot");
    });
}

/// <summary>Small cars for parking rows and traffic, 4.2-4.8 m long, front towards -Z, wheels included.</summary>
public static class CarModels
{
    public const int Variants = 4;
    /// <summary>
    /// Indexed directly by the variant, without a modulo, so it needs at least Variants entries.
    /// </summary>
    private static readonly Color[] Paint = { Color.Hex("#D8342C"), Color.Hex("#2F6FC8"), Color.Hex("#F2F2EA"), Color.Hex("#F2C230") };

    public static Mesh Make(int variant)
    {
        var v = ((variant % Variants) + Variants) % Variants;
        return ModelKit.Cached("car/" + v, () =>
        {
            var b = new MeshBuilder();
            var paint = Paint[v];
            // cabinFront and cabinRear are z positions, with negative towards the front; cabinH is
            // measured from the top of the body. The default row serves variant 3.
            var (len, w, cabinH, cabinFront, cabinRear) = v switch
            {
                0 => (4.4f, 1.8f, 0.55f, -0.6f, 1.2f),  // saloon
                1 => (4.0f, 1.75f, 0.6f, -0.4f, 1.85f), // hatchback
                2 => (4.8f, 1.95f, 0.95f, -1.2f, 2.3f), // van
                _ => (4.5f, 1.8f, 0.55f, -0.5f, 1.3f),  // taxi
            };
            var hl = len / 2f;
            const float bodyY0 = 0.3f, bodyY1 = 0.95f;
            b.ExtrudeX(new List<Vector2> { new(bodyY0, -hl), new(bodyY1 - 0.1f, -hl), new(bodyY1, -hl + 0.3f), new(bodyY1, hl - 0.1f), new(bodyY0 + 0.1f, hl), new(bodyY0, hl) },
                -w / 2f, w / 2f, paint);
            var top = bodyY1 + cabinH;
            // A (y, z) profile: the windscreen foot is 0.6 ahead of the roof edge and the rear
            // foot 0.3 behind it. The Min keeps the cabin on the body; no current row reaches it,
            // the van being closest with 2.3 against 2.35.
            var cabin = new List<Vector2> { new(bodyY1, cabinFront - 0.6f), new(top, cabinFront), new(top, cabinRear - 0.3f), new(bodyY1, Math.Min(hl - 0.05f, cabinRear)) };
            b.ExtrudeX(cabin, -w / 2f + 0.12f, w / 2f - 0.12f, v == 2 ? paint : Palette.Glass);
            // With a glass cabin, this thin plate supplies the painted roof. For variant 0 it runs
            // from z = -0.6 to 0.9, centred on 0.15.
            if (v != 2) b.Box(new Vector3(0, top + 0.02f, (cabinFront + cabinRear - 0.3f) / 2f), new Vector3(w - 0.3f, 0.04f, cabinRear - 0.3f - cabinFront), paint, bottom: false);
            else
            {
                // The van's cabin is painted, so its glass is a separate box around the front,
                // 0.02 wider than the cabin on both sides so that it shows there too.
                b.BoxMinMax(new Vector3(-w / 2f + 0.1f, bodyY1 + 0.15f, cabinFront - 0.5f), new Vector3(w / 2f - 0.1f, top - 0.1f, cabinFront + 0.4f), Palette.Glass, bottom: false);
            }
            // The taxi sign's underside is at top + 0.04, the upper face of the roof plate.
            if (v == 3) b.Box(new Vector3(0, top + 0.15f, 0.3f), new Vector3(0.6f, 0.22f, 0.25f), Palette.Black);
            foreach (var x in new[] { -1f, 1f })
            {
                b.Box(new Vector3(x * (w / 2f - 0.3f), 0.7f, -hl - 0.01f), new Vector3(0.3f, 0.12f, 0.03f), Palette.Headlight);
                b.Box(new Vector3(x * (w / 2f - 0.3f), 0.75f, hl + 0.01f), new Vector3(0.3f, 0.12f, 0.03f), Palette.TailLight);
                foreach (var z in new[] { -hl + 0.85f, hl - 0.8f })
                {
                    // Row-vector order: the rotation turns the cylinder's Y axis to +X, then the
                    // translation places it. The cylinder grows from its base, so the extra -0.12
                    // centres its 0.24 width. For variant 0 the wheels span 0.66 to 0.9 and -0.9
                    // to -0.66, flush with the body sides, and a centre height equal to the radius
                    // sets them on the ground.
                    b.Xf = Matrix4x4.CreateRotationZ(-MathF.PI / 2f) * Matrix4x4.CreateTranslation(x * (w / 2f - 0.12f) - 0.12f, 0.33f, z);
                    b.Cylinder(Vector3.Zero, 0.33f, 0.24f, 8, Palette.Tyre);
                    // Clears the wheel transform; the lights of the other side are built next and
                    // would otherwise be turned and shifted with it.
                    b.Reset();
                }
            }
            return b.Build("car " + v);
        });
    }
}

/// <summary>A filling station: canopy on four posts over two pump islands, and a small shop behind.</summary>
public static class GasStation
{
    /// <summary>One fuel pump standing on y = 0, its two displays facing ±Z.</summary>
    public static Mesh Pump() => ModelKit.Cached("gas/pump", () =>
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(0, 0.8f, 0), new Vector3(0.7f, 1.6f, 0.9f), Palette.Red, bottom: false);
        b.Box(new Vector3(0, 1.15f, -0.46f), new Vector3(0.5f, 0.35f, 0.03f), Palette.WindowLit, bottom: false);
        b.Box(new Vector3(0, 1.15f, 0.46f), new Vector3(0.5f, 0.35f, 0.03f), Palette.WindowLit, bottom: false);
        return b.Build("fuel pump");
    });

    public static Mesh Make() => ModelKit.Cached("gas", () =>
    {
        var b = new MeshBuilder();
        // forecourt slab
        b.Box(new Vector3(0, 0.03f, 0), new Vector3(26f, 0.06f, 22f), Palette.Pavement, bottom: false);
        // canopy
        foreach (var x in new[] { -6f, 6f })
            foreach (var z in new[] { -4f, 4f })
                b.Box(new Vector3(x, 2.75f, z), new Vector3(0.5f, 5.5f, 0.5f), Palette.White, bottom: false);
        b.Box(new Vector3(0, 5.8f, 0), new Vector3(16f, 0.6f, 12f), Palette.White, Palette.LightGrey);
        // The red band is 0.02 larger than the canopy all round and less tall, so it shows as a
        // stripe along the edge.
        b.BoxMinMax(new Vector3(-8.02f, 5.6f, -6.02f), new Vector3(8.02f, 6.0f, 6.02f), Palette.Red, bottom: false);
        // pump islands
        foreach (var x in new[] { -3.2f, 3.2f })
        {
            b.Box(new Vector3(x, 0.12f, 0), new Vector3(1.2f, 0.24f, 7f), Palette.Kerb, bottom: false);
            // Pump() enters ModelKit.Cached again while the "gas" entry is still being built, so
            // the cache has to allow nested calls. The pumps are merged into this mesh at y = 0.2,
            // sunk 0.04 into the islands, which hides their missing undersides.
            foreach (var z in new[] { -1.8f, 1.8f })
                b.Add(Pump(), Matrix4x4.CreateTranslation(x, 0.2f, z));
        }
        // shop
        b.Box(new Vector3(0, 2f, 9f), new Vector3(12f, 4f, 5f), Palette.White, Palette.DarkGrey, bottom: false);
        b.BoxMinMax(new Vector3(-5f, 0.6f, 6.46f), new Vector3(2f, 2.8f, 6.5f), Palette.WindowLit, bottom: false);
        // The door starts at 0.06, the top of the forecourt slab, and stands 0.04 ahead of the
        // shop wall at z = 6.5.
        b.BoxMinMax(new Vector3(3f, 0.06f, 6.46f), new Vector3(4.6f, 2.6f, 6.5f), Palette.Glass, bottom: false);
        b.BoxMinMax(new Vector3(-6f, 3.3f, 6.4f), new Vector3(6f, 3.9f, 6.5f), Palette.Red, bottom: false);
        // price pylon by the road
        b.Box(new Vector3(11f, 3f, -9f), new Vector3(0.4f, 6f, 0.4f), Palette.Grey, bottom: false);
        b.Box(new Vector3(11f, 5.5f, -9f), new Vector3(0.3f, 2.2f, 1.6f), Palette.Red);
        // The gold panel sits against the sign's -Z edge at -9.8, so it faces the front of the
        // station.
        b.Box(new Vector3(11f, 5.2f, -9.81f), new Vector3(0.25f, 1.2f, 0.02f), Palette.Gold);
        return b.Build("gas station");
    });
}
