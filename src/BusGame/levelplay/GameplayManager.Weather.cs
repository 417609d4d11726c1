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
        var level = BusGame.Prefs.SelectedLevel.Get(Prefs);
        if (level is < 0 or > BusGame.Prefs.LastLevel) return;
        switch (level % 3)
        {
            case 0: Stormy(); break;
            case 1: Rainy(); break;
            default: Object.Scene.Render.Sky = DaySkyBox; break;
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

    public void Sunny() => Object.Scene.Render.Sky = DaySkyBox;
}
