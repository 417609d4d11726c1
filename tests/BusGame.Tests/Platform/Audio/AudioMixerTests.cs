/*
 * Renders sounds through the game's mixer without a device and judges the samples by level, by
 * silence and by the largest step between neighbours. Make builds a scene with one source per
 * sound and attaches a mixing output that keeps its samples; running the host then adds to them.
 * Sample positions match run time because nothing is run before the output is attached. Sec turns
 * a time into an index, Rms measures level over a range, and LargestJump finds clicks.
 */
using BusGame.Platform;

namespace BusGame.Tests.Platform.Audio;

/// <summary>The game's mix as the device plays it, rendered frame by frame without a device.</summary>
public class AudioMixerTests
{
    private const int Rate = 44100;

    /// <summary>
    /// Builds a one-channel clip whose wave starts at zero, so the sound itself brings no step at
    /// its beginning.
    /// </summary>
    private static AudioClip Sine(string name, float hz, float seconds, float amplitude = 0.8f)
    {
        var x = new float[(int)(seconds * Rate)];
        for (var i = 0; i < x.Length; i++) x[i] = amplitude * MathF.Sin(2 * MathF.PI * hz * i / Rate);
        return new AudioClip(name, x);
    }

    private sealed class Rig
    {
        public HeadlessHost Host = null!;
        public MixingAudioOutput Mix = null!;
        public readonly List<SoundSource> Sources = new();
        /// <summary>
        /// Copies everything rendered so far on each read, so tests take it once into a local after
        /// the last run.
        /// </summary>
        public float[] Samples => Mix.Samples.ToArray();
    }

    /// <summary>
    /// Sources keep the order of the arguments, and the tests pick them by that index.
    /// </summary>
    private static Rig Make(params (AudioClip Clip, SoundCategory Category, bool Loop)[] sounds)
    {
        var rig = new Rig();
        rig.Host = new HeadlessHost().StartScene(s =>
        {
            foreach (var (clip, category, loop) in sounds)
                rig.Sources.Add(s.Create(clip.Name).Add<SoundSource>(a => { a.Clip = clip; a.Category = category; a.Loop = loop; }));
        });
        // Without keepSamples there would be nothing to measure afterwards.
        rig.Mix = rig.Host.MixAudio(keepSamples: true);
        return rig;
    }

    private static float Rms(float[] x, int from, int to)
    {
        double s = 0;
        for (var i = from; i < to; i++) s += x[i] * x[i];
        // The sum is kept in double so that long ranges lose little precision. An empty range
        // gives 0 because the divisor is at least 1.
        return (float)Math.Sqrt(s / Math.Max(1, to - from));
    }

    private static float LargestJump(float[] x)
    {
        var jump = 0f;
        // Left and right samples alternate, so the previous sample of the same channel lies two
        // places back. The step of 2 must agree with AudioMixer.Channels.
        for (var i = 2; i < x.Length; i++) jump = Math.Max(jump, Math.Abs(x[i] - x[i - 2]));
        return jump;
    }

    [Theory]
    [InlineData(0.5f, -6.0206f)]
    [InlineData(0.25f, -12.0412f)]
    public void Volume_ScalesTheOutputInExactProportion(float volume, float expectedDb)
    {
        // Each level gets a fresh rig, and the first half second is left out to keep the start of
        // the sound out of the average. Dividing two levels cancels the master gain: half volume
        // gives 20 * log10(0.5) = -6.02 dB.
        float Level(float v)
        {
            var rig = Make((Sine("tone", 440, 2f), SoundCategory.Music, true));
            rig.Sources[0].Volume = v;
            rig.Sources[0].Play();
            rig.Host.Run(1.5f);
            var x = rig.Samples;
            return Rms(x, Sec(0.5f), x.Length);
        }
        var db = 20 * Math.Log10(Level(volume) / Level(1f));
        Assert.Equal(expectedDb, db, 2);
    }

    [Fact]
    public void VolumeZero_IsDigitalSilence()
    {
        var rig = Make((Sine("tone", 440, 2f), SoundCategory.Music, true), (Sine("beep", 880, 0.5f), SoundCategory.Effect, false));
        foreach (var s in rig.Sources) { s.Volume = 0f; s.Play(); }
        rig.Host.Run(1f);
        // The comparison is exact, without a tolerance, so even a faint remainder would fail.
        Assert.All(rig.Samples, x => Assert.Equal(0f, x));
    }

    [Fact]
    public void ManyLoudSounds_StayUnderTheCeiling_AndAQuietOneIsUntouched()
    {
        // Six tones at 0.89 can add up to 5.34 before the master gain, well past full scale.
        var loud = Make(Enumerable.Range(0, 6).Select(k => (Sine("tone" + k, 200 + 50 * k, 2f, 0.89f), SoundCategory.Effect, true)).ToArray());
        foreach (var s in loud.Sources) s.Play();
        loud.Host.Run(1.5f);
        // Guards the test's own premise: if the bus stayed below 1, the ceiling check would pass
        // without the limiter doing anything.
        Assert.True(loud.Mix.Mixer.PeakBeforeLimiter > 1f, $"the test must drive the bus past full scale: {loud.Mix.Mixer.PeakBeforeLimiter}");
        Assert.All(loud.Samples, x => Assert.True(Math.Abs(x) <= AudioMixer.Ceiling + 1e-6f, $"{x}"));
        Assert.True(LargestJump(loud.Samples) < 0.2f);

        var quiet = Make((Sine("tone", 440, 2f, 0.5f), SoundCategory.Effect, true));
        quiet.Sources[0].Play();
        quiet.Host.Run(1f);
        // Exactly 1 means that the limiter did not turn this tone down at any moment.
        Assert.Equal(1f, quiet.Mix.Mixer.LimiterLeastGain);
        Assert.Equal(0.5f * AudioMixer.DefaultMasterGain, quiet.Samples.Max(), 2);
    }

