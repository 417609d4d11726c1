using System.Numerics;
using BusGame.Platform;
using Raylib_cs;
using PMesh = BusGame.Platform.Mesh;

namespace BusGame.Desktop.Rendering;

/// <summary>
/// The GPU copies of the scene's meshes, pictures and render textures, made on first use, remade when their
/// source changes, and meshes unused for a while let go.
/// </summary>
internal sealed unsafe class GpuCache : IDisposable
{
    private const int EvictFrames = 300;

    private readonly Dictionary<PMesh, (int Version, GpuMesh Gpu, long LastUsed)> _meshes = new();
    private readonly Dictionary<Picture, (int Version, Texture2D Texture, Vector4 Content, Vector4 Hole)> _textures = new();
    private readonly Dictionary<Picture, long> _pictureUsed = new();
    private readonly List<Picture> _stale = new();
    private readonly Dictionary<Platform.RenderTexture, RenderTexture2D> _targets = new();
    private long _frame;

    public void NextFrame() => _frame++;

    public GpuMesh Mesh(PMesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var e) && e.Version == mesh.Version)
        {
            _meshes[mesh] = (e.Version, e.Gpu, _frame);
            return e.Gpu;
        }
        e.Gpu?.Dispose();
        var gpu = new GpuMesh(MeshData.BuildChunks(new[] { (mesh, Matrix4x4.Identity) }));
        _meshes[mesh] = (mesh.Version, gpu, _frame);
        return gpu;
    }

    /// <summary>Every few seconds, free the meshes nothing drew for as long; <paramref name="forget"/> hears of each.</summary>
    public void EvictUnused(Action<PMesh> forget)
    {
        if (_frame % EvictFrames != 0) return;
        foreach (var (mesh, e) in _meshes.ToArray())
        {
            if (_frame - e.LastUsed < EvictFrames) continue;
            e.Gpu.Dispose();
            _meshes.Remove(mesh);
            forget(mesh);
        }
    }

    /// <summary>Free every mesh and render target (a scene's own); <paramref name="forget"/> hears of each mesh.</summary>
    public void ForgetScene(Action<PMesh> forget)
    {
        foreach (var (mesh, e) in _meshes)
        {
            e.Gpu.Dispose();
            forget(mesh);
        }
        _meshes.Clear();
        foreach (var rt in _targets.Values) UnloadTarget(rt);
        _targets.Clear();
        // Pictures a scene made for itself (a level's boards) go with it; the interface kit's shared ones drawn in the
        // last frames (the loading screen) stay, the rest come back when next drawn.
        _stale.Clear();
        foreach (var (pic, used) in _pictureUsed)
            if (_frame - used > 2) _stale.Add(pic);
        foreach (var pic in _stale)
        {
            if (_textures.Remove(pic, out var e)) Unload(e.Texture);
            _pictureUsed.Remove(pic);
        }
    }

    public Texture2D Texture(Picture pic) => Entry(pic).Texture;

    /// <summary>
    /// The part of a picture that is not fully transparent, as texture coordinates (u0, v0, u1, v1), one texel
    /// wider all round for the bilinear fringe: drawing only that part shades no invisible pixels.
    /// </summary>
    public Vector4 Content(Picture pic) => Entry(pic).Content;

    /// <summary>
    /// A fully transparent rectangle round the middle of a picture (a frame's or a ring's inside), as texture
    /// coordinates one texel inside its edge; zero when there is none worth skipping.
    /// </summary>
    public Vector4 Hole(Picture pic) => Entry(pic).Hole;

    private (int Version, Texture2D Texture, Vector4 Content, Vector4 Hole) Entry(Picture pic)
    {
        _pictureUsed[pic] = _frame;
        if (_textures.TryGetValue(pic, out var e) && e.Version == pic.Version) return e;
        if (e.Texture.Id != 0) Unload(e.Texture);
        var img = Raylib.GenImageColor(pic.Width, pic.Height, Raylib_cs.Color.White);
        var px = (Raylib_cs.Color*)img.Data;
        for (var i = 0; i < pic.Pixels.Length; i++) px[i] = RlColor.From(pic.Pixels[i]);
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        if (tex.Id != 0) GpuMemory.Texture(GpuMemory.TextureBytes(tex.Width, tex.Height));
        e = (pic.Version, tex, ContentOf(pic), HoleOf(pic));
        _textures[pic] = e;
        return e;
    }

    private static void Unload(Texture2D tex)
    {
        GpuMemory.Texture(-GpuMemory.TextureBytes(tex.Width, tex.Height));
        Raylib.UnloadTexture(tex);
    }

    internal static Vector4 HoleOf(Picture pic)
    {
        int w = pic.Width, h = pic.Height;
        bool Clear(int x, int y) => pic.Pixels[y * w + x].A <= 0f;
        bool RowClear(int y, int x0, int x1)
        {
            for (var x = x0; x <= x1; x++) if (!Clear(x, y)) return false;
            return true;
        }
        bool ColClear(int x, int y0, int y1)
        {
            for (var y = y0; y <= y1; y++) if (!Clear(x, y)) return false;
            return true;
        }
        int cx = w / 2, cy = h / 2;
        if (w < 8 || h < 8 || !Clear(cx, cy)) return Vector4.Zero;
        // Grown a side at a time while the new row or column is clear.
        int l = cx, r = cx, t = cy, b = cy;
        for (var grew = true; grew;)
        {
            grew = false;
            if (l > 0 && ColClear(l - 1, t, b)) { l--; grew = true; }
            if (r < w - 1 && ColClear(r + 1, t, b)) { r++; grew = true; }
            if (t > 0 && RowClear(t - 1, l, r)) { t--; grew = true; }
            if (b < h - 1 && RowClear(b + 1, l, r)) { b++; grew = true; }
        }
        // A texel in from each side, so the bilinear fringe of what surrounds it is still drawn.
        l++; t++; r--; b--;
        if (r - l < 4 || b - t < 4 || (r - l + 1) * (b - t + 1) < w * h / 16) return Vector4.Zero;
        return new Vector4((float)l / w, (float)t / h, (float)(r + 1) / w, (float)(b + 1) / h);
    }

    internal static Vector4 ContentOf(Picture pic)
    {
        int x0 = pic.Width, y0 = pic.Height, x1 = -1, y1 = -1;
        for (var y = 0; y < pic.Height; y++)
            for (var x = 0; x < pic.Width; x++)
            {
                if (pic.Pixels[y * pic.Width + x].A <= 0f) continue;
                x0 = Math.Min(x0, x); x1 = Math.Max(x1, x);
                y0 = Math.Min(y0, y); y1 = Math.Max(y1, y);
            }
        if (x1 < 0) return Vector4.Zero; // nothing to see at all
        float w = pic.Width, h = pic.Height;
        return new Vector4(Math.Max(0, x0 - 1) / w, Math.Max(0, y0 - 1) / h, Math.Min(w, x1 + 2) / w, Math.Min(h, y1 + 2) / h);
    }

    public RenderTexture2D Target(Platform.RenderTexture target)
    {
        if (_targets.TryGetValue(target, out var rt)) return rt;
        rt = Raylib.LoadRenderTexture(Math.Clamp(target.Width, 1, 4096), Math.Clamp(target.Height, 1, 4096));
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        if (rt.Id != 0) GpuMemory.Target(GpuMemory.TargetBytes(rt.Texture.Width, rt.Texture.Height));
        _targets[target] = rt;
        return rt;
    }

    private static void UnloadTarget(RenderTexture2D rt)
    {
        if (rt.Id != 0) GpuMemory.Target(-GpuMemory.TargetBytes(rt.Texture.Width, rt.Texture.Height));
        Raylib.UnloadRenderTexture(rt);
    }

    public bool TryGetTarget(Platform.RenderTexture target, out Texture2D texture)
    {
        var ok = _targets.TryGetValue(target, out var rt);
        texture = ok ? rt.Texture : default;
        return ok;
    }

    public void Dispose()
    {
        foreach (var e in _meshes.Values) e.Gpu.Dispose();
        foreach (var e in _textures.Values) Unload(e.Texture);
        foreach (var rt in _targets.Values) UnloadTarget(rt);
        _meshes.Clear();
        _textures.Clear();
        _pictureUsed.Clear();
        _targets.Clear();
    }
}
