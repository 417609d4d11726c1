/*
 * Starts a driving scene for a mode and level and checks the sky it ends up with and whether the
 * storm or rain effect is on. The theory calls nothing on the manager, so the weather has to be
 * chosen while the scene starts.
 */
using BusGame.Platform;
using BusGame.Tests.Game.Fixtures;

namespace BusGame.Tests.Game.Levelplay;

[Collection("Scene")]
public sealed class WeatherTests
{
    /// <summary>
    /// Storm and rain are never on together, and the "Day" and "Design" skies come with neither.
    /// </summary>
    [Theory]
    [InlineData(Modes.Highway, 1, "Storm", true, false)]
    [InlineData(Modes.Highway, 2, "Storm", true, false)]
    [InlineData(Modes.PickDrop, 4, "Rain", false, true)]
    [InlineData(Modes.PickDrop, 0, "Storm", true, false)]
    [InlineData(Modes.Parking, 14, "Day", false, false)]
    [InlineData(Modes.Parking, 12, "Storm", true, false)]
    [InlineData(Modes.Parking, 13, "Rain", false, true)]
    [InlineData(Modes.Race, 9, "Storm", true, false)]
    [InlineData(Modes.CityFree, 5, "Day", false, false)]
    [InlineData(Modes.Race, 15, "Design", false, false)]
    public void WeatherChange_ByModeAndLevel_SetsSkyAndEffect(int mode, int level, string sky, bool storm, bool rain)
    {
        using var s = DrivingScene.Start(mode, level);

        Assert.Equal(sky, s.Engine.Scenes.Current.Render.Sky!.Name);
        Assert.Equal(storm, s.Manager.Storm.ActiveSelf);
        Assert.Equal(rain, s.Manager.Rain.ActiveSelf);
    }

    [Fact]
    public void Sunny_SetsTheDaySkyOnly()
    {
        // This level starts under the "Design" sky with no effect, so a "Day" sky afterwards can
        // only come from Sunny.
        using var s = DrivingScene.Start(Modes.Race, 15);
        s.Manager.Sunny();

        Assert.Equal("Day", s.Engine.Scenes.Current.Render.Sky!.Name);
        Assert.False(s.Manager.Rain.ActiveSelf || s.Manager.Storm.ActiveSelf);
    }
}
