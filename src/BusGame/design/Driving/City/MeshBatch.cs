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
    private readonly string _name;
    private MeshBuilder _b = new();

    public MeshBatch(string name) => _name = name;

    public int VertexCount => _b.VertexCount + _done.Sum(m => m.Positions.Length);
    public bool IsEmpty => _b.VertexCount == 0 && _done.Count == 0;

    private MeshBuilder Room(int vertices)
    {
        if (_b.VertexCount + vertices > MaxVertices) Flush();
        return _b;
    }

    private void Flush()
    {
        if (_b.VertexCount == 0) return;
        _done.Add(_b.Build($"{_name} {_done.Count}"));
        _b = new MeshBuilder();
    }

    /// <summary>A flat four-cornered face (corners counter-clockwise seen from the front).</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color) => Room(6).Quad(a, b, c, d, color);

    /// <summary>A level rectangle facing up, centred on <paramref name="centre"/>, turned by <paramref name="yawDegrees"/>.</summary>
    public void Flat(Vector3 centre, float sizeX, float sizeZ, Color color, float yawDegrees = 0f)
    {
        var b = Room(6).At(centre, yawDegrees);
        b.Flat(-sizeX / 2, -sizeZ / 2, sizeX / 2, sizeZ / 2, 0f, color);
        b.Reset();
    }

    /// <summary>A box standing on its centre's height, turned by <paramref name="yawDegrees"/>; the bottom face is left out.</summary>
    public void Box(Vector3 centre, Vector3 size, Color color, float yawDegrees = 0f, bool bottom = false)
    {
        var b = Room(36).At(centre, yawDegrees);
        b.Box(Vector3.Zero, size, color, bottom);
        b.Reset();
    }

    /// <summary>Appends a whole mesh placed by <paramref name="world"/>; its vertex colours are kept, tinted by <paramref name="tint"/>.</summary>
    public void Add(Mesh mesh, Matrix4x4 world, Color? tint = null)
    {
        var count = mesh.Positions.Length;
        if (count == 0) return;
        if (count > MaxVertices) return; // never happens with the town's models; a giant one would not fit a draw anyway
        Room(count).Add(mesh, world, tint);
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
