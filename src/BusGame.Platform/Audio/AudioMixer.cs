namespace BusGame.Platform;

/// <summary>
/// The game's own mix: one voice per sound source, resampled by its pitch, with its volume glided (no zipper
/// noise) and its starts, stops and pauses faded (no clicks); the music ducked while a voice or a jingle sounds;
/// all of it summed on a master bus with headroom and a look-ahead limiter that keeps every sample under the
/// ceiling. Stereo float out.
/// <see cref="Submit"/> is called on the main loop once a frame with what is audible; <see cref="Render"/> may be
/// called on the sound device's own thread: the two meet under one lock, and Render never touches a scene object.
/// </summary>
public sealed class AudioMixer
{
    public const int Channels = 2;
    /// <summary>−1 dBFS: no sample the mixer hands out is louder.</summary>
    public const float Ceiling = 0.8912509f;
    /// <summary>Gain of the master bus before the limiter: room for the level start (jingle, engine, rain, radio) at full volumes.</summary>
    public const float DefaultMasterGain = 0.5f;
    /// <summary>The music under a voice or a jingle: −8 dB.</summary>
    public const float DuckGain = 0.4f;

    private const float DuckAttack = 0.06f, DuckRelease = 0.45f;
    private const float VolumeGlide = 0.012f;
    private const float PauseFade = 0.03f, RestartFade = 0.006f, MinFadeOut = 0.008f, LoopFadeIn = 0.03f;
    private const int Block = 256;

    private readonly object _lock = new();
    private readonly Dictionary<SoundSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<Voice> _tails = new();
    private readonly List<SoundSource> _drop = new();
    private readonly HashSet<SoundSource> _visited = new(ReferenceEqualityComparer.Instance);
    private readonly PeakLimiter _limiter;
    private readonly float _glide, _duckAttack, _duckRelease;
    private readonly float[] _bus = new float[Block * Channels];
    private readonly float[] _music = new float[Block * Channels];

    // main loop side: what the last Submit knew of
    private readonly HashSet<SoundSource> _known = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<SoundSource> _seen = new(ReferenceEqualityComparer.Instance);
    private List<Command> _building = new(), _pending = new();
    private bool _hasPending;

    private float _duck = 1f;
    private readonly float _master = DefaultMasterGain;
    private float _fadeAll = 1f;
    private bool _fadingAll;

    public AudioMixer(int sampleRate = 44100)
    {
        SampleRate = Math.Clamp(sampleRate, 8000, 192000);
        _limiter = new PeakLimiter(SampleRate, Ceiling);
        _glide = 1f - MathF.Exp(-1f / (VolumeGlide * SampleRate));
        _duckAttack = 1f - MathF.Exp(-1f / (DuckAttack * SampleRate));
        _duckRelease = 1f - MathF.Exp(-1f / (DuckRelease * SampleRate));
    }

    public int SampleRate { get; }

    /// <summary>Loudest sample of the master bus before the limiter since the meters were reset.</summary>
    public float PeakBeforeLimiter { get { lock (_lock) return _limiter.PeakIn; } }
    /// <summary>Loudest sample handed out since the meters were reset.</summary>
    public float PeakOut { get { lock (_lock) return _limiter.PeakOut; } }
    /// <summary>The deepest the limiter had to pull the gain down since the meters were reset (1 = never).</summary>
    public float LimiterLeastGain { get { lock (_lock) return _limiter.LeastGain; } }

    public void ResetMeters()
    {
        lock (_lock) _limiter.ResetMeters();
    }

    /// <summary>Fade everything out over a few milliseconds (the device is about to close).</summary>
    public void FadeOutAll()
    {
        lock (_lock) _fadingAll = true;
    }

    private readonly record struct Command(SoundSource Key, AudioClip Clip, int Version, float Volume, float Pitch, bool Loop,
        bool Held, SoundCategory Category, float FadeIn, float FadeOut);

