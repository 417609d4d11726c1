using System.Numerics;
using BusGame.Platform;

namespace BusGame.Desktop.Rendering;

/// <summary>
/// Triangles wider than a cell of the ground (a town's grass, a highway's fields: one quad of hundreds of metres)
/// cut along the cell lines before the scenery is sorted into cells. Whole, such a quad lands in one cell, is never
/// culled, and every one of its pixels pays for the fog; cut, each piece is culled with its cell and the near ones
/// are drawn without fog.
/// </summary>
internal static class WideTriangles
{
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

    /// <summary>
    /// The part as it is when none of its triangles is wider than <paramref name="cellSize"/> across the ground;
    /// else a copy in world space (identity matrix) with the wide triangles cut on the cell grid.
    /// </summary>
    public static (Mesh Mesh, Matrix4x4 World) Cut(Mesh mesh, Matrix4x4 world, float cellSize)
    {
        if (!float.IsFinite(cellSize) || cellSize < 1f || mesh.Positions.Length == 0) return (mesh, world);
        var size = Vector3.TransformNormal(mesh.BoundsMax - mesh.BoundsMin, world);
        if (MathF.Abs(size.X) + MathF.Abs(size.Z) <= cellSize) return (mesh, world); // nothing in it can be wide

        var pos = mesh.Positions;
        var indexed = mesh.Indices.Length > 0;
        var corners = (indexed ? mesh.Indices.Length : pos.Length) / 3 * 3;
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
        var piece = new List<Corner>(8);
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
            var min = Vector3.Min(tri[0].P, Vector3.Min(tri[1].P, tri[2].P));
            var max = Vector3.Max(tri[0].P, Vector3.Max(tri[1].P, tri[2].P));
            for (var x = (int)MathF.Floor(min.X / cellSize); x * cellSize < max.X; x++)
            {
                var column = Clip(Clip(new List<Corner>(tri), 0, x * cellSize, true), 0, (x + 1) * cellSize, false);
                if (column.Count < 3) continue;
                for (var z = (int)MathF.Floor(min.Z / cellSize); z * cellSize < max.Z; z++)
                {
                    piece.Clear();
                    piece.AddRange(Clip(Clip(column, 2, z * cellSize, true), 2, (z + 1) * cellSize, false));
                    if (piece.Count < 3) continue;
                    var first = outPos.Count;
                    foreach (var v in piece) Emit(v);
                    for (var i = 1; i + 1 < piece.Count; i++)
                    {
                        outIdx.Add(first);
                        outIdx.Add(first + i);
                        outIdx.Add(first + i + 1);
                    }
                }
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

        int Emit(in Corner v)
        {
            outPos.Add(v.P);
            outNrm.Add(v.N);
            outCol.Add(v.C);
            outUv.Add(v.Uv);
            return outPos.Count - 1;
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
