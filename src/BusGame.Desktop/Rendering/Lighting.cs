using System.Numerics;
using BusGame.Platform;

namespace BusGame.Desktop.Rendering;

/// <summary>A view's lighting as the lit shaders take it: sun, ambient, fog, shadows and the nearest lamps.</summary>
internal sealed class SceneLighting
{
    private const int MaxSpots = Shaders.MaxSpots;
    private readonly Vector4[] _spotPos = new Vector4[MaxSpots];
    private readonly Vector4[] _spotDir = new Vector4[MaxSpots];
    private readonly Vector3[] _spotColor = new Vector3[MaxSpots];
    private readonly Light[] _nearest = new Light[MaxSpots];
    private readonly float[] _nearestDist = new float[MaxSpots];

    public SkyMaterial Sky = new();
    public Vector3 SunDir;
    public Vector3 Eye;
    public bool Shadows;
    public float Far;
    public float Flash;
    public Matrix4x4 LightViewProj = Matrix4x4.Identity;
    public float ShadowTexel;
    public Vector4 ShadowBounds = new(0, 0, 1, 1);
    public bool Fog = true;
    /// <summary>What the fog needs of the view (see <see cref="ForView"/>).</summary>
    public Vector4 FogView;

    /// <summary>2 / the view's size and the tangents of half its field of view, or zero for an orthographic view.</summary>
    public static Vector4 ForView(in ViewCamera view, int width, int height)
    {
        if (view.Orthographic || width <= 0 || height <= 0) return Vector4.Zero;
        var up = MathF.Tan(view.Fov * MathF.PI / 360f);
        return new Vector4(2f / width, 2f / height, up * view.Aspect, up);
    }

    /// <summary>Let go of the last view's lamps and sky (their scene is gone).</summary>
    public void Forget()
    {
        Array.Clear(_nearest);
        Sky = new SkyMaterial();
    }

    /// <summary>The sun (a directional light of the scene overrides the sky's) and the lamps nearest the eye, for this view.</summary>
    public void Prepare(List<Light> lights)
    {
        SunColor = RlColor.Rgb(Sky.SunColor) * Math.Clamp(Sky.SunIntensity, 0f, 4f);
        foreach (var l in lights)
            if (l.Kind == LightKind.Directional) SunColor = RlColor.Rgb(l.Color) * Math.Clamp(l.Intensity, 0f, 4f);
        SpotCount = NearestSpots(lights);
        for (var n = 0; n < SpotCount; n++)
        {
            var l = _nearest[n];
            var p = l.Transform.Position;
            var d = ViewCamera.SafeDirection(l.Transform.Forward, -Vector3.UnitZ);
            var cos = l.Kind == LightKind.Spot ? MathF.Cos(Math.Clamp(l.SpotAngle, 1f, 179f) * MathF.PI / 360f) : -2f;
            _spotPos[n] = new Vector4(p, Math.Max(0.1f, l.Range));
            _spotDir[n] = new Vector4(d, cos);
            _spotColor[n] = RlColor.Rgb(l.Color) * Math.Clamp(l.Intensity, 0f, 8f);
        }
    }

    public Vector3 SunColor { get; private set; }
    public int SpotCount { get; private set; }

    /// <summary>The nearest spot and point lights (headlights), nearest first; they light the ground around them.</summary>
    private int NearestSpots(List<Light> lights)
    {
        var count = 0;
        foreach (var l in lights)
        {
            if (l.Kind == LightKind.Directional) continue;
            var d = Vector3.DistanceSquared(l.Transform.Position, Eye);
            var at = count;
            while (at > 0 && d < _nearestDist[at - 1]) at--;
            if (at >= MaxSpots) continue;
            for (var k = Math.Min(count, MaxSpots - 1); k > at; k--)
            {
                _nearest[k] = _nearest[k - 1];
                _nearestDist[k] = _nearestDist[k - 1];
            }
            _nearest[at] = l;
            _nearestDist[at] = d;
            if (count < MaxSpots) count++;
        }
        return count;
    }

    /// <summary>
    /// Where the fog begins for this view: whatever lies wholly nearer is drawn with the fog-free shaders. Infinite
    /// with the fog off, and in an orthographic view (the fog reads depth from a perspective one; no lit view is
    /// orthographic).
    /// </summary>
    public float FogStart => Fog && FogView != Vector4.Zero ? RenderPlan.FogStart(RenderPlan.FogEnd(Sky, Far)) : float.PositiveInfinity;

    private Vector3 _ambientSky, _ambientGround;

    public void Apply(ShaderProgram sp)
    {
        _ambientSky = RlColor.Rgb(Sky.Ambient);
        _ambientGround = _ambientSky * 0.55f + RlColor.Rgb(Sky.Ground) * 0.15f;
        sp.Set("sunDir", SunDir);
        sp.Set("fogColor", RlColor.Rgb(Sky.FogColor));
        var fogEnd = RenderPlan.FogEnd(Sky, Far);
        var fogStart = RenderPlan.FogStart(fogEnd);
        var span = Math.Max(fogEnd - fogStart, 0.001f);
        sp.Set("fogRamp", new Vector2(1f / span, -fogStart / span));
        sp.Set("fogView", FogView);
        sp.Set("shadowTexel", ShadowTexel);
        sp.Set("shadowBounds", ShadowBounds);
        sp.SetMatrix("lightVP", LightViewProj);
        if (SpotCount > 0)
        {
            sp.SetArray("spotPos", _spotPos, SpotCount);
            sp.SetArray("spotDir", _spotDir, SpotCount);
            sp.SetArray("spotColor", _spotColor, SpotCount);
        }
        sp.MaterialLight = null;
        SetMaterial(sp, 0f, false);
    }

    /// <summary>
    /// A material's light, folded into the light uniforms so no pixel pays for what it lacks: its glow (and the
    /// lightning's flash) added to the ambient, and an unlit material lit by ambient 1 alone. Set only on a change.
    /// </summary>
    public void SetMaterial(ShaderProgram sp, float emission, bool unlit)
    {
        var key = (emission, unlit);
        if (sp.MaterialLight == key) return;
        sp.MaterialLight = key;
        var add = new Vector3((float.IsFinite(emission) ? emission : 0f) + Flash * 0.5f);
        sp.Set("ambientSky", unlit ? Vector3.One : _ambientSky + add);
        sp.Set("ambientGround", unlit ? Vector3.One : _ambientGround + add);
        sp.Set("sunColor", unlit ? Vector3.Zero : SunColor);
        if (SpotCount > 0) sp.Set("lampScale", unlit ? 0f : 1f);
    }
}
