/*
 * Checks the state an off-road scene is in after loading, for the modes, levels, buses and memory
 * sizes a player can bring to it. Each test writes its choice through OffroadRun.Start, which
 * loads the scene and steps it, and then reads OffRoadManager's public fields. Some tests stop
 * there, before the bus is live; others run the clock on to see the opening cut scene hand over to
 * the bus and the driving camera. The manager indexes several arrays by level, so their lengths
 * and contents are checked against the shared counts.
 */
using BusGame.Design;
using BusGame.Platform;

namespace BusGame.Tests.Game.Offroad;

[Collection("Scene")]
public class OffroadStartTests
{
    [Fact]
    public void Mode3Level5Bus1_OnlyThatLevel_BusOnItsSpawn_InterfaceHiddenAndDeaf()
    {
        using var r = OffroadRun.Start(Modes.Offroad, 5, bus: 1);
        var m = r.Manager;
        Assert.Equal(15, m.Levels.Length);
        Assert.Equal(4, m.Busses.Length);
        // Exactly one level may be active, so the other fourteen are checked as well.
        for (var i = 0; i < m.Levels.Length; i++) Assert.Equal(i == 5, m.Levels[i].ActiveSelf);
        Assert.Same(m.Busses[1], m.spawnedBus);
        Assert.Equal(m.position[5].Position, m.Busses[1].Transform.Position);
        Assert.Equal(m.position[5].Rotation, m.Busses[1].Transform.Rotation);
        // The spawn point is the level's second child, so reordering a level's children would move
        // the bus.
        Assert.Same(m.Levels[5].GetChild(1).Transform, m.position[5]);
        Assert.Equal(5, m.currentLevel);
        var group = m.gamePlayCanvas.Get<PanelGroup>()!;
        Assert.Equal(0f, group.Alpha);
        Assert.False(group.BlocksInput);
        Assert.False(m.miniMap.ActiveSelf);
        // A click where the pause button sits goes through the hidden interface.
        var pause = m.gamePlayCanvas.FindDescendant("PauseButton")!.Get<Button>()!;
        Assert.False(r.Host.Click(pause));
        Assert.False(r.Host.Click(pause));
        // The off-road pause stops game time, so a scale still at 1 shows that neither click got
        // through.
        Assert.Equal(1f, r.Engine.Time.TimeScale);
    }

    /// <summary>
    /// None of these values is an off-road mode. The stored level 9 is dropped too, and level 0 is
    /// played.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(Modes.PickDrop)]
    [InlineData(99)]
    public void NoOffroadModeChosen_PlaysTheFirstCareerLevel_WithALogLine(int stored)
    {
        using var r = OffroadRun.Start(stored, 9);
        var m = r.Manager;
        for (var i = 0; i < m.Levels.Length; i++) Assert.Equal(i == 0, m.Levels[i].ActiveSelf);
        Assert.Equal(0, m.currentLevel);
        Assert.Equal(m.position[0].Position, m.spawnedBus!.Transform.Position);
        Assert.False(m.FreeMode.ActiveSelf);
        // The fallback is written back to the store, so later readers see a valid mode.
        Assert.Equal(Modes.Offroad, Prefs.SelectedMode.Get(r.Store));
        Assert.Contains(r.Host.Log.Shown, l => l.StartsWith("No off-road mode chosen", StringComparison.Ordinal));
        Assert.DoesNotContain(r.Host.Log.Shown, l => l.Contains("Reset Point", StringComparison.Ordinal));
    }

    [Fact]
    public void Design_SuppliesEveryEntryTheManagerIndexes()
    {
        using var r = OffroadRun.Start(Modes.Offroad, 0);
        var m = r.Manager;
        // Levels, spawn points and story texts are parallel arrays indexed by level, so a missing
        // entry in one would break the last levels.
        Assert.Equal(Prefs.LevelCount, m.Levels.Length);
        Assert.Equal(Prefs.LevelCount, m.position.Length);
        Assert.Equal(Prefs.LevelCount, m.storyTextsList.Count);
        Assert.Equal(Prefs.BusCount, m.Busses.Length);
        // Only the chosen bus may be active, and it may still be off at this point.
        Assert.All(m.Busses, b => Assert.False(b.ActiveSelf && b != m.spawnedBus));
        Assert.Equal(3, m.Hover.Length);
        Assert.Equal(7, m.randomTextsList.Count);
        Assert.Equal(7, m.RandomAudioClips.Count);
        Assert.True(m.BGAudioClips.Count >= 3);
        Assert.True(m.passengerAudioClips.Count >= 3);
        Assert.Equal(2, m.dropOffPassengers.Count);
        Assert.All(m.Levels, l =>
        {
            Assert.NotNull(l.Get<LevelManagerOffroad>());
            var end = l.FindDescendant(BusGame.Design.Offroad.OffroadLevelBuilder.EndName)!;
            // The exclusive or demands exactly one collider: an end point with both, or with
            // neither, fails.
            Assert.True(end.Get<PickUpCollider>() != null ^ end.Get<DropCollider>() != null);
            Assert.True(end.GetChild(0).Transform != null);
        });
        Assert.NotNull(m.FreeMode.Get<LevelManagerOffroad>());
        // Every level differs: harder ones are longer.
        var lengths = Enumerable.Range(0, Prefs.LevelCount).Select(l => BusGame.Design.Offroad.OffroadLevelBuilder.Length(BusGame.Design.Offroad.OffroadLevelBuilder.AutopilotPath(l))).ToList();
        Assert.True(lengths[^1] > lengths[0] * 3, $"level 15 is {lengths[^1]:0} m, level 1 {lengths[0]:0} m");
    }

