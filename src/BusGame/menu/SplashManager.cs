using BusGame.Platform;

namespace BusGame;

/// <summary>The splash scene: fixes the frame rate for the run, waits, then opens the menu.</summary>
public sealed class SplashManager : Script
{
    public const float SplashSeconds = 6f;

    protected override void OnStart()
    {
        Time.TargetFrameRate = 60;
        StartSequence(LoadGame());
    }

    private IEnumerator<Wait?> LoadGame()
    {
        yield return Wait.Game(SplashSeconds);
        Scenes.Load(SceneIndex.Menu);
    }
}
