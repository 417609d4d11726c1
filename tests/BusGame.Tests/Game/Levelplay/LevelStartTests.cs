/*
 * Checks what the driving scene sets up from the chosen mode, level and bus before the engine is
 * started: which environment, level, opponent and maps are active, where the bus stands and which
 * buttons show. The choices go in as scene options, the gameplay manager acts on them during the
 * start, and the tests then read its members, some after running the clock a little. Choices
 * outside the valid range are covered as well, and must end in a playable scene with a log line
 * and no engine error.
 */
using System.Numerics;
using BusGame.Platform;
using BusGame.Tests.Game.Fixtures;

namespace BusGame.Tests.Game.Levelplay;

[Collection("Scene")]
public sealed class LevelStartTests
{
    [Fact]
    public void Start_PickDropLevel0Bus2_SpawnsThatBusOnTheLevelSpawnWithEngineOff()
    {
        using var s = DrivingScene.Start(Modes.PickDrop, level: 0, bus: 2);
        var m = s.Manager;

        Assert.Same(m, GameplayManager.instance);
        Assert.True(m.city.ActiveSelf);
        Assert.True(m.pickDropLevels[0].ActiveSelf);
        Assert.False(m.pickDropLevels[1].ActiveSelf);
        // The bus in the scene is an instance, so its SourceTemplate is what tells which prefab
        // was chosen; the stored bus number is a direct index into busPrefabs.
        Assert.Same(m.busPrefabs[2], s.Bus!.SourceTemplate);
        // Child 1 of a level object marks the spawn point. The race and free drive objects are
        // read in the same way, so reordering the children would move the bus.
        var spawn = m.pickDropLevels[0].GetChild(1).Transform;
        Assert.Equal(spawn.Position, s.Bus.Transform.Position);
        Assert.Equal(spawn.Rotation, s.Bus.Transform.Rotation);
        Assert.False(s.BusController.EngineRunning);
        Assert.True(m.cityMap.ActiveSelf);
        Assert.Same(s.Bus, m.cityMap.GetChild(0).Get<MiniMap>()!.Target);
        Assert.False(m.topUI.ActiveSelf);
        Assert.False(m.controllerButtons.ActiveSelf);
        Assert.True(m.blackOverlay.ActiveSelf);
        Assert.Same(s.ResetPoint.Transform, m.respawnTransform);
        Assert.Equal(0, m.currentLevel);
    }

    [Theory]
    [InlineData(Modes.PickDrop, 7)]
    [InlineData(Modes.Parking, 3)]
    [InlineData(Modes.Offroad, 5)]
    [InlineData(Modes.Highway, 9)]
    public void Start_ModeWithLevels_ActivatesOnlyTheChosenLevelAndItsEnvironment(int mode, int level)
    {
        using var s = DrivingScene.Start(mode, level);
        var m = s.Manager;
        // Picks the level list and environment expected for the mode; the default arm serves
        // Highway, the one remaining mode in the rows above.
        var (levels, env) = mode switch
        {
            Modes.PickDrop => (m.pickDropLevels, m.city),
            Modes.Parking => (m.parkingLevels, m.city),
            Modes.Offroad => (m.offroadLevels, m.offroad),
            _ => (m.highwayLevels, m.highway),
        };

        Assert.True(env.ActiveSelf);
        Assert.Equal(level, m.currentLevel);
        // Compares the full set of active indexes from 0 to 14 with the chosen one, so a second
        // active level fails as surely as a missing one.
        Assert.Equal(new[] { level }, Enumerable.Range(0, 15).Where(i => levels[i].ActiveSelf));
        Assert.Equal(levels[level].GetChild(1).Transform.Position, s.Bus!.Transform.Position);
        Assert.Equal(mode == Modes.Offroad, m.offroadTrafficAI.ActiveSelf && m.offroadTurnIndicators.ActiveSelf);
        // The equality checks both directions: highway traffic is on in its own mode and off in
        // the other three.
        Assert.Equal(mode == Modes.Highway, m.highwayTrafficAI.ActiveSelf);
    }

    [Fact]
    public void Start_Highway_GivesNeitherMiniMapATarget()
    {
        using var s = DrivingScene.Start(Modes.Highway, 2);

        Assert.Null(s.Manager.cityMap.GetChild(0).Get<MiniMap>()!.Target);
        Assert.Null(s.Manager.offroadMap.GetChild(0).Get<MiniMap>()!.Target);
        Assert.True(s.Manager.highwayTrafficAI.ActiveSelf);
    }

    [Fact]
    public void Start_Race_ActivatesExactlyOneOpponentAndEachIsChosenOverManyStarts()
    {
        var chosen = new HashSet<int>();
        // Forty fixed seeds leave ample room for each of the three opponents to come up, and the
        // set collects which ones did.
        for (var seed = 0; seed < 40; seed++)
        {
            // Declared inside the loop, so each scene is disposed before the next one starts.
            using var s = DrivingScene.Start(new DrivingSceneOptions { Mode = Modes.Race, Seed = seed });
            var active = Enumerable.Range(0, 3).Where(i => s.Manager.multiplayerOpponents[i].ActiveSelf).ToArray();
            Assert.Single(active);
            chosen.Add(active[0]);
            Assert.True(s.Manager.highway.ActiveSelf && s.Manager.multiplayerMode.ActiveSelf);
            Assert.Equal(s.Manager.multiplayerMode.GetChild(1).Transform.Position, s.Bus!.Transform.Position);
            Assert.False(s.Bus.GetInChildren<NavObstacle>(true)!.Enabled);
            Assert.False(s.Manager.nextLevelButton.ActiveSelf);
            Assert.Equal(0, s.Manager.currentLevel);
        }
        Assert.Equal(3, chosen.Count);
    }

