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
}
