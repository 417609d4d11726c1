/*
 * Drives objects into the finish trigger of a small mission scene and checks what the finish
 * leaves behind: progress keys, coins, menus, camera, door, passengers, the logged event and the
 * banner. Tests get their scene from Level, which seeds the preference store before the scene is
 * built. They then either call Finish, which enters the trigger and runs past the whole cut-scene,
 * or enter the trigger themselves and step the clock to look at moments inside it. The scene
 * publishes static instances, so each test holds it in a `using var` and the class runs in the
 * "Scene" collection.
 */
using BusGame.Platform;

namespace BusGame.Tests.Game.Mission;

[Collection("Scene")]
public class FinishTests
{
    /// <summary>
    /// The callback runs on the host's store before the scene is built, so seeded coins and unlock
    /// values are there when its scripts start. Mode and level cannot be seeded this way, because
    /// the MissionLevel constructor writes both afterwards. The finish is on from the start, so no
    /// stop has to be served first.
    /// </summary>
    private static MissionLevel Level(int mode, int level = 0, string bus = "Bus 1(Clone)", Action<IPreferenceStore>? store = null)
    {
        var host = new HeadlessHost();
        store?.Invoke(host.Store);
        return new MissionLevel(new MissionLevel.Options { Mode = mode, Level = level, BusName = bus, FinishActive = true }, host);
    }

    /// <summary>
    /// Enters with the player's bus, then runs on. Six seconds outlast the longest wait for the win
    /// menu checked here, which is 5 s, so asserts after this call see the final state.
    /// </summary>
    private static void Finish(MissionLevel l, float seconds = 6f)
    {
        l.Enter(l.FinishObject);
        l.Host.Run(seconds);
    }

    /// <summary>
    /// Finishing level 13 with 13 unlocked gives 14, while 14 with 14 unlocked stays at 14.
    /// Replaying level 2 with 5 unlocked leaves 5. A stored 20 is left at 20, so the limit stops
    /// the increase but does not pull a higher value down.
    /// </summary>
    [Theory]
    [InlineData(Modes.PickDrop, 13, 13, 14)]
    [InlineData(Modes.PickDrop, 14, 14, 14)]
    [InlineData(Modes.PickDrop, 2, 5, 5)]
    [InlineData(Modes.PickDrop, 0, 0, 1)]
    [InlineData(Modes.Parking, 3, 3, 4)]
    [InlineData(Modes.Offroad, 7, 7, 8)]
    [InlineData(Modes.Highway, 14, 20, 20)]
    [InlineData(Modes.Highway, 6, 6, 7)]
    public void Finish_RaisesUnlockKey_OnlyFromTheHighestUnlockedLevel_AndNeverPast14(int mode, int level, int unlocked, int expected)
    {
        // `!.Value` throws for a mode that has no unlock key, so the rows may use only modes with
        // levels.
        var unlockKey = BusGame.Prefs.UnlockKey(mode)!.Value;
        using var l = Level(mode, level, store: s => unlockKey.Set(s, unlocked));
        Finish(l);
        Assert.Equal(expected, unlockKey.Get(l.Store));
        Assert.Equal(1, BusGame.Prefs.LevelFinished(mode, level)!.Value.Get(l.Store));
    }

    [Theory]
    [InlineData(Modes.PickDrop, 3, "Level3FinishedPickDrop", "UnlockLevelPickDrop")]
    [InlineData(Modes.Parking, 3, "Level3FinishedParking", "UnlockLevelParking")]
    [InlineData(Modes.Offroad, 12, "Level12FinishedOffroad", "UnlockLevelOffroad")]
    [InlineData(Modes.Highway, 10, "Level10FinishedHighway", "UnlockLevelHighway")]
    public void Finish_WritesTheModesKeys_SpelledWithThePlainDecimalIndex(int mode, int level, string finishedKey, string unlockKey)
    {
        // The keys are spelled out as literals instead of taken from Prefs, so renaming a key
        // there fails this test; a renamed key would no longer find progress saved under the old
        // name. Seeding the unlock key with the level played lets the finish raise it, for example
        // from 12 to 13.
        using var l = Level(mode, level, store: s => s.SetInt(unlockKey, level));
        Finish(l);
        Assert.Equal(1, l.Store.GetInt(finishedKey, 0));
        Assert.Equal(level + 1, l.Store.GetInt(unlockKey, 0));
    }

