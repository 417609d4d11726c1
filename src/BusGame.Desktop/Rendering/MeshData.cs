using System.Numerics;
using BusGame.Platform;

namespace BusGame.Desktop.Rendering;

/// <summary>
/// An indexed triangle mesh ready for upload. Raylib's index buffer is 16-bit, so a merged town is cut into
/// chunks of at most <see cref="MaxVertices"/> vertices; shared corners stay shared, which saves the vertex
/// work a software renderer pays for every corner it transforms.
/// </summary>
internal sealed class MeshData
{
    public const int MaxVertices = 65000;

    public float[] Positions = Array.Empty<float>();
    public float[] Normals = Array.Empty<float>();
    public byte[] Colors = Array.Empty<byte>();
    public float[] TexCoords = Array.Empty<float>();
    public ushort[] Indices = Array.Empty<ushort>();
    public int VertexCount;
    public Vector3 BoundsMin;
    public Vector3 BoundsMax;

    public int TriangleCount => Indices.Length / 3;
    public Vector3 Center => (BoundsMin + BoundsMax) / 2;
    public float Radius => (BoundsMax - BoundsMin).Length() / 2;

    /// <summary>One mesh of all the parts; only for what fits one chunk (tests and small merges).</summary>
    public static MeshData Build(IReadOnlyList<(Mesh Mesh, Matrix4x4 World)> parts)
    {
        var chunks = BuildChunks(parts, int.MaxValue);
        return chunks.Count > 0 ? chunks[0] : new MeshData();
    }

    public static MeshData Build(Mesh mesh) => Build(new[] { (mesh, Matrix4x4.Identity) });

    /// <summary>
    /// The parts placed with their world matrices, cut into chunks of at most <paramref name="maxVertices"/>
    /// vertices (capped at 16-bit indices). A part starts a new chunk when it would not fit the current one;
    /// a part bigger than a chunk is split by triangles. Bad indices become degenerate corners, never a crash.
    /// </summary>
    public static List<MeshData> BuildChunks(IReadOnlyList<(Mesh Mesh, Matrix4x4 World)> parts, int maxVertices = MaxVertices)
    {
        maxVertices = Math.Clamp(maxVertices, 3, MaxVertices);
        var chunks = new List<MeshData>();
        var b = new Builder();
        foreach (var (mesh, world) in parts)
        {
            var pos = mesh.Positions;
            if (pos.Length == 0) continue;
            var idx = mesh.Indices;
            var indexed = idx.Length > 0;
            var corners = (indexed ? idx.Length : pos.Length) / 3 * 3;
            if (corners == 0) continue;
            var partVertices = indexed ? pos.Length : corners;
            if (b.Count > 0 && b.Count + Math.Min(partVertices, maxVertices) > maxVertices) Flush();

            var normalMatrix = Matrix4x4.Invert(world, out var inv) ? Matrix4x4.Transpose(inv) : world;
            var map = new int[pos.Length];
            Array.Fill(map, -1);
            for (var k = 0; k < corners; k += 3)
            {
                if (b.Count + 3 > maxVertices)
                {
                    Flush();
                    Array.Fill(map, -1);
                }
                for (var c = 0; c < 3; c++)
                {
                    var i = indexed ? idx[k + c] : k + c;
                    if ((uint)i >= (uint)pos.Length)
                    {
                        b.Index(b.Add(mesh, 0, world, normalMatrix)); // a broken index: a corner at the first vertex
                        continue;
                    }
                    if (map[i] < 0) map[i] = b.Add(mesh, i, world, normalMatrix);
                    b.Index(map[i]);
                }
            }
        }
        Flush();
        return chunks;

        void Flush()
        {
            if (b.Count > 0) chunks.Add(b.ToData());
            b = new Builder();
        }
    }

