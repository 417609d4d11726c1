namespace BusGame.Platform;

/// <summary>One source to be heard this frame.</summary>
/// <param name="ClipVersion">Changes when the source restarts or its clip changes: restart the voice from <paramref name="Position"/>.</param>
/// <param name="Volume">Effective volume, source × global, 0..1.</param>
/// <param name="Position">Seconds into the clip, as the model counts it.</param>
public readonly record struct AudibleSound(SoundSource Source, AudioClip Clip, int ClipVersion, float Volume, float Pitch, bool Loop, float Position);

/// <summary>
/// The host's sound device. <see cref="Update"/> is called on the main loop once per frame, after the late steps,
/// with every audible source. Keep one voice per source: start it when the source first appears or its
/// ClipVersion changes, set volume and pitch every frame, and silence a voice whose source is missing from the
/// list (paused when the source still <see cref="SoundSource.IsPlaying"/>, so it resumes with the same version;
/// stopped otherwise). The list is reused after the call returns: copy what you keep. Do not change the scene here.
/// </summary>
public interface IAudioOutput
{
    void Update(IReadOnlyList<AudibleSound> audible);
}

/// <summary>A sound output for tests: what was audible each frame and which sounds started, in order.</summary>
public sealed class RecordingAudioOutput : IAudioOutput
{
    private readonly Dictionary<SoundSource, int> _lastVersion = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudibleSound> _current = new();
    private readonly List<string> _started = new();

    /// <summary>Frames seen.</summary>
    public int Frames { get; private set; }
    /// <summary>The audible sources of the last frame.</summary>
    public IReadOnlyList<AudibleSound> Current => _current;
    /// <summary>Clip names in the order their playback started (a restart counts, a resume after pause does not).</summary>
    public IReadOnlyList<string> Started => _started;

    public void Update(IReadOnlyList<AudibleSound> audible)
    {
        Frames++;
        _current.Clear();
        foreach (var a in audible)
        {
            _current.Add(a);
            if (!_lastVersion.TryGetValue(a.Source, out var v) || v != a.ClipVersion) _started.Add(a.Clip.Name);
            _lastVersion[a.Source] = a.ClipVersion;
        }
    }

    /// <summary>Whether a clip of this name was audible in the last frame.</summary>
    public bool IsAudible(string clipName) => _current.Any(a => a.Clip.Name == clipName);

    /// <summary>Loudest effective volume of a clip in the last frame (0 when not audible).</summary>
    public float VolumeOf(string clipName) => _current.Where(a => a.Clip.Name == clipName).Select(a => a.Volume).DefaultIfEmpty(0f).Max();
}

/// <summary>
/// The game's mix rendered without a device, a frame's worth of samples at each frame: what the player would
/// hear, for tests and measurements. Keeps the stereo samples when asked to.
/// </summary>
public sealed class MixingAudioOutput : IAudioOutput
{
    private readonly Func<float> _frameSeconds;
    private readonly List<float>? _kept;
    private float[] _buffer = Array.Empty<float>();
    private double _owed;

    public MixingAudioOutput(Func<float> frameSeconds, bool keepSamples = false, int sampleRate = 44100)
    {
        _frameSeconds = frameSeconds;
        Mixer = new AudioMixer(sampleRate);
        if (keepSamples) _kept = new List<float>();
    }

    public AudioMixer Mixer { get; }
    /// <summary>Interleaved stereo samples rendered so far (empty unless kept).</summary>
    public IReadOnlyList<float> Samples => (IReadOnlyList<float>?)_kept ?? Array.Empty<float>();
    /// <summary>Loudest sample rendered since the last reset.</summary>
    public float Peak => Mixer.PeakOut;
    /// <summary>Called with each frame's rendered block (interleaved stereo), before the next frame.</summary>
    public Action<ReadOnlyMemory<float>>? Rendered { get; set; }

    public void Update(IReadOnlyList<AudibleSound> audible)
    {
        Mixer.Submit(audible);
        _owed += Math.Max(0f, _frameSeconds()) * Mixer.SampleRate;
        var frames = (int)_owed;
        _owed -= frames;
        if (frames <= 0) return;
        if (_buffer.Length < frames * AudioMixer.Channels) _buffer = new float[frames * AudioMixer.Channels];
        var block = _buffer.AsSpan(0, frames * AudioMixer.Channels);
        Mixer.Render(block);
        if (_kept != null) foreach (var x in block) _kept.Add(x);
        Rendered?.Invoke(_buffer.AsMemory(0, frames * AudioMixer.Channels));
    }
}
