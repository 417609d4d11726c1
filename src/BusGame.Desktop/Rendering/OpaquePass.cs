using System.Numerics;
using BusGame.Platform;
using Raylib_cs;
using PCamera = BusGame.Platform.Camera;
using PMaterial = BusGame.Platform.Material;

namespace BusGame.Desktop.Rendering;

/// <summary>
/// The lit scene of one view: the moving meshes instanced, the static cells nearest first, then the see-through
/// meshes far to near. Textured and plain materials have their own shaders (a plain one skips the lookup).
/// </summary>
internal sealed unsafe class OpaquePass : IDisposable
{
    private readonly Dictionary<(bool Shadows, int Spots, bool Fog), LitSet?> _sets = new();
    private readonly bool _softShadows;
    private readonly GpuCache _gpu;
    private readonly Texture2D _white;
    private readonly List<(StaticBatch B, float Dist)> _nearFirst = new();
    private LitSet _set, _near;
    private SceneLighting? _lighting;
    private float _fogStart = float.PositiveInfinity;

    /// <summary>
    /// The lit shaders of one light setting (shadows or not, how many lamps, fog or not): textured or plain, one by
    /// one or instanced, the merged scenery's, and see-through.
    /// </summary>
    private sealed class LitSet
    {
        public readonly ShaderProgram Textured, TexturedInstanced, Plain, PlainInstanced, Cutout, TexturedScenery, PlainScenery;
        public readonly ShaderProgram[] All;

        public LitSet(bool shadows, bool soft, int spots, bool fog)
        {
            string Fragment(bool cutout, bool textured) => Shaders.LitFragmentFor(cutout, textured, shadows, soft, spots, fog);
            string Vertex(bool instanced, bool textured, bool worldSpace = false) => Shaders.LitVertex(instanced, textured, worldSpace, shadows, spots > 0);
            Textured = new(Vertex(false, true), Fragment(false, true), false);
            TexturedInstanced = new(Vertex(true, true), Fragment(false, true), true);
            Plain = new(Vertex(false, false), Fragment(false, false), false);
            PlainInstanced = new(Vertex(true, false), Fragment(false, false), true);
            Cutout = new(Vertex(false, true), Fragment(true, true), false);
            // The merged scenery, already in world space: no model matrix per corner.
            TexturedScenery = new(Vertex(false, true, worldSpace: true), Fragment(false, true), false);
            PlainScenery = new(Vertex(false, false, worldSpace: true), Fragment(false, false), false);
            All = new[] { Textured, TexturedInstanced, Plain, PlainInstanced, Cutout, TexturedScenery, PlainScenery };
        }

        public bool Valid => All.All(s => s.Valid);
    }

    /// <param name="softShadows">Nine-tap shadow edges (hardware) rather than one tap (a software renderer).</param>
    public OpaquePass(GpuCache gpu, bool softShadows)
    {
        _gpu = gpu;
        _softShadows = softShadows;
        // The plainest set at once (it tells whether this GL builds the shaders at all); the others on first use.
        _set = _near = _sets[(false, 0, true)] = new LitSet(false, false, 0, true);
        _white = _set.Textured.Material.Maps[(int)MaterialMapIndex.Albedo].Texture;
    }

    /// <summary>The lit shaders of the view being drawn (those that sample the shadow map when it has shadows).</summary>
    public IReadOnlyList<ShaderProgram> Lit => _lit;
    private readonly List<ShaderProgram> _lit = new();

    public bool ShadersValid => _sets[(false, 0, true)]!.Valid;

    /// <summary>The white texture a material without a picture is drawn with.</summary>
    public Texture2D White => _white;

    /// <summary>
    /// The view's light, and with it the shaders: none of the shadow, lamp or fog work a view does not need. What
    /// lies wholly nearer than where the fog begins is drawn with the fog-free set.
    /// </summary>
    public void SetLighting(SceneLighting lighting, bool anyTransparent)
    {
        _lighting = lighting;
        _fogStart = lighting.FogStart;
        _near = Set(lighting.Shadows, lighting.SpotCount, fog: false);
        _set = float.IsFinite(_fogStart) ? Set(lighting.Shadows, lighting.SpotCount, fog: true) : _near;
        _lit.Clear();
        foreach (var set in _set == _near ? new[] { _set } : new[] { _set, _near })
        {
            _lit.AddRange(set.All);
            lighting.Apply(set.Textured);
            lighting.Apply(set.TexturedInstanced);
            lighting.Apply(set.Plain);
            lighting.Apply(set.PlainInstanced);
            lighting.Apply(set.TexturedScenery);
            lighting.Apply(set.PlainScenery);
            if (anyTransparent) lighting.Apply(set.Cutout);
        }
    }

    /// <summary>The set for a light setting, made on first use; a setting whose shaders would not build is drawn with the plainest.</summary>
    private LitSet Set(bool shadows, int spots, bool fog)
    {
        if (!_sets.TryGetValue((shadows, spots, fog), out var set))
        {
            set = new LitSet(shadows, _softShadows, spots, fog);
            if (!set.Valid)
            {
                foreach (var s in set.All) s.Dispose();
                set = null;
            }
            _sets[(shadows, spots, fog)] = set;
        }
        return set ?? _sets[(false, 0, true)]!;
    }

    /// <summary>The shaders of the view for something whose farthest point is <paramref name="farthest"/> from the eye.</summary>
    private LitSet For(float farthest) => farthest < _fogStart ? _near : _set;