    /// <summary>
    /// Main loop: the sources audible this frame. A source that is missing but still playing is held (paused) in
    /// its place; one that is missing and not playing dies away.
    /// </summary>
    public void Submit(IReadOnlyList<AudibleSound> audible)
    {
        _building.Clear();
        _seen.Clear();
        foreach (var a in audible)
        {
            if (!_seen.Add(a.Source)) continue;
            var s = a.Source;
            _building.Add(new Command(s, a.Clip, a.ClipVersion, SoundVolume.Clamp(a.Volume), a.Pitch, a.Loop, false, s.Category, s.FadeIn, s.FadeOut));
        }
        foreach (var s in _known)
        {
            if (_seen.Contains(s)) continue;
            if (s.IsPlaying && s.Clip != null && !s.Object.IsDestroyed)
            {
                _building.Add(new Command(s, s.Clip, s.ClipVersion, 0f, s.Pitch, s.Loop, true, s.Category, s.FadeIn, s.FadeOut));
                _seen.Add(s);
            }
        }
        _known.Clear();
        _known.UnionWith(_seen);
        lock (_lock)
        {
            (_pending, _building) = (_building, _pending);
            _hasPending = true;
        }
    }

    /// <summary>Fill an interleaved stereo buffer (any thread).</summary>
    public void Render(Span<float> interleaved)
    {
        lock (_lock)
        {
            if (_hasPending)
            {
                Apply(_pending);
                _hasPending = false;
            }
            var frames = interleaved.Length / Channels;
            var done = 0;
            while (done < frames)
            {
                var n = Math.Min(Block, frames - done);
                RenderBlock(interleaved.Slice(done * Channels, n * Channels), n);
                done += n;
            }
            interleaved[(frames * Channels)..].Clear();
        }
    }

    private void Apply(List<Command> commands)
    {
        _visited.Clear();
        foreach (var c in commands)
        {
            _visited.Add(c.Key);
            if (_voices.TryGetValue(c.Key, out var v))
            {
                if (v.Version == c.Version && ReferenceEquals(v.Clip, c.Clip))
                {
                    v.Update(c.Volume, c.Pitch, c.Loop, c.Held, SampleRate);
                    continue;
                }
                // Restarted or another clip: the old sound dies away quickly under the new one.
                v.Release(RestartFade, SampleRate);
                _tails.Add(v);
                _voices.Remove(c.Key);
            }
            if (c.Held || c.Clip.Samples.Length == 0) continue;
            var fadeIn = c.FadeIn > 0 ? c.FadeIn : c.Loop ? LoopFadeIn : 0f;
            _voices[c.Key] = new Voice(c.Clip, c.Version, c.Volume, c.Pitch, c.Loop, c.Category, fadeIn, Math.Max(MinFadeOut, c.FadeOut), SampleRate);
        }
        _drop.Clear();
        foreach (var (key, v) in _voices)
        {
            if (_visited.Contains(key)) continue;
            v.Release(v.FadeOut, SampleRate);
            _tails.Add(v);
            _drop.Add(key);
        }
        foreach (var key in _drop) _voices.Remove(key);
    }

    private void RenderBlock(Span<float> output, int frames)
    {
        var bus = _bus.AsSpan(0, frames * Channels);
        var music = _music.AsSpan(0, frames * Channels);
        bus.Clear();
        music.Clear();
        var ducking = false;
        _drop.Clear();
        foreach (var (key, v) in _voices)
        {
            if (v.Ducks && v.IsSounding) ducking = true;
            v.Mix(v.IsMusic ? music : bus, frames, _glide);
            if (v.Finished) _drop.Add(key);
        }
        foreach (var key in _drop) _voices.Remove(key);
        for (var i = _tails.Count - 1; i >= 0; i--)
        {
            var v = _tails[i];
            v.Mix(v.IsMusic ? music : bus, frames, _glide);
            if (v.Finished) _tails.RemoveAt(i);
        }
        var duckTarget = ducking ? DuckGain : 1f;
        var duckRate = ducking ? _duckAttack : _duckRelease;
        var fadeStep = 1f / (0.02f * SampleRate);
        for (var f = 0; f < frames; f++)
        {
            _duck += (duckTarget - _duck) * duckRate;
            if (_fadingAll) _fadeAll = Math.Max(0f, _fadeAll - fadeStep);
            var g = _master * _fadeAll;
            var l = (bus[f * 2] + music[f * 2] * _duck) * g;
            var r = (bus[f * 2 + 1] + music[f * 2 + 1] * _duck) * g;
            _limiter.Process(ref l, ref r);
            output[f * 2] = l;
            output[f * 2 + 1] = r;
        }
    }

