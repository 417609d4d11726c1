using BusGame.Design.Driving;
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
    }

    /// <summary>
    /// Load the first scene of a run. A run that starts past the splash gets what the splash leaves behind for the
    /// whole run first (the kept-alive ad objects), as if the splash had run before it.
    /// </summary>
    public static void StartAt(Engine engine, int buildIndex)
    {
        if (buildIndex != SceneIndex.Splash && AdsHandler.instance == null)
            engine.Build(() => SplashScene.BuildAds(engine.Scenes.Current));
        engine.Scenes.LoadNow(buildIndex);
    }
}
