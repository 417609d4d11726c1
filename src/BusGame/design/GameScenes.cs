using System.Reflection;
using BusGame.Design.Driving;
using BusGame.Design.Sounds;
using BusGame.Platform;

namespace BusGame.Design;

/// <summary>The game's build list: splash first, then the menu, the driving scene and the off-road scene.</summary>
public static class GameScenes
{
    public static void Register(Engine engine)
    {
        engine.Scenes.Register(SceneIndex.Splash, "Splash", SplashScene.Build);
        engine.Scenes.Register(SceneIndex.Menu, "Menu", MenuScene.Build);
        engine.Scenes.Register(SceneIndex.Driving, DrivingSceneBuilder.Name, DrivingSceneBuilder.Build);
        engine.Scenes.Register(SceneIndex.Offroad, OffroadScene.Name, OffroadScene.Build);
        engine.GetSystem<ReplayHook>();
        engine.GetSystem<AdPause>();
    }

    /// <summary>
    /// Load the first scene of a run. A run that starts past the splash gets what the splash leaves behind for the
    /// whole run first (the kept-alive ad objects), as if the splash had run before it.
    /// </summary>
    public static void StartAt(Engine engine, int buildIndex)
    {
        if (buildIndex != SceneIndex.Splash && AdsHandler.instance == null)
        {
            engine.Build(() => SplashScene.BuildAds(engine.Scenes.Current));
            AwaitStatistics(engine);
        }
        engine.Scenes.LoadNow(buildIndex);
    }

    /// <summary>
    /// The splash's wait lets the statistics service answer its check before any level starts; a scene opened straight
    /// gives the run-long ad objects their start frames and the check a moment (at most half a second) to answer, so the
    /// event the scene logs as it starts (free drive's) is not dropped as one logged before the check.
    /// </summary>
    private static void AwaitStatistics(Engine engine)
    {
        if (engine.Analytics == null || engine.FindSystem<ReplayPlayer>() != null) return; // a watched run makes no statistics
        var until = System.Diagnostics.Stopwatch.StartNew();
        for (var frame = 0; frame < 40 && until.Elapsed < TimeSpan.FromSeconds(0.5); frame++)
        {
            engine.RunFrame(0f);
            if (frame < 2) continue; // the facade, then the placement manager, start
            if (AdsManager.Instance is not { } manager || manager._dependencyStatus != DependencyStatus.UnavailableOther) return;
            Thread.Sleep(10);
        }
    }

    /// <summary>The engine's code, its physics library's and the game's, for <see cref="CodeWarmup"/>.</summary>
    public static IEnumerable<Assembly> CodeAssemblies => CodeWarmup.EngineAssemblies.Append(typeof(GameScenes).Assembly);

    /// <summary>
    /// Makes the generated content the first screens show (the menu's music and click, the interface's pictures)
    /// on worker threads, while the window opens: the scenes' builders then find it made instead of making it on
    /// the main thread. Each piece is made once however many ask (the caches are thread-safe, and a builder that
    /// asks early waits for the piece in the making); nothing waits for the whole.
    /// </summary>
    public static Task Prepare() => Task.WhenAll(
        Task.Run(() => _ = SoundBank.MenuMusic),
        Task.Run(() =>
        {
            _ = SoundBank.Click;
            // Every picture of the interface kit: a renamed or added one is made too.
            foreach (var p in typeof(Pictures).GetProperties(BindingFlags.Public | BindingFlags.Static))
                if (p.PropertyType == typeof(Picture)) _ = p.GetValue(null);
            for (var i = 0; i < Pictures.CharacterCount; i++) _ = Pictures.Character(i);
        }));

    /// <summary>
    /// Makes what a level's build would otherwise make on the main thread behind the loading screen: every
    /// synthesised clip (the radio alone takes most of a second) and the in-level interface's pictures. Started
    /// once the first screen shows; like <see cref="Prepare"/> it only fills thread-safe caches.
    /// </summary>
    public static Task PrepareLevels() => Task.WhenAll(
        SoundBank.Names.Select(name => Task.Run(() => SoundBank.TryGet(name, out _)))
            .Append(Task.Run(() =>
            {
                foreach (var p in typeof(HudIcons).GetProperties(BindingFlags.Public | BindingFlags.Static))
                    if (p.PropertyType == typeof(Picture)) _ = p.GetValue(null);
                foreach (var degrees in DrivingUi.SpeedSegmentAngles) _ = HudIcons.SpeedSegment(degrees);
            })));
}
