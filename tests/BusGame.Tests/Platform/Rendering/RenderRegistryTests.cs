/*
 * Checks that RenderRegistry lists the drawable components that are live, by kind, as scenes
 * change. Each test builds a scene on a HeadlessHost, fetches the registry from the engine once,
 * then changes objects or scenes and reads the same lists again.
 */
using BusGame.Platform;

namespace BusGame.Tests.Platform.Rendering;

public class RenderRegistryTests
{
    [Fact]
    public void Drawables_AreListedWhileLive_AndLeaveOnDisableAndDestroy()
    {
        SceneObject bus = null!, lamp = null!;
        MeshRenderer body = null!;
        var host = new HeadlessHost().StartScene(s =>
        {
            s.Create("camera").Add<Camera>();
            bus = s.Create("bus");
            body = bus.Add<MeshRenderer>(m => m.Static = true);
            bus.Add<ParticleEffect>();
            lamp = bus.Create("lamp");
            lamp.Add<Light>();
            var route = s.Create("route");
            route.Add<LineRenderer>();
            // Switched off while the scene is still being built, so its line renderer must not be
            // listed at the first look.
            route.SetActive(false);
        });
        var reg = host.Engine.GetSystem<RenderRegistry>();
        Assert.Single(reg.Cameras);
        Assert.Equal(new[] { body }, reg.MeshRenderers);
        Assert.Single(reg.Lights);
        Assert.Single(reg.ParticleEffects);
        Assert.Empty(reg.LineRenderers);

        var staticVersion = reg.StaticVersion;
        lamp.SetActive(false);
        Assert.Empty(reg.Lights);
        body.Enabled = false;
        Assert.Empty(reg.MeshRenderers);
        Assert.NotEqual(staticVersion, reg.StaticVersion);
        // Enabled again so that Destroy has a listed renderer to remove; otherwise the empty list
        // below would prove nothing.
        body.Enabled = true;
        bus.Destroy();
        Assert.Empty(reg.MeshRenderers);
        Assert.Empty(reg.ParticleEffects);
        Assert.Single(reg.Cameras);
    }

    [Fact]
    public void SceneLoad_EmptiesTheRegistry()
    {
        var host = new HeadlessHost();
        host.Engine.Scenes.Register(1, "one", s => s.Create("thing").Add<MeshRenderer>());
        host.Engine.Scenes.Register(2, "two", s => s.Create("ui").Add<Canvas>());
        host.Start(1);
        var reg = host.Engine.GetSystem<RenderRegistry>();
        Assert.Single(reg.MeshRenderers);
        host.Engine.Scenes.Load(2);
        // The lists are read after one step of the host, on the registry fetched before the load,
        // so that same instance must have let go of the old scene.
        host.Step();
        Assert.Empty(reg.MeshRenderers);
        Assert.Single(reg.Canvases);
    }
}
