using System.Numerics;
using BusGame.Platform;
using PColor = BusGame.Platform.Color;
using PMesh = BusGame.Platform.Mesh;

namespace BusGame.Desktop.Rendering;

/// <summary>
/// The far version of merged scenery: each small, finely cut piece (a tree's crown, a shelter) is rebuilt from a
/// few corners by clustering its corners on a coarse grid, the way it looks from a hundred metres away; big pieces
/// (walls, ground, kerbs) and simple ones (a window, a stripe) stay as they are. Pieces are told apart by shared
/// corners, so a merged town's trees come apart from the ground they stand on.
/// </summary>
internal static class FarMesh
{
    /// <summary>Pieces wider than this (corner to corner, metres) are kept whole.</summary>
    public const float MaxPieceSize = 12f;
    /// <summary>Pieces with no more corners than this are cheap already.</summary>
    public const int MinPieceCorners = 48;
    /// <summary>Grid cells per side of a piece's box.</summary>
    private const int Grid = 3;

    /// <summary>
    /// The mesh with its small detailed pieces simplified (in the mesh's own space, sized by <paramref name="world"/>),
    /// or null when nothing in it is worth it.
    /// </summary>
    public static PMesh? Simplify(PMesh mesh, Matrix4x4 world)
    {
        var pos = mesh.Positions;
        var idx = mesh.Indices.Length > 0 ? mesh.Indices : Enumerable.Range(0, pos.Length / 3 * 3).ToArray();
        var tris = idx.Length / 3;
        if (pos.Length < MinPieceCorners || tris == 0) return null;
        for (var k = 0; k < tris * 3; k++)
            if ((uint)idx[k] >= (uint)pos.Length) return null; // a broken mesh is drawn as it is

        var piece = Pieces(pos, idx, tris);
        var (corners, min, max) = PieceBoxes(pos, idx, tris, piece, world);
        var simplify = new bool[pos.Length];
        var any = false;
        for (var v = 0; v < pos.Length; v++)
        {
            var p = piece[v];
            if (p != v) continue;
            var size = Vector3.TransformNormal(max[p] - min[p], world).Length();
            if (corners[p] > MinPieceCorners && float.IsFinite(size) && size < MaxPieceSize) simplify[p] = any = true;
        }
        if (!any) return null;

        var b = new Output(mesh);
        var clusters = new Clusters(pos, piece, min, max);
        // Every corner is counted into its cluster before any cluster's mean is used.
        for (var k = 0; k < tris * 3; k++)
            if (simplify[piece[idx[k]]]) clusters.Of(idx[k]);
        for (var t = 0; t < tris; t++)
        {
            int i0 = idx[t * 3], i1 = idx[t * 3 + 1], i2 = idx[t * 3 + 2];
            var p = piece[i0];
            if (!simplify[p]) { b.Keep(i0, i1, i2); continue; }
            var (c0, c1, c2) = (clusters.Of(i0), clusters.Of(i1), clusters.Of(i2));
            if (c0 == c1 || c1 == c2 || c0 == c2 || !clusters.FirstUse(c0, c1, c2)) continue;
            var (a, bb, c) = (clusters.Centre(c0), clusters.Centre(c1), clusters.Centre(c2));
            var n = Vector3.Cross(bb - a, c - a);
            // A triangle the grid folded over would face inwards: leave it out.
            if (n.LengthSquared() < 1e-12f || Vector3.Dot(n, Vector3.Cross(pos[i1] - pos[i0], pos[i2] - pos[i0])) <= 0) continue;
            b.Facet(a, bb, c, Vector3.Normalize(n), i0, i1, i2);
        }
        return b.Build(mesh.Name + " far");
    }

    /// <summary>Each corner's piece (a representative corner), joining corners by triangles and by equal positions.</summary>
    private static int[] Pieces(Vector3[] pos, int[] idx, int tris)
    {
        var parent = new int[pos.Length];
        for (var i = 0; i < parent.Length; i++) parent[i] = i;
        int Find(int x)
        {
            while (parent[x] != x) { parent[x] = parent[parent[x]]; x = parent[x]; }
            return x;
        }
        void Join(int a, int b)
        {
            a = Find(a); b = Find(b);
            if (a != b) parent[Math.Max(a, b)] = Math.Min(a, b);
        }
        var weld = new Dictionary<(int, int, int), int>(pos.Length);
        for (var i = 0; i < pos.Length; i++)
        {
            var p = pos[i];
            if (!float.IsFinite(p.X + p.Y + p.Z)) continue;
            var key = ((int)MathF.Round(p.X * 200), (int)MathF.Round(p.Y * 200), (int)MathF.Round(p.Z * 200));
            if (weld.TryGetValue(key, out var j)) Join(i, j); else weld[key] = i;
        }
        for (var t = 0; t < tris; t++)
        {
            Join(idx[t * 3], idx[t * 3 + 1]);
            Join(idx[t * 3], idx[t * 3 + 2]);
        }
        for (var i = 0; i < parent.Length; i++) parent[i] = Find(i);
        return parent;
    }