    [Theory]
    [InlineData(Modes.Race)]
    [InlineData(Modes.CityFree)]
    public void Finish_InModesWithoutLevels_WritesNoProgress(int mode)
    {
        using var l = Level(mode);
        var before = Snapshot(l.Store);
        Finish(l);
        var after = Snapshot(l.Store);
        // The finish still pays coins in these modes, so the balance is taken out of both
        // snapshots and only the unlock and finished keys are compared.
        after.Remove("Coins");
        before.Remove("Coins");
        Assert.Equal(before, after);
    }

    /// <summary>
    /// Reads the progress keys of the four modes that have levels, plus the coins. The finished
    /// flag is read for level 0 only, which is the level the caller plays.
    /// </summary>
    private static Dictionary<string, int> Snapshot(IPreferenceStore store)
    {
        var d = new Dictionary<string, int>();
        foreach (var mode in new[] { Modes.PickDrop, Modes.Parking, Modes.Offroad, Modes.Highway })
        {
            d[BusGame.Prefs.UnlockKey(mode)!.Value.Key] = BusGame.Prefs.UnlockKey(mode)!.Value.Get(store);
            d[BusGame.Prefs.LevelFinished(mode, 0)!.Value.Key] = BusGame.Prefs.LevelFinished(mode, 0)!.Value.Get(store);
        }
        d["Coins"] = BusGame.Prefs.Coins.Get(store);
        return d;
    }

    /// <summary>
    /// The reward is 1000 * (level + 1): level 9 pays 10000, shown as two halves of 5000 and a
    /// total of 10000.
    /// </summary>
    [Theory]
    [InlineData(0, 1000, "500", "1000")]
    [InlineData(9, 10000, "5000", "10000")]
    [InlineData(14, 15000, "7500", "15000")]
    public void Win_PaysThousandPerLevelNumber_AndShowsTheThreeAmounts(int level, int reward, string half, string total)
    {
        // The starting 250 shows that the reward is added to the balance, and that the total label
        // holds the reward alone: at level 0 the balance becomes 1250 while the label reads 1000.
        using var l = Level(Modes.PickDrop, level, store: s => BusGame.Prefs.Coins.Set(s, 250));
        Finish(l);
        Assert.Equal(250 + reward, BusGame.Prefs.Coins.Get(l.Store));
        Assert.Equal(half, l.Manager.levelCashText.Text);
        Assert.Equal(half, l.Manager.earnedCashText.Text);
        Assert.Equal(total, l.Manager.totalCashText.Text);
        Assert.True(l.Manager.winMenu.ActiveSelf);
        Assert.True(l.Manager.BG.ActiveSelf);
        Assert.Equal("Menu On", l.Manager.winMenu.Get<AnimationController>()!.CurrentState);
        Assert.Equal(1, l.Sound.win.PlayCount);
    }

    [Fact]
    public void Win_InCityFreeDrive_RunsTheFullCutSceneAndReward()
    {
        // City free drive has no levels, so the reward is that of level 0. The two spawned
        // passengers match the fixture's default of two templates.
        using var l = Level(Modes.CityFree);
        Finish(l);
        Assert.Equal(1000, BusGame.Prefs.Coins.Get(l.Store));
        Assert.Contains("Bus 1 Door", l.DoorAnimator.History);
        Assert.Equal(2, l.Spawned.Count);
    }

