/*
 * Sets the off-road scene's sky from the stored level when OnStart calls WeatherChange, and for
 * storm and rain also switches on the matching effect object.
 */
using BusGame.Platform;

namespace BusGame;

public sealed partial class OffRoadManager
{
    /// <summary>The level's fixed weather, in both off-road modes (the free drive takes "SelectedLevel"'s).</summary>
    public void WeatherChange()
    {
        // A result outside these three cases leaves the current sky and effects as they are.
        switch (LevelRoutines.WeatherOf(BusGame.Prefs.SelectedLevel.Get(Prefs)))
        {
            case LevelWeather.Storm: Stormy(); break;
            case LevelWeather.Rain: Rainy(); break;
            case LevelWeather.Day: Object.Scene.Render.Sky = DaySkyBox; break;
        }
    }

    public void Stormy() => Weather(StormSkyBox, Storm);

    public void Rainy() => Weather(RainSkyBox, Rain);

    public void Sunny() => Object.Scene.Render.Sky = DaySkyBox;

    private void Weather(SkyMaterial sky, SceneObject effect)
    {
        Object.Scene.Render.Sky = sky;
        effect.SetActive(true);
    }
}
