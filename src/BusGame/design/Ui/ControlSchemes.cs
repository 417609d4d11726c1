using BusGame.Platform;

namespace BusGame.Design;

/// <summary>
/// The three control schemes as the game numbers and names them: the settings and the pause menu offer the same
/// buttons, and both managers' <c>ControllerSelection(index)</c> read the number here.
/// </summary>
public static class ControlSchemes
{
    public readonly record struct Entry(int Index, ControlScheme Scheme, string Name);

    public static readonly Entry[] All =
    {
        new(1, ControlScheme.TouchButtons, "BUTTONS"),
        new(2, ControlScheme.SteeringWheel, "WHEEL"),
        new(3, ControlScheme.Tilt, "TILT"),
    };

    /// <summary>The scheme a button number stands for; null for any other number.</summary>
    public static ControlScheme? FromIndex(int index)
    {
        foreach (var e in All)
            if (e.Index == index) return e.Scheme;
        return null;
    }
}
