using System.Numerics;
using BusGame.Design.Levels;
using BusGame.Design.Models;
using BusGame.Platform;

namespace BusGame.Design.Driving;

/// <summary>
/// The town of the city modes: the street grid of <see cref="CityPlan"/> with pavements and zebra crossings,
/// blocks of houses, shops, offices and flats, parks, car parks, the gas stations of the routes, the parking
/// ground of the parking levels, traffic driving loops round the blocks and people walking the pavements.
/// Static scenery is merged into a few meshes per material.
/// </summary>
public static partial class CityEnvironment
{
    public const float KerbHeight = 0.15f;
    /// <summary>
    /// Radius of the kerb round each block's corner: a bus at full lock clears it even when it starts its turn a
    /// couple of metres early (a right turn) or late (the far corner of a left one).
    /// </summary>
    public const float KerbCornerRadius = 14f;
    /// <summary>How far in from the corner's kerb its lamp stands: the front of a bus swings out over the pavement there.</summary>
    public const float CornerLampSetBack = 2.4f;
    /// <summary>No pavement tree this near a block's corner, along its side: the bus's body sweeps over the pavement as it turns.</summary>
    public const float CornerTreeClear = KerbCornerRadius + 18.5f;
    /// <summary>
    /// From the kerb to a pavement tree's trunk, metres: its crown (the smallest kind) keeps 1.5 m back from the
    /// kerb, out of the way of a bus with a wheel on it.
    /// </summary>
    public const float PavementTreeSetBack = 3.25f;
    /// <summary>From the kerb to the middle of a street's shelter: its front stays 1.8 m back, its back on the pavement.</summary>
    public const float ShelterSetBack = 2.7f;
    public const int TrafficCars = 24;
    public const int Pedestrians = 24;

    private static readonly Color Asphalt = Color.Hex("#3C3F44");
    private static readonly Color LineWhite = Color.Hex("#F2F2EA");
    private static readonly Color Pavement = Color.Hex("#B9B4A8");
    private static readonly Color Grass = Color.Hex("#6DAA4C");
    private static readonly Color LotGrey = Color.Hex("#55585E");
    private static readonly Color FencePost = Color.Hex("#5B5F63");
    private static readonly Color FenceRail = Color.Hex("#8A9096");

    private enum BlockKind { Downtown, Shops, Houses, Park, CarPark }

    /// <summary>Builds the inactive "City" root with everything of the town below it.</summary>
    public static SceneObject Build(Scene scene)
    {
        var city = scene.Create("City");
        city.SetActive(false);
        var painted = ModelKit.Painted();
        var statics = new StaticScenery();
        var looks = new MaterialSet(painted);

        var ground = city.Create("Ground");
        var minX = Math.Min(CityPlan.MinX, ParkingCourses.GroundCentre.X - ParkingCourses.GroundSize.X / 2) - 60f;
        var maxX = CityPlan.MaxX + 60f;
        var minZ = CityPlan.MinZ - 60f;
        var maxZ = CityPlan.MaxZ + 60f;
        var groundCentre = new Vector3((minX + maxX) / 2, -0.5f, (minZ + maxZ) / 2);
        ground.Transform.Position = groundCentre;
        ground.Add<BoxCollider>(c => { c.Size = new Vector3(maxX - minX, 1f, maxZ - minZ); c.Friction = 0.9f; });
        statics.For(painted).Flat(new Vector3(groundCentre.X, -0.02f, groundCentre.Z), maxX - minX, maxZ - minZ, Grass);

        BuildStreets(statics.For(painted));
        var solids = city.Create("Solids");
        BuildBlocks(city, solids, statics, looks);
        ParkingGround.Build(city, solids, statics, looks);
        DepotYard.Build(statics.For(painted), solids);
        // The fence round the town's grass: nobody drives off the edge of the world.
        var ring = new[] { new Vector3(minX + 4, 0, minZ + 4), new Vector3(maxX - 4, 0, minZ + 4), new Vector3(maxX - 4, 0, maxZ - 4), new Vector3(minX + 4, 0, maxZ - 4) };
        Enclosure.Fence(solids, statics.For(painted), ring, FencePost, FenceRail);

        var scenery = city.Create("Scenery");
        statics.Emit(scenery);

        BuildTraffic(city);
        BuildPedestrians(city);
        return city;
    }

