using System.Numerics;
using BusGame.Platform;

namespace BusGame.Desktop.Rendering;

/// <summary>
/// Triangles wider than a cell of the ground (a town's grass, a highway's fields: one quad of hundreds of metres)
/// cut along the cell lines before the scenery is sorted into cells. Whole, such a quad lands in one cell, is never
/// culled, and every one of its pixels pays for the fog; cut, each piece is culled with its cell and the near ones
/// are drawn without fog. Where a block of cells holds nothing else of the same group (open fields), the cut
/// is a coarser one, a block of <see cref="Coarse"/> × <see cref="Coarse"/> cells, so empty country adds few draws.
/// </summary>
internal static class WideTriangles
{
    public const int Coarse = 4;

    private struct Corner
    {
        public Vector3 P, N;
        public Platform.Color C;
        public Vector2 Uv;

        public static Corner Lerp(in Corner a, in Corner b, float t) => new()
        {
            P = Vector3.Lerp(a.P, b.P, t),
            N = Vector3.Lerp(a.N, b.N, t),
            C = Platform.Color.Lerp(a.C, b.C, t),
            Uv = Vector2.Lerp(a.Uv, b.Uv, t),
        };
    }

    /// <summary>Whether a part may hold a wide triangle at all (its bounds are wider than a cell).</summary>
    public static bool MayBeWide(Mesh mesh, Matrix4x4 world, float cellSize)
    {
        if (!float.IsFinite(cellSize) || cellSize < 1f || mesh.Positions.Length == 0) return false;
        var size = Vector3.TransformNormal(mesh.BoundsMax - mesh.BoundsMin, world);
        return MathF.Abs(size.X) + MathF.Abs(size.Z) > cellSize;
    }

    /// <summary>The cells (by centre) the triangles of these parts that are not wide fall in.</summary>
    public static HashSet<(int X, int Z)> Occupied(IEnumerable<(Mesh Mesh, Matrix4x4 World)> parts, float cellSize)
    {
        var cells = new HashSet<(int X, int Z)>();
        foreach (var (mesh, world) in parts)
        {
            var corners = Corners(mesh);
            for (var k = 0; k < corners; k += 3)
            {
                Vector3 a = World(mesh, k, world), b = World(mesh, k + 1, world), c = World(mesh, k + 2, world);
                if (IsWide(a, b, c, cellSize)) continue;
                var m = (a + b + c) / 3;
                if (float.IsFinite(m.X + m.Z)) cells.Add(((int)MathF.Floor(m.X / cellSize), (int)MathF.Floor(m.Z / cellSize)));
            }
        }
        return cells;
    }

    private static int Corners(Mesh mesh) => (mesh.Indices.Length > 0 ? mesh.Indices.Length : mesh.Positions.Length) / 3 * 3;

    /// <summary>
    /// The part as it is when none of its triangles is wider than <paramref name="cellSize"/> across the ground;
    /// else a copy in world space (identity matrix) with the wide triangles cut on the cell grid where a block
    /// holds <paramref name="occupied"/> cells, on the coarse grid where it holds none.
    /// </summary>
    public static (Mesh Mesh, Matrix4x4 World) Cut(Mesh mesh, Matrix4x4 world, float cellSize, IReadOnlySet<(int X, int Z)> occupied)
    {
        if (!MayBeWide(mesh, world, cellSize)) return (mesh, world);
        var pos = mesh.Positions;
        var corners = Corners(mesh);
        var any = false;
        for (var k = 0; k < corners && !any; k += 3)
            any = IsWide(World(mesh, k, world), World(mesh, k + 1, world), World(mesh, k + 2, world), cellSize);
        if (!any) return (mesh, world);

        var normalMatrix = Matrix4x4.Invert(world, out var inv) ? Matrix4x4.Transpose(inv) : world;
        var outPos = new List<Vector3>(pos.Length);
        var outNrm = new List<Vector3>(pos.Length);
        var outCol = new List<Platform.Color>(pos.Length);
        var outUv = new List<Vector2>(pos.Length);
        var outIdx = new List<int>(corners);
        // Corners of the triangles left whole stay shared, as in the source.
        var map = new int[pos.Length];
        Array.Fill(map, -1);
        var tri = new Corner[3];
        for (var k = 0; k < corners; k += 3)
        {
            for (var c = 0; c < 3; c++) tri[c] = CornerOf(mesh, k + c, world, normalMatrix);
            if (!IsWide(tri[0].P, tri[1].P, tri[2].P, cellSize))
            {
                for (var c = 0; c < 3; c++)
                {
                    var i = Index(mesh, k + c);
                    if (map[i] < 0) map[i] = Emit(tri[c]);
                    outIdx.Add(map[i]);
                }
                continue;
            }
            var block = cellSize * Coarse;
            foreach (var (bx, bz, coarse) in Pieces(new List<Corner>(tri), block))
            {
                if (!Holds(occupied, bx, bz)) { EmitPiece(coarse); continue; }
                foreach (var (_, _, fine) in Pieces(coarse, cellSize)) EmitPiece(fine);
            }
        }
        var cut = new Mesh
        {
            Name = mesh.Name,
            Positions = outPos.ToArray(),
            Normals = outNrm.ToArray(),
            Colors = outCol.ToArray(),
            UVs = mesh.UVs.Length == pos.Length ? outUv.ToArray() : Array.Empty<Vector2>(),
            Indices = outIdx.ToArray(),
        };
        cut.RecalculateBounds();
        return (cut, Matrix4x4.Identity);

        void EmitPiece(List<Corner> p)
        {
            var first = outPos.Count;
            foreach (var v in p) Emit(v);
            for (var i = 1; i + 1 < p.Count; i++)
            {
                outIdx.Add(first);
                outIdx.Add(first + i);
                outIdx.Add(first + i + 1);
            }
        }

        int Emit(in Corner v)
        {
            outPos.Add(v.P);
            outNrm.Add(v.N);
            outCol.Add(v.C);
            outUv.Add(v.Uv);
            return outPos.Count - 1;
        }
    }

