using BusGame.Design;
using BusGame.Desktop;
using BusGame.Platform;

namespace BusGame.Tests.Desktop;

/// <summary>What the window starts: the game's own build list, the renderer's demo town only when asked for.</summary>
[Collection("Scene")]
public sealed class WindowStartTests
{
    private static (HeadlessHost Host, int First) Start(params string[] args)
    {
        var host = new HeadlessHost();
        var first = WindowHost.RegisterScenes(host.Engine, DesktopOptions.Parse(args), host.Log);
        return (host, first);
    }

    [Fact]
    public void Window_StartsTheGamesSplash_WithExactlyTheGamesScenes()
    {
        var (host, first) = Start();
        var game = new HeadlessHost();
        GameScenes.Register(game.Engine);
        var expected = game.Engine.Scenes.Definitions.OrderBy(d => d.BuildIndex).ToList();
        var registered = host.Engine.Scenes.Definitions.OrderBy(d => d.BuildIndex).ToList();
        Assert.Equal(expected, registered);
        Assert.Equal(SceneIndex.Splash, first);

        host.Start(first).Step();
        Assert.Equal(SceneIndex.Splash, host.Scene.BuildIndex);
        Assert.NotNull(host.Scene.FindComponent<SplashManager>(includeInactive: false));
        Assert.Equal(0, host.Engine.ErrorCount);
        // The splash's facade and ad controller are published statics: end them before the next test.
        BusGame.Tests.Game.Fixtures.SceneFixture.End(host.Engine);
    }

    [Theory]
    [InlineData("2", SceneIndex.Driving, false)]
    [InlineData("901", SceneIndex.Splash, true)] // the demo's rain is no scene of the game
    public void SceneSwitch_PicksAmongTheGamesScenes(string scene, int expected, bool refused)
    {
        var (host, first) = Start("--scene", scene);
        Assert.Equal(expected, first);
        Assert.Equal(refused, host.Log.Contains($"No scene with build index {scene}; starting at 0."));
    }

    [Fact]
    public void DemoSwitch_StartsTheDemoTown_AndNoSceneOfTheGame()
    {
        var (host, first) = Start("--demo");
        Assert.Equal(900, first);
        Assert.DoesNotContain(host.Engine.Scenes.Definitions, d => d.BuildIndex is >= SceneIndex.Splash and <= SceneIndex.Offroad);
    }
}

/// <summary>A scene that cannot be built stops the game with its reason, instead of leaving a blank window behind.</summary>
[Collection("Scene")]
public sealed class SceneBuildFailureTests
{
    [Fact]
    public void DrivingScene_ThatThrowsWhileBuilt_IsNamedWithItsReason_AndTheRunKnowsToStop()
    {
        var host = new HeadlessHost();
        GameScenes.Register(host.Engine);
        var real = host.Engine.Scenes.Definitions.Single(d => d.BuildIndex == SceneIndex.Driving);
        // The real design, with a fault at its end: what a broken level or a missing part of it does.
        host.Engine.Scenes.Register(real with { Build = s => { real.Build(s); throw new InvalidDataException("a stop with no road"); } });
        host.Start(SceneIndex.Splash).Step();
        Assert.Null(host.Engine.SceneBuildFailure);

        host.Engine.Scenes.LoadNow(SceneIndex.Driving);

        Assert.Equal("the scene Driving could not be built (InvalidDataException: a stop with no road)", host.Engine.SceneBuildFailure);
        Assert.Contains(host.Log.Lines, l => l.StartsWith("Building scene Driving", StringComparison.Ordinal) && l.Contains("a stop with no road"));
        Assert.Equal(3, WindowHost.SceneFailedExitCode);
        BusGame.Tests.Game.Fixtures.SceneFixture.End(host.Engine);
    }
}
