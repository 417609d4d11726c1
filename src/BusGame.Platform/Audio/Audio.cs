namespace BusGame.Platform;

/// <summary>A sound: PCM samples, -1..1, interleaved when stereo.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100, int channels = 1)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    public float Length => Samples.Length / (float)(SampleRate * Channels);
    public override string ToString() => Name;
}

/// <summary>The one rule for a volume: kept to 0..1, and an unusable value (NaN, infinity) counts as the given fallback.</summary>
public static class SoundVolume
{
    public static float Clamp(float value, float whenUnusable = 0f) => float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : whenUnusable;
}

/// <summary>
/// What a sound is to the mix: effects, voices and jingles belong to the level and fall silent while it is held
/// (its pause menu up); voices and jingles also duck the music; music, ambience and the interface play on.
/// </summary>
public enum SoundCategory { Effect, Voice, Jingle, Music, Ambience, Interface }

/// <summary>
/// Plays one clip at a volume. The window host turns the sources into sound; headless, the source keeps its
/// play state and position so tests can read what is audible.
/// </summary>
public sealed class SoundSource : Component
{
    private AudioClip? _clip;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (_clip == value) return;
            _clip = value;
            Position = 0;
            ClipVersion++;
        }
    }

    /// <summary>0..1; values outside are clamped.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = SoundVolume.Clamp(value);
    }
    private float _volume = 1f;

    /// <summary>Playback rate, 0..3 (1 = as recorded); values outside are clamped.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsFinite(value) ? Math.Clamp(value, 0f, 3f) : 1f;
    }
    private float _pitch = 1f;
    public bool Loop { get; set; }
    public bool PlayOnEnable { get; set; }
    public SoundCategory Category { get; set; }
    /// <summary>Seconds the sound takes to come up when it starts (a loop such as rain swelling in); 0 starts at once.</summary>
    public float FadeIn { get; set; }
    /// <summary>Seconds it takes to die away when stopped before its end; a few milliseconds at least, so it never clicks.</summary>
    public float FadeOut { get; set; }
    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }
    /// <summary>Seconds into the clip.</summary>
    public float Position { get; set; }
    /// <summary>Bumped when the clip changes or playback restarts, so the host restarts its voice.</summary>
    public int ClipVersion { get; private set; }
    public int PlayCount { get; private set; }

    /// <summary>Play the clip from its start.</summary>
    public void Play()
    {
        // A held level starts nothing of its own: the press is counted, nothing is heard, now or after the hold.
        if (Engine.GetSystem<AudioSystem>().Holds(Category))
        {
            PlayCount++;
            Stop();
            return;
        }
        Position = 0;
        IsPlaying = _clip != null;
        IsPaused = false;
        PlayCount++;
        ClipVersion++;
    }

    public void Stop()
    {
        IsPlaying = false;
        IsPaused = false;
        Position = 0;
    }

    public void Pause()
    {
        if (IsPlaying) IsPaused = true;
    }

    public void UnPause() => IsPaused = false;

    /// <summary>Audible now: playing, not paused, active and enabled.</summary>
    public bool IsAudible => IsPlaying && !IsPaused && IsActiveAndEnabled;

    protected internal override void OnCreate() => Engine.GetSystem<AudioSystem>();

    protected internal override void OnEnable()
    {
        Engine.GetSystem<AudioSystem>().Add(this);
        if (PlayOnEnable) Play();
    }

    protected internal override void OnDisable()
    {
        IsPlaying = false;
        IsPaused = false;
        Engine.GetSystem<AudioSystem>().Remove(this);
    }

    protected internal override void OnDestroy() => Engine.GetSystem<AudioSystem>().Remove(this);

    // Sound runs on real time: a paused game (time scale 0) still plays its menu sounds.
    protected internal override void OnUpdate()
    {
        if (!IsPlaying || IsPaused || _clip == null) return;
        var length = _clip.Length;
        if (!float.IsFinite(Position) || Position < 0) Position = 0;
        Position += Time.UnscaledDeltaTime * _pitch;
        if (Position < length) return;
        if (!Loop) Stop();
        else if (length > 0) Position %= length;
        else Position = 0;
    }
}

/// <summary>
/// The global volume, the live sound sources and the host's sound output. After the late steps of every frame
/// the output is told which sources are audible, with their effective volume (source × global).
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    private float _globalVolume = 1f;
    private readonly List<SoundSource> _sources = new();
    private readonly HashSet<SoundSource> _set = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudibleSound> _audible = new();
    private bool _outputFailed;

    public override int Order => 200;

    /// <summary>Master volume 0..1 applied to every source.</summary>
    public float GlobalVolume
    {
        get => _globalVolume;
        set => _globalVolume = SoundVolume.Clamp(value, whenUnusable: 1f);
    }

    /// <summary>Where sound goes; null is silence. The window host sets its device output here.</summary>
    public IAudioOutput? Output
    {
        get => _output;
        set
        {
            _output = value;
            _outputFailed = false;
        }
    }
    private IAudioOutput? _output;

    /// <summary>Sound sources that are enabled on active objects, playing or not.</summary>
    public IReadOnlyList<SoundSource> Sources => _sources;

    /// <summary>What was handed to the output at the end of the last frame.</summary>
    public IReadOnlyList<AudibleSound> Audible => _audible;

    /// <summary>
    /// The level is held (its pause menu, a full-screen ad over it): its effects, voices and jingles stop and none
    /// starts until the hold ends; music, ambience and the interface go on.
    /// </summary>
    public bool LevelHeld
    {
        get => _levelHeld;
        set
        {
            if (_levelHeld == value) return;
            _levelHeld = value;
            if (value) StopHeld();
        }
    }
    private bool _levelHeld;

    /// <summary>Whether sounds of this category are kept silent now.</summary>
    public bool Holds(SoundCategory category) => _levelHeld && IsOfTheLevel(category);

    public static bool IsOfTheLevel(SoundCategory category) => category is SoundCategory.Effect or SoundCategory.Voice or SoundCategory.Jingle;

    private void StopHeld()
    {
        foreach (var s in _sources)
            if (s.IsPlaying && IsOfTheLevel(s.Category)) s.Stop();
    }

    protected internal override void OnSceneUnloaded(Scene scene) => _levelHeld = false;

    internal void Add(SoundSource s)
    {
        if (_set.Add(s)) _sources.Add(s);
    }

    internal void Remove(SoundSource s)
    {
        if (_set.Remove(s)) _sources.Remove(s);
    }

    protected internal override void AfterLateUpdate()
    {
        _audible.Clear();
        foreach (var s in _sources)
        {
            if (!s.IsAudible || s.Clip == null) continue;
            _audible.Add(new AudibleSound(s, s.Clip, s.ClipVersion, s.Volume * _globalVolume, s.Pitch, s.Loop, s.Position));
        }
        if (_output == null || _outputFailed) return;
        try { _output.Update(_audible); }
        catch (Exception e)
        {
            // One line, then silence: a broken device must not fill the log every frame.
            _outputFailed = true;
            Engine.Log.Line($"Sound output failed, the game goes on silent: {e.GetType().Name}: {e.Message}");
        }
    }
}