    [Fact]
    public void Start_CityFreeDrive_LogsTheEventOnceAndHidesNextLevel()
    {
        using var s = DrivingScene.Start(new DrivingSceneOptions { Mode = Modes.CityFree, Level = 4 });
        // A second of running gives a repeated event the chance to appear; the comparison with a
        // one-item array would then fail.
        s.Run(1f);

        Assert.Equal(new[] { "cityfreemode" }, s.Placements.Events);
        Assert.True(s.Manager.city.ActiveSelf && s.Manager.freeDriveMode.ActiveSelf);
        // The bus has already been simulated for a second, so its position is compared through
        // Near rather than exactly.
        Near.Equal(s.Manager.freeDriveMode.GetChild(1).Transform.Position, s.Bus!.Transform.Position);
        Assert.Same(s.Bus, s.Manager.cityMap.GetChild(0).Get<MiniMap>()!.Target);
        Assert.False(s.Manager.nextLevelButton.ActiveSelf);
        // Level 4 was passed in, but free drive has no levels and reports 0.
        Assert.Equal(0, s.Manager.currentLevel);
    }

    [Fact]
    public void Start_CityFreeDriveOnLowEndDevice_LogsNoEvent()
    {
        // With test ads off, 1023 MB of memory counts as a low-end device: the event is dropped,
        // but the bus must still spawn.
        using var s = DrivingScene.Start(new DrivingSceneOptions { Mode = Modes.CityFree, TestAds = false, InstalledMemoryMb = 1023 });

        Assert.Empty(s.Placements.Events);
        Assert.NotNull(s.Bus);
    }

    [Theory]
    [InlineData(Modes.Parking, 14, false)]
    [InlineData(Modes.Parking, 13, true)]
    [InlineData(Modes.PickDrop, 0, true)]
    [InlineData(Modes.Highway, 14, false)]
    [InlineData(Modes.Race, 0, false)]
    [InlineData(Modes.CityFree, 0, false)]
    public void Start_NextLevelButton_HiddenOnTheLastLevelAndInModesWithoutLevels(int mode, int level, bool shown)
    {
        // Levels run from 0 to 14, so 13 still has a successor and 14 does not; Race and CityFree
        // hide the button even at level 0.
        using var s = DrivingScene.Start(mode, level);

        Assert.Equal(shown, s.Manager.nextLevelButton.ActiveSelf);
    }

    [Fact]
    public void Start_Always_WritesSecondStopZero()
    {
        // Stores 1 beforehand, so a 0 afterwards must have been written by the start.
        using var s = DrivingScene.Start(new DrivingSceneOptions { Prefs = p => BusGame.Prefs.SecondStop.Set(p, 1) });

        Assert.Equal(0, BusGame.Prefs.SecondStop.Get(s.Store));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(9)]
    public void Start_ModeOutsideTheDrivingModes_StartsCityLevel1WithTheFirstBus(int mode)
    {
        // Level 6 and bus 2 are valid in themselves, so ending up with level 0 and bus 0 shows
        // that a bad mode discards the whole choice.
        using var s = DrivingScene.Start(new DrivingSceneOptions { Mode = mode, Level = 6, Bus = 2 });
        // Runs past the four-second story, after which the start button must appear as in a normal
        // drive.
        s.Run(5f);

        Assert.Equal(Modes.PickDrop, BusGame.Prefs.SelectedMode.Get(s.Store));
        Assert.Equal(0, s.Manager.currentLevel);
        Assert.Same(s.Manager.busPrefabs[0], s.Bus!.SourceTemplate);
        Assert.True(s.Manager.startEngineButton.ActiveSelf);
        Assert.True(s.Log.Contains($"SelectedMode {mode}"));
        Assert.Equal(0, s.Engine.ErrorCount);
    }

    [Theory]
    [InlineData(15, 3)]
    [InlineData(-2, 0)]
    [InlineData(4, 7)]
    [InlineData(4, -1)]
    public void Start_StoredLevelOrBusOutOfRange_PlaysLevelZeroOrBusZeroWithALogLine(int level, int bus)
    {
        using var s = DrivingScene.Start(Modes.PickDrop, level, bus);

        Assert.Equal(0, s.Engine.ErrorCount);
        Assert.NotNull(s.Bus);
        // Each value falls back on its own: level 15 with bus 3 gives level 0 and keeps bus 3,
        // while level 4 with bus 7 keeps level 4 and gives bus 0.
        var expectedLevel = level is >= 0 and < 15 ? level : 0;
        var expectedBus = bus is >= 0 and < 4 ? bus : 0;
        Assert.Equal(expectedLevel, s.Manager.currentLevel);
        Assert.Same(s.Manager.busPrefabs[expectedBus], s.Bus!.SourceTemplate);
        // Each row holds at least one bad value, so the log line is expected in all of them.
        Assert.True(s.Log.Contains("does not exist"));
    }

    [Fact]
    public void EveryFrame_SpeedDisplay_ShowsTheControllerSpeedAsPlainDecimalText()
    {
        using var s = DrivingScene.Start(Modes.PickDrop);
        s.Step();

        // The invariant culture fixes the decimal point, so the text is the same whatever the
        // regional settings of the machine.
        Assert.Equal(s.BusController.Speed.ToString(System.Globalization.CultureInfo.InvariantCulture), s.Manager.PlayerSpeed.Text);
    }

    [Fact]
    public void Start_EngineOff_BusIsNotDrivableBeforeThePress()
    {
        using var s = DrivingScene.Start(Modes.Parking, 1);
        // Six seconds go past the story to where the start button is waiting; without the press
        // the engine must stay off and the bus at rest.
        s.Run(6f);

        Assert.False(s.BusController.EngineRunning);
        Near.Stopped(s.BusBody.Velocity);
    }
}
