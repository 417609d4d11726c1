/*
 * Covers the decisions made before a frame is drawn: which cameras matter, how far the world
 * reaches into the fog, when the mini-map is due and what a software renderer is spared.
 * RenderPlan answers from its arguments alone, so those tests are plain tables of input and
 * result. ShadowGovernor instead gathers frame times across calls and settles once whether shadows
 * stay, which makes the order and number of frames part of each of its tests.
 */
using BusGame.Desktop.Rendering;
using BusGame.Platform;

namespace BusGame.Tests.Desktop;

public sealed class RenderPlanTests
{
    private static Camera Cam(float depth, bool depthOnly = false) => new() { Depth = depth, ClearDepthOnly = depthOnly };

    [Fact]
    public void CutSceneCameraAboveTheChaseCamera_IsTheOnlyScreenPass()
    {
        // Cameras are listed from lowest to highest depth and the answer is an index: the one at
        // depth 5 clears the picture, so drawing starts there.
        var byDepth = new[] { Cam(0), Cam(5) };
        Assert.Equal(1, RenderPlan.FirstVisibleScreenCamera(byDepth));
    }

    [Fact]
    public void DepthOnlyOverlay_KeepsTheCameraBelowIt()
    {
        // The overlay clears only depth, so the picture of camera 1 must be drawn beneath it.
        // Camera 1 clears fully itself, which hides camera 0.
        var byDepth = new[] { Cam(-1), Cam(0), Cam(3, depthOnly: true) };
        Assert.Equal(1, RenderPlan.FirstVisibleScreenCamera(byDepth));
    }

    [Fact]
    public void OnlyDepthOnlyCameras_DrawFromTheLowest()
    {
        Assert.Equal(0, RenderPlan.FirstVisibleScreenCamera(new[] { Cam(0, true), Cam(1, true) }));
        // An empty list also gives 0, so the result alone does not prove that a camera exists.
        Assert.Equal(0, RenderPlan.FirstVisibleScreenCamera(Array.Empty<Camera>()));
    }

    [Theory]
    [InlineData(1000f, true)]
    [InlineData(0f, false)]
    [InlineData(-5f, false)]
    [InlineData(float.NaN, false)]
    public void FarClipZero_DrawsNoWorld(float far, bool draws)
    {
        Assert.Equal(draws, RenderPlan.DrawsWorld(new Camera { FarClip = far }));
    }

    [Theory]
    [InlineData(520f, 800f, 520f)]
    [InlineData(520f, 300f, 315f)]
    [InlineData(float.NaN, 2000f, 600f)]
    [InlineData(0f, 2000f, 600f)]
    public void FogEnd_IsTheSkysFogCappedByTheFarPlane(float fog, float far, float expected)
    {
        // A far plane of 300 caps the fog at 315, a twentieth beyond it. A sky whose fog end is
        // NaN or 0 falls back to 600.
        Assert.Equal(expected, RenderPlan.FogEnd(new SkyMaterial { FogEnd = fog }, far), 3);
    }

    [Theory]
    [InlineData(650f, 700f)] // the clear day
    [InlineData(300f, 600f)] // the storm
    [InlineData(520f, 300f)] // a camera whose far plane comes first
    public void DrawDistance_StopsWhereTheFogHasAllButTakenTheColour(float fog, float far)
    {
        var sky = new SkyMaterial { FogEnd = fog };
        var end = RenderPlan.FogEnd(sky, far);
        var start = RenderPlan.FogStart(end);
        var d = RenderPlan.DrawDistance(sky, far);
        // The lit shader's fog: a smooth step from its start to its end.
        var f = Math.Clamp((d - start) / (end - start), 0f, 1f);
        // At 0.92 of the way from start to end the smooth step gives about 0.982, so the world is
        // cut where only one or two percent of its own colour is left.
        Assert.InRange(f * f * (3 - 2 * f), 0.98f, 0.99f);
        Assert.True(d < end);
    }

    [Theory]
    [InlineData(-1, 5, 3, true)]
    [InlineData(5, 6, 3, false)]
    [InlineData(5, 8, 3, true)]
    [InlineData(5, 6, 0, true)]
    public void MiniMap_IsRedrawnEveryFewFrames(long last, long frame, int interval, bool due)
    {
        // With an interval of 3, a map drawn at frame 5 is not due at 6 but is at 8. An interval
        // of 0 makes it due at the very next frame.
        Assert.Equal(due, RenderPlan.MiniMapDue(last, frame, interval));
    }

    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Software Rasterizer", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData(null, false)]
    public void SoftwareRenderer_IsKnownByItsName(string? name, bool software)
    {
        // The name alone decides: "Mesa" is not enough to mark a renderer as software, and a
        // missing name counts as hardware.
        Assert.Equal(software, RenderPlan.IsSoftwareRenderer(name));
    }

    [Fact]
    public void SoftwareRenderer_GetsASmallerShadowMap()
    {
        Assert.Equal(1024, new GraphicsOptions { SoftwareRenderer = true }.EffectiveShadowMapSize);
        Assert.Equal(2048, new GraphicsOptions().EffectiveShadowMapSize);
    }
}

public sealed class ShadowGovernorTests
{
    [Fact]
    public void SlowShadowedFrames_TurnShadowsOffOnce()
    {
        var g = new ShadowGovernor(budgetMs: 16.7, samples: 10, warmup: 3);
        var offs = 0;
        // Three warm-up frames and ten samples leave many of the 40 frames over after the
        // decision, and those must not report the switch-off again.
        for (var i = 0; i < 40; i++) if (g.Observe(30, drewShadows: true)) offs++;
        Assert.Equal(1, offs);
        Assert.Equal(30, g.MedianMs, 3);
    }

    [Fact]
    public void FramesThatFit_KeepShadows_AndFramesWithoutAShadowPassDoNotCount()
    {
        var g = new ShadowGovernor(budgetMs: 16.7, samples: 10, warmup: 3);
        // At 80 ms these would be far over budget, but without a shadow pass they say nothing
        // about the cost of shadows, so the governor stays undecided.
        for (var i = 0; i < 100; i++) Assert.False(g.Observe(80, drewShadows: false));
        Assert.False(g.Decided);
        var any = false;
        // Spikes come at frames 0, 10, 20 and 30. The first falls in the warm-up, so ten samples
        // hold one 50 among nine 12s and the median stays 12.
        for (var i = 0; i < 40; i++) any |= g.Observe(i % 10 == 0 ? 50 : 12, drewShadows: true); // a rare spike is no reason
        Assert.False(any);
        Assert.True(g.Decided);
    }

    [Fact]
    public void WarmUpFrames_AreIgnored()
    {
        var g = new ShadowGovernor(budgetMs: 16.7, samples: 5, warmup: 5);
        var off = false;
        // Five frames use up the whole warm-up; counted as samples, they would put the median far
        // above the budget.
        for (var i = 0; i < 5; i++) off |= g.Observe(500, true); // loading the scene
        for (var i = 0; i < 5; i++) off |= g.Observe(10, true);
        Assert.False(off);
    }
}
