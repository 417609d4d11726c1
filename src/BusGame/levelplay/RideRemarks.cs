using BusGame.Platform;

namespace BusGame;

/// <summary>
/// The passengers' remarks about the ride follow the ride: praise only after a while without a knock or a hard
/// brake, a complaint about the driving only after one. Any other remark is said as drawn.
/// </summary>
public static class RideRemarks
{
    /// <summary>How long a knock or a hard brake stays on the passengers' minds, seconds of game time.</summary>
    public const float Memory = 10f;

    public static readonly IReadOnlySet<string> Praise = new HashSet<string>(StringComparer.Ordinal) { "Nice and smooth, driver!" };
    public static readonly IReadOnlySet<string> Complaints = new HashSet<string>(StringComparer.Ordinal) { "Easy on the brakes, driver!" };

    /// <summary>The remark to say for the one drawn: praise after a rough moment becomes the complaint, a complaint after a smooth while the praise.</summary>
    public static string Fit(string drawn, IReadOnlyList<string> remarks, Bus? bus)
    {
        var rough = bus != null && bus.RoughWithin(Memory);
        if (rough && Praise.Contains(drawn)) return remarks.FirstOrDefault(Complaints.Contains) ?? "";
        if (!rough && Complaints.Contains(drawn)) return remarks.FirstOrDefault(Praise.Contains) ?? drawn;
        return drawn;
    }

    /// <summary>A rough moment while praise is on the screen: it goes at once.</summary>
    public static void HushPraise()
    {
        foreach (var label in new[] { GameplayManager.instance?.randomText, OffRoadManager.instance?.randomText })
            if (label is { Object.IsDestroyed: false } l && Praise.Contains(l.Text) && l.Object.Parent is { ActiveSelf: true } panel) panel.SetActive(false);
    }
}
