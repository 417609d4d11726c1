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
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }
    private float _volume = 1f;

    public float Pitch { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool PlayOnEnable { get; set; }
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

    protected internal override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }

    protected internal override void OnDisable() => IsPlaying = false;

    protected internal override void OnUpdate()
    {
        if (!IsPlaying || IsPaused || _clip == null) return;
        Position += Time.UnscaledDeltaTime * Pitch;
        if (Position < _clip.Length) return;
        if (Loop) Position %= Math.Max(_clip.Length, 1e-3f);
        else Stop();
    }
}

/// <summary>The global volume and the sound output of the host.</summary>
public sealed class AudioSystem : EngineSystem
{
    private float _globalVolume = 1f;

    /// <summary>Master volume 0..1 applied to every source.</summary>
    public float GlobalVolume
    {
        get => _globalVolume;
        set => _globalVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }
}