    private sealed class Voice
    {
        private readonly float[] _samples;
        private readonly int _clipChannels;
        private readonly int _clipFrames;
        private readonly float _rateRatio;
        private double _pos;
        private float _step;
        private bool _loop;
        private float _volume, _target;
        private float _env, _envTarget, _envRate;
        private bool _releasing, _ended;

        public Voice(AudioClip clip, int version, float volume, float pitch, bool loop, SoundCategory category, float fadeIn, float fadeOut, int rate)
        {
            Clip = clip;
            Version = version;
            _samples = clip.Samples;
            _clipChannels = Math.Clamp(clip.Channels, 1, 2);
            _clipFrames = _samples.Length / _clipChannels;
            _rateRatio = Math.Clamp(clip.SampleRate, 8000, 192000) / (float)rate;
            _volume = _target = volume;
            _loop = loop;
            SetPitch(pitch);
            Ducks = category is SoundCategory.Voice or SoundCategory.Jingle;
            IsMusic = category == SoundCategory.Music;
            FadeOut = fadeOut;
            _envTarget = 1f;
            if (fadeIn > 0)
            {
                _env = 0f;
                _envRate = 1f / (fadeIn * rate);
            }
            else _env = 1f;
        }

        public AudioClip Clip { get; }
        public int Version { get; }
        public bool Ducks { get; }
        public bool IsMusic { get; }
        public float FadeOut { get; }
        public bool Finished => _ended || _releasing && _env <= 0f;
        public bool IsSounding => !_releasing && !_ended && _envTarget > 0 && _target > 0.001f;

        private void SetPitch(float pitch) => _step = (float.IsFinite(pitch) ? Math.Clamp(pitch, 0.05f, 4f) : 1f) * _rateRatio;

        public void Update(float volume, float pitch, bool loop, bool held, int rate)
        {
            if (_releasing) return;
            SetPitch(pitch);
            _loop = loop;
            if (held)
            {
                // Paused: hold the volume it had and fade out in place.
                if (_envTarget > 0) { _envTarget = 0f; _envRate = 1f / (PauseFade * rate); }
                return;
            }
            _target = volume;
            if (_envTarget < 1f) { _envTarget = 1f; _envRate = 1f / (PauseFade * rate); }
        }

        public void Release(float seconds, int rate)
        {
            if (_releasing) return;
            _releasing = true;
            _envTarget = 0f;
            _envRate = 1f / (Math.Max(MinFadeOut, seconds) * rate);
        }

        public void Mix(Span<float> dst, int frames, float glide)
        {
            if (_ended) return;
            for (var f = 0; f < frames; f++)
            {
                if (_env != _envTarget)
                    _env = _env < _envTarget ? Math.Min(_envTarget, _env + _envRate) : Math.Max(_envTarget, _env - _envRate);
                if (_env <= 0f)
                {
                    if (_releasing) { _ended = true; return; }
                    continue; // paused in place
                }
                if (_volume != _target)
                {
                    _volume += (_target - _volume) * glide;
                    if (MathF.Abs(_target - _volume) < 1e-5f) _volume = _target;
                }
                var i = (int)_pos;
                if (i >= _clipFrames)
                {
                    if (!_loop || _clipFrames == 0) { _ended = true; return; }
                    _pos %= _clipFrames;
                    i = (int)_pos;
                }
                var frac = (float)(_pos - i);
                var j = i + 1;
                if (j >= _clipFrames) j = _loop ? 0 : i;
                var g = _volume * _env;
                if (g != 0f)
                {
                    if (_clipChannels == 1)
                    {
                        var a = _samples[i];
                        var x = (a + (_samples[j] - a) * frac) * g;
                        dst[f * 2] += x;
                        dst[f * 2 + 1] += x;
                    }
                    else
                    {
                        var al = _samples[i * 2];
                        var ar = _samples[i * 2 + 1];
                        dst[f * 2] += (al + (_samples[j * 2] - al) * frac) * g;
                        dst[f * 2 + 1] += (ar + (_samples[j * 2 + 1] - ar) * frac) * g;
                    }
                }
                _pos += _step;
            }
        }
    }
}

