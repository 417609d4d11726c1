using BusGame.Platform;

namespace BusGame.Design.Sounds;

/// <summary>
/// Every sound of the game, synthesised in code: 44.1 kHz mono float PCM in -1..1. Each clip is made the first
/// time it is asked for and then kept for the life of the process (safe to ask from any thread), so a test
/// that touches two clips pays for two.
/// Loops (<see cref="IsLoop"/>) are whole periods with no seam: play them on a looping source.
/// </summary>
public static class SoundBank
{
    public const int SampleRate = Dsp.Rate;

    private sealed class Entry
    {
        public Entry(string name, bool loop, float rms, Func<float[]> make, double seamSearch = double.MaxValue)
        {
            Name = name;
            Loop = loop;
            Clip = new Lazy<AudioClip>(() =>
            {
                var x = Dsp.Normalise(Dsp.RemoveDc(make(), loop), rms);
                if (loop) x = Dsp.QuietSeam(x, (int)Math.Min(int.MaxValue, seamSearch * SampleRate));
                return new AudioClip(name, x, SampleRate, 1);
            }, LazyThreadSafetyMode.ExecutionAndPublication);
        }

        public string Name { get; }
        public bool Loop { get; }
        public Lazy<AudioClip> Clip { get; }
    }

    // Loudness targets (RMS): music and engine sit a little under the effects; ambience lowest.
    // Music may only move its start by a few milliseconds, so the first beat stays on time.
    private const double MusicSeam = 0.012;
    private const float MusicRms = 0.16f, Engine = 0.18f, Sfx = 0.17f, Ui = 0.12f, Ambience = 0.1f, Voice = 0.15f;

    private static readonly Entry _engineIdle = new("EngineIdle", true, Engine, Effects.EngineIdle);
    private static readonly Entry _engineRevOnLoad = new("EngineRevOnLoad", true, Engine, Effects.EngineRevOnLoad);
    private static readonly Entry _engineRevOffLoad = new("EngineRevOffLoad", true, Engine, Effects.EngineRevOffLoad);
    private static readonly Entry _engineStart = new("EngineStart", false, Engine, Effects.EngineStart);
    private static readonly Entry _gearShift = new("GearShift", false, Sfx, Effects.GearShift);
    private static readonly Entry _brakeHiss = new("BrakeHiss", false, Sfx, Effects.BrakeHiss);
    private static readonly Entry _horn = new("Horn", true, 0.2f, Effects.Horn);
    private static readonly Entry _click = new("Click", false, Ui, Effects.Click);
    private static readonly Entry _coin = new("Coin", false, Ui, Effects.Coin);
    private static readonly Entry _win = new("Win", false, Sfx, Effects.WinJingle);
    private static readonly Entry _fail = new("Fail", false, Sfx, Effects.FailSound);
    private static readonly Entry _levelStart = new("LevelStart", false, Sfx, Effects.LevelStartJingle);
    private static readonly Entry _scream1 = new("Scream1", false, Voice, Voices.ScreamHigh);
    private static readonly Entry _scream2 = new("Scream2", false, Voice, Voices.ScreamLow);
    private static readonly Entry _scream3 = new("Scream3", false, Voice, Voices.ScreamShriek);
    private static readonly Entry _chatter = new("Chatter", false, Voice, Voices.Chatter);
    private static readonly Entry _cough = new("Cough", false, Voice, Voices.Cough);
    private static readonly Entry _laugh = new("Laugh", false, Voice, Voices.Laugh);
    private static readonly Entry _phoneRing = new("PhoneRing", false, Ui, Voices.PhoneRing);
    private static readonly Entry _baby = new("Baby", false, Voice, Voices.Baby);
    private static readonly Entry _hey = new("Hey", false, Voice, Voices.Hey);
    private static readonly Entry _stopBell = new("StopBell", false, Ui, Voices.StopBell);
    private static readonly Entry _radioPop = new("RadioPop", true, MusicRms, Music.UpbeatPop, MusicSeam);
    private static readonly Entry _radioLofi = new("RadioLofi", true, MusicRms, Music.CalmLofi, MusicSeam);
    private static readonly Entry _radioRock = new("RadioRock", true, MusicRms, Music.Rock, MusicSeam);
    private static readonly Entry _menuMusic = new("MenuMusic", true, MusicRms, Music.Menu, MusicSeam);
    private static readonly Entry _crashThud = new("CrashThud", false, Sfx, Effects.CrashThud);
    private static readonly Entry _crashBump = new("CrashBump", false, Sfx, Effects.CrashBump);
    private static readonly Entry _explosion = new("Explosion", false, Sfx, Effects.Explosion);
    private static readonly Entry _wind = new("Wind", true, Ambience, Effects.WindLoop);
    private static readonly Entry _rain = new("Rain", true, Ambience, Effects.RainLoop);
    private static readonly Entry _thunder = new("Thunder", false, Sfx, Effects.Thunder);
    private static readonly Entry _doorOpen = new("DoorOpen", false, Sfx, Effects.DoorOpen);
    private static readonly Entry _doorClose = new("DoorClose", false, Sfx, Effects.DoorClose);
    private static readonly Entry _footsteps = new("Footsteps", true, Ui, Effects.FootstepsLoop);

