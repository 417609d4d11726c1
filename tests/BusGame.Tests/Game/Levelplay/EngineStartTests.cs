/*
 * Checks the timed opening of a drive: the story text, the start button, the engine start with its
 * sounds and remarks, the race countdown, and also the radio. The tests advance the clock with
 * s.Run to just before and just after an expected moment, which pins each wait to a narrow window.
 * The waits in a test add up, so changing one Run call shifts all the checks after it.
 */
using BusGame.Platform;
using BusGame.Tests.Game.Fixtures;

namespace BusGame.Tests.Game.Levelplay;

[Collection("Scene")]
public sealed class EngineStartTests
{
    [Theory]
    [InlineData(Modes.PickDrop, 3, "Story of level 3")]
    [InlineData(Modes.Parking, 0, GameplayManager.ParkingStory)]
    [InlineData(Modes.Offroad, 0, GameplayManager.OffroadStory)]
    [InlineData(Modes.Highway, 0, GameplayManager.HighwayStory)]
    [InlineData(Modes.CityFree, 0, GameplayManager.FreeDriveStory)]
    public void StoryText_ShowsFourGameSecondsThenTheStartButton(int mode, int level, string text)
    {
        using var s = DrivingScene.Start(mode, level);

        Assert.Equal(text, s.Manager.storyText.Text);
        // The two runs stop at 3.9 s and 4.1 s, on either side of the four-second story.
        s.Run(3.9f);
        Assert.True(s.StoryPanel.ActiveSelf);
        Assert.False(s.Manager.startEngineButton.ActiveSelf);
        s.Run(0.2f);
        Assert.False(s.StoryPanel.ActiveSelf);
        Assert.True(s.Manager.startEngineButton.ActiveSelf);
        Assert.False(s.BusController.EngineRunning);
    }

    [Fact]
    public void EngineStart_Timeline_ControlsAfterOneAndAHalfJingleAfterOneMoreRandomItemsAlternateAfter15()
    {
        using var s = DrivingScene.Start(Modes.Parking, 1);
        // Runs past the story so that the start button is showing and its disappearance on the
        // press means something.
        s.Run(4.1f);
        var m = s.Manager;

        m.StartEngine();
        Assert.False(m.startEngineButton.ActiveSelf);
        Assert.Equal(1, s.Sound.engineStart.PlayCount);

        // Readings at 1.45 s and 1.55 s after the press bracket the 1.5 s at which the engine runs
        // and the controls appear.
        s.Run(1.45f);
        Assert.False(s.BusController.EngineRunning);
        Assert.False(m.topUI.ActiveSelf);
        s.Run(0.1f);
        Assert.True(s.BusController.EngineRunning);
        Assert.True(m.topUI.ActiveSelf && m.controllerButtons.ActiveSelf);
        Assert.Equal(Color.White, m.steeringWheel.Get<Image>()!.Color);
        Assert.Equal(1f, m.cityMap.Get<PanelGroup>()!.Alpha);
        Assert.Equal(1f, m.offroadMap.Get<PanelGroup>()!.Alpha);

        // The clock reaches 2.45 s and then 2.55 s after the press, around the jingle due at 2.5
        // s.
        s.Run(0.9f);
        Assert.Equal(0, s.Sound.levelStart.PlayCount);
        s.Run(0.1f);
        Assert.Equal(1, s.Sound.levelStart.PlayCount);

        // 15 s more, then 7 to 10 s until the first random item, which is a sound.
        s.Run(15f + 6.9f);
        // The clock is now at 24.45 s after the press, and the earliest random item is due at 2.5
        // + 15 + 7 = 24.5 s.
        Assert.Equal(0, s.Sound.randomSound.PlayCount);
        // The latest moment is 2.5 + 15 + 10 = 27.5 s, and this wait reaches 27.65 s.
        Assert.True(s.Host.RunUntil(() => s.Sound.randomSound.PlayCount == 1, 3.2f));
        Assert.Contains(s.Sound.randomSound.Clip, s.RandomClips);
        Assert.Equal(1, m.randomST);
        Assert.False(s.RemarkPanel.ActiveSelf);

        // Then a remark for 4 s, then a sound again.
        Assert.True(s.Host.RunUntil(() => s.RemarkPanel.ActiveSelf, 10.1f));
        Assert.Contains(m.randomText.Text, m.randomTextsList);
        Assert.Equal(1, s.Sound.randomSound.PlayCount);
        // RunUntil stopped when the panel appeared, so 3.9 s and then 0.2 s more are measured from
        // there, around the four seconds of the remark.
        s.Run(3.9f);
        Assert.True(s.RemarkPanel.ActiveSelf);
        s.Run(0.2f);
        Assert.False(s.RemarkPanel.ActiveSelf);
        Assert.True(s.Host.RunUntil(() => s.Sound.randomSound.PlayCount == 2, 10.1f));
        Assert.False(s.RemarkPanel.ActiveSelf);
    }