    [Theory]
    [InlineData(Modes.Parking, 2.0)]
    [InlineData(Modes.PickDrop, 5.0)]
    [InlineData(Modes.Highway, 5.0)]
    [InlineData(Modes.CityFree, 5.0)]
    public void WinMenu_Appears2sAfterTheFinishInParking_And5sInTheOtherModes(int mode, double seconds)
    {
        using var l = Level(mode);
        l.Enter(l.FinishObject);
        var t = l.SecondsUntil(() => l.Manager.winMenu.ActiveSelf);
        // The condition is checked after each frame, so the menu may be seen slightly late. The
        // upper bound allows two frames of 1/60 s, the lower one a millisecond of rounding.
        Assert.InRange(t, seconds - 0.001, seconds + 2.0 / 60);
    }

    [Fact]
    public void CutScene_ParksTheBusOnTheMarker_KeepsItsHeight_AndHoldsIt()
    {
        using var l = Level(Modes.PickDrop);
        // The bus starts 5 units off the finish marker in X and 10 in Z, so the position checks
        // below can pass only if the cut-scene moves it.
        l.Bus.Transform.Position = new System.Numerics.Vector3(95, MissionLevel.BusHeight, -190);
        l.Enter(l.FinishObject);
        l.Host.Run(0.1f);
        Assert.False(l.Manager.cityMap.ActiveSelf);
        Assert.Equal("Overlay On", l.Manager.blackOverlay.Get<AnimationController>()!.CurrentState);
        // The clock now stands at 0.45 s, just before the 0.5 s "Overlay On" state ends. The
        // height is read here and compared at 0.6 s, so the two readings lie on either side of the
        // black-out.
        l.Host.Run(0.35f);
        // Its own height as it stands on the road when parked, not the marker's.
        var height = l.Bus.Transform.Position.Y;
        l.Host.Run(0.15f);
        // The marker is found as the first child of the finish object, so the fixture must create
        // it before any other child.
        var marker = l.FinishObject.GetChild(0).Transform;
        Assert.Equal(marker.Position.X, l.Bus.Transform.Position.X, 3);
        Assert.Equal(height, l.Bus.Transform.Position.Y, 3);
        Assert.Equal(marker.Position.Z, l.Bus.Transform.Position.Z, 3);
        // The dot product of two unit quaternions is 1 when they are equal, so this accepts only a
        // tiny difference in heading.
        Assert.True(System.Numerics.Quaternion.Dot(marker.Rotation, l.Bus.Transform.Rotation) > 0.9999f);
        Assert.True(l.Body.IsSleeping);
        // The fixture builds the bus with a drag of 0.05, so 500 can only come from the finish.
        Assert.Equal(500f, l.Body.Drag);
        Assert.False(l.Manager.topUI.ActiveSelf);
        // At 1.6 s the screen is clearing again: the engine is off and the canvas is drawn through
        // the finish camera.
        l.Host.Run(1.0f);
        Assert.False(l.Vehicle.EngineRunning);
        Assert.True(l.FinishCamera.ActiveSelf);
        Assert.Equal(CanvasMode.ScreenCamera, l.Manager.mainCanvas.Mode);
        Assert.Same(l.FinishCamera.Get<Camera>(), l.Manager.mainCanvas.Camera);
        Assert.Equal("Overlay Off", l.Manager.blackOverlay.Get<AnimationController>()!.CurrentState);
    }

    [Fact]
    public void Parking_OpensNoDoor_DropsNobody_AndKeepsTheCanvasMode()
    {
        // Parking still switches to the finish camera and shows the win menu; it leaves out the
        // door, the passengers and the change of canvas mode.
        using var l = Level(Modes.Parking);
        Finish(l);
        Assert.Empty(l.DoorAnimator.History);
        Assert.Empty(l.Spawned);
        Assert.Equal(CanvasMode.ScreenOverlay, l.Manager.mainCanvas.Mode);
        Assert.True(l.FinishCamera.ActiveSelf);
        Assert.True(l.Manager.winMenu.ActiveSelf);
    }

