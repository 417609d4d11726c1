namespace BusGame.Desktop.Rendering;

/// <summary>Switches of the renderer the player (or a benchmark) can change.</summary>
internal sealed class GraphicsOptions
{
    public bool Shadows { get; set; } = true;
    public int ShadowMapSize { get; set; } = 2048;
    /// <summary>Half the width of the ground the shadow map covers, metres.</summary>
    public float ShadowRange { get; set; } = 70f;
    /// <summary>The GL renderer rasterises on the CPU: a smaller shadow map sampled once per pixel.</summary>
    public bool SoftwareRenderer { get; set; }
    /// <summary>The mini-map's top view is redrawn every this many frames.</summary>
    public int MiniMapInterval { get; set; } = 3;
    /// <summary>Reduced motion: a storm's lightning only brightens the picture a little instead of flashing it white.</summary>
    public bool SoftLightning { get; set; }

    /// <summary>
    /// The 3D view is drawn at this fraction of the window's size and scaled up (the UI stays sharp, drawn after at
    /// full size). A software renderer pays for every pixel it shades, so there it is below 1.
    /// </summary>
    public float RenderScale { get; set; } = 1f;

    /// <summary>
    /// Draw the 3D view into a texture even at full size (a benchmark's comparison); null = only when it is drawn
    /// smaller than the window. In a window without multisampling the copy buys nothing at full size.
    /// </summary>
    public bool? OffscreenView { get; set; }

    public bool EffectiveOffscreenView => OffscreenView ?? false;

    /// <summary>Fog and sky can be switched off to see what they cost (a benchmark's cost table); the game keeps both.</summary>
    public bool Fog { get; set; } = true;
    public bool Sky { get; set; } = true;

    /// <summary>Small things (props: lamps, trees, cones, people, cars) further than this are not drawn, metres.</summary>
    public float PropDistance { get; set; } = DefaultPropDistance;
    public const float DefaultPropDistance = float.PositiveInfinity;

    /// <summary>
    /// Beyond this (metres, on the ground) cells of scenery are drawn in their far version, small detailed pieces
    /// simplified; infinity draws everything in full.
    /// </summary>
    public float FarDetailDistance { get; set; } = DefaultFarDetailDistance;
    public const float DefaultFarDetailDistance = 120f;

    public float EffectiveRenderScale => float.IsFinite(RenderScale) ? Math.Clamp(RenderScale, 0.25f, 1f) : 1f;

    public int EffectiveShadowMapSize => Math.Clamp(SoftwareRenderer ? Math.Min(ShadowMapSize, 1024) : ShadowMapSize, 256, 4096);
}

/// <summary>Counts and pass times of one frame, for benchmarks, the frame-time overlay and the log.</summary>
internal struct RenderStats
{
    public int DrawCalls;
    public int Instances;
    public int StaticBatches;
    public int Vertices;
    /// <summary>Scene passes drawn with the lit shader (screen and render-texture cameras).</summary>
    public int WorldPasses;
    public int ShadowPasses;
    /// <summary>Times the still scenery was drawn into its shadow map (only when the sun's box has moved a step).</summary>
    public int StillShadowDraws;
    public int MiniMapPasses;

    /// <summary>CPU time of each pass, ms (the GPU's own work shows up later, in the window's swap).</summary>
    public double CullMs, ShadowMs, OpaqueMs, SkyEffectsMs, MiniMapMs, ViewCopyMs;
}
