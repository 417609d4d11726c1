using System.Numerics;
using BusGame.Platform;
using PMaterial = BusGame.Platform.Material;
using PMesh = BusGame.Platform.Mesh;

namespace BusGame.Desktop.Rendering;

/// <summary>The instances of one moving mesh in one material and layer, with their world bounds for culling.</summary>
internal sealed class InstanceGroup
{
    public required GpuMesh Gpu;
    public required PMaterial? Material;
    public required string Layer;
    public bool CastShadows;
    public Matrix4x4[] Worlds = new Matrix4x4[8];
    public Matrix4x4[] Transposed = new Matrix4x4[8];
    public Vector3[] Centers = new Vector3[8];
    public float[] Radii = new float[8];
    public int Count;
    public int Visible;

    /// <summary>Add an instance with its world bounding sphere (worked out once per frame for every pass).</summary>
    public void Add(Matrix4x4 m)
    {
        if (Count == Worlds.Length)
        {
            Array.Resize(ref Worlds, Count * 2);
            Array.Resize(ref Transposed, Count * 2);
            Array.Resize(ref Centers, Count * 2);
            Array.Resize(ref Radii, Count * 2);
        }
        var scale = MathF.Max(new Vector3(m.M11, m.M12, m.M13).Length(), MathF.Max(new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()));
        Centers[Count] = Vector3.Transform(Gpu.Center, m);
        Radii[Count] = Gpu.Radius * (float.IsFinite(scale) ? scale : 1f);
        Worlds[Count++] = m;
    }

    /// <summary>The instances <paramref name="view"/> sees, their transposed matrices at the front of <see cref="Transposed"/>; how many.</summary>
    public int GatherVisible(in Frustum view)
    {
        var n = 0;
        for (var i = 0; i < Count; i++)
            if (view.Sees(Centers[i], Radii[i])) Transposed[n++] = Matrix4x4.Transpose(Worlds[i]);
        return n;
    }
}

/// <summary>
/// The moving meshes of a frame, grouped so that repeats (traffic, coins, walkers' limbs) are drawn instanced;
/// see-through ones are kept apart to be drawn last, far to near.
/// </summary>
internal sealed class InstanceGroups
{
    private readonly Dictionary<(PMesh, PMaterial?, string), InstanceGroup> _groups = new();

    public List<InstanceGroup> Active { get; } = new();
    public List<(MeshRenderer R, float Dist)> Transparent { get; } = new();

    public void Build(List<MeshRenderer> dynamic, GpuCache gpu)
    {
        foreach (var g in Active) g.Count = 0;
        Active.Clear();
        Transparent.Clear();
        foreach (var r in dynamic)
        {
            if (r.Material is { Transparent: true }) { Transparent.Add((r, 0)); continue; }
            var mesh = gpu.Mesh(r.Mesh!);
            if (mesh.IsEmpty) continue;
            var key = (r.Mesh!, r.Material, r.Object.Layer);
            if (!_groups.TryGetValue(key, out var g))
                _groups[key] = g = new InstanceGroup { Gpu = mesh, Material = r.Material, Layer = r.Object.Layer };
            g.Gpu = mesh;
            if (g.Count == 0) { Active.Add(g); g.CastShadows = false; }
            g.CastShadows |= r.CastShadows;
            g.Add(r.Transform.WorldMatrix);
        }
    }

    public void Clear()
    {
        _groups.Clear();
        Active.Clear();
        Transparent.Clear();
    }

    /// <summary>Forget the groups of a mesh the GPU cache let go.</summary>
    public void Forget(PMesh mesh)
    {
        foreach (var k in _groups.Keys.Where(k => ReferenceEquals(k.Item1, mesh)).ToArray()) _groups.Remove(k);
    }
}
