/*
 * Checks how an off-road run ends and what happens around it: winning, moving on, pausing,
 * retrying, going home, rolling over and sinking. Each test opens the scene through OffroadRun at
 * a chosen mode and level, then acts through the manager, a button click or a key. Many outcomes
 * come after a timed wait, so tests often look just before and just after the expected moment.
 * After a scene load the manager must be fetched again, because the new scene has its own.
 */
using BusGame.Design;
using BusGame.Platform;

namespace BusGame.Tests.Game.Offroad;

[Collection("Scene")]
public class OffroadOutcomeTests
{
    /// <summary>
    /// Columns are level, unlock key before and after, coins paid, and the half and full amounts on
    /// the labels. The reward is 1000 times the level number counted from one: level 4 pays 5000
    /// and shows 2500 as the half. Winning level 14, the last, leaves the key at 14.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 1000, "500", "1000")]
    [InlineData(4, 4, 5, 5000, "2500", "5000")]
    [InlineData(13, 13, 14, 14000, "7000", "14000")]
    [InlineData(14, 14, 14, 15000, "7500", "15000")]
    [InlineData(0, 5, 5, 1000, "500", "1000")] // a replayed lower level pays again and keeps the key
    public void LevelComplete_PaysUnlocksLogsAndOpensThePanel(int level, int unlocked, int unlockedAfter, int coins, string half, string total)
    {
        using var r = OffroadRun.Start(Modes.Offroad, level, prefs: s => Prefs.UnlockLevelOffroad.Set(s, unlocked), withAds: true);
        var m = r.Manager;
        m.LevelComplete();
        Assert.Equal(unlockedAfter, Prefs.UnlockLevelOffroad.Get(r.Store));
        // The selection moves on even after the last level, where it becomes 15, while the unlock
        // key stays at 14.
        Assert.Equal(level + 1, Prefs.SelectedLevel.Get(r.Store));
        Assert.Equal(coins, Prefs.Coins.Get(r.Store));
        // Off-road events count levels from one, so level 0 logs a 1.
        Assert.Equal(new[] { "offroad_lvlnum" + (level + 1) }, r.Events);
        Assert.Equal(half, m.levelCashText.Text);
        Assert.Equal(half, m.earnedCashText.Text);
        Assert.Equal(total, m.totalCashText.Text);
        // The two checks place the opening of the panel between 0.25 and 0.35 seconds after the
        // win; the payment above is already complete by then.
        r.Host.Run(0.25f);
        Assert.False(m.completePanel.ActiveSelf);
        r.Host.Run(0.1f);
        Assert.True(m.completePanel.ActiveSelf);
    }

    [Theory]
    [InlineData(12, true)]
    [InlineData(13, true)] // the original went to the menu here, skipping level 14
    [InlineData(14, false)]
    public void Next_AfterAWin_PlaysTheNextLevelWhileThereIsOne(int level, bool offroadAgain)
    {
        using var r = OffroadRun.Start(Modes.Offroad, level, prefs: s => Prefs.UnlockLevelOffroad.Set(s, level), withAds: true);
        r.Manager.LevelComplete();
        // The next button sits on the complete panel, which must have opened before it can be
        // clicked.
        r.Host.Run(0.5f);
        var next = r.Manager.completePanel.FindDescendant("NextLevelButton")!.Get<Button>()!;
        Assert.True(r.Host.Click(next));
        Assert.True(r.Manager.loadingPanel.ActiveSelf);
        // The scene changes between 3.9 and 4.2 seconds after the click. Checking at 3.9 shows
        // that the interstitial has been requested by then, while the old scene is still loaded.
        r.Host.Run(3.9f);
        Assert.Equal(SceneIndex.Offroad, r.Engine.Scenes.CurrentIndex);
        Assert.Equal(1, r.Placements!.Count("ShowNonVideo_Interstitial"));
        r.Host.Run(0.3f);
        // Levels run from 0 to 14, so a win on 12 or 13 reloads the off-road scene with the next
        // level, and a win on 14 leads to the menu.
        Assert.Equal(offroadAgain ? SceneIndex.Offroad : SceneIndex.Menu, r.Engine.Scenes.CurrentIndex);
        if (offroadAgain)
        {
            // The new scene's manager needs a step to start before its level can be read.
            r.Host.Step();
            Assert.Equal(level + 1, r.Manager.currentLevel);
            Assert.True(r.Manager.Levels[level + 1].ActiveSelf);
        }
    }