    // ------------------------------------------------------------------ streets

    private static void BuildStreets(MeshBatch b)
    {
        var half = CityPlan.RoadWidth / 2;
        for (var i = 0; i < CityPlan.Columns; i++)
        {
            for (var j = 0; j < CityPlan.Rows; j++)
            {
                var n = new Node(i, j);
                var c = CityPlan.Position(n);
                b.Flat(c + new Vector3(0, 0.02f, 0), CityPlan.RoadWidth, CityPlan.RoadWidth, Asphalt);
                foreach (var m in CityPlan.Neighbours(n))
                {
                    // Each street once, from its west or south end; its zebra at both ends, where the rounded corner
                    // has given way to the straight kerb, so it runs from pavement to pavement.
                    var d = CityPlan.Direction(n, m);
                    Zebra(b, c + d * (half + KerbCornerRadius + 2f), d);
                    if (m.I < n.I || m.J < n.J) continue;
                    var e = CityPlan.Position(m);
                    var mid = (c + e) / 2 + new Vector3(0, 0.02f, 0);
                    var yaw = CityPlan.YawOf(d);
                    var len = CityPlan.Pitch - CityPlan.RoadWidth;
                    b.Flat(mid, CityPlan.RoadWidth, len, Asphalt, yaw);
                    // Centre dashes and the two edge lines.
                    for (var s = -len / 2 + 6f; s < len / 2 - 6f; s += 6f)
                        b.Flat(mid + d * s + new Vector3(0, 0.01f, 0), 0.18f, 3f, LineWhite, yaw);
                    var right = CityPlan.RightOf(d);
                    foreach (var side in new[] { -1f, 1f })
                        b.Flat(mid + right * side * (half - 0.35f) + new Vector3(0, 0.01f, 0), 0.15f, len - 8f, LineWhite, yaw);
                }
            }
        }
    }

    /// <summary>A zebra crossing across a street, <paramref name="along"/> being the street's direction.</summary>
    private static void Zebra(MeshBatch b, Vector3 at, Vector3 along)
    {
        var across = CityPlan.RightOf(along);
        var yaw = CityPlan.YawOf(along);
        for (var x = -CityPlan.RoadWidth / 2 + 0.9f; x < CityPlan.RoadWidth / 2 - 0.5f; x += 1.2f)
            b.Flat(at + across * x + new Vector3(0, 0.035f, 0), 0.6f, 3f, LineWhite, yaw);
    }

    // ------------------------------------------------------------------ blocks

    private static BlockKind KindOf(int ci, int cj)
    {
        var cx = (CityPlan.Columns - 2) / 2f;
        var cz = (CityPlan.Rows - 2) / 2f;
        var dist = MathF.Max(MathF.Abs(ci - cx), MathF.Abs(cj - cz));
        var h = Hash(ci, cj);
        if (h % 11 == 3) return BlockKind.Park;
        if (h % 13 == 5) return BlockKind.CarPark;
        return dist < 1f ? BlockKind.Downtown : dist < 2f ? BlockKind.Shops : BlockKind.Houses;
    }

    private static int Hash(int a, int b)
    {
        unchecked
        {
            var h = (uint)(a * 73856093) ^ (uint)(b * 19349663) ^ 0x9E3779B9u;
            h ^= h >> 13;
            h *= 0x5bd1e995;
            h ^= h >> 15;
            return (int)(h & 0x7fffffff);
        }
    }

