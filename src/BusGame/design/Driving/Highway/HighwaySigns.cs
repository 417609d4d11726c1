using System.Globalization;
using System.Numerics;
using BusGame.Design.Models;
using BusGame.Platform;

namespace BusGame.Design.Driving;

/// <summary>
/// What the highway's overhead boards say: the next town (a country road crossing the highway) and the next
/// stop or service area ahead, each with its distance, so a driver knows a stop is coming before it can be
/// seen.
/// </summary>
public static class HighwaySigns
{
    /// <summary>The towns the country roads lead to, one for each bridge in <see cref="HighwayEnvironment.OverpassStations"/>.</summary>
    public static readonly IReadOnlyList<string> Towns = new[] { "ASHFORD", "BRIDGETON", "CARLOW", "DUNMORE" };

    /// <summary>The sign that stands <see cref="HighwayEnvironment.LaybySignAhead"/> before a lay-by: blue for a bus stop, green for services.</summary>
    public static SignBoards.Face LaybyFace(Layby l) =>
        new(l.Service ? "SERVICES" : "BUS STOP", DistanceText(HighwayEnvironment.LaybySignAhead)) { Board = l.Service ? Palette.SignGreen : Palette.SignBlue };

    /// <summary>The two boards of a gantry at <paramref name="station"/> for traffic in the stations' direction (or against it).</summary>
    public static (SignBoards.Face Left, SignBoards.Face Right) FacesAt(float station, bool against)
    {
        var town = NextTown(station, against);
        if (against)
        {
            var after = NextTown(HighwayPlan.Wrap(station - town.Metres - 1f), true);
            return (new SignBoards.Face(town.Name, DistanceText(town.Metres)), new SignBoards.Face(after.Name, DistanceText(town.Metres + after.Metres)));
        }
        // Lay-bys are on this carriageway only: its right-hand board calls the next one.
        var best = float.MaxValue;
        Layby? next = null;
        foreach (var l in HighwayPlan.Laybys)
        {
            var ahead = HighwayPlan.Wrap(l.Station - station);
            if (ahead > 60f && ahead < best) (best, next) = (ahead, l);
        }
        var stop = next == null ? new SignBoards.Face(town.Name, DistanceText(town.Metres)) : new SignBoards.Face(next.Service ? "SERVICES" : "BUS STOP", DistanceText(best));
        return (new SignBoards.Face(town.Name, DistanceText(town.Metres)), stop);
    }

    /// <summary>How far the next town's bridge lies ahead of <paramref name="station"/> on that carriageway.</summary>
    private static (string Name, float Metres) NextTown(float station, bool against)
    {
        var best = float.MaxValue;
        var name = Towns[0];
        for (var i = 0; i < HighwayEnvironment.OverpassStations.Count; i++)
        {
            var d = HighwayEnvironment.OverpassStations[i] - station;
            var ahead = HighwayPlan.Wrap(against ? -d : d);
            if (ahead > 40f && ahead < best) (best, name) = (ahead, Towns[i % Towns.Count]);
        }
        return (name, best);
    }

    /// <summary>"800 m" under a kilometre (to the 100 m), "1.5 km" from there on.</summary>
    public static string DistanceText(float metres)
    {
        if (metres < 950f) return Math.Max(100, (int)MathF.Round(metres / 100f) * 100).ToString(CultureInfo.InvariantCulture) + " m";
        return (MathF.Round(metres / 100f) / 10f).ToString("0.#", CultureInfo.InvariantCulture) + " km";
    }

}
