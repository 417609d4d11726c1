using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BusGame.Platform;
using Raylib_cs;

namespace BusGame.Desktop.Audio;

/// <summary>
/// The sound device behind the model's audio system: one stereo stream that the game's own mixer fills from the
/// device's thread, so the master bus, its limiter, the ducking and the fades are the same as in the tests. With
/// no sound device everything stays silent (and no stream is made: a stream without a device is not safe).
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private const int Rate = 44100;
    // Raylib mixes a centred stream at 0.6875 a channel (its pan law); the stream's volume gives that back so the
    // mixer's ceiling is the device's.
    private const float PanLawCompensation = 1f / 0.6875f;

    // The device thread reaches the mixer through this one static: a callback may carry no state.
    private static AudioMixer? _live;
    private static ILog? _liveLog;
    private static int _callbackFailed;

    private readonly ILog _log;
    private readonly AudioMixer _mixer = new(Rate);
    private AudioStream _stream;
    private bool _streaming;

    public RaylibAudioOutput(ILog log)
    {
        _log = log;
        Raylib.InitAudioDevice();
        Enabled = Raylib.IsAudioDeviceReady();
        if (!Enabled)
        {
            _log.Line("No sound device: the game runs silent.");
            return;
        }
        Raylib.SetAudioStreamBufferSizeDefault(1024);
        _stream = Raylib.LoadAudioStream(Rate, 32, AudioMixer.Channels);
        if (!Raylib.IsAudioStreamValid(_stream))
        {
            _log.Line("The sound device took no stream: the game runs silent.");
            Enabled = false;
            return;
        }
        _live = _mixer;
        _liveLog = log;
        Raylib.SetAudioStreamVolume(_stream, PanLawCompensation);
        Raylib.SetAudioStreamCallback(_stream, &Fill);
        Raylib.PlayAudioStream(_stream);
        _streaming = true;
    }

    public bool Enabled { get; private set; }


    public void Update(IReadOnlyList<AudibleSound> audible)
    {
        if (Enabled) _mixer.Submit(audible);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frames)
    {
        var span = new Span<float>(buffer, (int)Math.Min(frames, 1u << 20) * AudioMixer.Channels);
        try
        {
            if (_live == null) span.Clear();
            else _live.Render(span);
        }
        catch (Exception e)
        {
            // Nothing may escape into the device's thread: silence, and one line.
            span.Clear();
            if (Interlocked.Exchange(ref _callbackFailed, 1) == 0) _liveLog?.Line($"Sound mixing failed, the game goes on silent: {e.GetType().Name}: {e.Message}");
            _live = null;
        }
    }

    public void Dispose()
    {
        if (_streaming)
        {
            // Fade to silence before the device closes, so quitting never pops.
            _mixer.FadeOutAll();
            Thread.Sleep(60);
            Raylib.StopAudioStream(_stream);
            _log.Trace(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"Sound: loudest sample {_mixer.PeakOut:0.000}, before the limiter {_mixer.PeakBeforeLimiter:0.000}, least limiter gain {_mixer.LimiterLeastGain:0.000}."));
            _live = null;
            Raylib.UnloadAudioStream(_stream);
            _streaming = false;
        }
        // Closing a device that never opened only earns a warning.
        if (Enabled) Raylib.CloseAudioDevice();
        Enabled = false;
    }
}