    private static void BuildBlocks(SceneObject city, SceneObject solids, StaticScenery statics, MaterialSet looks)
    {
        var b = statics.For(looks.Painted);
        // The street lamps stand on their own, not in the merged scenery: a bus knocks one over.
        var lamps = city.Create("Lamps");
        var lampGlow = ModelKit.Lamp(Palette.Headlight, 0.9f);
        var size = CityPlan.Pitch - CityPlan.RoadWidth;
        var lot = size - 2 * CityPlan.PavementWidth;
        var gas = GasSpots();
        var blocksObj = solids.Create("Blocks");

        for (var ci = 0; ci < CityPlan.Columns - 1; ci++)
        {
            for (var cj = 0; cj < CityPlan.Rows - 1; cj++)
            {
                var centre = new Vector3((ci + 0.5f) * CityPlan.Pitch, 0, -(cj + 0.5f) * CityPlan.Pitch);
                // The raised block: pavement all round with rounded corners, the lot on top; the road runs into the corners.
                var outline = KerbedBlock.Outline(centre, size, KerbCornerRadius);
                KerbedBlock.Draw(b, outline, KerbHeight, Pavement);
                KerbedBlock.Collider(blocksObj, $"Block {ci},{cj}", outline, KerbHeight);
                foreach (var (sx, sz) in new[] { (1, 1), (-1, 1), (-1, -1), (1, -1) })
                    b.Flat(centre + new Vector3(sx * (size - KerbCornerRadius) / 2, 0.015f, sz * (size - KerbCornerRadius) / 2), KerbCornerRadius, KerbCornerRadius, Asphalt);

                var kind = KindOf(ci, cj);
                b.Flat(centre + new Vector3(0, KerbHeight + 0.01f, 0), lot, lot, kind is BlockKind.Park or BlockKind.Houses ? Grass : LotGrey);

                BlockLamps(lamps, lampGlow, centre, size);

                var sides = new[] { new Vector3(0, 0, 1), new Vector3(1, 0, 0), new Vector3(0, 0, -1), new Vector3(-1, 0, 0) };
                switch (kind)
                {
                    case BlockKind.Park:
                        Park(b, solids, centre, lot, ci, cj);
                        break;
                    case BlockKind.CarPark:
                        CarPark(b, solids, centre, lot, ci, cj);
                        break;
                    default:
                        foreach (var outward in sides)
                            BuildingRow(b, solids, centre, lot, outward, kind, ci, cj, gas);
                        break;
                }
                PavementTrees(b, solids, centre, size, sides, gas);
            }
        }

        foreach (var g in gas) GasStationAt(b, solids, g);

        Shelters(b, solids);

    }

    /// <summary>Street lamps on the four corners and half-way along each side of a block, each one a bus knocks over.</summary>
    private static void BlockLamps(SceneObject lamps, Material glow, Vector3 centre, float size)
    {
        for (var k = 0; k < 8; k++)
        {
            var (sx, sz) = k switch { 0 => (-1, -1), 1 => (1, -1), 2 => (1, 1), 3 => (-1, 1), 4 => (0, -1), 5 => (1, 0), 6 => (0, 1), _ => (-1, 0) };
            var p = centre + new Vector3(sx * (size / 2 - 0.6f), KerbHeight, sz * (size / 2 - 0.6f));
            // Corner lamps stand on the rounded kerb's arc, as far in from it as the others.
            if (sx != 0 && sz != 0) p = centre + new Vector3(sx, 0, sz) * (size / 2 - KerbCornerRadius) + Vector3.Normalize(new Vector3(sx, 0, sz)) * (KerbCornerRadius - CornerLampSetBack) + new Vector3(0, KerbHeight, 0);
            var lamp = StreetProps.BuildStreetLamp(lamps, p, isStatic: false);
            // One glow for all of them, so they are drawn together.
            foreach (var r in lamp.GetAllInChildren<MeshRenderer>(includeInactive: true))
                if (r.Material is { Emission: > 0f }) r.Material = glow;
            StreetSolids.LampPost(lamp);
            // The arm reaches over the road.
            var outward = sx != 0 && sz == 0 ? new Vector3(sx, 0, 0) : new Vector3(0, 0, sz == 0 ? 1 : sz);
            lamp.Transform.Rotation = Rot.LookAlong(outward);
        }
    }

