using System.Numerics;
using BusGame.Platform;
using BusGame.Tests.Game.Flow;
using BusGame.Tests.Game.Offroad;
using Xunit.Abstractions;

namespace BusGame.Tests.Game.Levelplay;

/// <summary>
/// The real scenes' sounds through the game's own mix, at full music and effects volume: the level start with its
/// jingle over the engine at full load, the weather, the radio, a hard crash and the win jingle on top of it all.
/// </summary>
[Collection("Scene")]
public sealed class MixTests(ITestOutputHelper output)
{
    private static void FullVolume(IPreferenceStore p)
    {
        Prefs.SFXVolume.Set(p, 1f);
        Prefs.MusicVolume.Set(p, 1f);
    }

    public static TheoryData<int, int> Levels => new()
    {
        { Modes.PickDrop, 0 }, // storm
        { Modes.PickDrop, 1 }, // rain
        { Modes.Parking, 4 },
        { Modes.Race, 0 },
        { Modes.Highway, 0 },
        { Modes.CityFree, 2 },
        { Modes.Offroad, 0 },
        { Modes.OffroadFree, 1 },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void LoudestMomentOfTheLevel_StaysUnderFullScale_WithTheLimiterBarelyAtWork(int mode, int level)
    {
        var offroad = Modes.IsOffroadScene(mode);
        using var road = offroad ? null : GameRun.Driving(mode, level, prefs: FullVolume);
        using var field = offroad ? OffroadRun.Start(mode, level, prefs: FullVolume) : null;
        var host = road?.Host ?? field!.Host;
        var mix = host.MixAudio();
        if (road != null) road.StartEngine();
        else field!.StartEngine();
        var bus = road?.Bus ?? field!.Bus;
        var sound = bus.Get<VehicleSound>()!;
        var sounds = GameplaySoundController.instance!;

        // Full throttle from the start: the jingle comes a second after the controls, over the engine at full load.
        var input = host.Engine.GetSystem<DriveInput>();
        input.External = true;
        input.Throttle = 1;
        host.Run(3f);
        var stages = $"start {mix.Mixer.PeakBeforeLimiter:0.000}";
        Assert.True(sounds.levelStart.PlayCount > 0 || offroad, "no level-start jingle");
        Assert.True(sound.HighRevOnLoad!.IsAudible, "the engine is not under load");

        // Straight into a wall.
        var t = bus.Transform;
        var wall = host.Engine.Scenes.Current.Create("Wall", t.Position + t.Forward * 7f + new Vector3(0, 1.5f, 0));
        wall.Transform.Rotation = t.Rotation;
        wall.Add<BoxCollider>(c => c.Size = new Vector3(14, 3, 1));
        var crashes = sound.Crash!.PlayCount;
        host.RunUntil(() => sound.Crash.PlayCount > crashes, 4f);
        Assert.True(sound.Crash.PlayCount > crashes, "no crash");
        host.Run(0.1f);
        stages += $", crash {mix.Mixer.PeakBeforeLimiter:0.000}";
        sounds.win.Play();
        host.Run(3f);
        stages += $", win {mix.Mixer.PeakBeforeLimiter:0.000}";

        var m = mix.Mixer;
        output.WriteLine($"mode {mode} level {level}: peak {m.PeakOut:0.000} ({20 * Math.Log10(m.PeakOut):0.0} dBFS), " +
            $"before the limiter {m.PeakBeforeLimiter:0.000}, least limiter gain {m.LimiterLeastGain:0.000} ({stages})");
        Assert.True(m.PeakOut <= AudioMixer.Ceiling, $"peak {m.PeakOut}");
        // The gains leave room: the limiter only catches what stacks up beyond the loudest designed moment.
        Assert.True(m.PeakBeforeLimiter < 1f, $"the mix reaches {m.PeakBeforeLimiter} before the limiter");
        Assert.True(m.LimiterLeastGain > 0.8f, $"the limiter pulls down to {m.LimiterLeastGain}");
    }
}
