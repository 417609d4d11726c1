using BusGame.Design.Driving;
using BusGame.Design.Sounds;
using BusGame.Platform;
using BusGame.Tests.Game.Flow;

namespace BusGame.Tests.Game.Settings;

/// <summary>Captions of the passengers' sounds on the real city level, played by the level's own random loop.</summary>
[Collection("Scene")]
public sealed class CaptionTests
{
    [Fact]
    public void EveryPassengerSoundAndScream_HasACaption()
    {
        foreach (var clip in SoundBank.PassengerSounds.Concat(SoundBank.Screams))
            Assert.True(Captions.Texts.ContainsKey(clip.Name), $"{clip.Name} has no caption");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PassengerSound_InALevel_IsCaptionedWhileItPlays_OnlyWithCaptionsOn(bool on)
    {
        using var run = GameRun.Driving(Modes.PickDrop, level: 0, prefs: s => Prefs.Captions.Set(s, on ? 1 : 0));
        run.StartEngine();
        var source = GameplaySoundController.instance!.randomSound;
        var panel = run.Engine.Find("CaptionLine") ?? throw new InvalidOperationException("no caption line");
        var caption = panel.GetInChildren<TextLabel>(includeInactive: true)!;
        // The level's loop plays a passenger sound within its first pass or two.
        Assert.True(run.Host.RunUntil(() => source.IsPlaying, 25f), "no passenger sound played");
        run.Host.Step();
        Assert.Equal(on, panel.ActiveInHierarchy);
        if (on)
        {
            Assert.Equal(Captions.Texts[source.Clip!.Name], caption.Text);
            Assert.True(UILayout.ScreenRect(caption.Object).Width > 0);
        }
        // It goes a moment after the sound ends, long enough to be read.
        Assert.True(run.Host.RunUntil(() => !source.IsPlaying, 10f));
        run.Host.Run(CaptionLine.MinSeconds * 0.5f);
        Assert.Equal(on, panel.ActiveInHierarchy);
        run.Host.Run(CaptionLine.MinSeconds);
        Assert.False(panel.ActiveInHierarchy);
    }
}
