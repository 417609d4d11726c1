/*
 * Runs the real driving and off-road scenes with a recorder in place of speakers and compares the
 * volume at which a sound source is heard with the stored effects volume. Where a test needs a
 * certain volume, it is written to the preferences before the run starts. The test then triggers a
 * sound, steps the host so that the output is up to date, and asks Heard for the source's volume.
 * A source that is not playing and one playing at volume 0 give different answers, and several
 * tests depend on that difference.
 */
using System.Numerics;
using BusGame.Platform;
using BusGame.Tests.Game.Flow;
using BusGame.Tests.Game.Offroad;

namespace BusGame.Tests.Game.Levelplay;

/// <summary>What the player hears in the real driving scene: the bus's own sounds and the effects volume.</summary>
[Collection("Scene")]
public sealed class SceneSoundTests
{
    /// <summary>
    /// Gives -1 when the source is not in the current output, a value no real volume takes, so "not
    /// playing" differs from "playing at 0". Single also fails the test if one source is listed
    /// twice.
    /// </summary>
    private static float Heard(RecordingAudioOutput output, SoundSource? source) =>
        output.Current.Where(a => ReferenceEquals(a.Source, source)).Select(a => a.Volume).DefaultIfEmpty(-1f).Single();

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void RealBus_EngineSoundsAfterTheStart_AtTheStoredVolume_SilentWhilePaused_BackAfterResume(float sfx)
    {
        using var run = GameRun.Driving(Modes.PickDrop, level: 0, bus: 1, prefs: p => Prefs.SFXVolume.Set(p, sfx));
        var output = run.Host.RecordAudio();
        var sound = run.Bus.Get<VehicleSound>();
        Assert.NotNull(sound);
        run.Host.Step();
        Assert.Equal(-1f, Heard(output, sound!.Idle));

        run.StartEngine();
        run.Host.Step(2);
        Assert.Equal(sfx, Heard(output, sound.Idle), 3);

        run.Host.Tap(Key.Escape);
        run.Host.Run(1f);
        Assert.True(run.Manager.pauseMenu.ActiveSelf);
        // Expects 0 and not -1: this pause turns the engine down but leaves its source playing.
        Assert.Equal(0f, Heard(output, sound.Idle), 3);

        // The key resumes once the pause menu is out from under the loading cover.
        run.Host.Run(3.5f);
        run.Host.Tap(Key.Escape);
        // Volume returns some time after control does, so the run covers the whole resume
        // sequence.
        run.Host.Run(4.5f);
        Assert.Equal(sfx, Heard(output, sound.Idle), 3);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0f)]
    public void OffroadBus_FollowsTheEffectsVolume_TheSliderAtZeroSilencesIt(float sfx)
    {
        using var run = OffroadRun.Start(Modes.OffroadFree, level: 0, prefs: p => Prefs.SFXVolume.Set(p, sfx));
        var output = run.Host.RecordAudio();
        run.StartEngine();
        run.Host.Step(2);

        var sound = run.Bus.Get<VehicleSound>()!;
        // With the slider at 0 the idle sound is still listed, at volume 0, and does not drop out
        // as -1.
        Assert.Equal(sfx, Heard(output, sound.Idle), 3);
        // The horn is scaled by 0.8, so an effects volume of 0.5 gives 0.4.
        Assert.Equal(0.8f * sfx, GameplaySoundController.instance!.horn.Volume, 3);

        // The off-road pause stops game time: the engine falls silent with it and comes back on resume.
        run.Manager.Pause();
        run.Host.Step(2);
        Assert.Equal(-1f, Heard(output, sound.Idle));
        run.Host.Run(5f);
        run.Manager.Resume();
        run.Host.Step(2);
        Assert.Equal(sfx, Heard(output, sound.Idle), 3);
    }

    [Fact]
    public void RealBus_Driving_RevsTheEngineUp_AndAddsWind()
    {
        using var run = GameRun.Driving(Modes.CityFree, level: 0);
        var output = run.Host.RecordAudio();
        run.StartEngine();
        var sound = run.Bus.Get<VehicleSound>()!;
        var input = run.Engine.GetSystem<DriveInput>();
        input.External = true;
        input.Throttle = 1;
        // The sounds are judged above a speed of 45, where both engine load and wind should be
        // audible.
        run.Host.RunUntil(() => run.Bus.Get<VehicleController>()!.Speed > 45f, 30f);

        // Lower bounds are used because these volumes vary with the drive; a source that is not
        // playing reads -1 and fails them too.
        Assert.True(Heard(output, sound.HighRevOnLoad) > 0.2f, $"on load {Heard(output, sound.HighRevOnLoad)}");
        Assert.True(Heard(output, sound.Wind) > 0.05f, $"wind {Heard(output, sound.Wind)}");
        Assert.True(sound.Gear > 0);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0f)]
    public void EffectsFollowTheEffectsVolume_CoinRainAndExplosion(float sfx)
    {
        // Levels count from zero, so index 1 is the "Level 2" named below.
        using var run = GameRun.Driving(Modes.PickDrop, level: 1, prefs: p => Prefs.SFXVolume.Set(p, sfx));
        var output = run.Host.RecordAudio();
        var m = run.Manager;
        var sounds = GameplaySoundController.instance!;

        // Level 2 rains.
        run.Host.Step();
        Assert.True(m.Rain.ActiveSelf);
        // Rain plays at half the effects volume: 0.5 * 0.5 = 0.25.
        Assert.Equal(0.5f * sfx, Heard(output, m.Rain.Get<SoundSource>()), 3);

        // A coin on the road: the controller's coin source sounds, at the effects volume.
        var coin = run.Engine.Scenes.Current.Create("Coin", run.Bus.Transform.Position);
        coin.Tag = CoinCollecting.CoinTag;
        coin.Add<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(2, 2, 2); });
        // A collected coin is switched off, which serves here as the sign that the pickup went
        // through.
        run.Host.RunUntil(() => !coin.ActiveSelf, 2f);
        run.Host.Step();
        Assert.Equal(sfx, Heard(output, sounds.coinsCollection), 3);
        // The confetti carries no source of its own, so the coin is not heard twice.
        Assert.Null(m.coinsConfetti.Get<SoundSource>());

        var explosion = run.Bus.Get<Player>()!.Explosion;
        explosion.SetActive(true);
        run.Host.Step();
        // The explosion is scaled by 0.9, giving 0.45 at an effects volume of 0.5.
        Assert.Equal(0.9f * sfx, Heard(output, explosion.Get<SoundSource>()), 3);
    }

    [Fact]
    public void CutSceneCamera_IdlesTheCutSceneEngine_UntilTheResultBackdrop()
    {
        using var run = GameRun.Driving(Modes.PickDrop, level: 0, prefs: p => Prefs.SFXVolume.Set(p, 0.5f));
        var output = run.Host.RecordAudio();
        // Inactive objects are included so that the trigger is found even while it is switched
        // off.
        var trigger = run.Manager.pickDropLevels[0].GetInChildren<BoardPassengersTrigger>(includeInactive: true)!;
        var engine = GameplaySoundController.instance!.cutSceneEngine;

        trigger.cutSceneCamera!.SetActive(true);
        run.Host.Step();
        // The cut-scene engine is scaled by 0.4, so the stored 0.5 gives 0.2.
        Assert.Equal(0.2f, Heard(output, engine), 3);

        trigger.cutSceneCamera.SetActive(false);
        run.Host.Step();
        Assert.Equal(-1f, Heard(output, engine));

        trigger.cutSceneCamera.SetActive(true);
        // The camera stays on here, so the backdrop alone has to silence the engine.
        run.Manager.BG.SetActive(true);
        run.Host.Step(2);
        Assert.Equal(-1f, Heard(output, engine));
    }
}
