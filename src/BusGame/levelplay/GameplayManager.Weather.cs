/*
 * Picks the driving scene's sky and rain or storm object from the stored mode and level; OnStart
 * calls WeatherChange last, after an invalid mode has been replaced.
 */
using BusGame.Platform;

namespace BusGame;

public sealed partial class GameplayManager
{
    /// <summary>Fixed weather per level: storm, rain, day by level index modulo 3; the highway always storms.</summary>
    public void WeatherChange()
    {
        if (BusGame.Prefs.SelectedMode.Get(Prefs) == Modes.Highway)
        {
            Stormy();
            return;
        }
        // Level 4 gives 4 % 3 = 1, rain; outside 0..14 the result is None, which matches no case
        // and leaves the sky alone.
        switch (LevelRoutines.WeatherOf(BusGame.Prefs.SelectedLevel.Get(Prefs)))
        {
            case LevelWeather.Storm: Stormy(); break;
            case LevelWeather.Rain: Rainy(); break;
            case LevelWeather.Day: Object.Scene.Render.Sky = DaySkyBox; break;
        }
    }

    public void Stormy()
    {
        Object.Scene.Render.Sky = StormSkyBox;
        Storm.SetActive(true);
    }

    public void Rainy()
    {
        Object.Scene.Render.Sky = RainSkyBox;
        Rain.SetActive(true);
    }

    /// <summary>
    /// Swaps only the sky; an active Storm or Rain object stays on.
    /// </summary>
    public void Sunny() => Object.Scene.Render.Sky = DaySkyBox;
}
