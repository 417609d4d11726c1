namespace BusGame.Platform;

/// <summary>
/// The sounds of a vehicle, beside its <see cref="VehicleController"/>: the engine (an idle loop and two high-rev
/// loops, on and off load) following the revs of a simple automatic gearbox and the throttle, a clunk at every
/// gear change, the air brakes hissing when the bus comes to rest under them (and when let go on the move), a knock
/// on impact whose clip, loudness and pitch follow its strength, and wind rising with speed.
/// Every frame the volumes are taken from their ceilings — the controller's engine volumes and the
/// <see cref="VehicleSettings"/> effect volumes — so a ceiling set to 0 silences its sound at once.
/// </summary>
public sealed class VehicleSound : Component
{
    private VehicleController? _controller;
    private float _revs;
    private float _load;
    private float _brakeHeld;
    private float _brakePeak;
    private bool _rolling;
    private bool _brakedWhileRolling;
    private float _shiftCooldown;
    private float _crashCooldown;
    private float _hissCooldown;

    public SoundSource? Idle { get; set; }
    public SoundSource? HighRevOnLoad { get; set; }
    public SoundSource? HighRevOffLoad { get; set; }
    public SoundSource? Brake { get; set; }
    public SoundSource? Crash { get; set; }
    public SoundSource? GearShift { get; set; }
    public SoundSource? Wind { get; set; }
    /// <summary>Crash clips from the lightest knock to the hardest; empty keeps the crash source's own clip.</summary>
    public IReadOnlyList<AudioClip> CrashClips { get; set; } = Array.Empty<AudioClip>();

    /// <summary>Top of each gear as a fraction of the top speed; the last is 1.</summary>
    public float[] GearTops { get; set; } = { 0.12f, 0.24f, 0.38f, 0.55f, 0.76f, 1f };
    /// <summary>Revs a standing engine reaches with the throttle down (the torque converter slips), 0..1.</summary>
    public float StallRevs { get; set; } = 0.35f;
    /// <summary>Impacts slower than this (m/s) make no sound; a thud is loudest at <see cref="HardImpact"/>.</summary>
    public float SoftImpact { get; set; } = 1.2f;
    public float HardImpact { get; set; } = 10f;
    /// <summary>Wind starts at this speed (km/h) and is full at the top speed.</summary>
    public float WindFrom { get; set; } = 20f;
    /// <summary>A bus that was rolling faster than this (km/h) and falls under <see cref="AtRest"/> has come to a stop.</summary>
    public float RollingFrom { get; set; } = 6f;
    public float AtRest { get; set; } = 1.5f;

    /// <summary>Gear engaged, 0 = first.</summary>
    public int Gear { get; private set; }
    /// <summary>Engine revs, 0 at idle to 1 at the governor.</summary>
    public float Revs => _revs;

    protected internal override void OnUpdate()
    {
        _controller ??= Object.Get<VehicleController>();
        if (_controller == null) return;
        // A world standing still (a pause at time scale 0) makes no engine or wind noise; it resumes where it was.
        var frozen = Time.TimeScale <= 0f;
        foreach (var s in Sources) if (frozen) s?.Pause(); else s?.UnPause();
        if (frozen) return;
        var dt = Math.Max(0f, Time.DeltaTime);
        var settings = Engine.GetSystem<VehicleSettings>();
        _shiftCooldown -= dt;
        _crashCooldown -= dt;
        _hissCooldown -= dt;

        if (_controller.EngineRunning)
        {
            UpdateGearbox(_controller, settings, dt);
            UpdateEngine(_controller);
        }
        else
        {
            _revs = 0;
            _load = 0;
            Gear = 0;
            StopSource(Idle);
            StopSource(HighRevOnLoad);
            StopSource(HighRevOffLoad);
        }
        UpdateBrake(_controller, settings, dt);
        UpdateWind(_controller, settings);
    }

    private void UpdateGearbox(VehicleController c, VehicleSettings settings, float dt)
    {
        var tops = GearTops.Length > 0 ? GearTops : new[] { 1f };
        var top = c.IsReversing ? c.MaxReverseSpeed : c.MaxSpeed;
        var fraction = Math.Clamp(MathF.Abs(c.ForwardSpeed) / Math.Max(1f, top), 0f, 1f);
        if (c.IsReversing) Gear = 0;
        else
        {
            Gear = Math.Clamp(Gear, 0, tops.Length - 1);
            var before = Gear;
            if (Gear < tops.Length - 1 && fraction > tops[Gear] * 0.94f) Gear++;
            else if (Gear > 0 && fraction < tops[Gear - 1] * 0.6f) Gear--;
            if (Gear != before && _shiftCooldown <= 0)
            {
                _shiftCooldown = 0.4f;
                OneShot(GearShift, settings.MaxGearShiftSoundVolume * (0.55f + 0.45f * _load), 1f);
            }
        }
        var low = c.IsReversing || Gear == 0 ? 0f : tops[Gear - 1] * 0.6f;
        var high = c.IsReversing ? 1f : tops[Gear];
        var inGear = Math.Clamp((fraction - low) / Math.Max(0.01f, high - low), 0f, 1f);
        var wanted = Math.Max(inGear, StallRevs * c.AppliedThrottle);
        // The engine's own inertia: revs follow in about a tenth of a second, the throttle a little faster.
        _revs += (wanted - _revs) * Math.Min(1f, dt * 10f);
        _load += (c.AppliedThrottle - _load) * Math.Min(1f, dt * 14f);
    }