    private static readonly Entry[] _all =
    {
        _engineIdle, _engineRevOnLoad, _engineRevOffLoad, _engineStart, _gearShift, _brakeHiss, _horn, _click, _coin, _win, _fail,
        _levelStart, _scream1, _scream2, _scream3, _chatter, _cough, _laugh, _phoneRing, _baby, _hey, _stopBell,
        _radioPop, _radioLofi, _radioRock, _menuMusic, _crashThud, _crashBump, _explosion, _wind, _rain, _thunder, _doorOpen,
        _doorClose, _footsteps,
    };

    private static readonly Dictionary<string, Entry> _byName = _all.ToDictionary(e => e.Name, StringComparer.OrdinalIgnoreCase);

    /// <summary>Diesel idle, loop (2 s, about 36 firings a second; pitch it up with the revs).</summary>
    public static AudioClip EngineIdle => _engineIdle.Clip.Value;
    /// <summary>High revs with the throttle down, loop (2 s).</summary>
    public static AudioClip EngineRevOnLoad => _engineRevOnLoad.Clip.Value;
    /// <summary>High revs with the throttle up, loop (2 s).</summary>
    public static AudioClip EngineRevOffLoad => _engineRevOffLoad.Clip.Value;
    /// <summary>Starter, catch and settle (2.6 s): the start-engine button.</summary>
    public static AudioClip EngineStart => _engineStart.Clip.Value;
    /// <summary>The gearbox changing gear (0.45 s).</summary>
    public static AudioClip GearShift => _gearShift.Clip.Value;
    /// <summary>Air brakes letting go (1.1 s): the brake pedal released.</summary>
    public static AudioClip BrakeHiss => _brakeHiss.Clip.Value;
    /// <summary>Two-tone bus horn, loop (1 s): play while the horn button is held.</summary>
    public static AudioClip Horn => _horn.Clip.Value;
    public static AudioClip Click => _click.Clip.Value;
    public static AudioClip Coin => _coin.Clip.Value;
    /// <summary>Level won fanfare.</summary>
    public static AudioClip Win => _win.Clip.Value;
    /// <summary>Race lost.</summary>
    public static AudioClip Fail => _fail.Clip.Value;
    public static AudioClip LevelStart => _levelStart.Clip.Value;
    /// <summary>A hard knock of the body (1.3 s).</summary>
    public static AudioClip CrashThud => _crashThud.Clip.Value;
    /// <summary>A light bump (0.5 s).</summary>
    public static AudioClip CrashBump => _crashBump.Clip.Value;
    /// <summary>The crash sounds from the lightest knock to the hardest, as a bus's sounds choose them by impact strength.</summary>
    public static IReadOnlyList<AudioClip> Crashes => new[] { CrashBump, CrashThud };
    public static AudioClip Explosion => _explosion.Clip.Value;
    public static AudioClip Wind => _wind.Clip.Value;
    public static AudioClip Rain => _rain.Clip.Value;
    public static AudioClip Thunder => _thunder.Clip.Value;
    public static AudioClip DoorOpen => _doorOpen.Clip.Value;
    public static AudioClip DoorClose => _doorClose.Clip.Value;
    /// <summary>Two steps a second, loop.</summary>
    public static AudioClip Footsteps => _footsteps.Clip.Value;
    /// <summary>The menu's background music, loop.</summary>
    public static AudioClip MenuMusic => _menuMusic.Clip.Value;

    public static AudioClip RadioPop => _radioPop.Clip.Value;
    public static AudioClip RadioLofi => _radioLofi.Clip.Value;
    public static AudioClip RadioRock => _radioRock.Clip.Value;

    public static AudioClip Chatter => _chatter.Clip.Value;
    public static AudioClip Cough => _cough.Clip.Value;
    public static AudioClip Laugh => _laugh.Clip.Value;
    public static AudioClip PhoneRing => _phoneRing.Clip.Value;
    public static AudioClip Baby => _baby.Clip.Value;
    public static AudioClip Hey => _hey.Clip.Value;
    public static AudioClip StopBell => _stopBell.Clip.Value;

    /// <summary>The three passenger screams (the bus's fifth collision picks one of them).</summary>
    public static IReadOnlyList<AudioClip> Screams => new[] { _scream1.Clip.Value, _scream2.Clip.Value, _scream3.Clip.Value };

    /// <summary>The seven random passenger sounds, in a fixed order.</summary>
    public static IReadOnlyList<AudioClip> PassengerSounds =>
        new[] { Chatter, Cough, Laugh, PhoneRing, Baby, Hey, StopBell };

    /// <summary>Radio stations 0, 1, 2: upbeat pop, calm lo-fi, rock (loops of 12-16 s).</summary>
    public static IReadOnlyList<AudioClip> RadioStations => new[] { RadioPop, RadioLofi, RadioRock };

    /// <summary>Every clip name, in a fixed order.</summary>
    public static IReadOnlyList<string> Names { get; } = _all.Select(e => e.Name).ToArray();

    /// <summary>True for clips made to loop seamlessly; false for one-shots and for unknown names.</summary>
    public static bool IsLoop(string name) => _byName.TryGetValue(name, out var e) && e.Loop;

    /// <summary>A clip by name (case-insensitive), made on first use.</summary>
    public static bool TryGet(string name, out AudioClip clip)
    {
        if (name != null && _byName.TryGetValue(name, out var e))
        {
            clip = e.Clip.Value;
            return true;
        }
        clip = null!;
        return false;
    }

    /// <summary>A clip by name, or null when there is none of that name.</summary>
    public static AudioClip? Find(string name) => TryGet(name, out var c) ? c : null;
}
