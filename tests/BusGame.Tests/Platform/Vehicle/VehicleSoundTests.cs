/*
 * Drives a reference bus in a headless host and checks how VehicleSound sets the state of its
 * sound sources: playing, audible, volume, pitch and clip. Make builds the scene, wires the
 * sources and lets a second pass; a test then changes the input, engine, velocity or time scale
 * and advances frames before reading anything. Sounds that start and end between two checks are
 * caught by AfterFrame handlers. Expectations are mostly thresholds and comparisons, since the
 * values come out of the driving simulation.
 */
using System.Numerics;
using BusGame.Platform;

namespace BusGame.Tests.Platform.Vehicle;

public class VehicleSoundTests
{
    /// <summary>
    /// Host and Bus are filled in by Make, Bus only while the scene callback runs. The other
    /// properties look their component or system up on each access.
    /// </summary>
    private sealed class Rig
    {
        public HeadlessHost Host = null!;
        public SceneObject Bus = null!;
        public VehicleController V => Bus.Get<VehicleController>()!;
        public VehicleSound S => Bus.Get<VehicleSound>()!;
        public DriveInput Input => Host.Engine.GetSystem<DriveInput>();
        public VehicleSettings Settings => Host.Engine.GetSystem<VehicleSettings>();
    }

    private static Rig Make(Action<Scene>? more = null)
    {
        var rig = new Rig();
        // The samples are all zero, so the tests can judge only the state of the sources, not the
        // waveform.
        var clip = new AudioClip("hum", new float[4410]);
        rig.Host = new HeadlessHost().StartScene(s =>
        {
            // A box 1 high centred at -0.5 has its top at y = 0, and 3000 of length leaves 1500
            // ahead of the bus for the long runs.
            s.Create("Ground", new Vector3(0, -0.5f, 0)).Add<BoxCollider>(c => c.Size = new Vector3(3000, 1, 3000));
            rig.Bus = ReferenceVehicles.Bus(s, new Vector3(0, 0.05f, 0));
            SoundSource Src(string name) => rig.Bus.Create(name).Add<SoundSource>(x => x.Clip = clip);
            rig.Bus.Add<VehicleSound>(v =>
            {
                v.Idle = Src("Idle");
                v.HighRevOnLoad = Src("OnLoad");
                v.HighRevOffLoad = Src("OffLoad");
                v.Brake = Src("Brake");
                v.Crash = Src("Crash");
                v.GearShift = Src("Gear");
                v.Wind = Src("Wind");
            });
            // Runs while the scene is still being built, so extra objects such as the crash test's
            // wall are there from the first frame.
            more?.Invoke(s);
        });
        rig.Input.External = true;
        rig.V.MinEngineSoundVolume = rig.V.MaxEngineSoundVolume = 1f;
        // The bus starts 0.05 above the ground; this second lets it settle before a test begins.
        rig.Host.Run(1f);
        return rig;
    }

    [Fact]
    public void Engine_IdlesAtItsCeiling_ThenRevsUpThroughTheGearsUnderLoad()
    {
        var r = Make();
        r.V.IdleEngineSoundVolume = 0.5f;
        r.Host.Step();
        Assert.False(r.S.Idle!.IsPlaying);

        r.V.EngineRunning = true;
        r.Host.Run(0.5f);
        Assert.True(r.S.Idle.IsAudible);
        Assert.Equal(0.5f, r.S.Idle.Volume, 3);
        Assert.Equal(0f, r.S.HighRevOnLoad!.Volume, 3);
        var idlePitch = r.S.Idle.Pitch;

        r.Input.Throttle = 1;
        var gears = new HashSet<int>();
        var shifts = 0;
        r.Host.AfterFrame += () =>
        {
            gears.Add(r.S.Gear);
            // Position 0 marks a clip that has only just started, so a shift sound lasting several
            // frames is not counted again on later ones.
            if (r.S.GearShift!.IsPlaying && r.S.GearShift.Position == 0) shifts++;
        };
        r.Host.Run(2.5f);
        Assert.True(r.S.HighRevOnLoad.Volume > 0.2f, $"on load {r.S.HighRevOnLoad.Volume}");
        Assert.True(r.S.HighRevOnLoad.Pitch > 0.6f);
        Assert.True(r.S.Idle.Volume < 0.5f || r.S.Idle.Pitch > idlePitch);
        r.Host.Run(20f);
        // Seeing four different gears takes at least three changes, which is why three shift
        // sounds are expected below.
        Assert.True(gears.Count >= 4, $"gears {string.Join(",", gears)} at {r.V.Speed} km/h");
        Assert.True(shifts >= 3, $"shifts {shifts}");

        // Off the throttle at speed: the off-load loop takes over.
        r.Input.Throttle = 0;
        r.Host.Run(0.5f);
        Assert.True(r.S.HighRevOffLoad!.Volume > r.S.HighRevOnLoad.Volume, $"off {r.S.HighRevOffLoad.Volume} on {r.S.HighRevOnLoad.Volume}");

        r.V.EngineRunning = false;
        r.Host.Step();
        Assert.False(r.S.Idle.IsPlaying);
        Assert.False(r.S.HighRevOffLoad.IsPlaying);
    }

