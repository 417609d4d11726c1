using BusGame.Platform;

namespace BusGame;

public sealed partial class GameplayManager
{
    public void WeatherChange() { }
    public void Sunny() { }
    public void Rainy() { }
    public void Stormy() { }
}
