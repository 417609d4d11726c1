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

    [Fact]
    public void RainOfARainyLevel_SwellsInInsteadOfStartingAtFullLevel()
    {
        using var run = GameRun.Driving(Modes.PickDrop, level: 1, prefs: p =>
        {
            Prefs.SFXVolume.Set(p, 1f);
            Prefs.MusicVolume.Set(p, 0f);
        });
        var mix = run.Host.MixAudio(keepSamples: true);
        // Before the engine start only the rain sounds.
        run.Host.Run(3.5f);
        var x = mix.Samples.ToArray();
        float Rms(float from, float to)
        {
            double s = 0;
            var (a, b) = ((int)(from * 44100) * 2, (int)(to * 44100) * 2);
            for (var i = a; i < b; i++) s += x[i] * x[i];
            return (float)Math.Sqrt(s / (b - a));
        }
        var start = Rms(0f, 0.25f);
        var full = Rms(3f, 3.5f);
        Assert.True(full > 0.01f, $"no rain: {full}");
        Assert.True(start < full * 0.2f, $"the rain starts at {start / full:P0} of its level");
        Assert.True(Rms(1f, 1.5f) < full * 0.7f, "the rain is at full level within a second");
    }

    [Fact]
    public void HardCrash_InTheRealMix_ThudsWithoutACrack()
    {
        using var run = GameRun.Driving(Modes.CityFree, level: 2, prefs: p =>
        {
            Prefs.SFXVolume.Set(p, 1f);
            Prefs.MusicVolume.Set(p, 0f);
        });
        var mix = run.Host.MixAudio();
        run.StartEngine();
        var sound = run.Bus.Get<VehicleSound>()!;
        var input = run.Engine.GetSystem<DriveInput>();
        input.External = true;
        input.Throttle = 1;
        run.Host.Run(4f);
        var t = run.Bus.Transform;
        var wall = run.Engine.Scenes.Current.Create("Wall", t.Position + t.Forward * 7f + new Vector3(0, 1.5f, 0));
        wall.Transform.Rotation = t.Rotation;
        wall.Add<BoxCollider>(c => c.Size = new Vector3(14, 3, 1));

        var jump = 0f;
        var last = 0f;
        var crashing = false;
        var what = "";
        mix.Rendered = block =>
        {
            var x = block.Span;
            for (var i = 0; i < x.Length; i += 2)
            {
                if (crashing && Math.Abs(x[i] - last) > jump)
                {
                    jump = Math.Abs(x[i] - last);
                    what = string.Join(",", run.Engine.GetSystem<AudioSystem>().Audible.Select(a => $"{a.Clip.Name}@{a.Volume:0.00}"));
                }
                last = x[i];
            }
        };
        // The gearbox changes down as the bus is stopped, and its clunk carries an air hiss: heard apart, here the crash alone.
        run.Engine.GetSystem<VehicleSettings>().MaxGearShiftSoundVolume = 0f;
        var before = sound.Crash!.PlayCount;
        Assert.True(run.Host.RunUntil(() => sound.Crash.PlayCount > before, 4f), "no crash");
        crashing = true;
        run.Host.Run(1.5f);
        Assert.Same(BusGame.Design.Sounds.SoundBank.CrashThud, sound.Crash.Clip);
        // the engine's own loops move by a few hundredths a sample; a crack is a step of a large part of full scale
        Assert.True(jump < 0.08f, $"the crash steps by {jump:0.000} from one sample to the next ({what})");
    }
}