    [Fact]
    public void FreeDrive_StartsOnSpawnZero_ActivatesItsBus_LogsOnce_NoMiniMap()
    {
        // Ads are on because OffroadRun.Events throws without them, and the log event is read from
        // there.
        using var r = OffroadRun.Start(Modes.OffroadFree, 9, bus: 2, withAds: true);
        var m = r.Manager;
        Assert.True(m.FreeMode.ActiveSelf);
        Assert.All(m.Levels, l => Assert.False(l.ActiveSelf));
        Assert.Equal(m.position[0].Position, r.Bus.Transform.Position);
        // The chosen level is kept although the bus starts on spawn 0; the weather still depends
        // on it.
        Assert.Equal(9, m.currentLevel);
        Assert.Equal(new[] { "offroadfreemode" }, r.Events);
        r.Host.Step(2);
        Assert.True(r.Bus.ActiveSelf);
        Assert.True(m.driveCamObject.ActiveSelf);
        Assert.Equal(OffRoadManager.FreeDriveStory, m.storyText.Text);

        r.StartEngine();
        Assert.Equal(1f, m.gamePlayCanvas.Get<PanelGroup>()!.Alpha);
        Assert.False(m.miniMap.ActiveSelf);
        var before = r.Bus.Transform.Position;
        r.Host.Hold(Key.W, 4f);
        Assert.True(System.Numerics.Vector3.Distance(before, r.Bus.Transform.Position) > 5f, "the free drive does not drive");

        // Called twice to show that a repeat leaves the map on, where a toggle would have switched
        // it off again.
        m.InteriorOn();
        m.InteriorOn();
        Assert.True(m.miniMap.ActiveSelf);
        Assert.Single(r.Events);
    }

    /// <summary>
    /// The upper boundary is exact: 2048 MB keeps the designed distance and 2049 already gets the
    /// long one.
    /// </summary>
    [Theory]
    [InlineData(1024, OffRoadManager.ShortFarClip)]
    [InlineData(2048, OffroadScene.DesignFarClip)]
    [InlineData(2049, OffRoadManager.LongFarClip)]
    public void FarDistance_FollowsInstalledMemory(int memoryMb, float far)
    {
        using var r = OffroadRun.Start(Modes.Offroad, 2, memoryMb: memoryMb);
        Assert.Equal(far, r.Manager.driveCam.FarClip);
    }

    [Fact]
    public void CutSceneSwitch_BusAndCameraStayOffUntilTheTimer()
    {
        using var r = OffroadRun.Start(Modes.Offroad, 2);
        var m = r.Manager;
        var sw = m.Levels[2].Get<LevelManagerOffroad>()!;
        var cut = sw.thingsToDeActive[0];
        Assert.True(cut.ActiveSelf);
        // Stops 0.2 s short of the timer; the next 0.4 s carries the run past it.
        r.Host.Run(sw.timerForCutScene - 0.2f);
        Assert.False(r.Bus.ActiveSelf);
        Assert.False(m.driveCamObject.ActiveSelf);
        Assert.All(sw.thingsToActive, o => Assert.False(o.ActiveSelf));
        r.Host.Run(0.4f);
        Assert.True(r.Bus.ActiveSelf);
        Assert.True(m.driveCamObject.ActiveSelf);
        Assert.False(cut.ActiveSelf);
        Assert.All(sw.thingsToActive, o => Assert.True(o.ActiveSelf));
    }

    [Fact]
    public void CutSceneSwitch_TimerZero_NextFrame_AndBothArraysEndActive()
    {
        using var r = OffroadRun.Start(Modes.Offroad, 0);
        var holder = r.Engine.Scenes.Current.Create("Switch Test");
        // Kept inactive while it is built, so the switch can't run before its arrays are filled.
        holder.SetActive(false);
        var both = holder.Create("Both");
        var sw = holder.Add<LevelManagerOffroad>(s =>
        {
            // The same object is in both arrays, so it ends active only if switching off comes
            // before switching on.
            s.thingsToDeActive = new[] { both };
            s.thingsToActive = new[] { both };
        });
        holder.SetActive(true);
        Assert.False(sw.Switched);
        // Even with no delay the switch waits for a frame; it doesn't happen during activation.
        r.Host.Step();
        Assert.True(sw.Switched);
        Assert.True(both.ActiveSelf);
        Assert.True(r.Bus.ActiveSelf);
    }

    [Theory]
    [InlineData(4, "Rain")]
    [InlineData(3, "Storm")]
    [InlineData(2, "Day")]
    public void Weather_ByLevel_InBothModes(int level, string sky)
    {
        // Each pass disposes its run before the next scene opens, so the two modes never share a
        // live manager.
        foreach (var mode in new[] { Modes.Offroad, Modes.OffroadFree })
        {
            using var r = OffroadRun.Start(mode, level);
            var m = r.Manager;
            Assert.Equal(sky, r.Engine.Scenes.Current.Render.Sky!.Name);
            Assert.Equal(sky == "Rain", m.Rain.ActiveSelf);
            Assert.Equal(sky == "Storm", m.Storm.ActiveSelf);
            // Free drive shows its own story text, so the level's text is expected in the level
            // mode only.
            if (mode == Modes.Offroad) Assert.Equal(m.storyTextsList[level], m.storyText.Text);
        }
    }
}
