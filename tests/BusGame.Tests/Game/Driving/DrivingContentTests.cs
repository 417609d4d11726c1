/*
 * Checks driving content against the places it appears in: remarks against the weather, the fuel
 * pump's mesh against the kerb, and the depot buildings against the practice ground. Only the
 * depot test builds a scene; the other two read texts or mesh bounds directly.
 */
using System.Numerics;
using BusGame.Design.Driving;
using BusGame.Design.Levels;
using BusGame.Platform;

namespace BusGame.Tests.Game.Driving;

public class DrivingContentTests
{
    /// <summary>
    /// Matched as parts of words, ignoring case, so a remark with "train" is refused because it
    /// contains "rain".
    /// </summary>
    private static readonly string[] WeatherWords = { "sun", "rain", "storm", "snow", "lovely day", "dry", "wet", "hot", "cold", "weather" };

    [Fact]
    public void Remarks_FitAnyWeather_TheyCanShowIn()
    {
        // A remark is drawn at random in every level, and the levels cover day, rain and storm.
        foreach (var remark in CityTexts.Remarks.Concat(BusGame.Design.Offroad.OffroadLevels.Remarks))
            Assert.DoesNotContain(WeatherWords, w => remark.Contains(w, StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void GasStop_HasAPumpIslandUnderARoof_ClearOfTheBusAtTheKerb()
    {
        var mesh = LevelMeshes.FuelPump();
        // The checks below read the stored bounds, so these are worked out from the mesh first.
        mesh.RecalculateBounds();
        Assert.True(mesh.BoundsMax.Y > 3.4f, $"no roof over the pump: top at {mesh.BoundsMax.Y:0.0} m");
        // The bus pulls up on -X; the stop stands 1.6 m in from the kerb, so the roof must end short of it.
        Assert.True(mesh.BoundsMin.X > -1.5f, $"the roof reaches {mesh.BoundsMin.X:0.0} m towards the road");
    }

    [Fact]
    public void ParkingGround_StandsInADepotYard_WithSolidBuildingsRoundIt()
    {
        var host = new HeadlessHost();
        SceneObject city = null!;
        host.StartScene(s => city = CityEnvironment.Build(s));
        var c = ParkingCourses.GroundCentre;
        var half = ParkingCourses.GroundSize / 2;
        var solids = city.FindDescendant("Solids")!.GetAllInChildren<BoxCollider>(includeInactive: true)
            .Where(b => b.Object.Name == DepotYard.HallName || b.Object.Name.StartsWith("Depot ", StringComparison.Ordinal)).ToList();
        // The hall is asked for by name, since the count below could be reached by other depot
        // buildings alone.
        Assert.Contains(solids, b => b.Object.Name == DepotYard.HallName);
        Assert.True(solids.Count >= 6, $"only {solids.Count} depot buildings");
        foreach (var b in solids)
        {
            var p = b.Object.Transform.Position;
            // A position is on the ground only if it is within half the size on both axes;
            // GroundSize.Y, and so half.Y, runs along world Z.
            var inside = MathF.Abs(p.X - c.X) < half.X && MathF.Abs(p.Z - c.Z) < half.Y;
            Assert.False(inside, $"{b.Object.Name} at {p} stands on the practice ground");
        }
    }
}