    /// <summary>Trees along the pavement, between the lamps.</summary>
    private static void PavementTrees(MeshBatch b, SceneObject solids, Vector3 centre, float size, Vector3[] sides, List<GasSpot> gas)
    {
        foreach (var outward in sides)
        {
            var along = CityPlan.RightOf(outward);
            for (var t = -size / 2 + CornerTreeClear; t < size / 2 - CornerTreeClear + 0.01f; t += 18f)
            {
                // Far enough in that the widest crown stays over the pavement, out of a bus's way.
                var p = centre + outward * (size / 2 - PavementTreeSetBack) + along * t + new Vector3(0, KerbHeight, 0);
                if (gas.Any(g => Vector3.Distance(g.Position, p) < 20f)) continue;
                // The small kind only (its crown 1.75 m round): a street tree is pruned to fit its pavement.
                Tree(b, solids, p, TreeKind.Round, Hash((int)p.X, (int)p.Z) / 3 * 3);
            }
        }
    }

    /// <summary>A shelter at every street's middle on one side, for the look of a town with buses.</summary>
    private static void Shelters(MeshBatch b, SceneObject solids)
    {
        for (var i = 0; i < CityPlan.Columns; i++)
            for (var j = 0; j < CityPlan.Rows; j++)
                foreach (var m in CityPlan.Neighbours(new Node(i, j)))
                {
                    if (m.I < i || m.J < j || Hash(i * 7 + m.I, j * 5 + m.J) % 3 != 0) continue;
                    var d = CityPlan.Direction(new Node(i, j), m);
                    var right = CityPlan.RightOf(d);
                    var p = Vector3.Lerp(CityPlan.Position(new Node(i, j)), CityPlan.Position(m), 0.3f) + right * (CityPlan.RoadWidth / 2 + ShelterSetBack);
                    var outside = p.X < CityPlan.MinX || p.X > CityPlan.MaxX || p.Z < CityPlan.MinZ || p.Z > CityPlan.MaxZ;
                    if (outside) continue;
                    var shelterPose = Matrix4x4.CreateFromQuaternion(Rot.LookAlong(right)) * Matrix4x4.CreateTranslation(p + new Vector3(0, KerbHeight, 0));
                    b.Add(StreetProps.BusShelter(), shelterPose);
                    StreetSolids.Shelter(solids, shelterPose);
                }
    }

    private readonly record struct GasSpot(Vector3 Position, Quaternion Facing);

    /// <summary>Where the gas stations stand: beside the middle of each gas street, on its right.</summary>
    private static List<GasSpot> GasSpots()
    {
        var list = new List<GasSpot>();
        foreach (var (from, to) in PickDropRoutes.GasStreets)
        {
            var d = CityPlan.Direction(from, to);
            var right = CityPlan.RightOf(d);
            var mid = (CityPlan.Position(from) + CityPlan.Position(to)) / 2;
            // The forecourt's front edge meets the pavement; the station faces the street.
            var p = mid + right * (CityPlan.RoadWidth / 2 + CityPlan.PavementWidth + 11.5f);
            list.Add(new GasSpot(p, Rot.LookAlong(-right)));
        }
        return list;
    }

    private static void GasStationAt(MeshBatch b, SceneObject solids, GasSpot g)
    {
        var pose = Matrix4x4.CreateFromQuaternion(g.Facing) * Matrix4x4.CreateTranslation(g.Position + new Vector3(0, KerbHeight, 0));
        b.Add(GasStation.Make(), pose);
        // The shop behind the canopy is solid.
        var shop = solids.Create("Gas Station Shop");
        shop.Transform.Position = Vector3.Transform(new Vector3(0, 2f, 9f), pose);
        shop.Transform.Rotation = g.Facing;
        shop.Add<BoxCollider>(c => c.Size = new Vector3(12f, 4f, 5f));
    }

