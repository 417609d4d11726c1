/*
 * Runs real levels with a recording audio output and compares what is heard with the stored
 * effects volume. Heard reduces the recorder's current sounds to one volume for a given source, so
 * a test changes the scene, steps the host so that the change reaches the sound, and reads the
 * value. Recording has to begin before the sounds under test are checked. The brake tests at the
 * end also count plays of the brake source, which tells one hiss from two.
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
    /// Gives -1 when the source is not sounding, which differs from 0, a source that plays on at
    /// zero volume. Sources are matched by reference, not by clip name, and Single throws if one
    /// source is listed twice, so a doubled sound fails the test.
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
        // Until the engine is started the idle loop must be absent altogether, not merely quiet.
        Assert.Equal(-1f, Heard(output, sound!.Idle));

        run.StartEngine();
        run.Host.Step(2);
        Assert.Equal(sfx, Heard(output, sound.Idle), 3);

        run.Host.Tap(Key.Escape);
        run.Host.Run(1f);
        Assert.True(run.Manager.pauseMenu.ActiveSelf);
        Assert.Equal(-1f, Heard(output, sound.Idle));

        // The key resumes once the pause menu is out from under the loading cover.
        run.Host.Run(3.5f);
        run.Host.Tap(Key.Escape);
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
        // With the slider at zero this expects 0 and not -1: the loop keeps running muted, whereas
        // the pause below takes it out of the output.
        Assert.Equal(sfx, Heard(output, sound.Idle), 3);
        // The horn is not sounded here, so its own volume is read: 0.8 times the setting, 0.4 at
        // half.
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
        run.Host.RunUntil(() => run.Bus.Get<VehicleController>()!.Speed > 45f, 30f);

        // An absent source reads -1, so a threshold above zero proves both that the loop plays and
        // that it is loud enough.
        Assert.True(Heard(output, sound.HighRevOnLoad) > 0.2f, $"on load {Heard(output, sound.HighRevOnLoad)}");
        Assert.True(Heard(output, sound.Wind) > 0.05f, $"wind {Heard(output, sound.Wind)}");
        Assert.True(sound.Gear > 0);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0f)]
    public void EffectsFollowTheEffectsVolume_CoinRainAndExplosion(float sfx)
    {
        using var run = GameRun.Driving(Modes.PickDrop, level: 1, prefs: p => Prefs.SFXVolume.Set(p, sfx));
        var output = run.Host.RecordAudio();
        var m = run.Manager;
        var sounds = GameplaySoundController.instance!;

        // Level 2 rains.
        run.Host.Step();
        Assert.True(m.Rain.ActiveSelf);
        // Rain plays at half of the effects volume: 0.25 for a setting of 0.5, and 0 for 0.
        Assert.Equal(0.5f * sfx, Heard(output, m.Rain.Get<SoundSource>()), 3);

        // A coin on the road: the controller's coin source sounds, at the effects volume.
        var coin = run.Engine.Scenes.Current.Create("Coin", run.Bus.Transform.Position);
        coin.Tag = CoinCollecting.CoinTag;
        // The trigger is 2 units wide and centred on the bus position, so the bus touches it
        // without driving.
        coin.Add<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(2, 2, 2); });
        // Collecting switches the coin off, which serves as the signal that the pickup has
        // happened.
        run.Host.RunUntil(() => !coin.ActiveSelf, 2f);
        run.Host.Step();
        Assert.Equal(sfx, Heard(output, sounds.coinsCollection), 3);
        // The confetti carries no source of its own, so the coin sound comes from the controller's
        // source alone.
        Assert.Null(m.coinsConfetti.Get<SoundSource>());

        var explosion = run.Bus.Get<Player>()!.Explosion;
        // Activating the object is enough to start its sound; no Play call is made. It is expected
        // at 0.9 of the setting, so 0.45 at half.
        explosion.SetActive(true);
        run.Host.Step();
        Assert.Equal(0.9f * sfx, Heard(output, explosion.Get<SoundSource>()), 3);
    }

    [Fact]
    public void CutSceneCamera_IdlesTheCutSceneEngine_UntilTheResultBackdrop()
    {
        using var run = GameRun.Driving(Modes.PickDrop, level: 0, prefs: p => Prefs.SFXVolume.Set(p, 0.5f));
        var output = run.Host.RecordAudio();
        var trigger = run.Manager.pickDropLevels[0].GetInChildren<BoardPassengersTrigger>(includeInactive: true)!;
        var engine = GameplaySoundController.instance!.cutSceneEngine;

        // Only the camera is switched, without running the cut scene, so the engine sound is shown
        // to follow the camera's active state. The 0.2 expected below goes with the stored effects
        // volume of 0.5.
        trigger.cutSceneCamera!.SetActive(true);
        run.Host.Step();
        Assert.Equal(0.2f, Heard(output, engine), 3);

        trigger.cutSceneCamera.SetActive(false);
        run.Host.Step();
        Assert.Equal(-1f, Heard(output, engine));

        trigger.cutSceneCamera.SetActive(true);
        // The camera stays active here, so the silence can only come from the backdrop.
        run.Manager.BG.SetActive(true);
        run.Host.Step(2);
        Assert.Equal(-1f, Heard(output, engine));
    }
}

/// <summary>The air brakes of the real bus on a real level: they hiss as the bus comes to rest at a stop.</summary>
[Collection("Scene")]
public sealed class BrakeHissTests
{
    [Fact]
    public void BrakingToAStop_WithTheKeys_HissesAsTheBusComesToRest()
    {
        using var run = GameRun.Driving(Modes.CityFree, level: 2);
        var output = run.Host.RecordAudio();
        run.StartEngine();
        var controller = run.Bus.Get<VehicleController>()!;
        var brake = run.Bus.Get<VehicleSound>()!.Brake!;
        run.Host.Input.SetKey(Key.W, true);
        Assert.True(run.Host.RunUntil(() => controller.Speed > 25f, 10f), $"the bus reached only {controller.Speed} km/h");
        run.Host.Input.SetKey(Key.W, false);
        // Counted after the throttle is released and before the brake goes down, so hisses from
        // the drive itself are left out and exactly one more is expected.
        var before = brake.PlayCount;

        run.Host.Input.SetKey(Key.S, true);
        // The absolute value accepts a slow roll in either direction as standing still.
        Assert.True(run.Host.RunUntil(() => MathF.Abs(controller.Speed) < 1.5f, 10f));
        run.Host.Step(2);
        run.Host.Input.SetKey(Key.S, false);
        Assert.Equal(before + 1, brake.PlayCount);
        Assert.True(output.IsAudible("BrakeHiss"), "the hiss is not heard");
        Assert.True(output.VolumeOf("BrakeHiss") >= 0.75f, $"hiss at {output.VolumeOf("BrakeHiss")}");
        // Letting go of the pedal at a standstill does not hiss a second time.
        run.Host.Run(1.5f);
        Assert.Equal(before + 1, brake.PlayCount);
    }

    [Fact]
    public void ArrivingAtTheFirstStop_TheCutSceneStopsTheBus_AndTheBrakesHiss()
    {
        using var run = GameRun.Driving(Modes.PickDrop, level: 0);
        var output = run.Host.RecordAudio();
        run.StartEngine();
        var brake = run.Bus.Get<VehicleSound>()!.Brake!;
        var input = run.Engine.GetSystem<DriveInput>();
        input.External = true;
        input.Throttle = 1;
        Assert.True(run.Host.RunUntil(() => run.Bus.Get<VehicleController>()!.Speed > 20f, 10f));
        // No throttle and no brake key from here on, so a hiss can only come from the stop taking
        // hold of the bus.
        input.Throttle = 0;
        var before = brake.PlayCount;

        var stop = run.Manager.pickDropLevels[0].GetInChildren<BoardPassengersTrigger>(includeInactive: true)!;
        // The trigger event is handed straight to the stop, which spares the test the drive there
        // while the bus still has its speed.
        run.Engine.DeliverTrigger(stop.Object, run.Bus);
        Assert.True(run.Host.RunUntil(() => brake.PlayCount > before, 1f), "no hiss when the stop took the bus");
        // The play count shows that the hiss was started; one more frame lets the recorder show
        // that it is also heard.
        run.Host.Step();
        Assert.True(output.IsAudible("BrakeHiss"));
    }
}