    /// <summary>
    /// The parts' triangles sorted into square cells of <paramref name="cellSize"/> metres on the ground (by each
    /// triangle's centre), so a merged town is culled cell by cell; a cell too big for one chunk gets several.
    /// Triangles come out in reverse order: scenery is built ground first, so drawing it backwards puts walls
    /// before the ground they stand on and a software renderer's early depth test skips most of the ground.
    /// </summary>
    /// <param name="cellsOf">When given, gets each chunk's cell (its column and row on the ground), in chunk order.</param>
    public static List<MeshData> BuildCells(IReadOnlyList<(Mesh Mesh, Matrix4x4 World)> parts, float cellSize, int maxVertices = MaxVertices, List<(int X, int Z)>? cellsOf = null)
    {
        maxVertices = Math.Clamp(maxVertices, 3, MaxVertices);
        if (!float.IsFinite(cellSize) || cellSize < 1f) cellSize = 1f;
        var cells = new Dictionary<(int, int), CellBuilder>();
        var order = new List<CellBuilder>();
        var serials = new int[1];
        var chunks = new List<MeshData>();
        var tri = new int[3];
        for (var p = parts.Count - 1; p >= 0; p--)
        {
            var (mesh, world) = parts[p];
            var pos = mesh.Positions;
            if (pos.Length == 0) continue;
            var idx = mesh.Indices;
            var indexed = idx.Length > 0;
            var corners = (indexed ? idx.Length : pos.Length) / 3 * 3;
            if (corners == 0) continue;
            var normalMatrix = Matrix4x4.Invert(world, out var inv) ? Matrix4x4.Transpose(inv) : world;
            // Where each source vertex went: which builder (by serial) and its index there.
            var map = new long[pos.Length];
            Array.Fill(map, -1L);
            for (var k = corners - 3; k >= 0; k -= 3)
            {
                var centre = Vector3.Zero;
                for (var c = 0; c < 3; c++)
                {
                    var i = indexed ? idx[k + c] : k + c;
                    tri[c] = (uint)i < (uint)pos.Length ? i : -1;
                    centre += Vector3.Transform(pos[Math.Max(tri[c], 0)], world);
                }
                centre /= 3;
                var key = float.IsFinite(centre.X + centre.Z)
                    ? ((int)Math.Clamp(MathF.Floor(centre.X / cellSize), -1e6f, 1e6f), (int)Math.Clamp(MathF.Floor(centre.Z / cellSize), -1e6f, 1e6f))
                    : (0, 0);
                if (!cells.TryGetValue(key, out var cell))
                {
                    cells[key] = cell = new CellBuilder(serials, key, cellsOf);
                    order.Add(cell);
                }
                if (cell.B.Count + 3 > maxVertices) cell.Flush(chunks);
                for (var c = 0; c < 3; c++)
                {
                    var i = tri[c];
                    if (i < 0)
                    {
                        cell.B.Index(cell.B.Add(mesh, 0, world, normalMatrix)); // a broken index: a corner at the first vertex
                        continue;
                    }
                    var m = map[i];
                    if (m >= 0 && (int)(m >> 32) == cell.Serial)
                    {
                        cell.B.Index((int)(m & 0xFFFFFFFF));
                        continue;
                    }
                    var v = cell.B.Add(mesh, i, world, normalMatrix);
                    map[i] = ((long)cell.Serial << 32) | (uint)v;
                    cell.B.Index(v);
                }
            }
        }
        foreach (var cell in order) cell.Flush(chunks);
        return chunks;
    }

    private sealed class CellBuilder
    {
        private readonly int[] _serials;
        private readonly (int, int) _key;
        private readonly List<(int X, int Z)>? _keys;
        public Builder B = new();
        public int Serial;

        public CellBuilder(int[] serials, (int, int) key, List<(int X, int Z)>? keys)
        {
            _serials = serials;
            _key = key;
            _keys = keys;
            Serial = ++_serials[0];
        }

        public void Flush(List<MeshData> into)
        {
            if (B.Count > 0)
            {
                into.Add(B.ToData());
                _keys?.Add(_key);
            }
            B = new Builder();
            Serial = ++_serials[0];
        }
    }

    private sealed class Builder
    {
        private readonly List<float> _pos = new(), _nrm = new(), _uv = new();
        private readonly List<byte> _col = new();
        private readonly List<ushort> _idx = new();
        private Vector3 _min = new(float.MaxValue), _max = new(float.MinValue);

        public int Count { get; private set; }

        public int Add(Mesh mesh, int i, Matrix4x4 world, Matrix4x4 normalMatrix)
        {
            var p = Vector3.Transform(mesh.Positions[i], world);
            _min = Vector3.Min(_min, p);
            _max = Vector3.Max(_max, p);
            var n = mesh.Normals.Length == mesh.Positions.Length ? Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[i], normalMatrix)) : Vector3.UnitY;
            if (!float.IsFinite(n.X + n.Y + n.Z)) n = Vector3.UnitY;
            var c = mesh.Colors.Length == mesh.Positions.Length ? mesh.Colors[i] : Platform.Color.White;
            var uv = mesh.UVs.Length == mesh.Positions.Length ? mesh.UVs[i] : Vector2.Zero;
            _pos.Add(p.X); _pos.Add(p.Y); _pos.Add(p.Z);
            _nrm.Add(n.X); _nrm.Add(n.Y); _nrm.Add(n.Z);
            _col.Add(ToByte(c.R)); _col.Add(ToByte(c.G)); _col.Add(ToByte(c.B)); _col.Add(ToByte(c.A));
            _uv.Add(uv.X); _uv.Add(uv.Y);
            return Count++;
        }

        public void Index(int v) => _idx.Add((ushort)v);

        public MeshData ToData() => new()
        {
            Positions = _pos.ToArray(),
            Normals = _nrm.ToArray(),
            Colors = _col.ToArray(),
            TexCoords = _uv.ToArray(),
            Indices = _idx.ToArray(),
            VertexCount = Count,
            BoundsMin = Count == 0 ? Vector3.Zero : _min,
            BoundsMax = Count == 0 ? Vector3.Zero : _max,
        };
    }

    private static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round((float.IsFinite(f) ? f : 1f) * 255f), 0, 255);
}