    private static void BuildingRow(MeshBatch b, SceneObject solids, Vector3 centre, float lot, Vector3 outward, BlockKind kind, int ci, int cj, List<GasSpot> gas)
    {
        var along = CityPlan.RightOf(outward);
        var facing = Rot.LookAlong(outward);
        // The rows along north and south run the lot's full width; east and west fit between them.
        var inset = MathF.Abs(outward.X) > 0.5f ? 20f : 1f;
        var t = -lot / 2 + inset;
        var end = lot / 2 - inset;
        var k = 0;
        while (t < end - 6f)
        {
            var h = Hash(ci * 31 + k, cj * 17 + (int)(outward.X * 3 + outward.Z * 5));
            var bk = kind switch
            {
                BlockKind.Downtown => h % 3 == 0 ? BuildingKind.Apartment : BuildingKind.Office,
                BlockKind.Shops => h % 3 == 0 ? BuildingKind.Apartment : BuildingKind.Shop,
                _ => h % 4 == 0 ? BuildingKind.Shop : BuildingKind.House,
            };
            var mesh = Buildings.Make(bk, h % Buildings.Variants);
            var (min, max) = Bounds(mesh);
            var width = max.X - min.X;
            if (t + width > end) break;
            var frontGap = kind == BlockKind.Houses ? 4f : 1f;
            // The mesh's front (its most -z edge) meets the pavement; it faces outward, its x runs along the row.
            var p = centre + outward * (lot / 2 - frontGap + min.Z) + along * (t - min.X);
            p.Y = KerbHeight;
            t += width + (kind == BlockKind.Houses ? 5f : 1.5f);
            k++;
            if (gas.Any(g => Vector3.Distance(new Vector3(g.Position.X, 0, g.Position.Z), new Vector3(p.X, 0, p.Z)) < 26f)) continue;
            var pose = Matrix4x4.CreateFromQuaternion(facing) * Matrix4x4.CreateTranslation(p);
            if (NearCorner(centre, min, max, pose)) continue;
            b.Add(mesh, pose);
            var solid = solids.Create(bk.ToString());
            solid.Transform.Position = Vector3.Transform((min + max) / 2, pose);
            solid.Transform.Rotation = facing;
            var size = max - min;
            solid.Add<BoxCollider>(c => c.Size = size);
        }
    }

    /// <summary>From a block's rounded kerb to the nearest building at its corner, metres: a bus cutting the corner with its wheels over the kerb sweeps this much of the pavement.</summary>
    public const float CornerBuildingClear = 5f;

    /// <summary>Whether a building's footprint (its mesh bounds placed by <paramref name="pose"/>) comes nearer a block's rounded corner than <see cref="CornerBuildingClear"/>.</summary>
    private static bool NearCorner(Vector3 centre, Vector3 min, Vector3 max, Matrix4x4 pose)
    {
        var h = (CityPlan.Pitch - CityPlan.RoadWidth) / 2f;
        var inner = h - KerbCornerRadius;
        foreach (var x in new[] { min.X, max.X })
            foreach (var z in new[] { min.Z, max.Z })
            {
                var w = Vector3.Transform(new Vector3(x, 0, z), pose) - centre;
                var d = new Vector2(MathF.Abs(w.X), MathF.Abs(w.Z));
                if (d.X <= inner || d.Y <= inner) continue;
                if (Vector2.Distance(d, new Vector2(inner, inner)) > KerbCornerRadius - CornerBuildingClear) return true;
            }
        return false;
    }

