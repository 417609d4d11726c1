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
    private readonly ShaderProgram _lit, _litInstanced, _litPlain, _litPlainInstanced, _litCutout;
    private readonly GpuCache _gpu;
    private readonly Texture2D _white;
    private readonly List<(StaticBatch B, float Dist)> _nearFirst = new();

    public OpaquePass(GpuCache gpu)
    {
        _gpu = gpu;
        _lit = new ShaderProgram(Shaders.LitVertex(false), Shaders.LitFragment, false);
        _litInstanced = new ShaderProgram(Shaders.LitVertex(true), Shaders.LitFragment, true);
        _litPlain = new ShaderProgram(Shaders.LitVertex(false), Shaders.LitFragmentPlain, false);
        _litPlainInstanced = new ShaderProgram(Shaders.LitVertex(true), Shaders.LitFragmentPlain, true);
        _litCutout = new ShaderProgram(Shaders.LitVertex(false), Shaders.LitFragmentFor(cutout: true), false);
        _white = _lit.Material.Maps[(int)MaterialMapIndex.Albedo].Texture;
        Lit = new[] { _lit, _litInstanced, _litPlain, _litPlainInstanced, _litCutout };
    }

    /// <summary>Every lit shader (they all sample the shadow map).</summary>
    public IReadOnlyList<ShaderProgram> Lit { get; }

    public bool ShadersValid => Lit.All(s => s.Valid);

    /// <summary>The white texture a material without a picture is drawn with.</summary>
    public Texture2D White => _white;

    public void SetLighting(SceneLighting lighting, bool anyTransparent)
    {
        lighting.Apply(_lit);
        lighting.Apply(_litInstanced);
        lighting.Apply(_litPlain);
        lighting.Apply(_litPlainInstanced);
        if (anyTransparent) lighting.Apply(_litCutout);
    }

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
            for (var i = 0; i < g.Count; i++)
            {
                if (!frustum.Sees(g.Centers[i], g.Radii[i])) continue;
                if (g.Radii[i] < StaticCells.PropRadius && Vector3.DistanceSquared(eye, g.Centers[i]) > propDistanceSq) continue;
                g.Transposed[g.Visible++] = Matrix4x4.Transpose(g.Worlds[i]);
            }
            if (g.Visible == 0) continue;
            var plain = g.Material?.Texture == null;
            if (g.Visible == 1) DrawOne(plain ? _litPlain : _lit, g.Gpu, g.Material, g.Transposed[0], ref stats, transposed: true);
            else DrawInstanced(plain ? _litPlainInstanced : _litInstanced, g.Gpu, g.Material, g.Transposed, g.Visible, ref stats);
        }
        _nearFirst.Clear();
        foreach (var b in batches)
        {
            if (!cam.Draws(b.Layer) || !b.DrawnFrom(eye, farDistance) || !frustum.Sees(b.Gpu.Center, b.Gpu.Radius)) continue;
            var distance = MathF.Max(0f, Vector3.Distance(eye, b.Gpu.Center) - b.Gpu.Radius);
            if (b.Props && distance > propDistance) continue;
            _nearFirst.Add((b, distance));
        }
        _nearFirst.Sort(static (a, b) => a.Dist.CompareTo(b.Dist));
        foreach (var (b, _) in _nearFirst)
        {
            DrawOne(b.Material?.Texture == null ? _litPlain : _lit, b.Gpu, b.Material, Matrix4x4.Identity, ref stats, transposed: true);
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
            DrawOne(_litCutout, gpu, r.Material, world, ref stats);
        }
        Rlgl.EnableDepthMask();
    }

    private void ApplyMaterial(ShaderProgram sp, PMaterial? m)
    {
        sp.SetColor(m?.Color ?? Platform.Color.White);
        sp.SetTexture(m?.Texture is { } pic ? _gpu.Texture(pic) : _white);
        sp.SetCached("emission", m?.Emission ?? 0f);
        sp.SetCached("unlit", m?.Unlit == true ? 1 : 0);
    }

    private void DrawOne(ShaderProgram sp, GpuMesh gpu, PMaterial? m, Matrix4x4 world, ref RenderStats stats, bool transposed = false)
    {
        ApplyMaterial(sp, m);
        gpu.Draw(sp.Material, transposed ? world : Matrix4x4.Transpose(world));
        stats.DrawCalls += gpu.Parts.Length;
        stats.Vertices += gpu.VertexCount;
    }

    private void DrawInstanced(ShaderProgram sp, GpuMesh gpu, PMaterial? m, Matrix4x4[] transposed, int count, ref RenderStats stats)
    {
        ApplyMaterial(sp, m);
        gpu.DrawInstanced(sp.Material, transposed, count);
        stats.DrawCalls += gpu.Parts.Length;
        stats.Instances += count;
        stats.Vertices += gpu.VertexCount * count;
    }

    public void Dispose()
    {
        foreach (var s in Lit) s.Dispose();
    }
}