    private static (int[] Corners, Vector3[] Min, Vector3[] Max) PieceBoxes(Vector3[] pos, int[] idx, int tris, int[] piece, Matrix4x4 world)
    {
        var corners = new int[pos.Length];
        var min = new Vector3[pos.Length];
        var max = new Vector3[pos.Length];
        Array.Fill(min, new Vector3(float.MaxValue));
        Array.Fill(max, new Vector3(float.MinValue));
        var used = new bool[pos.Length];
        for (var k = 0; k < tris * 3; k++)
        {
            var v = idx[k];
            if (used[v]) continue;
            used[v] = true;
            var p = piece[v];
            corners[p]++;
            min[p] = Vector3.Min(min[p], pos[v]);
            max[p] = Vector3.Max(max[p], pos[v]);
        }
        return (corners, min, max);
    }

    /// <summary>The coarse grid of each simplified piece: corners in one grid cell become one, at their mean.</summary>
    private sealed class Clusters(Vector3[] pos, int[] piece, Vector3[] min, Vector3[] max)
    {
        private readonly Dictionary<(int Piece, int Cell), int> _ids = new();
        private readonly List<Vector3> _sum = new();
        private readonly List<int> _count = new();
        private readonly int[] _of = Enumerable.Repeat(-1, pos.Length).ToArray();
        private readonly HashSet<(int, int, int)> _made = new();

        public int Of(int v)
        {
            if (_of[v] >= 0) return _of[v];
            var p = piece[v];
            var size = Vector3.Max(max[p] - min[p], new Vector3(1e-4f));
            var g = (pos[v] - min[p]) / size * Grid;
            int Axis(float f) => Math.Clamp((int)f, 0, Grid - 1);
            var cell = (Axis(g.X) * Grid + Axis(g.Y)) * Grid + Axis(g.Z);
            if (!_ids.TryGetValue((p, cell), out var id))
            {
                _ids[(p, cell)] = id = _sum.Count;
                _sum.Add(Vector3.Zero);
                _count.Add(0);
            }
            _sum[id] += pos[v];
            _count[id]++;
            return _of[v] = id;
        }

        public Vector3 Centre(int id) => _sum[id] / Math.Max(1, _count[id]);

        /// <summary>True the first time a triangle of these three clusters comes up (in any order).</summary>
        public bool FirstUse(int a, int b, int c)
        {
            if (a > b) (a, b) = (b, a);
            if (b > c) (b, c) = (c, b);
            if (a > b) (a, b) = (b, a);
            return _made.Add((a, b, c));
        }
    }

    /// <summary>The far mesh being built: kept triangles share their corners, new facets get their own.</summary>
    private sealed class Output(PMesh src)
    {
        private readonly List<Vector3> _pos = new(), _nrm = new();
        private readonly List<PColor> _col = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<int> _idx = new();
        private readonly Dictionary<int, int> _kept = new();

        public void Keep(int a, int b, int c)
        {
            _idx.Add(Copy(a)); _idx.Add(Copy(b)); _idx.Add(Copy(c));
        }

        private int Copy(int v)
        {
            if (_kept.TryGetValue(v, out var at)) return at;
            at = Add(src.Positions[v], Normal(v), ColorOf(v), Uv(v));
            _kept[v] = at;
            return at;
        }

        public void Facet(Vector3 a, Vector3 b, Vector3 c, Vector3 n, int i0, int i1, int i2)
        {
            var (c0, c1, c2) = (ColorOf(i0), ColorOf(i1), ColorOf(i2));
            var col = new PColor((c0.R + c1.R + c2.R) / 3, (c0.G + c1.G + c2.G) / 3, (c0.B + c1.B + c2.B) / 3, (c0.A + c1.A + c2.A) / 3);
            _idx.Add(Add(a, n, col, Uv(i0)));
            _idx.Add(Add(b, n, col, Uv(i1)));
            _idx.Add(Add(c, n, col, Uv(i2)));
        }

        private int Add(Vector3 p, Vector3 n, PColor c, Vector2 uv)
        {
            _pos.Add(p); _nrm.Add(n); _col.Add(c); _uv.Add(uv);
            return _pos.Count - 1;
        }

        private Vector3 Normal(int v) => src.Normals.Length == src.Positions.Length ? src.Normals[v] : Vector3.UnitY;
        private PColor ColorOf(int v) => src.Colors.Length == src.Positions.Length ? src.Colors[v] : PColor.White;
        private Vector2 Uv(int v) => src.UVs.Length == src.Positions.Length ? src.UVs[v] : Vector2.Zero;

        public PMesh Build(string name)
        {
            var m = new PMesh
            {
                Name = name,
                Positions = _pos.ToArray(),
                Normals = _nrm.ToArray(),
                Colors = _col.ToArray(),
                UVs = _uv.ToArray(),
                Indices = _idx.ToArray(),
            };
            m.MarkChanged();
            return m;
        }
    }
}