    [Fact]
    public void Pause_StopsGameTime_RealTimeWaitsRun_ResumeGoesOnAtOnce()
    {
        using var r = OffroadRun.Start(Modes.Offroad, 1, withAds: true);
        var m = r.Manager;
        r.StartEngine();
        Assert.True(m.miniMap.ActiveSelf);
        var pause = m.gamePlayCanvas.FindDescendant("PauseButton")!.Get<Button>()!;
        Assert.True(r.Host.Click(pause));
        Assert.Equal(0f, r.Engine.Time.TimeScale);
        Assert.True(m.loadingPanel.ActiveSelf);
        Assert.False(m.miniMap.ActiveSelf);
        // Remembered so that the check after about 4 seconds of waiting can show that no game time
        // passed at all.
        var game = r.Engine.Time.GameClock;
        // With the time scale at 0, the pause sequence has to count real time. The interstitial
        // comes between 2.4 and 2.6 seconds after the click, and the paused panel is open by 4.1.
        r.Host.Run(2.4f);
        Assert.Equal(0, r.Placements!.Count("ShowNonVideo_Interstitial"));
        r.Host.Run(0.2f);
        Assert.Equal(1, r.Placements.Count("ShowNonVideo_Interstitial"));
        Assert.False(m.pausedPanel.ActiveSelf);
        r.Host.Run(1.5f);
        Assert.True(m.pausedPanel.ActiveSelf);
        Assert.False(m.loadingPanel.ActiveSelf);
        Assert.Equal(game, r.Engine.Time.GameClock);

        Assert.True(r.Host.Click(m.pausedPanel.FindDescendant("ResumeButton")!.Get<Button>()!));
        Assert.Equal(1f, r.Engine.Time.TimeScale);
        Assert.False(m.pausedPanel.ActiveSelf);
        Assert.True(m.miniMap.ActiveSelf);
    }

    [Fact]
    public void Resume_InTheFreeDrive_KeepsTheMiniMapHidden()
    {
        // Free drive has no mini map, so resuming must not switch it on as it does in a level.
        using var r = OffroadRun.Start(Modes.OffroadFree, 0);
        var m = r.Manager;
        r.StartEngine();
        m.Pause();
        // Long enough for the pause sequence to finish, so Resume acts on an open paused panel.
        r.Host.Run(4.2f);
        m.Resume();
        Assert.False(m.miniMap.ActiveSelf);
        Assert.Equal(1f, r.Engine.Time.TimeScale);
    }

    [Fact]
    public void Retry_ReloadsTheSceneByName_AndHome_GoesToTheMenu_OnlyOnce()
    {
        using var r = OffroadRun.Start(Modes.Offroad, 3);
        var m = r.Manager;
        m.Retry();
        // The first Retry has already claimed the scene change, so this call and Home must be
        // ignored. The load count of 2 below is the first opening plus one reload.
        m.Retry();
        m.Home();
        r.Host.Run(4.2f);
        Assert.Equal(SceneIndex.Offroad, r.Engine.Scenes.CurrentIndex);
        Assert.Equal(2, r.Engine.Scenes.LoadCount);
        r.Host.Step();
        // Uses the instance from the reloaded scene; m still refers to the manager of the scene
        // that was left.
        OffRoadManager.instance!.Home();
        r.Host.Run(1.4f);
        Assert.Equal(SceneIndex.Offroad, r.Engine.Scenes.CurrentIndex);
        r.Host.Run(2.8f);
        Assert.Equal(SceneIndex.Menu, r.Engine.Scenes.CurrentIndex);
    }

