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

/// <summary>Which views a static batch belongs to: every one, only the near ones, or only the far ones.</summary>
internal enum Detail { All, Near, Far }

/// <summary>
/// A merged piece of static scenery: one material, one layer, one cell of the ground; props (small things) are
/// merged apart from buildings and ground, so they can stop at a shorter distance. Where the cell has a far version
/// (its small detailed pieces simplified), the full one is drawn near and the far one beyond.
/// </summary>
internal sealed class StaticBatch(GpuMesh gpu, PMaterial? material, string layer, bool castShadows, bool props, (int X, int Z) cell)
{
    public GpuMesh Gpu { get; } = gpu;
    public PMaterial? Material { get; } = material;
    public string Layer { get; } = layer;
    public bool CastShadows { get; } = castShadows;
    public bool Props { get; } = props;
    public (int X, int Z) Cell { get; } = cell;
    public Detail Detail { get; set; }

    /// <summary>Whether a view from <paramref name="eye"/> draws this batch, the far version starting at <paramref name="farDistance"/>.</summary>
    public bool DrawnFrom(Vector3 eye, float farDistance) =>
        Detail == Detail.All || (Detail == Detail.Far) == StaticCells.IsFar(Cell, eye, farDistance);
}

/// <summary>
/// The static scenery merged per material and layer and cut into cells of the ground, each culled on its own.
/// Rebuilt only when the static set changes (a level's scenery is made once). The far versions of the cells are
/// made on another thread and take over when ready; until then every cell is drawn in full.
/// </summary>
internal sealed class StaticCells : IDisposable
{
    public const float CellSize = 48f;
    /// <summary>Parts smaller than this (bounding radius, metres) are props.</summary>
    public const float PropRadius = 6f;

    private readonly List<(MeshRenderer R, int Version, PMaterial? M)> _signature = new();
    private int _version = -1;
    private Task<List<FarGroup>>? _far;

    private sealed record FarGroup(GroupKey Key, List<MeshData> Chunks, List<(int X, int Z)> Cells);
    private readonly record struct GroupKey(PMaterial? Material, string Layer, bool Shadows, bool Props);

    public List<StaticBatch> Batches { get; } = new();

    /// <summary>Moves on whenever the batches change (rebuilt, far versions taken, freed).</summary>
    public int Version { get; private set; }

    /// <summary>Whether the far versions of the scenery are still in the making (their build holds memory).</summary>
    public bool Building => _far != null;

    /// <summary>Whether a cell lies at least <paramref name="farDistance"/> from the eye, measured on the ground.</summary>
    public static bool IsFar((int X, int Z) cell, Vector3 eye, float farDistance)
    {
        var dx = MathF.Max(0, MathF.Max(cell.X * CellSize - eye.X, eye.X - (cell.X + 1) * CellSize));
        var dz = MathF.Max(0, MathF.Max(cell.Z * CellSize - eye.Z, eye.Z - (cell.Z + 1) * CellSize));
        return dx * dx + dz * dz >= farDistance * farDistance;
    }

