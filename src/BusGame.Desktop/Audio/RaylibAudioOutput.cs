using System.Runtime.InteropServices;
using BusGame.Platform;
using Raylib_cs;

namespace BusGame.Desktop.Audio;

/// <summary>
/// Turns the model's sound sources into Raylib sounds. Each source gets its own sound made from the clip's
/// wave (never an alias: aliases crash without a device). With no sound device everything stays silent.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IDisposable
{
    private readonly ILog _log;
    private readonly Dictionary<AudioClip, Wave> _waves = new();
    private readonly Dictionary<SoundSource, Voice> _voices = new();
    private readonly List<SoundSource> _seen = new();
    private readonly HashSet<SoundSource> _seenSet = new();

    private sealed class Voice
    {
        public AudioClip? Clip;
        public Sound Sound;
        public int Version = -1;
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

    /// <summary>Match every playing source of the running scenes; stop sounds whose source is gone.</summary>
    public void Sync(Engine engine)
    {
        if (!Enabled) return;
        var global = engine.FindSystem<AudioSystem>()?.GlobalVolume ?? 1f;
        _seen.Clear();
        _seenSet.Clear();
        foreach (var r in engine.Scenes.Current.Roots) Collect(r);
        foreach (var r in engine.Scenes.Persistent.Roots) Collect(r);

        foreach (var s in _seen) Apply(s, global);
        foreach (var (src, v) in _voices.ToArray())
        {
            if (_seenSet.Contains(src)) continue;
            Raylib.StopSound(v.Sound);
            Raylib.UnloadSound(v.Sound);
            _voices.Remove(src);
        }
    }

    private void Collect(SceneObject o)
    {
        // Inactive sources are silent, but keep their voice so a paused source resumes where it was.
        foreach (var c in o.Components)
            if (c is SoundSource s && _seenSet.Add(s)) _seen.Add(s);
        for (var i = 0; i < o.ChildCount; i++) Collect(o.GetChild(i));
    }

    private void Apply(SoundSource s, float global)
    {
        var clip = s.Clip;
        if (clip == null || clip.Samples.Length == 0)
        {
            if (_voices.TryGetValue(s, out var old)) Raylib.StopSound(old.Sound);
            return;
        }
        if (!_voices.TryGetValue(s, out var v))
        {
            if (!s.IsAudible) return; // make sounds only when first needed
            v = new Voice();
            _voices[s] = v;
        }
        if (!ReferenceEquals(v.Clip, clip))
        {
            if (v.Clip != null) { Raylib.StopSound(v.Sound); Raylib.UnloadSound(v.Sound); }
            v.Sound = Raylib.LoadSoundFromWave(WaveOf(clip));
            v.Clip = clip;
            v.Version = -1;
        }

        if (!s.IsAudible)
        {
            if (s.IsPlaying && s.IsPaused && s.IsActiveAndEnabled)
            {
                if (!v.Paused) { Raylib.PauseSound(v.Sound); v.Paused = true; }
            }
            else if (Raylib.IsSoundPlaying(v.Sound) || v.Paused)
            {
                Raylib.StopSound(v.Sound);
                v.Paused = false;
            }
            return;
        }

        Raylib.SetSoundVolume(v.Sound, Math.Clamp(s.Volume * global, 0f, 1f));
        Raylib.SetSoundPitch(v.Sound, float.IsFinite(s.Pitch) ? Math.Clamp(s.Pitch, 0.1f, 4f) : 1f);
        if (v.Version != s.ClipVersion)
        {
            // A new Play (or a new clip) restarts the sound.
            v.Version = s.ClipVersion;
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
        if (s.Loop && !Raylib.IsSoundPlaying(v.Sound)) Raylib.PlaySound(v.Sound);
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
        Raylib.CloseAudioDevice();
    }
}
