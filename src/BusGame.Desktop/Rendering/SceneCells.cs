using System.Numerics;
using BusGame.Platform;
using PCamera = BusGame.Platform.Camera;
using PMaterial = BusGame.Platform.Material;
using PMesh = BusGame.Platform.Mesh;

namespace BusGame.Desktop.Rendering;

/// <summary>What the scene holds this frame that is live and drawable, gathered once for every pass.</summary>
internal sealed class FrameContents
{
    public readonly List<MeshRenderer> Static = new();
    public readonly List<MeshRenderer> Dynamic = new();
    public readonly List<PCamera> Cameras = new();
    public readonly List<Light> Lights = new();
    public readonly List<LineRenderer> Lines = new();
    public readonly List<ParticleEffect> Particles = new();

    public void Gather(RenderRegistry? registry)
    {
        Static.Clear(); Dynamic.Clear(); Cameras.Clear(); Lights.Clear(); Lines.Clear(); Particles.Clear();
        if (registry == null) return;
        foreach (var mr in registry.MeshRenderers)
        {
            if (mr.Mesh == null || !mr.IsActiveAndEnabled) continue;
            if (mr.Static && mr.Material is not { Transparent: true }) Static.Add(mr); else Dynamic.Add(mr);
        }
        foreach (var c in registry.Cameras) if (c.IsActiveAndEnabled) Cameras.Add(c);
        foreach (var l in registry.Lights) if (l.IsActiveAndEnabled) Lights.Add(l);
        foreach (var l in registry.LineRenderers) if (l.IsActiveAndEnabled) Lines.Add(l);
        foreach (var p in registry.ParticleEffects) if (p.IsActiveAndEnabled) Particles.Add(p);
    }
}

/// <summary>
/// A merged piece of static scenery: one material, one layer, one cell of the ground; props (small things) are
/// merged apart from buildings and ground, so they can stop at a shorter distance.
/// </summary>
internal sealed record StaticBatch(GpuMesh Gpu, PMaterial? Material, string Layer, bool CastShadows, bool Props);

/// <summary>
/// The static scenery merged per material and layer and cut into cells of the ground, each culled on its own.
/// Rebuilt only when the static set changes (a level's scenery is made once).
/// </summary>
internal sealed class StaticCells : IDisposable
{
    private const float CellSize = 48f;
    /// <summary>Parts smaller than this (bounding radius, metres) are props.</summary>
    public const float PropRadius = 6f;

    private readonly List<(MeshRenderer R, int Version, PMaterial? M)> _signature = new();
    private int _version = -1;

    public List<StaticBatch> Batches { get; } = new();

    public void Refresh(RenderRegistry? registry, List<MeshRenderer> statics)
    {
        var same = registry != null && registry.StaticVersion == _version && _signature.Count == statics.Count;
        for (var i = 0; same && i < statics.Count; i++)
        {
            var s = _signature[i];
            same = ReferenceEquals(s.R, statics[i]) && s.Version == statics[i].Mesh!.Version && ReferenceEquals(s.M, statics[i].Material);
        }
        if (same) return;
        _version = registry?.StaticVersion ?? -1;

        Release();
        _signature.Clear();
        var groups = new Dictionary<(PMaterial?, string, bool, bool), List<(PMesh, Matrix4x4)>>();
        foreach (var r in statics)
        {
            _signature.Add((r, r.Mesh!.Version, r.Material));
            var key = (r.Material, r.Object.Layer, r.CastShadows, IsProp(r.Mesh, r.Transform.WorldMatrix));
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new();
            list.Add((r.Mesh, r.Transform.WorldMatrix));
        }
        foreach (var (key, parts) in groups)
        {
            // Cut by cells at the triangle level: the design may merge a whole town into a few meshes, and a batch
            // that spans the town can never be culled. Each chunk is its own batch, culled on its own.
            foreach (var chunk in MeshData.BuildCells(parts, CellSize))
            {
                var gpu = new GpuMesh(chunk);
                if (gpu.IsEmpty) continue;
                Batches.Add(new StaticBatch(gpu, key.Item1, key.Item2, key.Item3, key.Item4));
            }
        }
    }

    private static bool IsProp(PMesh mesh, Matrix4x4 world)
    {
        var size = Vector3.TransformNormal(mesh.BoundsMax - mesh.BoundsMin, world).Length();
        return float.IsFinite(size) && size < 2 * PropRadius;
    }

    private void Release()
    {
        foreach (var b in Batches) b.Gpu.Dispose();
        Batches.Clear();
    }

    public void Dispose() => Release();
}