    [Fact]
    public void Controls_FirstStartIsTouchButtons_TiltSurvivesANewStart()
    {
        using var r = OffroadRun.Start(Modes.Offroad, 0);
        var m = r.Manager;
        var settings = r.Engine.GetSystem<VehicleSettings>();
        Assert.Equal(ControlScheme.TouchButtons, settings.ControlScheme);
        // The first hover mark belongs to touch buttons and the third to tilt.
        Assert.Equal(new[] { true, false, false }, m.Hover.Select(h => h.ActiveSelf));

        m.Tilt();
        Assert.Equal(2, Prefs.Controls.Get(r.Store));
        Assert.Equal(new[] { false, false, true }, m.Hover.Select(h => h.ActiveSelf));
        settings.ControlScheme = ControlScheme.SteeringWheel; // the driving scene's choice in between

        // Reloading must restore tilt from the stored value 2, overriding the steering wheel set
        // on the shared settings just above.
        r.Engine.Scenes.Load(SceneIndex.Offroad);
        r.Host.Step(2);
        Assert.Equal(ControlScheme.Tilt, settings.ControlScheme);
        Assert.Equal(new[] { false, false, true }, OffRoadManager.instance!.Hover.Select(h => h.ActiveSelf));
    }

    [Fact]
    public void Keys_WorkTheCabinAndThePause_InTheOffroadScene()
    {
        using var r = OffroadRun.Start(Modes.Offroad, 0);
        var m = r.Manager;
        r.Host.Tap(Key.Escape); // the interface is hidden until the engine runs
        Assert.Equal(1f, r.Engine.Time.TimeScale);
        r.StartEngine();
        var bus = r.Bus.Get<Bus>()!;
        r.Host.Tap(Key.E);
        Assert.True(bus.boolRightIndicator);
        var horn = GameplaySoundController.instance!.horn;
        // Holds the key across a step instead of tapping it, because the horn sounds for as long
        // as the key is down.
        r.Host.Input.SetKey(Key.H, true);
        r.Host.Step();
        Assert.True(horn.IsPlaying);
        r.Host.Input.SetKey(Key.H, false);
        r.Host.Step();
        Assert.False(horn.IsAudible);
        r.Host.Tap(Key.Escape);
        Assert.Equal(0f, r.Engine.Time.TimeScale);
        r.Host.Run(4.2f);
        Assert.True(m.pausedPanel.ActiveSelf);
        // The same key resumes, but the paused panel must be open first, hence the wait before it.
        r.Host.Tap(Key.Escape);
        Assert.Equal(1f, r.Engine.Time.TimeScale);
        Assert.False(m.pausedPanel.ActiveSelf);
    }

    [Fact]
    public void IndicatorButtons_EachBlinksItsOwnSide()
    {
        using var r = OffroadRun.Start(Modes.Offroad, 0);
        r.StartEngine();
        var bus = r.Bus.Get<Bus>()!;
        r.Manager.RightIndicatorButton();
        Assert.True(bus.boolRightIndicator);
        Assert.False(bus.boolLeftIndicator);
        // Pressed while the right side is still blinking, to show that choosing one side turns the
        // other off.
        r.Manager.LefttIndicatorButton();
        Assert.True(bus.boolLeftIndicator);
        Assert.False(bus.boolRightIndicator);
    }

    /// <summary>The cabin strip's lamps light in the off-road scene as in the driving scene: the seat belt by its clicks, the others by the bus.</summary>
    [Fact]
    public void CabinButtons_LightUnderTheOffroadManager()
    {
        using var r = OffroadRun.Start(Modes.Offroad, 0);
        r.StartEngine();
        var strip = r.Manager.gamePlayCanvas.FindDescendant("CabinStrip")!;
        // Finds the lamp by its button's name, so a check reads its current state.
        ToggleLook Look(string name) => strip.FindDescendant(name)!.Get<ToggleLook>()!;
        var click = GameplaySoundController.instance!.click;
        // Starting the engine may already have played the click sound, so the counts below are
        // taken relative to this one.
        var clicks = click.PlayCount;

        Assert.True(r.Host.Click(strip.FindDescendant("SeatBeltButton")!.Get<Button>()!));
        r.Host.Step();
        Assert.True(Look("SeatBeltButton").IsOn);
        Assert.Equal(clicks + 1, click.PlayCount);
        Assert.True(r.Host.Click(strip.FindDescendant("HeadLightsButton")!.Get<Button>()!));
        r.Host.Step();
        Assert.True(Look("HeadLightsButton").IsOn);
        Assert.True(r.Host.Click(strip.FindDescendant("SeatBeltButton")!.Get<Button>()!));
        r.Host.Step();
        // The second click on the belt turns its lamp off and must leave the headlights as they
        // were.
        Assert.False(Look("SeatBeltButton").IsOn);
        Assert.True(Look("HeadLightsButton").IsOn);
        Assert.Equal(clicks + 3, click.PlayCount);
    }

