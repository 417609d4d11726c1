/*
 * Presses the cabin controls through the gameplay manager and checks what reaches the bus script,
 * the vehicle settings, the sounds, the camera and the stored values. The usual path is a button
 * method on s.Manager that changes the game and plays a click, so the click count doubles as a
 * record of the presses; the horn is checked to play no click. Tests that need a stored value put
 * it in through the scene options, before the scene starts.
 */
using BusGame.Platform;
using BusGame.Tests.Game.Fixtures;

namespace BusGame.Tests.Game.Levelplay;

[Collection("Scene")]
public sealed class CabinTests
{
    [Fact]
    public void IndicatorButtons_EachBlinksItsOwnSide()
    {
        using var s = DrivingScene.Start(Modes.PickDrop);
        var bus = s.BusScript;

        s.Manager.RightIndicatorButton();
        Assert.True(bus.boolRightIndicator);
        Assert.True(bus.rightIndicators.ActiveSelf);
        Assert.False(bus.leftIndicators.ActiveSelf);

        s.Manager.LefttIndicatorButton();
        Assert.True(bus.boolLeftIndicator);
        Assert.False(bus.boolRightIndicator);
        Assert.Equal(2, s.Sound.click.PlayCount);
    }

    [Fact]
    public void AlertAndHeadLightButtons_SwitchTheBusAndClick()
    {
        using var s = DrivingScene.Start(Modes.PickDrop);

        s.Manager.AlertIndicatorButton();
        s.Manager.HeadLightsButton();
        Assert.True(s.BusScript.boolAlertIndicator);
        Assert.True(s.BusScript.headLights.ActiveSelf);
        s.Manager.HeadLightsButton();
        Assert.False(s.BusScript.headLights.ActiveSelf);
        s.Manager.SeatBeltButton();
        // Four clicks are one for the alert, two for the headlights and one for the seat belt,
        // whose press is checked only by this count.
        Assert.Equal(4, s.Sound.click.PlayCount);
    }

    [Fact]
    public void Horn_SilentAfterDisableAndPlaysFromTheStartAgain()
    {
        using var s = DrivingScene.Start(Modes.PickDrop);
        var horn = s.Sound.horn;

        s.Manager.EnableHorn();
        // Lets the horn play on for twenty steps, so that position 0 after the second press proves
        // a restart and not a resume.
        s.Step(20);
        Assert.True(horn.IsAudible);
        s.Manager.DisableHorn();
        Assert.False(horn.IsAudible);
        s.Manager.EnableHorn();
        Assert.True(horn.IsAudible);
        Assert.Equal(0f, horn.Position);
        Assert.Equal(0, s.Sound.click.PlayCount);
    }

    [Theory]
    [InlineData(1, ControlScheme.TouchButtons)]
    [InlineData(2, ControlScheme.SteeringWheel)]
    [InlineData(3, ControlScheme.Tilt)]
    [InlineData(0, ControlScheme.Tilt)]
    [InlineData(7, ControlScheme.Tilt)]
    public void ControllerSelection_SetsTheSchemeOrOnlyClicks(int index, ControlScheme expected)
    {
        using var s = DrivingScene.Start(Modes.PickDrop);
        var settings = s.Engine.GetSystem<VehicleSettings>();
        // A known scheme is set first, so indexes 0 and 7, which match no scheme, can be seen to
        // leave it unchanged while still clicking.
        settings.SetControlScheme(ControlScheme.Tilt);

        s.Manager.ControllerSelection(index);

        Assert.Equal(expected, settings.ControlScheme);
        Assert.Equal(1, s.Sound.click.PlayCount);
    }