    private void UpdateEngine(VehicleController c)
    {
        // High revs take over from the idle as the engine winds up; the load chooses between the two high-rev loops.
        var mix = SmoothStep(0.12f, 0.7f, _revs);
        var loud = c.MinEngineSoundVolume + (c.MaxEngineSoundVolume - c.MinEngineSoundVolume) * Math.Max(_revs, _load);
        Loop(Idle, Math.Min(c.IdleEngineSoundVolume, loud) * (1f - mix), 1f + 0.7f * _revs);
        Loop(HighRevOnLoad, Math.Min(c.HighRevOnLoadVolume, loud) * mix * _load, 0.6f + 0.7f * _revs);
        Loop(HighRevOffLoad, Math.Min(c.HighRevOffLoadVolume, loud) * mix * (1f - _load), 0.6f + 0.7f * _revs);
    }

    /// <summary>
    /// The air brakes hiss when the bus comes to rest under them (braked by the driver, or taken and stopped by a
    /// cut-scene at a stop), and when the pedal is let go on the move after a real press.
    /// </summary>
    private void UpdateBrake(VehicleController c, VehicleSettings settings, float dt)
    {
        var speed = MathF.Abs(c.Speed);
        var braking = c.AppliedBrake > 0.1f;
        if (speed > RollingFrom) _rolling = true;
        if (_rolling && (braking || !c.CanControl)) _brakedWhileRolling = true;
        if (_rolling && speed < AtRest)
        {
            _rolling = false;
            if (_brakedWhileRolling) OneShot(Brake, settings.MaxBrakeSoundVolume * (0.75f + 0.25f * Math.Max(_brakePeak, c.AppliedBrake)), 1f);
            _brakedWhileRolling = false;
            _brakeHeld = 0;
            _brakePeak = 0;
            return;
        }
        if (!_rolling) _brakedWhileRolling = false;

        var pressed = c.CanControl && braking && speed > 1f;
        if (pressed)
        {
            _brakeHeld += dt;
            _brakePeak = Math.Max(_brakePeak, c.AppliedBrake);
            return;
        }
        // Only a firm, held application lets out enough air to hiss, and not at every touch before a bend.
        if (c.CanControl && !braking && _brakeHeld > 0.5f && _brakePeak > 0.35f && speed > 3f && _hissCooldown <= 0)
        {
            OneShot(Brake, settings.MaxBrakeSoundVolume * (0.4f + 0.4f * _brakePeak), 1.05f);
            _hissCooldown = 3f;
        }
        if (!braking || !c.CanControl)
        {
            _brakeHeld = 0;
            _brakePeak = 0;
        }
    }

    private void UpdateWind(VehicleController c, VehicleSettings settings)
    {
        var f = SmoothStep(WindFrom, Math.Max(WindFrom + 1f, c.MaxSpeed), c.Speed);
        var volume = settings.MaxWindSoundVolume * f * 0.8f;
        if (volume > 0.005f) Loop(Wind, volume, 0.8f + 0.5f * f);
        else StopSource(Wind);
    }

    protected internal override void OnCollisionEnter(Collision collision)
    {
        var strength = (collision.RelativeSpeed - SoftImpact) / Math.Max(0.1f, HardImpact - SoftImpact);
        if (strength <= 0 || Crash == null) return;
        strength = Math.Min(1f, strength);
        var volume = Engine.GetSystem<VehicleSettings>().MaxCrashSoundVolume * (0.2f + 0.65f * strength);
        // One body hits with several shapes in one step: a thud, not a drum roll, unless a harder one follows.
        if (_crashCooldown > 0 && (volume <= Crash.Volume * 1.1f || !Crash.IsPlaying)) return;
        _crashCooldown = 0.15f;
        // A light knock is a bump, a hard one the full crunch; within each, the harder the deeper.
        if (CrashClips.Count > 0) Crash.Clip = CrashClips[Math.Min(CrashClips.Count - 1, (int)(strength * CrashClips.Count * 1.4f))];
        OneShot(Crash, volume, 1.1f - 0.2f * strength);
    }

    protected internal override void OnDisable()
    {
        StopSource(Idle);
        StopSource(HighRevOnLoad);
        StopSource(HighRevOffLoad);
        StopSource(Wind);
    }

    private SoundSource?[] Sources => _sources ??= new[] { Idle, HighRevOnLoad, HighRevOffLoad, Brake, Crash, GearShift, Wind };
    private SoundSource?[]? _sources;

    private static float SmoothStep(float from, float to, float x)
    {
        var t = Math.Clamp((x - from) / (to - from), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static void Loop(SoundSource? s, float volume, float pitch)
    {
        if (s == null || s.Object.IsDestroyed) return;
        s.Volume = volume;
        s.Pitch = pitch;
        if (s.IsPlaying) return;
        s.Loop = true;
        // an engine winds down and wind dies away rather than stopping dead
        s.FadeIn = Math.Max(s.FadeIn, 0.08f);
        s.FadeOut = Math.Max(s.FadeOut, 0.25f);
        s.Play();
    }

    private static void OneShot(SoundSource? s, float volume, float pitch)
    {
        if (s == null || s.Object.IsDestroyed || volume <= 0.001f) return;
        s.Volume = volume;
        s.Pitch = pitch;
        s.Loop = false;
        s.Play();
    }

    private static void StopSource(SoundSource? s)
    {
        if (s != null && s.IsPlaying) s.Stop();
    }
}
