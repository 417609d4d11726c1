/*
 * Checks how a sound source keeps its position, state and volume, and what the audio system passes
 * on to its output. Make builds a host with frames of 0.1 s and one source with a one-second clip,
 * so a position can be counted in frames: three steps are 0.3 s. The tests then play, pause or
 * switch off the source and read it directly, through the system's live list or through a
 * recording output.
 */
using BusGame.Platform;

namespace BusGame.Tests.Platform.Audio;

public class SoundSourceTests
{
    // One second of silence at 100 samples a second: whole frames of 0.1 s step through it exactly.
    private static AudioClip Clip(string name = "horn", float seconds = 1f) => new(name, new float[(int)(100 * seconds)], sampleRate: 100);

    /// <summary>
    /// The source does not start by itself here; each test calls Play, so the first step after it
    /// counts from position 0.
    /// </summary>
    private static (HeadlessHost Host, SoundSource Source) Make(bool loop = false)
    {
        SoundSource src = null!;
        var host = new HeadlessHost(frameTime: 0.1f);
        host.StartScene(s => src = s.Create("sound").Add<SoundSource>(a => { a.Clip = Clip(); a.Loop = loop; }));
        return (host, src);
    }

    [Fact]
    public void OneShot_StopsAtTheEndOfItsClip()
    {
        var (host, src) = Make();
        src.Play();
        host.Step(5);
        Assert.True(src.IsPlaying);
        Assert.Equal(0.5f, src.Position, 3);
        // Eleven frames make 1.1 s, past the end of the clip, so the source has stopped and gone
        // back to 0.
        host.Step(6);
        Assert.False(src.IsPlaying);
        Assert.Equal(0f, src.Position);
    }

    [Fact]
    public void Looping_WrapsAround_AndKeepsPlaying()
    {
        var (host, src) = Make(loop: true);
        src.Play();
        // Thirteen frames make 1.3 s, which wraps to 0.3 s in a one-second clip.
        host.Step(13);
        Assert.True(src.IsPlaying);
        Assert.Equal(0.3f, src.Position, 3);
    }

    [Fact]
    public void Pause_HoldsThePosition_UnPauseGoesOn_StopRewinds()
    {
        var (host, src) = Make();
        src.Play();
        host.Step(3);
        src.Pause();
        host.Step(5);
        // A paused source still counts as playing; IsAudible is what tells the two apart.
        Assert.True(src.IsPlaying);
        Assert.False(src.IsAudible);
        Assert.Equal(0.3f, src.Position, 3);
        src.UnPause();
        host.Step(2);
        Assert.Equal(0.5f, src.Position, 3);
        src.Stop();
        Assert.False(src.IsPlaying);
        Assert.Equal(0f, src.Position);
    }

    [Fact]
    public void DeactivatedSource_StopsAndLeavesTheLiveList()
    {
        var (host, src) = Make(loop: true);
        var audio = host.Engine.GetSystem<AudioSystem>();
        src.Play();
        host.Step();
        Assert.Contains(src, audio.Sources);
        // Both the stop and the removal take effect at once, with no step in between. Switching
        // the object on again puts the source back on the list.
        src.Object.SetActive(false);
        Assert.False(src.IsPlaying);
        Assert.DoesNotContain(src, audio.Sources);
        src.Object.SetActive(true);
        Assert.Contains(src, audio.Sources);
        src.Object.Destroy();
        Assert.DoesNotContain(src, audio.Sources);
    }

    [Fact]
    public void Output_HearsEffectiveVolume_AndCountsRestartsNotResumes()
    {
        var (host, src) = Make(loop: true);
        var rec = host.RecordAudio();
        host.Engine.GetSystem<AudioSystem>().GlobalVolume = 0.5f;
        src.Volume = 0.8f;
        src.Play();
        host.Step();
        // The output receives the product of both volumes, 0.8 * 0.5 = 0.4.
        Assert.Equal(0.4f, rec.VolumeOf("horn"), 4);
        src.Pause();
        host.Step();
        Assert.False(rec.IsAudible("horn"));
        src.UnPause();
        host.Step();
        // Play on a source that is already sounding counts as a new start, so this and the first
        // Play give the two entries; UnPause adds none.
        src.Play();
        host.Step();
        Assert.Equal(new[] { "horn", "horn" }, rec.Started);
    }

    [Fact]
    public void GameTimeScaleZero_DoesNotStopSound()
    {
        var (host, src) = Make(loop: true);
        // Sound runs on unscaled time, so two frames still move the position by 0.2 s.
        host.Engine.Time.TimeScale = 0f;
        src.Play();
        host.Step(2);
        Assert.Equal(0.2f, src.Position, 3);
    }

    [Fact]
    public void BrokenOutput_IsLoggedOnce_AndTheGameGoesOnSilent()
    {
        var (host, src) = Make(loop: true);
        host.Engine.GetSystem<AudioSystem>().Output = new ThrowingOutput();
        src.Play();
        // The output throws whenever it is updated, yet five frames may leave only one log line.
        host.Step(5);
        Assert.Single(host.Log.Lines, l => l.Contains("Sound output failed"));
        Assert.True(src.IsPlaying);
    }

    /// <summary>
    /// NaN needs care of its own, since comparisons with it are false and Math.Clamp would hand it
    /// back; it must become 0.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(-1f, 0f)]
    public void Volume_IsKeptInRange(float set, float expected)
    {
        var (_, src) = Make();
        src.Volume = set;
        Assert.Equal(expected, src.Volume);
    }

    private sealed class ThrowingOutput : IAudioOutput
    {
        public void Update(IReadOnlyList<AudibleSound> audible) => throw new InvalidOperationException("device gone");
    }
}