    [Fact]
    public void ControllerSelection_WhilePaused_SelectsTheWheelAndResumes()
    {
        using var s = DrivingScene.Start(Modes.PickDrop);
        s.Manager.PauseButton();
        s.Run(4.1f);
        // Painting the wheel button black means that the white read later can only come from the
        // selection.
        s.Manager.steeringWheel.Get<Image>()!.Color = Color.Black;

        s.Manager.ControllerSelection(2);
        Assert.Equal(ControlScheme.SteeringWheel, s.Engine.GetSystem<VehicleSettings>().ControlScheme);
        Assert.Equal(Color.White, s.Manager.steeringWheel.Get<Image>()!.Color);
        s.Run(0.6f);

        // The last animation played is the menu closing, so choosing a scheme in the pause menu
        // also resumes the drive without a separate press.
        Assert.Equal("Menu Off", s.Manager.pauseMenu.Get<AnimationController>()!.History[^1]);
        Assert.True(s.BusController.CanControl);
    }

    [Fact]
    public void InteriorOn_TwoPresses_RestoreTheOutsideViewWithItsFarDistance()
    {
        using var s = DrivingScene.Start(Modes.PickDrop);
        var m = s.Manager;
        var interior = Player.instance!.Interior;

        // The same method toggles the view: the first press shows the interior and drops the
        // driving camera's far distance to 0, and the second must bring back 800 along with the
        // dashboard.
        m.InteriorOn();
        Assert.True(interior.ActiveSelf);
        Assert.Equal(0f, m.driveCam.FarClip);
        Assert.False(m.DashBoard.ActiveSelf || m.cityMap.ActiveSelf || m.offroadMap.ActiveSelf);

        m.InteriorOn();
        Assert.False(interior.ActiveSelf);
        Assert.Equal(800f, m.driveCam.FarClip);
        // Only the map of the environment driven comes back: the off-road one follows nothing in the city.
        Assert.True(m.DashBoard.ActiveSelf && m.cityMap.ActiveSelf && !m.offroadMap.ActiveSelf);
    }

    [Fact]
    public void TruckAD_OpensTheConfiguredStorePageAndClicks()
    {
        using var s = DrivingScene.Start(Modes.PickDrop);
        s.Manager.TruckAD();

        var url = Assert.Single(s.Host.App.OpenedUrls);
        Assert.StartsWith("https://", url);
        // The expected address is read through Links.Load, so the test follows the configuration
        // instead of repeating its value.
        Assert.Equal(Links.Load(s.Host.App, s.Log).TruckGame, url);
        Assert.Equal(1, s.Sound.click.PlayCount);
    }

    [Theory]
    [InlineData(NetworkReachability.ViaLocalAreaNetwork, 8, 1)]
    [InlineData(NetworkReachability.ViaCarrierData, 8, 1)]
    [InlineData(NetworkReachability.NotReachable, 4, 0)]
    public void Watch500Video_AsksForTheVideoOnlyWithANetwork(NetworkReachability net, int rewardNumber, int shown)
    {
        // Starting from 4 lets the offline row prove that the number is left alone, while both
        // kinds of network change it to 8.
        using var s = DrivingScene.Start(new DrivingSceneOptions { Prefs = p => BusGame.Prefs.RewardNumber.Set(p, 4) });
        s.Host.App.Reachability = net;

        s.Manager.Watch500VideoButton();

        Assert.Equal(rewardNumber, BusGame.Prefs.RewardNumber.Get(s.Store));
        // The placement is counted by this exact spelling, so it has to match the recorded name
        // letter for letter.
        Assert.Equal(shown, s.Placements.Count("ShowRewadedAd"));
        // The click is expected offline too, where no video is asked for.
        Assert.Equal(1, s.Sound.click.PlayCount);
    }

    [Fact]
    public void GiveWatch500VideoReward_Adds500Coins()
    {
        // A balance above zero tells adding from overwriting: 1200 + 500 = 1700.
        using var s = DrivingScene.Start(new DrivingSceneOptions { Prefs = p => BusGame.Prefs.Coins.Set(p, 1200) });
        s.Manager.GiveWatch500VideoReward();

        Assert.Equal(1700, BusGame.Prefs.Coins.Get(s.Store));
    }
}