    public void Refresh(RenderRegistry? registry, List<MeshRenderer> statics)
    {
        var same = registry != null && registry.StaticVersion == _version && _signature.Count == statics.Count;
        for (var i = 0; same && i < statics.Count; i++)
        {
            var s = _signature[i];
            same = ReferenceEquals(s.R, statics[i]) && s.Version == statics[i].Mesh!.Version && ReferenceEquals(s.M, statics[i].Material);
        }
        if (same)
        {
            TakeFar();
            return;
        }
        _version = registry?.StaticVersion ?? -1;

        Release();
        Version++;
        _signature.Clear();
        var groups = new Dictionary<GroupKey, List<(PMesh, Matrix4x4)>>();
        foreach (var r in statics)
        {
            _signature.Add((r, r.Mesh!.Version, r.Material));
            var key = new GroupKey(r.Material, r.Object.Layer, r.CastShadows, IsProp(r.Mesh, r.Transform.WorldMatrix));
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new();
            list.Add((r.Mesh, r.Transform.WorldMatrix));
        }
        foreach (var parts in groups.Values)
        {
            if (!parts.Any(p => WideTriangles.MayBeWide(p.Item1, p.Item2, CellSize))) continue;
            var occupied = WideTriangles.Occupied(parts, CellSize);
            for (var i = 0; i < parts.Count; i++) parts[i] = WideTriangles.Cut(parts[i].Item1, parts[i].Item2, CellSize, occupied);
        }
        foreach (var (key, parts) in groups)
        {
            // Cut by cells at the triangle level: the design may merge a whole town into a few meshes, and a batch
            // that spans the town can never be culled. Each chunk is its own batch, culled on its own.
            var cells = new List<(int X, int Z)>();
            var chunks = MeshData.BuildCells(parts, CellSize, cellsOf: cells);
            for (var i = 0; i < chunks.Count; i++) Add(chunks[i], key, cells[i], Detail.All);
        }
        _far = Task.Run(() => BuildFar(groups));
    }

    private void Add(MeshData chunk, GroupKey key, (int X, int Z) cell, Detail detail)
    {
        var gpu = new GpuMesh(chunk);
        if (gpu.IsEmpty) return;
        Batches.Add(new StaticBatch(gpu, key.Material, key.Layer, key.Shadows, key.Props, cell) { Detail = detail });
    }

    /// <summary>The far cells of every group (on a worker thread: no GPU work here).</summary>
    private static List<FarGroup> BuildFar(Dictionary<GroupKey, List<(PMesh, Matrix4x4)>> groups)
    {
        var result = new List<FarGroup>();
        var simplified = new Dictionary<PMesh, PMesh?>();
        foreach (var (key, parts) in groups)
        {
            var far = new List<(PMesh, Matrix4x4)>(parts.Count);
            var changed = false;
            foreach (var (mesh, world) in parts)
            {
                if (!simplified.TryGetValue(mesh, out var s)) simplified[mesh] = s = FarMesh.Simplify(mesh, world);
                far.Add((s ?? mesh, world));
                changed |= s != null;
            }
            if (!changed) continue;
            var cells = new List<(int X, int Z)>();
            result.Add(new FarGroup(key, MeshData.BuildCells(far, CellSize, cellsOf: cells), cells));
        }
        return result;
    }

    /// <summary>Once the far cells are made, upload those that differ and draw their full cells only near.</summary>
    private void TakeFar()
    {
        if (_far is not { IsCompleted: true } task) return;
        _far = null;
        if (!task.IsCompletedSuccessfully) return; // a far version is a saving, never needed: keep drawing in full
        Version++;
        foreach (var g in task.Result)
        {
            var full = Batches.Where(b => b.Material == g.Key.Material && b.Layer == g.Key.Layer && b.CastShadows == g.Key.Shadows && b.Props == g.Key.Props)
                .GroupBy(b => b.Cell).ToDictionary(c => c.Key, c => c.ToList());
            foreach (var cell in g.Cells.Distinct())
            {
                if (!full.TryGetValue(cell, out var near)) continue;
                var farChunks = g.Chunks.Where((_, i) => g.Cells[i] == cell).ToList();
                if (farChunks.Sum(c => c.VertexCount) >= near.Sum(b => b.Gpu.VertexCount)) continue; // nothing saved here
                foreach (var b in near) b.Detail = Detail.Near;
                foreach (var c in farChunks) Add(c, g.Key, cell, Detail.Far);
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
        Version++;
        foreach (var b in Batches) b.Gpu.Dispose();
        Batches.Clear();
        _far = null; // a build still running is let go: its result is for scenery that is gone
    }

    /// <summary>Free the batches and let go of the scenery they were made from.</summary>
    public void Dispose()
    {
        Release();
        _signature.Clear();
        _version = -1;
    }
}