    private static void Park(MeshBatch b, SceneObject solids, Vector3 centre, float lot, int ci, int cj)
    {
        var path = Color.Hex("#C9B58E");
        b.Flat(centre + new Vector3(0, KerbHeight + 0.02f, 0), 4f, lot, path);
        b.Flat(centre + new Vector3(0, KerbHeight + 0.02f, 0), lot, 4f, path);
        for (var x = -lot / 2 + 8f; x < lot / 2 - 4f; x += 11f)
            for (var z = -lot / 2 + 8f; z < lot / 2 - 4f; z += 11f)
            {
                if (MathF.Abs(x) < 5f || MathF.Abs(z) < 5f) continue;
                var h = Hash(ci * 100 + (int)x, cj * 100 + (int)z);
                var kind = (TreeKind)(h % 3);
                Tree(b, solids, centre + new Vector3(x + (h % 5) - 2, KerbHeight, z + (h % 3) - 1), kind, h);
            }
    }

    private static void CarPark(MeshBatch b, SceneObject solids, Vector3 centre, float lot, int ci, int cj)
    {
        const int perRow = 12;
        const float bay = 3.2f;
        foreach (var row in new[] { -1f, 1f })
        {
            var z = row * 14f;
            var rowCentre = centre + new Vector3(0, KerbHeight + 0.01f, z);
            b.Add(StreetProps.ParkingMarkings(perRow, bay, 6f), Matrix4x4.CreateTranslation(rowCentre));
            for (var k = 0; k < perRow; k++)
            {
                var h = Hash(ci * 50 + k, cj * 50 + (int)row);
                if (h % 4 == 0) continue;
                var x = (k - (perRow - 1) / 2f) * bay;
                var pose = Matrix4x4.CreateFromQuaternion(Rot.Yaw(row > 0 ? 0 : 180)) * Matrix4x4.CreateTranslation(centre + new Vector3(x, KerbHeight, z));
                b.Add(CarModels.Make(h % CarModels.Variants), pose);
                StreetSolids.Car(solids, pose);
            }
        }
    }

    internal static void Tree(MeshBatch b, SceneObject solids, Vector3 p, TreeKind kind, int variant)
    {
        b.Add(Trees.Make(kind, variant % 3), Matrix4x4.CreateFromQuaternion(Rot.Yaw(variant % 360)) * Matrix4x4.CreateTranslation(p));
        StreetSolids.Tree(solids, p, kind, variant % 3);
    }

    // ------------------------------------------------------------------ helpers

    private static (Vector3 Min, Vector3 Max) Bounds(Mesh m)
    {
        if (m.BoundsMin != m.BoundsMax) return (m.BoundsMin, m.BoundsMax);
        m.RecalculateBounds();
        return (m.BoundsMin, m.BoundsMax);
    }

    /// <summary>Moves every mesh drawn under <paramref name="from"/> into the static batches, keyed by how its material looks.</summary>
    internal static void Harvest(SceneObject from, StaticScenery statics, MaterialSet looks)
    {
        foreach (var r in from.GetAllInChildren<MeshRenderer>(includeInactive: true))
        {
            if (r.Mesh == null) continue;
            statics.For(looks.Like(r.Material)).Add(r.Mesh, r.Transform.WorldMatrix);
        }
    }

    /// <summary>One material per look, so batches from many small builders merge.</summary>
    internal sealed class MaterialSet
    {
        private readonly Dictionary<(string, Color, float, bool, bool), Material> _byLook = new();

        public MaterialSet(Material painted)
        {
            Painted = painted;
            _byLook[Key(painted)] = painted;
        }

        public Material Painted { get; }

        private static (string, Color, float, bool, bool) Key(Material m) => (m.Name, m.Color, m.Emission, m.Unlit, m.Transparent);

        public Material Like(Material? m)
        {
            if (m == null) return Painted;
            if (m.Texture != null) return m;
            var k = Key(m);
            if (!_byLook.TryGetValue(k, out var found)) _byLook[k] = found = m;
            return found;
        }
    }
}
