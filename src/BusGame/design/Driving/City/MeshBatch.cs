using System.Numerics;
using BusGame.Platform;

namespace BusGame.Design.Driving;

/// <summary>
/// Collects coloured triangles (boxes, quads, whole meshes under a transform) into meshes of at most
/// <see cref="MaxVertices"/> vertices, so that a town's static scenery becomes a few draws per material.
/// </summary>
public sealed class MeshBatch
{
    /// <summary>The window host indexes meshes with 16-bit numbers.</summary>
    public const int MaxVertices = 60000;

    private readonly List<Mesh> _done = new();
    private readonly List<Vector3> _pos = new();
    private readonly List<Vector3> _nrm = new();
    private readonly List<Color> _col = new();
    private readonly List<int> _idx = new();
    private readonly string _name;

    public MeshBatch(string name) => _name = name;

    public int VertexCount => _pos.Count + _done.Sum(m => m.Positions.Length);
    public bool IsEmpty => _pos.Count == 0 && _done.Count == 0;

    private void Room(int vertices)
    {
        if (_pos.Count + vertices > MaxVertices) Flush();
    }

    private void Flush()
    {
        if (_pos.Count == 0) return;
        var m = new Mesh
        {
            Name = $"{_name} {_done.Count}",
            Positions = _pos.ToArray(),
            Normals = _nrm.ToArray(),
            Colors = _col.ToArray(),
            Indices = _idx.ToArray(),
        };
        m.MarkChanged();
        _done.Add(m);
        _pos.Clear();
        _nrm.Clear();
        _col.Clear();
        _idx.Clear();
    }

    /// <summary>A flat four-cornered face (corners counter-clockwise seen from the front).</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        Room(4);
        var n = Vector3.Cross(b - a, c - a);
        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
        var i = _pos.Count;
        _pos.Add(a); _pos.Add(b); _pos.Add(c); _pos.Add(d);
        for (var k = 0; k < 4; k++) { _nrm.Add(n); _col.Add(color); }
        _idx.Add(i); _idx.Add(i + 1); _idx.Add(i + 2);
        _idx.Add(i); _idx.Add(i + 2); _idx.Add(i + 3);
    }

    /// <summary>A level rectangle facing up, centred on <paramref name="centre"/>, turned by <paramref name="yawDegrees"/>.</summary>
    public void Flat(Vector3 centre, float sizeX, float sizeZ, Color color, float yawDegrees = 0f)
    {
        var r = Rot.Yaw(yawDegrees);
        Vector3 P(float x, float z) => centre + Vector3.Transform(new Vector3(x, 0, z), r);
        float hx = sizeX / 2, hz = sizeZ / 2;
        Quad(P(-hx, hz), P(hx, hz), P(hx, -hz), P(-hx, -hz), color);
    }

    /// <summary>A box standing on its centre's height, turned by <paramref name="yawDegrees"/>; the bottom face is left out.</summary>
    public void Box(Vector3 centre, Vector3 size, Color color, float yawDegrees = 0f, bool bottom = false)
    {
        var r = Rot.Yaw(yawDegrees);
        var h = size / 2;
        Vector3 P(float x, float y, float z) => centre + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), r);
        Quad(P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), P(-1, 1, -1), color);      // top
        Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), color);      // +z
        Quad(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), color);  // -z
        Quad(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), color);      // +x
        Quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), color);  // -x
        if (bottom) Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), color);
    }

    /// <summary>Appends a whole mesh placed by <paramref name="world"/>; its vertex colours are kept, tinted by <paramref name="tint"/>.</summary>
    public void Add(Mesh mesh, Matrix4x4 world, Color? tint = null)
    {
        var count = mesh.Positions.Length;
        if (count == 0) return;
        if (count > MaxVertices) return; // never happens with the town's models; a giant one would not fit a draw anyway
        Room(count);
        var i0 = _pos.Count;
        var hasNormals = mesh.Normals.Length == count;
        var hasColors = mesh.Colors.Length == count;
        var t = tint ?? Color.White;
        for (var k = 0; k < count; k++)
        {
            _pos.Add(Vector3.Transform(mesh.Positions[k], world));
            var n = hasNormals ? Vector3.TransformNormal(mesh.Normals[k], world) : Vector3.UnitY;
            _nrm.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY);
            var c = hasColors ? mesh.Colors[k] : Color.White;
            _col.Add(new Color(c.R * t.R, c.G * t.G, c.B * t.B, c.A * t.A));
        }
        foreach (var ix in mesh.Indices) _idx.Add(i0 + ix);
    }

    public List<Mesh> Build()
    {
        Flush();
        return _done.ToList();
    }
}

/// <summary>
/// Static scenery of one area, one <see cref="MeshBatch"/> per material; <see cref="Emit"/> puts the merged
/// meshes under a parent as static renderers.
/// </summary>
public sealed class StaticScenery
{
    private readonly Dictionary<Material, MeshBatch> _batches = new();

    public MeshBatch For(Material material)
    {
        if (!_batches.TryGetValue(material, out var b))
        {
            b = new MeshBatch(material.Name);
            _batches[material] = b;
        }
        return b;
    }

    /// <summary>Creates one object per merged mesh; returns how many it made.</summary>
    public int Emit(SceneObject parent, bool castShadows = true)
    {
        var made = 0;
        foreach (var (material, batch) in _batches)
        {
            foreach (var mesh in batch.Build())
            {
                var o = parent.Create(mesh.Name);
                var m = material;
                o.Add<MeshRenderer>(r =>
                {
                    r.Mesh = mesh;
                    r.Material = m;
                    r.Static = true;
                    r.CastShadows = castShadows && !m.Transparent;
                });
                made++;
            }
        }
        _batches.Clear();
        return made;
    }
}
