/*
 * Plays longer stretches of a drive through GameRun, such as starting the engine, switching the
 * view, pausing and resuming, boarding passengers and moving to the next level. After each leg the
 * tests read the live manager and the stored values, because a later step could undo what an
 * earlier one set up. The map checks share one helper, which is called again after each change of
 * view or control.
 */
using BusGame.Platform;
using BusGame.Tests.Game.Flow;

namespace BusGame.Tests.Game.Levelplay;

/// <summary>What the real driving scene shows and stores across the interior view, the pause, boarding and next level.</summary>
[Collection("Scene")]
public sealed class LevelStateTests
{
    /// <summary>The mini-maps on screen: none, or only the one of the environment driven, following the bus.</summary>
    private static void AssertOnlyTheDrivenMap(GameRun run, bool cityShown, string when)
    {
        var m = run.Manager;
        // The off-road map must be off whatever cityShown says, so this helper suits only drives
        // outside the off-road mode.
        Assert.False(m.offroadMap.ActiveSelf, $"{when}: the off-road map is on");
        Assert.Equal(cityShown, m.cityMap.ActiveSelf);
        if (cityShown) Assert.Same(run.Bus, m.cityMap.GetChild(0).Get<MiniMap>()!.Target);
    }

    [Theory]
    [InlineData(Modes.PickDrop, true)]
    [InlineData(Modes.CityFree, true)]
    [InlineData(Modes.Highway, false)]
    [InlineData(Modes.Race, false)]
    public void MiniMaps_InteriorViewAndResume_ShowOnlyTheMapOfTheEnvironmentDriven(int mode, bool city)
    {
        using var run = GameRun.Driving(mode, level: 0);
        run.StartEngine();
        AssertOnlyTheDrivenMap(run, city, "after the start");

        run.Manager.InteriorOn();
        // Expects no map even in the city modes, since the interior view hides them all.
        AssertOnlyTheDrivenMap(run, false, "interior view");
        run.Manager.InteriorOn();
        AssertOnlyTheDrivenMap(run, city, "back outside");

        run.Manager.PauseButton();
        // The pause gets 4.5 s to complete before the resume, and the resume the same, so that
        // control is back before the maps are read.
        run.Host.Run(4.5f);
        run.Manager.ResumeButton();
        run.Host.Run(4.5f);
        Assert.True(run.Bus.Get<VehicleController>()!.CanControl);
        AssertOnlyTheDrivenMap(run, city, "after the resume");
    }

    [Fact]
    public void HighwayBoarding_LeavesTheCityMapOff()
    {
        using var run = GameRun.Driving(Modes.Highway, level: 0);
        run.StartEngine();
        var trigger = run.Manager.highwayLevels[0].GetInChildren<BoardPassengersTrigger>()!;
        // Delivers the trigger contact directly, so the bus does not have to be driven to the
        // stop.
        run.Engine.DeliverTrigger(trigger.Object, run.Bus);
        // Waits for the buttons to disappear first; they are still showing from the engine start,
        // and the next wait would otherwise end at once.
        run.Host.RunUntil(() => run.Manager.controllerButtons.ActiveSelf == false, 2f);
        Assert.True(run.Host.RunUntil(() => run.Manager.controllerButtons.ActiveSelf, 30f), "control comes back");
        AssertOnlyTheDrivenMap(run, false, "after the boarding");
    }

    [Fact]
    public void NextLevel_AfterAnOutOfRangeStoredLevel_LeadsToTheLevelAfterTheOnePlayed()
    {
        using var run = GameRun.Driving(Modes.PickDrop, level: 40);
        Assert.Equal(0, run.Manager.currentLevel);

        run.Manager.NextLevelButton();
        // The next level is counted from the level played, 0, and not from the stored 40, so 1 is
        // stored and not 41.
        Assert.Equal(1, Prefs.SelectedLevel.Get(run.Store));
        run.Host.Run(7f);
        Assert.Equal(1, run.Manager.currentLevel);
        Assert.True(run.Manager.pickDropLevels[1].ActiveSelf);
    }

    [Fact]
    public void DrivingScene_OnAFreshProfile_StartsCityLevel1WithTheFirstBus()
    {
        // No mode, level or bus is chosen here, so the driving scene has to supply its own
        // defaults.
        using var run = new GameRun();
        run.Host.Start(SceneIndex.Driving);
        run.Host.Step();

        Assert.True(run.Host.Log.Contains("starting city level 1 with the first bus"));
        Assert.Equal(Modes.PickDrop, Prefs.SelectedMode.Get(run.Store));
        Assert.True(run.Manager.pickDropLevels[0].ActiveSelf);
        Assert.Same(run.Manager.busPrefabs[0], run.Bus.SourceTemplate);
        Assert.False(string.IsNullOrWhiteSpace(run.Manager.storyText.Text));
        run.StartEngine();
        Assert.True(run.Bus.Get<VehicleController>()!.EngineRunning);
        Assert.Equal(0, run.Engine.ErrorCount);
    }
}