    /// <summary>
    /// Names with a null state must play nothing, so the animator's history has to stay empty for
    /// them.
    /// </summary>
    [Theory]
    [InlineData("Bus 1(Clone)", "Bus 1 Door")]
    [InlineData("Bus 2(Clone)", "Bus 2 Door")]
    [InlineData("Bus 3(Clone)", null)]
    [InlineData("Bus 0(Clone)", null)]
    public void FinishDoor_IsChosenFromTheBusName(string busName, string? state)
    {
        using var l = Level(Modes.PickDrop, bus: busName);
        l.Enter(l.FinishObject);
        var t = l.SecondsUntil(() => l.Manager.winMenu.ActiveSelf);
        if (state == null) Assert.Empty(l.DoorAnimator.History);
        else Assert.Equal(new[] { state }, l.DoorAnimator.History);
        // With or without a door the cut-scene keeps its length.
        Assert.InRange(t, 5.0 - 0.001, 5.0 + 2.0 / 60);
    }

    [Fact]
    public void DropAtTheFinish_SpawnsTwoPassengersAtTheDoor_OneSecondApart()
    {
        using var l = Level(Modes.PickDrop);
        l.Enter(l.FinishObject);
        var first = l.SecondsUntil(() => l.Spawned.Count >= 1);
        Assert.InRange(first, 3.0 - 0.001, 3.0 + 2.0 / 60);
        // The door is a child of the bus and moves with it, so its position is read only now,
        // after the bus has been parked.
        var doorAt = l.Door.Transform.Position;
        Assert.True(System.Numerics.Vector3.Distance(doorAt, l.Spawned[0].Transform.Position) < 0.1f);
        Assert.Equal("Drop Off Passenger 0", l.Spawned[0].Name);
        // SecondsUntil counts from the moment it is called, so this is the gap after the first
        // passenger and not the time since the finish.
        var gap = l.SecondsUntil(() => l.Spawned.Count >= 2);
        Assert.InRange(gap, 1.0 - 0.001, 1.0 + 2.0 / 60);
        Assert.Equal("Drop Off Passenger 1", l.Spawned[1].Name);
        Assert.True(System.Numerics.Vector3.Distance(l.Door.Transform.Position, l.Spawned[1].Transform.Position) < 0.1f);
    }

    [Fact]
    public void OtherTags_EnteringTheFinish_HaveNoEffect()
    {
        using var l = Level(Modes.PickDrop);
        var traffic = l.Root.Create("Car");
        traffic.Tag = "Traffic";
        // Delivered straight to the engine because Enter sends the player's bus. The 6 s that
        // follow are longer than the 5 s a real finish needs to show its menu.
        l.Engine.DeliverTrigger(l.FinishObject, traffic);
        l.Host.Run(6f);
        Assert.False(l.Manager.winMenu.ActiveSelf);
        Assert.False(l.Manager.failMenu.ActiveSelf);
        Assert.Equal(0, BusGame.Prefs.Coins.Get(l.Store));
        Assert.Equal(0, BusGame.Prefs.UnlockLevelPickDrop.Get(l.Store));
    }

    [Fact]
    public void SecondEntryOfTheBus_PaysOnce()
    {
        using var l = Level(Modes.PickDrop, 4, store: s => BusGame.Prefs.UnlockLevelPickDrop.Set(s, 4));
        // The three entries come at 0, 1 and 9 s: the first starts the cut-scene, the second falls
        // inside it and the third comes after the menu. Level 4 pays 5000, so a second payment
        // would show as 10000.
        l.Enter(l.FinishObject);
        l.Host.Run(1f);
        l.Enter(l.FinishObject);
        l.Host.Run(8f);
        l.Enter(l.FinishObject);
        l.Host.Run(8f);
        Assert.Equal(5000, BusGame.Prefs.Coins.Get(l.Store));
        Assert.Equal(5, BusGame.Prefs.UnlockLevelPickDrop.Get(l.Store));
        Assert.Equal(1, l.Sound.win.PlayCount);
        Assert.Equal(2, l.Spawned.Count);
    }

    [Fact]
    public void Win_WithNoBusStopPublished_StillPays()
    {
        var host = new HeadlessHost();
        // Built directly because Level has no parameter for leaving out the BusStop components.
        using var l = new MissionLevel(new MissionLevel.Options { Mode = Modes.Highway, FinishActive = true, WithBusStops = false }, host);
        Finish(l);
        Assert.Equal(1000, BusGame.Prefs.Coins.Get(l.Store));
        Assert.True(l.Manager.winMenu.ActiveSelf);
        Assert.Equal(0, l.Engine.ErrorCount);
    }