    /// <summary>
    /// Moving things first (the bus fills the front of the view), then the scenery nearest first: a software
    /// renderer tests depth before it shades, so whatever is hidden behind costs little.
    /// </summary>
    /// <param name="propDistance">Props (small things) further than this are left out.</param>
    /// <param name="farDistance">Where the scenery's far versions take over.</param>
    public void Draw(PCamera cam, in Frustum frustum, Vector3 eye, float propDistance, float farDistance, List<InstanceGroup> groups, List<StaticBatch> batches, ref RenderStats stats)
    {
        var propDistanceSq = propDistance * propDistance;
        foreach (var g in groups)
        {
            if (!cam.Draws(g.Layer)) continue;
            g.Visible = 0;
            var farthest = 0f;
            for (var i = 0; i < g.Count; i++)
            {
                if (!frustum.Sees(g.Centers[i], g.Radii[i])) continue;
                var dSq = Vector3.DistanceSquared(eye, g.Centers[i]);
                if (g.Radii[i] < StaticCells.PropRadius && dSq > propDistanceSq) continue;
                g.Transposed[g.Visible++] = Matrix4x4.Transpose(g.Worlds[i]);
                farthest = MathF.Max(farthest, MathF.Sqrt(dSq) + g.Radii[i]);
            }
            if (g.Visible == 0) continue;
            var plain = g.Material?.Texture == null;
            var set = For(farthest);
            if (g.Visible == 1) DrawOne(plain ? set.Plain : set.Textured, g.Gpu, g.Material, g.Transposed[0], ref stats, transposed: true);
            else DrawInstanced(plain ? set.PlainInstanced : set.TexturedInstanced, g.Gpu, g.Material, g.Transposed, g.Visible, ref stats);
        }
        _nearFirst.Clear();
        foreach (var b in batches)
        {
            if (!cam.Draws(b.Layer) || !b.DrawnFrom(eye, farDistance) || !frustum.Sees(b.Gpu.Center, b.Gpu.Radius)) continue;
            var centre = Vector3.Distance(eye, b.Gpu.Center);
            var distance = MathF.Max(0f, centre - b.Gpu.Radius);
            if (b.Props && distance > propDistance) continue;
            _nearFirst.Add((b, distance));
        }
        _nearFirst.Sort(static (a, b) => a.Dist.CompareTo(b.Dist));
        foreach (var (b, _) in _nearFirst)
        {
            var set = For(b.Gpu.FarthestFrom(eye));
            DrawOne(b.Material?.Texture == null ? set.PlainScenery : set.TexturedScenery, b.Gpu, b.Material, Matrix4x4.Identity, ref stats, transposed: true);
            stats.StaticBatches++;
        }
    }

    /// <summary>See-through meshes far to near, without writing depth, so each shows what lies behind it.</summary>
    public void DrawTransparent(PCamera cam, Vector3 eye, in Frustum frustum, List<(MeshRenderer R, float Dist)> transparent, ref RenderStats stats)
    {
        if (transparent.Count == 0) return;
        for (var i = 0; i < transparent.Count; i++)
            transparent[i] = (transparent[i].R, Vector3.DistanceSquared(transparent[i].R.Transform.Position, eye));
        transparent.Sort(static (a, b) => b.Dist.CompareTo(a.Dist));
        Rlgl.DisableDepthMask();
        foreach (var (r, _) in transparent)
        {
            if (!cam.Draws(r.Object.Layer)) continue;
            var gpu = _gpu.Mesh(r.Mesh!);
            if (gpu.IsEmpty) continue;
            var world = r.Transform.WorldMatrix;
            if (!frustum.Sees(Vector3.Transform(gpu.Center, world), gpu.Radius * 2)) continue;
            DrawOne(For(Vector3.Distance(Vector3.Transform(gpu.Center, world), eye) + gpu.Radius * 2).Cutout, gpu, r.Material, world, ref stats);
        }
        Rlgl.EnableDepthMask();
    }

    private void ApplyMaterial(ShaderProgram sp, PMaterial? m)
    {
        sp.SetColor(m?.Color ?? Platform.Color.White);
        sp.SetTexture(m?.Texture is { } pic ? _gpu.Texture(pic) : _white);
        _lighting?.SetMaterial(sp, m?.Emission ?? 0f, m?.Unlit == true);
    }

    /// <summary>When set, every draw of the view is also written down here.</summary>
    public DrawRecording? Recording { get; set; }

    private void DrawOne(ShaderProgram sp, GpuMesh gpu, PMaterial? m, Matrix4x4 world, ref RenderStats stats, bool transposed = false)
    {
        ApplyMaterial(sp, m);
        var t = transposed ? world : Matrix4x4.Transpose(world);
        gpu.Draw(sp.Material, t);
        Recording?.View.Add(new DrawRecording.Draw(gpu, new[] { t }, m?.Color ?? Platform.Color.White));
        stats.DrawCalls += gpu.Parts.Length;
        stats.Vertices += gpu.VertexCount;
    }

    private void DrawInstanced(ShaderProgram sp, GpuMesh gpu, PMaterial? m, Matrix4x4[] transposed, int count, ref RenderStats stats)
    {
        ApplyMaterial(sp, m);
        gpu.DrawInstanced(sp.Material, transposed, count);
        Recording?.View.Add(DrawRecording.Of(gpu, transposed, count, m?.Color ?? Platform.Color.White));
        stats.DrawCalls += gpu.Parts.Length;
        stats.Instances += count;
        stats.Vertices += gpu.VertexCount * count;
    }

    public void Dispose()
    {
        foreach (var set in _sets.Values)
            foreach (var s in set?.All ?? Array.Empty<ShaderProgram>()) s.Dispose();
    }
}