    /// <summary>
    /// Puts the bus upside down, half a turn about the Z axis, replacing whatever rotation it had.
    /// Its velocity is cleared so that earlier motion does not carry it away or right it.
    /// </summary>
    private static void Tip(OffroadRun r, System.Numerics.Vector3 at)
    {
        r.Bus.Transform.SetPositionAndRotation(at, System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitZ, MathF.PI));
        r.Bus.Get<RigidBody>()!.Velocity = System.Numerics.Vector3.Zero;
    }

    [Fact]
    public void LevelFail_AfterARollOver_ShowsTheFailedPanelWithItsReason_AndPaysNothing()
    {
        using var r = OffroadRun.Start(Modes.Offroad, 0);
        var m = r.Manager;
        r.StartEngine();
        // The lift leaves room for the body, which now hangs below the bus's origin.
        Tip(r, r.Bus.Transform.Position + new System.Numerics.Vector3(0, 4.5f, 0));
        // A roll-over must last before it counts: nothing is decided after 2.2 seconds, but the
        // level is lost by 3.7. The failed panel then follows about 2 seconds later.
        r.Host.Run(2.2f);
        Assert.False(m.OutcomeDecided);
        Assert.True(r.Host.RunUntil(() => m.OutcomeDecided, 1.5f));
        r.Host.Run(1.9f);
        Assert.False(m.failedPanel.ActiveSelf);
        r.Host.Run(0.3f);
        Assert.True(m.failedPanel.ActiveSelf);
        Assert.Equal("The bus rolled over.", m.failedPanel.FindDescendant("Reason")!.Get<TextLabel>()!.Text);
        // A level that has been lost cannot be won afterwards, so this call must neither pay nor
        // move the selection on from 0.
        m.LevelComplete();
        Assert.Equal(0, Prefs.Coins.Get(r.Store));
        Assert.Equal(0, Prefs.SelectedLevel.Get(r.Store));
    }

    [Fact]
    public void LevelFail_InTheRiversDeepWater()
    {
        using var r = OffroadRun.Start(Modes.Offroad, 4);
        var m = r.Manager;
        r.StartEngine();
        // Beside the ford, in the channel.
        var river = BusGame.Design.Offroad.OffroadMap.River;
        // Takes the midpoint between two neighbouring river points. They are two-dimensional, with
        // their Y serving as the world's Z.
        var p = System.Numerics.Vector3.Lerp(new(river[2].X, 0, river[2].Y), new(river[3].X, 0, river[3].Y), 0.5f);
        r.Bus.Transform.Position = p + new System.Numerics.Vector3(0, -1f, 0);
        Assert.True(r.Host.RunUntil(() => m.failedPanel.ActiveSelf, 4f));
        Assert.Equal("The bus drove into deep water.", m.failedPanel.FindDescendant("Reason")!.Get<TextLabel>()!.Text);
    }

    [Fact]
    public void FreeDrive_CannotBeLost_TheBusIsPutBack()
    {
        using var r = OffroadRun.Start(Modes.OffroadFree, 0);
        var m = r.Manager;
        r.StartEngine();
        // Read before the bus is tipped, as the place to which it should return.
        var reset = m.respawnTransform!.Position;
        Tip(r, r.Bus.Transform.Position + new System.Numerics.Vector3(20, 4.5f, 0));
        // Longer than the time in which the same roll-over loses a level, so an undecided outcome
        // here shows that free drive differs.
        r.Host.Run(4f);
        Assert.False(m.OutcomeDecided);
        Assert.False(m.failedPanel.ActiveSelf);
        // The bus was moved 20 units sideways, so being within 2 of the reset point means that it
        // was brought back.
        Assert.True(System.Numerics.Vector3.Distance(reset, r.Bus.Transform.Position) < 2f);
        // An upward component above 0.9 means that the bus leans less than about 26 degrees, so it
        // is on its wheels again.
        Assert.True(r.Bus.Transform.Up.Y > 0.9f);
    }
}