    [Fact]
    public void RaceCountdown_RealTimeWaitsHoldTheBusWithDragThenOnlyTheActiveOpponentDrives()
    {
        using var s = DrivingScene.Start(Modes.Race);
        var m = s.Manager;
        s.Engine.Time.TimeScale = 0f; // the countdown does not care about game time
        // Kept before the countdown raises the drag to 500, so the end of the test can check that
        // the bus gets its own value back.
        var drag = s.BusBody.Drag;

        Assert.Equal("3...", m.storyText.Text);
        Assert.Equal(drag, s.BusBody.Drag);
        // The extra 0.05 s keeps this and the next two readings just past the changes at 2, 4 and
        // 6 s; "GO!" then stays until about 7 s.
        s.Run(2.05f);
        Assert.Equal("2...", m.storyText.Text);
        Assert.Equal(500f, s.BusBody.Drag);
        s.Run(2f);
        Assert.Equal("1!!!", m.storyText.Text);
        Assert.Equal(500f, s.BusBody.Drag);
        s.Run(2f);
        Assert.Equal("GO!", m.storyText.Text);
        Assert.Equal(500f, s.BusBody.Drag);
        Assert.False(m.multiplayerTrafficAI.ActiveSelf);
        s.Run(0.9f);
        Assert.True(s.StoryPanel.ActiveSelf);
        s.Run(0.1f);

        Assert.False(s.StoryPanel.ActiveSelf);
        Assert.Equal(drag, s.BusBody.Drag);
        Assert.True(m.multiplayerTrafficAI.ActiveSelf);
        Assert.True(m.startEngineButton.ActiveSelf);
        // Comparing the two flags covers both cases: the active opponent must have its walker
        // enabled, and the inactive ones must not.
        foreach (var opp in m.multiplayerOpponents)
            Assert.Equal(opp.ActiveSelf, opp.Get<WaypointWalker>()!.Enabled);
    }

    [Fact]
    public void ChangeRadio_StepsThroughThreeStationsAndOff()
    {
        using var s = DrivingScene.Start(Modes.PickDrop);
        var music = s.Sound.bgMusic;

        s.Manager.ChangeRadio();
        Assert.Equal((1, s.Stations[1], true), (s.Manager.audioIndex, music.Clip, music.IsPlaying));
        s.Manager.ChangeRadio();
        Assert.Equal((2, s.Stations[2], true), (s.Manager.audioIndex, music.Clip, music.IsPlaying));
        s.Manager.ChangeRadio();
        // Index 3 has no station and means off; the next press wraps round to station 0.
        Assert.Equal(3, s.Manager.audioIndex);
        Assert.False(music.IsPlaying);
        s.Step(30);
        s.Manager.ChangeRadio();
        Assert.Equal((0, s.Stations[0], true), (s.Manager.audioIndex, music.Clip, music.IsPlaying));
        // Compared to two decimals: station 0 must begin at its start, whatever time passed while
        // the radio was off.
        Assert.Equal(0f, music.Position, 2);
    }
}
