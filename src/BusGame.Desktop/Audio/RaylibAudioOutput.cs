using System.Runtime.InteropServices;
using BusGame.Platform;
using Raylib_cs;

namespace BusGame.Desktop.Audio;

/// <summary>
/// The sound device behind the model's audio system: each frame it gets the audible sources and keeps one Raylib
/// sound per source, made from the clip's wave (never an alias: aliases crash without a device). A source missing
/// from the list is paused while it still counts as playing, else stopped and its sound freed. With no sound
/// device everything stays silent.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private readonly ILog _log;
    private readonly Dictionary<AudioClip, Wave> _waves = new();
    private readonly Dictionary<SoundSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<SoundSource> _heard = new(ReferenceEqualityComparer.Instance);
    private readonly List<SoundSource> _gone = new();

    private sealed class Voice
    {
        public AudioClip? Clip;
        public Sound Sound;
        public int Version = int.MinValue;
        public bool Paused;
    }

    public RaylibAudioOutput(ILog log)
    {
        _log = log;
        Raylib.InitAudioDevice();
        Enabled = Raylib.IsAudioDeviceReady();
        if (!Enabled) _log.Line("No sound device: the game runs silent.");
    }

    public bool Enabled { get; }

    public void Update(IReadOnlyList<AudibleSound> audible)
    {
        if (!Enabled) return;
        _heard.Clear();
        foreach (var a in audible)
        {
            if (!_heard.Add(a.Source)) continue;
            Play(a);
        }
        _gone.Clear();
        foreach (var (src, v) in _voices)
        {
            if (_heard.Contains(src)) continue;
            if (src.IsPlaying && !src.Object.IsDestroyed)
            {
                // Paused (or its object switched off for a moment): hold the place, resume with the same version.
                if (!v.Paused && Raylib.IsSoundPlaying(v.Sound)) Raylib.PauseSound(v.Sound);
                v.Paused = true;
                continue;
            }
            _gone.Add(src);
        }
        foreach (var src in _gone)
        {
            var v = _voices[src];
            Raylib.StopSound(v.Sound);
            Raylib.UnloadSound(v.Sound);
            _voices.Remove(src);
        }
    }

    private void Play(in AudibleSound a)
    {
        var clip = a.Clip;
        if (clip.Samples.Length == 0) return;
        if (!_voices.TryGetValue(a.Source, out var v))
        {
            v = new Voice();
            _voices[a.Source] = v;
        }
        if (!ReferenceEquals(v.Clip, clip))
        {
            if (v.Clip != null) { Raylib.StopSound(v.Sound); Raylib.UnloadSound(v.Sound); }
            v.Sound = Raylib.LoadSoundFromWave(WaveOf(clip));
            v.Clip = clip;
            v.Version = int.MinValue;
        }
        Raylib.SetSoundVolume(v.Sound, SoundVolume.Clamp(a.Volume));
        Raylib.SetSoundPitch(v.Sound, float.IsFinite(a.Pitch) ? Math.Clamp(a.Pitch, 0.1f, 4f) : 1f);
        if (v.Version != a.ClipVersion)
        {
            // A new Play (or a new clip) restarts the sound.
            v.Version = a.ClipVersion;
            v.Paused = false;
            Raylib.StopSound(v.Sound);
            Raylib.PlaySound(v.Sound);
            return;
        }
        if (v.Paused)
        {
            Raylib.ResumeSound(v.Sound);
            v.Paused = false;
            return;
        }
        if (a.Loop && !Raylib.IsSoundPlaying(v.Sound)) Raylib.PlaySound(v.Sound);
    }

    private Wave WaveOf(AudioClip clip)
    {
        if (_waves.TryGetValue(clip, out var w)) return w;
        var channels = Math.Clamp(clip.Channels, 1, 2);
        var frames = clip.Samples.Length / channels;
        var data = (float*)NativeMemory.Alloc((nuint)(frames * channels * sizeof(float)));
        for (var i = 0; i < frames * channels; i++)
        {
            var x = clip.Samples[i];
            data[i] = float.IsFinite(x) ? Math.Clamp(x, -1f, 1f) : 0f;
        }
        w = new Wave
        {
            SampleCount = (uint)frames,
            SampleRate = (uint)Math.Clamp(clip.SampleRate, 8000, 192000),
            SampleSize = 32,
            Channels = (uint)channels,
            Data = data,
        };
        _waves[clip] = w;
        return w;
    }

    public void Dispose()
    {
        if (Enabled)
        {
            foreach (var v in _voices.Values) { Raylib.StopSound(v.Sound); Raylib.UnloadSound(v.Sound); }
            foreach (var w in _waves.Values) Raylib.UnloadWave(w);
        }
        _voices.Clear();
        _waves.Clear();
        // Closing a device that never opened only earns a warning.
        if (Enabled) Raylib.CloseAudioDevice();
    }
}
