using BusGame.Platform;

namespace BusGame.Desktop.Rendering;

/// <summary>The renderer's choices that need no GPU: which cameras are worth a pass, how far to draw, when to redraw.</summary>
internal static class RenderPlan
{
    /// <summary>
    /// Index of the lowest screen camera still visible, in a list sorted by depth: the topmost camera that clears
    /// the screen hides everything below it, so those cameras cost nothing. Only depth-only cameras draw over it.
    /// </summary>
    public static int FirstVisibleScreenCamera(IReadOnlyList<Camera> byDepth)
    {
        for (var i = byDepth.Count - 1; i >= 0; i--)
            if (!byDepth[i].ClearDepthOnly) return i;
        return 0;
    }

    /// <summary>A far distance of 0 (the interior view) means no world at all.</summary>
    public static bool DrawsWorld(Camera cam) => float.IsFinite(cam.FarClip) && cam.FarClip > 0f && cam.FarClip > cam.NearClip;

    /// <summary>Where the fog is total, never past the camera's far plane.</summary>
    public static float FogEnd(SkyMaterial sky, float far) =>
        Math.Min(float.IsFinite(sky.FogEnd) && sky.FogEnd > 1 ? sky.FogEnd : 600f, far * 1.05f);

    /// <summary>Where the fog starts to show (the lit shaders' fog runs from here to <see cref="FogEnd"/>).</summary>
    public static float FogStart(float fogEnd) => fogEnd * 0.2f;

    /// <summary>
    /// How far the scene is drawn: where the fog has taken 98 % of a colour (its smooth curve at 92 % of the way),
    /// so what lies beyond differs from the fog by less than a step of 8-bit colour in five. Nearer than the
    /// fog's end, which saves a software renderer the far cells' vertices.
    /// </summary>
    public static float DrawDistance(SkyMaterial sky, float far)
    {
        var end = FogEnd(sky, far);
        var start = FogStart(end);
        return start + (end - start) * 0.92f;
    }

    /// <summary>Whether the mini-map's texture is due again (first frame, then every <paramref name="interval"/> frames).</summary>
    public static bool MiniMapDue(long lastDrawn, long frame, int interval) =>
        lastDrawn < 0 || frame - lastDrawn >= Math.Max(1, interval);

    /// <summary>GL renderer names of drivers that rasterise on the CPU.</summary>
    public static bool IsSoftwareRenderer(string? glRenderer)
    {
        if (string.IsNullOrWhiteSpace(glRenderer)) return false;
        foreach (var name in new[] { "llvmpipe", "softpipe", "swrast", "software rasterizer", "swiftshader", "lavapipe", "microsoft basic render" })
            if (glRenderer.Contains(name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }
}
