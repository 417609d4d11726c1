namespace BusGame;

/// <summary>Game modes as stored in "SelectedMode".</summary>
public static class Modes
{
    public const int None = 0;
    public const int PickDrop = 1;
    public const int Parking = 2;
    public const int Offroad = 3;
    public const int Race = 4;
    public const int Highway = 5;
    public const int CityFree = 6;
    public const int OffroadFree = 7;

    /// <summary>Scripts that serve both playing scenes pick their manager this way.</summary>
    public static bool IsOffroadScene(int mode) => mode is Offroad or OffroadFree;

    /// <summary>One of the seven modes; anything else is "no mode chosen".</summary>
    public static bool IsMode(int mode) => mode is >= PickDrop and <= OffroadFree;
}
