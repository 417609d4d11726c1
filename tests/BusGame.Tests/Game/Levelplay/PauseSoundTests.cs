using BusGame.Platform;
using BusGame.Tests.Game.Flow;
using BusGame.Tests.Game.Offroad;

namespace BusGame.Tests.Game.Levelplay;

/// <summary>What the player hears behind the pause menu of a real level: the radio and the rain, nothing of the level.</summary>
[Collection("Scene")]
public sealed class PauseSoundTests
{
    [Fact]
    public void UnderThePauseMenu_NothingOfTheLevelPlays_NorIsCaptioned_WhileRadioAndRainGoOn()
    {
        using var run = GameRun.Driving(Modes.PickDrop, level: 1, prefs: p =>
        {
            Prefs.Captions.Set(p, 1);
            Prefs.SFXVolume.Set(p, 1f);
            Prefs.MusicVolume.Set(p, 1f);
        });
        var output = run.Host.RecordAudio();
        run.StartEngine();
        var sounds = GameplaySoundController.instance!;
        var voice = sounds.randomSound;
        var caption = run.Engine.Find("CaptionLine") ?? throw new InvalidOperationException("no caption line");

        // Pause with a passenger speaking: the voice stops with the pause.
        Assert.True(run.Host.RunUntil(() => voice.IsPlaying, 30f), "no passenger sound before the pause");
        run.Manager.PauseButton();
        Assert.True(run.Host.RunUntil(() => GameplaySoundController.LevelIsHeld(), 2f), "the pause menu never showed");
        run.Host.Step();
        var drawn = voice.PlayCount;

        // Half a minute under the menu: the level's loop goes on drawing sounds, and none is heard.
        var heard = new List<string>();
        var captioned = 0;
        var frames = 0;
        run.Host.AfterFrame += () =>
        {
            if (!GameplaySoundController.LevelIsHeld()) return;
            frames++;
            heard.AddRange(output.Current.Where(a => AudioSystem.IsOfTheLevel(a.Source.Category)).Select(a => a.Clip.Name));
            if (caption.ActiveInHierarchy) captioned++;
            Assert.True(output.IsAudible(sounds.bgMusic.Clip!.Name), "the radio stopped under the pause menu");
            Assert.True(output.IsAudible("Rain"), "the rain stopped under the pause menu");
        };
        run.Host.Run(30f);
        Assert.True(frames > 1500);
        Assert.True(voice.PlayCount >= drawn + 1, $"the random loop drew {voice.PlayCount - drawn} sounds under the pause");
        Assert.Empty(heard.Distinct());
        Assert.Equal(0, captioned);

        // Resumed, the level's sounds come back: the engine at once, the passengers at their next turn.
        run.Manager.ResumeButton();
        run.Host.Run(5f);
        Assert.False(GameplaySoundController.LevelIsHeld());
        Assert.True(output.IsAudible("EngineIdle"));
        Assert.True(run.Host.RunUntil(() => voice.IsAudible, 25f), "no passenger sound after the resume");
    }

    [Fact]
    public void OffroadPause_StopsAPassengerMidSentence_AndStartsNoneUnderIt()
    {
        using var run = OffroadRun.Start(Modes.Offroad, level: 0);
        var output = run.Host.RecordAudio();
        run.StartEngine();
        var voice = GameplaySoundController.instance!.randomSound;
        voice.Play();
        run.Host.Step();
        Assert.True(output.IsAudible(voice.Clip!.Name));

        run.Manager.Pause();
        run.Host.Step(2);
        Assert.False(voice.IsPlaying);
        voice.Play();
        run.Host.Run(2f);
        Assert.DoesNotContain(output.Current, a => AudioSystem.IsOfTheLevel(a.Source.Category));

        run.Host.Run(5f);
        run.Manager.Resume();
        run.Host.Step(2);
        voice.Play();
        run.Host.Step();
        Assert.True(output.IsAudible(voice.Clip!.Name));
    }
}
