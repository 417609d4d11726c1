using System.Numerics;
using BusGame.Platform;
using Raylib_cs;
using PCamera = BusGame.Platform.Camera;
using PMaterial = BusGame.Platform.Material;

namespace BusGame.Desktop.Rendering;

/// <summary>
/// The mini-map: the static scenery from above in flat colours (no light, fog or shadow), with what lies on
/// the camera's own layers (the route line) on top, into the camera's texture every few frames.
/// </summary>
internal sealed class MiniMapPass : IDisposable
{
    private readonly ShaderProgram _flat = new(Shaders.LitVertex(false, textured: true), Shaders.FlatFragment, false);
    private readonly ShaderProgram _flatInstanced = new(Shaders.LitVertex(true, textured: true), Shaders.FlatFragment, true);
    private readonly GpuCache _gpu;
    private readonly Texture2D _white;
    private readonly Dictionary<PCamera, long> _drawn = new();
    private readonly List<PCamera> _gone = new();
    private readonly List<LineRenderer> _byWidth = new();

    public MiniMapPass(GpuCache gpu, Texture2D white)
    {
        _gpu = gpu;
        _white = white;
    }

    public bool ShaderValid => _flat.Valid && _flatInstanced.Valid;

    /// <summary>Draw the mini-map camera into its texture when it is due; false when it is not this frame.</summary>
    public bool DrawIfDue(PCamera cam, long frame, int interval, SkyMaterial sky, StaticCells cells, List<InstanceGroup> groups, List<LineRenderer> lines, ref RenderStats stats)
    {
        if (!RenderPlan.MiniMapDue(_drawn.TryGetValue(cam, out var last) ? last : -1, frame, interval)) return false;
        _drawn[cam] = frame;
        var rt = _gpu.Target(cam.TargetTexture!);
        Raylib.BeginTextureMode(rt);
        Draw(cam, rt.Texture.Width, rt.Texture.Height, sky, cells.Batches, groups, lines, ref stats);
        Raylib.EndTextureMode();
        return true;
    }

    private void Draw(PCamera cam, int width, int height, SkyMaterial sky, List<StaticBatch> batches, List<InstanceGroup> groups, List<LineRenderer> lines, ref RenderStats stats)
    {
        stats.MiniMapPasses++;
        var view = new ViewCamera(cam, width, height);
        Raylib.ClearBackground(RlColor.From(cam.Clear == CameraClear.SolidColor ? cam.BackgroundColor : sky.Ground));
        var frustum = view.FrustumTo(view.Far);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetClipPlanes(view.Near, view.Far);
        Raylib.BeginMode3D(view.Rc);
        foreach (var b in batches)
        {
            // The small top view needs no fine detail: far versions everywhere.
            if (b.Layer == "UI" || b.Detail == Detail.Near || !frustum.Sees(b.Gpu.Center, b.Gpu.Radius)) continue;
            DrawFlat(b.Gpu, b.Material, Matrix4x4.Identity, ref stats);
        }
        // The moving things one draw per mesh and material, however many there are.
        foreach (var g in groups)
        {
            if (!cam.Draws(g.Layer)) continue;
            var n = g.GatherVisible(frustum);
            if (n == 1) DrawFlat(g.Gpu, g.Material, g.Transposed[0], ref stats);
            else if (n > 1)
            {
                Apply(_flatInstanced, g.Material);
                g.Gpu.DrawInstanced(_flatInstanced.Material, g.Transposed, n);
                stats.DrawCalls += g.Gpu.Parts.Length;
                stats.Instances += n;
                stats.Vertices += g.Gpu.VertexCount * n;
            }
        }
        // The route over everything: a tree's crown or a slope of the ground never hides it from above. Without the
        // depth test the wider lines go first, so a line's edge stays under it.
        _byWidth.Clear();
        _byWidth.AddRange(lines);
        _byWidth.Sort(static (a, b) => b.StartWidth.CompareTo(a.StartWidth));
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        SkyPass.DrawLines(cam, _byWidth, ref stats);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Raylib.EndMode3D();
        Rlgl.SetClipPlanes(0.01, 1000);
    }

    private void Apply(ShaderProgram sp, PMaterial? m)
    {
        sp.SetColor(m?.Color ?? Platform.Color.White);
        sp.SetTexture(m?.Texture is { } pic ? _gpu.Texture(pic) : _white);
    }

    private void DrawFlat(GpuMesh gpu, PMaterial? m, Matrix4x4 transposedWorld, ref RenderStats stats)
    {
        Apply(_flat, m);
        gpu.Draw(_flat.Material, transposedWorld);
        stats.DrawCalls += gpu.Parts.Length;
        stats.Vertices += gpu.VertexCount;
    }

    public void Forget() => _drawn.Clear();

    /// <summary>Every few seconds, forget the cameras that are gone.</summary>
    public void ForgetDestroyed(long frame)
    {
        if (frame % 600 != 0) return;
        _gone.Clear();
        foreach (var c in _drawn.Keys) if (c.Object.IsDestroyed) _gone.Add(c);
        foreach (var c in _gone) _drawn.Remove(c);
    }

    public void Dispose()
    {
        _flat.Dispose();
        _flatInstanced.Dispose();
    }
}