    /// <summary>
    /// The event carries the zero-based level index, so level 4 gives "lvlnum4". The modes with a
    /// null row log no event at all.
    /// </summary>
    [Theory]
    [InlineData(Modes.PickDrop, "city_lvlnum4")]
    [InlineData(Modes.Parking, "parking_lvlnum4")]
    [InlineData(Modes.Highway, "highway_lvlnum4")]
    [InlineData(Modes.Offroad, null)]
    [InlineData(Modes.Race, null)]
    [InlineData(Modes.CityFree, null)]
    public void Finish_LogsTheModesLevelEvent(int mode, string? expected)
    {
        using var l = Level(mode, 4);
        Finish(l);
        if (expected == null) Assert.Empty(l.Events);
        else Assert.Equal(new[] { expected }, l.Events);
    }

    [Fact]
    public void LevelEvent_AndTheKeys_TakeTheLevelPlayed_WhateverTheStoreSays()
    {
        using var l = Level(Modes.PickDrop, 2);
        // The stored selection is changed after the scene was built with level 2. The event and
        // the finished key must still use 2, and the key of level 7 must stay unset.
        BusGame.Prefs.SelectedLevel.Set(l.Store, 7);
        Finish(l);
        Assert.Equal(new[] { "city_lvlnum2" }, l.Events);
        Assert.Equal(1, l.Store.GetInt("Level2FinishedPickDrop", 0));
        Assert.Equal(0, l.Store.GetInt("Level7FinishedPickDrop", 0));
    }

    [Fact]
    public void Win_WithoutTheAdFacade_StillPaysAndShowsTheMenu()
    {
        using var l = Level(Modes.PickDrop, 1);
        // Destroying the object clears the published instance, which the next line confirms before
        // the finish runs without it.
        l.Ads.Object.Destroy();
        Assert.Null(AdsHandler.instance);
        Finish(l, 7f);
        Assert.Equal(2000, BusGame.Prefs.Coins.Get(l.Store));
        // The unlock key was not seeded and starts at 0. It rises by one step to 1, not to level +
        // 1, which would be 2.
        Assert.Equal(1, BusGame.Prefs.UnlockLevelPickDrop.Get(l.Store));
        Assert.True(l.Manager.winMenu.ActiveSelf);
        Assert.Equal(0, l.Engine.ErrorCount);
    }

    [Theory]
    [InlineData(Modes.PickDrop, 5.0)]
    [InlineData(Modes.Parking, 2.0)]
    [InlineData(Modes.Race, 4.0)]
    public void RectangleBanner_Shows0_7sAfterTheResultMenu(int mode, double menuAt)
    {
        using var l = Level(mode);
        l.Enter(l.FinishObject);
        var t = l.SecondsUntil(() => l.Placements.Count("ShowRectBanner") > 0);
        // The expected times are 5.7, 2.7 and 4.7 s. Two waits follow each other here, so the
        // bound allows one frame more than the menu tests do.
        Assert.InRange(t, menuAt + 0.7 - 0.001, menuAt + 0.7 + 3.0 / 60);
        // Three more seconds give a repeated banner time to show up in the count.
        l.Host.Run(3f);
        Assert.Equal(1, l.Placements.Count("ShowRectBanner"));
    }

    [Fact]
    public void Win_SilencesTheHornAndTheBus()
    {
        using var l = Level(Modes.PickDrop);
        l.Sound.horn.Play();
        l.Enter(l.FinishObject);
        // No time has passed since the entry, so the horn and the controls must be cut while the
        // trigger is being handled, not later in the cut-scene.
        Assert.False(l.Sound.horn.IsAudible);
        Assert.False(l.Vehicle.CanControl);
        l.Host.Run(6f);
        Assert.Equal(0f, l.Sound.horn.Volume);
    }
}