    [Fact]
    public void Wind_RisesWithSpeed_AndBrakesHissWhenLetGo()
    {
        var r = Make();
        r.V.EngineRunning = true;
        r.Host.Run(0.5f);
        Assert.False(r.S.Wind!.IsPlaying);

        r.Input.Throttle = 1;
        r.Host.RunUntil(() => r.V.Speed > 40f, 30f);
        var slow = r.S.Wind.Volume;
        r.Host.RunUntil(() => r.V.Speed > 70f, 30f);
        Assert.True(r.S.Wind.IsAudible);
        Assert.True(r.S.Wind.Volume > slow + 0.1f, $"wind {slow} -> {r.S.Wind.Volume}");

        r.Input.Throttle = 0;
        r.Input.Brake = 1;
        r.Host.Run(1f);
        // The hiss belongs to the release, so a held pedal must leave the source silent.
        Assert.False(r.S.Brake!.IsPlaying);
        r.Input.Brake = 0;
        r.Host.Step(2);
        Assert.True(r.S.Brake.IsAudible);
        // The upper bound keeps the louder stop hiss out. From 70 km/h, about 19.4 m/s, one second
        // of braking would need roughly 2 g to halt the bus, so it is still rolling here.
        Assert.InRange(r.S.Brake.Volume, 0.7f, 0.85f); // a stop hisses louder than a release on the move
    }

    [Fact]
    public void Crash_KnocksByImpactStrength_ABumpSoftly_AHardHitWithTheFullCrunch()
    {
        var bump = new AudioClip("bump", new float[4410]);
        var crunch = new AudioClip("crunch", new float[4410]);
        (float Volume, string? Clip) Knock(float kmh)
        {
            // The wall is 1 thick and centred at z = -12, so its near face is at -11.5, ahead of a
            // bus sent towards negative z.
            var r = Make(s => s.Create("Wall", new Vector3(0, 1.5f, -12)).Add<BoxCollider>(c => c.Size = new Vector3(20, 3, 1)));
            r.S.CrashClips = new[] { bump, crunch };
            // Converts km/h to m/s: 10 becomes about 2.8 and 45 becomes 12.5. The engine stays
            // off, so the bus coasts into the wall.
            r.Bus.Get<RigidBody>()!.Velocity = new Vector3(0, 0, -kmh / 3.6f);
            var loudest = 0f;
            string? clip = null;
            r.Host.AfterFrame += () =>
            {
                // Keeps the loudest knock and reads its clip in the same frame, so later, weaker
                // contacts cannot replace either. With no knock the result stays (0, null) and the
                // clip checks fail.
                if (!r.S.Crash!.IsPlaying || r.S.Crash.Volume <= loudest) return;
                loudest = r.S.Crash.Volume;
                clip = r.S.Crash.Clip?.Name;
            };
            r.Host.Run(3f);
            return (loudest, clip);
        }
        var soft = Knock(10f);
        var hard = Knock(45f);
        Assert.True(hard.Volume > soft.Volume, $"soft {soft}, hard {hard}");
        Assert.True(hard.Volume > 0.3f, $"hard {hard}");
        Assert.Equal("bump", soft.Clip);
        Assert.Equal("crunch", hard.Clip);
    }

    [Fact]
    public void TimeStandingStill_PausesTheEngine_AndItResumes()
    {
        var r = Make();
        r.V.EngineRunning = true;
        r.Host.Run(0.5f);
        Assert.True(r.S.Idle!.IsAudible);

        r.Host.Engine.Time.TimeScale = 0f;
        r.Host.Step(2);
        Assert.False(r.S.Idle.IsAudible);
        // Checks the audio system's own list too, not just the flag on the source.
        Assert.DoesNotContain(r.Host.Engine.GetSystem<AudioSystem>().Audible, a => a.Source == r.S.Idle);

        r.Host.Engine.Time.TimeScale = 1f;
        r.Host.Step(2);
        Assert.True(r.S.Idle.IsAudible);
    }

    [Fact]
    public void CeilingsAtZero_SilenceEverySoundAtOnce()
    {
        var r = Make();
        r.V.EngineRunning = true;
        r.Input.Throttle = 1;
        r.Host.RunUntil(() => r.V.Speed > 60f, 30f);
        // Proves the wind was sounding beforehand; otherwise the silence checked below would mean
        // nothing.
        Assert.True(r.S.Wind!.Volume > 0.05f);

        // The ceilings live in two places: engine loops on the controller, the remaining sounds in
        // the shared settings.
        r.V.IdleEngineSoundVolume = r.V.MinEngineSoundVolume = r.V.MaxEngineSoundVolume = 0;
        r.V.HighRevOnLoadVolume = r.V.HighRevOffLoadVolume = 0;
        r.Settings.MaxWindSoundVolume = r.Settings.MaxGearShiftSoundVolume = r.Settings.MaxBrakeSoundVolume = r.Settings.MaxCrashSoundVolume = 0;
        r.Host.Step();

        var audible = r.Host.Engine.GetSystem<AudioSystem>().Audible;
        // A source may either drop out of the list or stay in it at volume 0; an empty list passes
        // as well.
        Assert.All(audible, a => Assert.Equal(0f, a.Volume));
    }
}