    /// <summary>Whether the block of cells at (<paramref name="bx"/>, <paramref name="bz"/>) holds an occupied cell.</summary>
    private static bool Holds(IReadOnlySet<(int X, int Z)> occupied, int bx, int bz)
    {
        for (var x = 0; x < Coarse; x++)
            for (var z = 0; z < Coarse; z++)
                if (occupied.Contains((bx * Coarse + x, bz * Coarse + z))) return true;
        return false;
    }

    /// <summary>A convex polygon cut on a square grid of <paramref name="size"/>: each non-empty piece with its square.</summary>
    private static IEnumerable<(int X, int Z, List<Corner> Piece)> Pieces(List<Corner> poly, float size)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var v in poly)
        {
            min = Vector2.Min(min, new Vector2(v.P.X, v.P.Z));
            max = Vector2.Max(max, new Vector2(v.P.X, v.P.Z));
        }
        for (var x = (int)MathF.Floor(min.X / size); x * size < max.X; x++)
        {
            var column = Clip(Clip(poly, 0, x * size, true), 0, (x + 1) * size, false);
            if (column.Count < 3) continue;
            for (var z = (int)MathF.Floor(min.Y / size); z * size < max.Y; z++)
            {
                var piece = Clip(Clip(column, 2, z * size, true), 2, (z + 1) * size, false);
                if (piece.Count >= 3) yield return (x, z, piece);
            }
        }
    }

    private static bool IsWide(Vector3 a, Vector3 b, Vector3 c, float cellSize)
    {
        var w = MathF.Max(a.X, MathF.Max(b.X, c.X)) - MathF.Min(a.X, MathF.Min(b.X, c.X));
        var d = MathF.Max(a.Z, MathF.Max(b.Z, c.Z)) - MathF.Min(a.Z, MathF.Min(b.Z, c.Z));
        return float.IsFinite(w + d) && (w > cellSize || d > cellSize);
    }

    private static int Index(Mesh mesh, int k)
    {
        var i = mesh.Indices.Length > 0 ? mesh.Indices[k] : k;
        return (uint)i < (uint)mesh.Positions.Length ? i : 0;
    }

    private static Vector3 World(Mesh mesh, int k, Matrix4x4 world) => Vector3.Transform(mesh.Positions[Index(mesh, k)], world);

    private static Corner CornerOf(Mesh mesh, int k, Matrix4x4 world, Matrix4x4 normalMatrix)
    {
        var i = Index(mesh, k);
        var n = mesh.Normals.Length == mesh.Positions.Length ? Vector3.TransformNormal(mesh.Normals[i], normalMatrix) : Vector3.UnitY;
        return new Corner
        {
            P = Vector3.Transform(mesh.Positions[i], world),
            N = n.LengthSquared() > 1e-12f && float.IsFinite(n.X + n.Y + n.Z) ? Vector3.Normalize(n) : Vector3.UnitY,
            C = mesh.Colors.Length == mesh.Positions.Length ? mesh.Colors[i] : Platform.Color.White,
            Uv = mesh.UVs.Length == mesh.Positions.Length ? mesh.UVs[i] : Vector2.Zero,
        };
    }

    /// <summary>The part of a convex polygon on one side of an axis line (x or z = <paramref name="at"/>), corners in order.</summary>
    private static List<Corner> Clip(List<Corner> poly, int axis, float at, bool keepAbove)
    {
        var result = new List<Corner>(poly.Count + 2);
        for (var i = 0; i < poly.Count; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Count];
            var da = (axis == 0 ? a.P.X : a.P.Z) - at;
            var db = (axis == 0 ? b.P.X : b.P.Z) - at;
            if (!keepAbove) { da = -da; db = -db; }
            if (da >= 0) result.Add(a);
            if ((da >= 0) != (db >= 0)) result.Add(Corner.Lerp(a, b, da / (da - db)));
        }
        return result;
    }
}