    [Fact]
    public void AOneShotRestartedInItsLoudestPart_DoesNotClick()
    {
        // full scale at once, as a sound cut off and started again would be without a fade
        var square = new float[Rate];
        // The sign flips every 50 samples, a square wave of 441 Hz. The factor i / 441 ramps the
        // first 10 milliseconds up from zero, so the clip itself starts without a click.
        for (var i = 0; i < square.Length; i++) square[i] = (i / 50 % 2 == 0 ? 0.85f : -0.85f) * Math.Min(1f, i / 441f);
        var rig = Make((new AudioClip("knock", square), SoundCategory.Effect, false));
        var src = rig.Sources[0];
        src.Play();
        rig.Host.Run(0.3f);
        // The clip lasts one second, so this Play cuts it off at 0.3 seconds, while it is at full
        // level.
        src.Play();
        rig.Host.Run(0.3f);
        src.Stop();
        rig.Host.Run(0.2f);
        // the square itself steps by 1.7 × master every 50 samples; what must not come is anything larger
        var x = rig.Samples;
        Assert.True(LargestJump(x) <= 1.7f * AudioMixer.DefaultMasterGain + 1e-3f, $"jump {LargestJump(x)}");
        Assert.Equal(0f, x[^1]);
    }

    [Fact]
    public void PauseAndStop_FadeInsteadOfCutting()
    {
        var rig = Make((Sine("tone", 300, 3f, 0.89f), SoundCategory.Effect, true));
        var src = rig.Sources[0];
        src.Play();
        rig.Host.Run(0.5f);
        src.Pause();
        rig.Host.Run(0.3f);
        // Taken 0.3 seconds after Pause, when the fade must be over. The quarter second that
        // follows is measured and has to be exactly silent.
        var paused = rig.Samples.Length;
        rig.Host.Run(0.3f);
        src.UnPause();
        rig.Host.Run(0.5f);
        src.Stop();
        rig.Host.Run(0.3f);
        var x = rig.Samples;
        Assert.Equal(0f, Rms(x, paused, paused + Sec(0.25f)));
        // a 300 Hz tone at this level moves at most this much per sample: no step on top of it
        var slope = 0.89f * AudioMixer.DefaultMasterGain * 2 * MathF.PI * 300 / Rate;
        Assert.True(LargestJump(x) < slope * 1.2f, $"jump {LargestJump(x)}, tone {slope}");
    }

    [Fact]
    public void ALoopWithAFadeIn_SwellsIn()
    {
        var rig = Make((Sine("rain", 500, 4f), SoundCategory.Ambience, true));
        rig.Sources[0].FadeIn = 2f;
        rig.Sources[0].Play();
        rig.Host.Run(3f);
        // The fade lasts 2 seconds, so the window around 1 second should lie near half level, and
        // the one from 2.5 seconds on is the full level to compare with. The first 0.2 seconds
        // must still be faint.
        var x = rig.Samples;
        var first = Rms(x, 0, Sec(0.2f));
        var middle = Rms(x, Sec(0.9f), Sec(1.1f));
        var full = Rms(x, Sec(2.5f), Sec(3f));
        Assert.True(first < full * 0.15f, $"first {first}, full {full}");
        Assert.InRange(middle, full * 0.35f, full * 0.65f);
    }

    [Fact]
    public void Music_IsDuckedWhileAVoiceSpeaks_AndComesBackAfter()
    {
        // a voice that says nothing still ducks: what is measured is the radio alone
        var rig = Make((Sine("radio", 440, 2f), SoundCategory.Music, true), (new AudioClip("hey", new float[Rate]), SoundCategory.Voice, false));
        var (radio, voice) = (rig.Sources[0], rig.Sources[1]);
        radio.Play();
        rig.Host.Run(1f);
        voice.Play();
        rig.Host.Run(1f);
        voice.Stop();
        rig.Host.Run(3f);
        // The voice runs from second 1 to second 2. The ducked level is measured half a second
        // after it starts, and the recovered level 2.5 seconds after it stops, which leaves the
        // gain time to settle in both directions.
        var x = rig.Samples;
        var before = Rms(x, Sec(0.5f), Sec(1f));
        var under = Rms(x, Sec(1.5f), Sec(2f));
        var after = Rms(x, Sec(4.5f), Sec(5f));
        Assert.Equal(AudioMixer.DuckGain, under / before, 2);
        Assert.Equal(1f, after / before, 2);
        // the duck glides: nothing steps on top of the tone's own slope
        var slope = 0.8f * AudioMixer.DefaultMasterGain * 2 * MathF.PI * 440 / Rate;
        Assert.True(LargestJump(x) < slope * 1.05f, $"jump {LargestJump(x)}, tone {slope}");
    }

    /// <summary>
    /// Truncating to whole frames before multiplying keeps the index on the first channel of a
    /// frame: 0.25 seconds is 11025 frames times the channel count.
    /// </summary>
    private static int Sec(float seconds) => (int)(seconds * Rate) * AudioMixer.Channels;
}