/// <summary>
/// Look-ahead peak limiter: the signal is delayed by the look-ahead, the gain each sample needs is held over that
/// window and then averaged over it, so the gain has already come down, smoothly, when a peak passes, and every
/// sample out stays at or under the ceiling. It releases slowly; below the ceiling it does nothing.
/// </summary>
internal sealed class PeakLimiter
{
    private readonly float _ceiling;
    private readonly int _n;
    private readonly float _release;
    private readonly float[] _delayL, _delayR, _smoothed;
    // the rising minima of the needed gain over the window: time and value, oldest first
    private readonly long[] _minTime;
    private readonly float[] _minValue;
    private int _minHead, _minCount;
    private double _sum;
    private float _smooth = 1f;
    private long _t;

    public PeakLimiter(int rate, float ceiling, float lookAhead = 0.003f, float release = 0.12f)
    {
        _ceiling = ceiling;
        _n = Math.Max(2, (int)(lookAhead * rate));
        _release = 1f - MathF.Exp(-1f / (release * rate));
        _delayL = new float[_n];
        _delayR = new float[_n];
        _smoothed = new float[_n];
        Array.Fill(_smoothed, 1f);
        _sum = _n;
        _minTime = new long[_n + 1];
        _minValue = new float[_n + 1];
        ResetMeters();
    }

    public float PeakIn { get; private set; }
    public float PeakOut { get; private set; }
    public float LeastGain { get; private set; }

    public void ResetMeters()
    {
        PeakIn = 0;
        PeakOut = 0;
        LeastGain = 1;
    }

    /// <summary>One stereo frame in, the frame of a look-ahead ago out.</summary>
    public void Process(ref float l, ref float r)
    {
        if (!float.IsFinite(l)) l = 0;
        if (!float.IsFinite(r)) r = 0;
        var peak = Math.Max(MathF.Abs(l), MathF.Abs(r));
        PeakIn = Math.Max(PeakIn, peak);
        var need = peak > _ceiling ? _ceiling / peak : 1f;

        var cap = _n + 1;
        while (_minCount > 0 && _minValue[(_minHead + _minCount - 1) % cap] >= need) _minCount--;
        var back = (_minHead + _minCount) % cap;
        _minTime[back] = _t;
        _minValue[back] = need;
        _minCount++;
        while (_minTime[_minHead] <= _t - _n)
        {
            _minHead = (_minHead + 1) % cap;
            _minCount--;
        }
        var hold = _minValue[_minHead];
        // Down at once, back up slowly.
        _smooth = hold < _smooth ? hold : _smooth + (hold - _smooth) * _release;
        var slot = (int)(_t % _n);
        _sum += _smooth - _smoothed[slot];
        _smoothed[slot] = _smooth;
        var gain = (float)Math.Min(1.0, _sum / _n);

        _delayL[slot] = l;
        _delayR[slot] = r;
        var outSlot = (int)((_t + 1) % _n);
        _t++;
        // Rounding of the running sum must not let a peak through.
        l = Math.Clamp(_delayL[outSlot] * gain, -_ceiling, _ceiling);
        r = Math.Clamp(_delayR[outSlot] * gain, -_ceiling, _ceiling);
        LeastGain = Math.Min(LeastGain, gain);
        PeakOut = Math.Max(PeakOut, Math.Max(MathF.Abs(l), MathF.Abs(r)));
    }
}
