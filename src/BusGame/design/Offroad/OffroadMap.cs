using System.Numerics;

namespace BusGame.Design.Offroad;

/// <summary>A farm or village of the off-road country: where the tracks meet and the levels start and end.</summary>
public sealed record Site(string Name, Vector2 Position, bool Village);

/// <summary>How a track crosses the river.</summary>
public enum CrossingKind { Ford, Bridge }

/// <summary>A dirt track between two sites, through its control points (plan x, z), with its river crossing if any.</summary>
public sealed record Track(int From, int To, Vector2[] Points, CrossingKind? Crossing = null, float Width = 7f);

/// <summary>
/// The plan of the off-road country, 960 m square around its centre: the sites, the river across the middle and
/// the tracks between the sites. Everything else (the ground's height, the forests, the levels) follows from it.
/// </summary>
public static class OffroadMap
{
    public const float HalfSize = 480f;
    /// <summary>The river's surface; the land stands above it.</summary>
    public const float WaterLevel = 0f;

    public static readonly IReadOnlyList<Site> Sites = new Site[]
    {
        new("Oakridge Farm", new(-380, -360), false),
        new("Millbrook", new(-250, -160), true),
        new("Willow Ford Farm", new(-40, -330), false),
        new("Hilltop", new(150, -230), true),
        new("Redbarn Farm", new(360, -360), false),
        new("Riverside Farm", new(40, 70), false),
        new("Pine Hollow", new(-330, 200), true),
        new("Stonecross", new(-60, 330), true),
        new("Eastwood", new(330, 150), true),
        new("Highmoor Farm", new(250, 380), false),
    };

    /// <summary>The river's course from west to east.</summary>
    public static readonly Vector2[] River =
    {
        new(-520, 0), new(-400, 30), new(-300, 40), new(-150, -20), new(0, 10), new(150, -40), new(300, 10), new(400, 0), new(520, -20),
    };

    public const float RiverHalfWidth = 9f;
    public const float RiverBank = 16f;
    public const float RiverDepth = 2.6f;

    public static readonly IReadOnlyList<Track> Tracks = new Track[]
    {
        // 0: Oakridge to Millbrook, a gentle start.
        new(0, 1, new Vector2[] { new(-380, -360), new(-360, -300), new(-310, -250), new(-275, -205), new(-250, -160) }),
        // 1: Millbrook to Willow Ford Farm, through the southern fields. It leaves the village eastwards, so a bus
        // coming up from Oakridge turns into it without a hairpin.
        new(1, 2, new Vector2[] { new(-250, -160), new(-215, -163), new(-190, -195), new(-150, -240), new(-100, -295), new(-40, -330) }),
        // 2: Willow Ford Farm up to Hilltop.
        new(2, 3, new Vector2[] { new(-40, -330), new(15, -305), new(60, -322), new(100, -285), new(125, -255), new(150, -230) }),
        // 3: Hilltop down to Redbarn Farm, winding.
        new(3, 4, new Vector2[] { new(150, -230), new(195, -275), new(240, -255), new(285, -312), new(330, -330), new(360, -360) }),
        // 4: Millbrook north through the ford to Pine Hollow.
        new(1, 6, new Vector2[] { new(-250, -160), new(-262, -95), new(-252, -40), new(-246, 25), new(-262, 92), new(-300, 150), new(-330, 200) },
            CrossingKind.Ford),
        // 5: Willow Ford Farm north over the wooden bridge to Riverside Farm.
        new(2, 5, new Vector2[] { new(-40, -330), new(-22, -245), new(0, -165), new(12, -85), new(22, -35), new(26, 3), new(32, 40), new(40, 70) },
            CrossingKind.Bridge),
        // 6: Riverside Farm over the hills to Stonecross.
        new(5, 7, new Vector2[] { new(40, 70), new(22, 132), new(-18, 195), new(-42, 262), new(-60, 330) }),
        // 7: Pine Hollow through the forest to Stonecross.
        new(6, 7, new Vector2[] { new(-330, 200), new(-282, 258), new(-222, 288), new(-150, 300), new(-105, 318), new(-60, 330) }, Width: 6.5f),
        // 8: Riverside Farm east to Eastwood.
        new(5, 8, new Vector2[] { new(40, 70), new(118, 92), new(200, 82), new(262, 118), new(330, 150) }),
        // 9: Eastwood up the switchbacks to Highmoor Farm.
        new(8, 9, new Vector2[] { new(330, 150), new(372, 200), new(360, 248), new(322, 268), new(296, 300), new(284, 345), new(250, 380) }, Width: 6.5f),
        // 10: Hilltop north through the eastern ford to Eastwood.
        new(3, 8, new Vector2[] { new(150, -230), new(178, -160), new(198, -92), new(206, -50), new(210, -22), new(222, 25), new(272, 88), new(330, 150) },
            CrossingKind.Ford),
        // 11: Stonecross along the ridge to Highmoor Farm, narrow.
        new(7, 9, new Vector2[] { new(-60, 330), new(10, 358), new(90, 338), new(168, 372), new(250, 380) }, Width: 6f),
        // 12: Redbarn Farm the long way east and over the second bridge to Eastwood.
        new(4, 8, new Vector2[] { new(360, -360), new(402, -282), new(420, -182), new(402, -92), new(384, -40), new(380, -3), new(372, 40), new(352, 95), new(330, 150) },
            CrossingKind.Bridge),
    };
}
