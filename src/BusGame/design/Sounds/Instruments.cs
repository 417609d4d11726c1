/*
 * Renders drum hits and pitched notes sample by sample, each call into a float buffer that it
 * allocates and hands to the caller. The usual path is to size the buffer, turn the index into a
 * time t in seconds, build an oscillator or noise value, filter it where the voice needs that, and
 * multiply by a Perc or Gate envelope. Voices that take a length in seconds allocate more than
 * that, so the release has room to finish. Phases, filters and noise generators are locals, so
 * calls share no state and can run in any order. Oscillator phase is counted in cycles, not
 * radians.
 */
using static BusGame.Design.Sounds.Dsp;

namespace BusGame.Design.Sounds;

/// <summary>
/// The synth voices of the music and jingles. Each call renders one note or hit into its own buffer; the
/// songs mix them at their steps.
/// </summary>
internal static class Instruments
{
    /// <summary>
    /// The pitch drops as the hit sounds: with the defaults it starts at 45 + 90 = 135 Hz and
    /// settles towards 45 Hz with a time constant of 35 ms. A higher punch raises the starting
    /// pitch and the click, but not the final pitch.
    /// </summary>
    public static float[] Kick(float punch = 1f, float decay = 0.22f, float low = 45f)
    {
        var x = New(0.5);
        double ph = 0;
        for (var i = 0; i < x.Length; i++)
        {
            var t = i / (float)Rate;
            var f = low + 90f * punch * MathF.Exp(-t / 0.035f);
            // The frequency changes from sample to sample, so phase is summed step by step.
            // Computing f * t instead would bend the pitch wrongly.
            ph += f / Rate;
            // The click rises over 0.4 ms and falls in a straight line to zero at 4 ms, so it
            // neither begins nor ends with a jump.
            var click = t < 0.004f ? Math.Min(1f, t / 0.0004f) * (1f - t / 0.004f) * 0.4f * punch : 0f;
            x[i] = (Sin(ph) * Perc(t, 0.0015f, decay) + click) * 0.9f;
        }
        return x;
    }

    /// <summary>
    /// Mixes a pitched body with noise, each under its own envelope. noiseDecay lengthens only the
    /// noise, while the body keeps its fixed 45 ms decay. The body starts at 1.3 times tone, 247 Hz
    /// for the default 190, and drops back within a few hundredths of a second.
    /// </summary>
    public static float[] Snare(uint seed, float tone = 190f, float noiseDecay = 0.09f, float bright = 3200f)
    {
        var x = New(0.35);
        var n = new Noise(seed);
        var bp = new Svf(bright, 0.35f);
        double ph = 0;
        for (var i = 0; i < x.Length; i++)
        {
            var t = i / (float)Rate;
            ph += tone * (1f + 0.3f * MathF.Exp(-t / 0.01f)) / Rate;
            var body = Sin(ph) * Perc(t, 0.001f, 0.045f) * 0.55f;
            // This draws from the generator twice per sample, so the band-passed and the raw part
            // use different noise values. Changing the number or order of draws changes the sound
            // for a given seed.
            var sn = bp.Band(n.Next()) * 1.6f + n.Next() * 0.25f;
            x[i] = body + sn * Perc(t, 0.001f, noiseDecay);
        }
        return x;
    }

    /// <summary>
    /// Here decay shapes the fade and length sets the buffer. They are independent, so a longer
    /// decay needs a longer length or the hit is cut short.
    /// </summary>
    public static float[] Hat(uint seed, float decay = 0.028f, float length = 0.2f)
    {
        var x = New(length);
        var n = new Noise(seed);
        var hp = new Svf(8000f, 0.2f);
        for (var i = 0; i < x.Length; i++)
        {
            var t = i / (float)Rate;
            x[i] = hp.High(n.Next()) * Perc(t, 0.0008f, decay) * 0.5f;
        }
        return x;
    }

    /// <summary>
    /// The noise passes a high-pass at 5.5 kHz and then a low-pass at 11 kHz, which leaves a band
    /// between the two.
    /// </summary>
    public static float[] Crash(uint seed, float decay = 0.8f)
    {
        var x = New(2.0);
        var n = new Noise(seed);
        var hp = new Svf(5500f, 0.1f);
        var lp = new OnePole(11000f);
        for (var i = 0; i < x.Length; i++)
        {
            var t = i / (float)Rate;
            x[i] = lp.Low(hp.High(n.Next())) * Perc(t, 0.002f, decay) * 0.45f;
        }
        return x;
    }

    /// <summary>A hand clap: three quick noise bursts and a tail.</summary>
    public static float[] Clap(uint seed)
    {
        var x = New(0.3);
        var n = new Noise(seed);
        var bp = new Svf(1400f, 0.5f);
        for (var i = 0; i < x.Length; i++)
        {
            var t = i / (float)Rate;
            var e = 0f;
            // The bursts start at 0, 11 and 22 ms, and the tail at 33 ms. Taking the maximum
            // instead of the sum keeps overlapping bursts from piling up, and starting e at 0
            // stops a negative envelope value from getting through.
            for (var k = 0; k < 3; k++) e = Math.Max(e, Perc(t - k * 0.011f, 0.0005f, 0.006f));
            e = Math.Max(e, Perc(t - 0.033f, 0.001f, 0.07f) * 0.7f);
            x[i] = bp.Band(n.Next()) * e * 1.4f;
        }
        return x;
    }

    /// <summary>Shaker / soft brush for the calmer songs.</summary>
    public static float[] Shaker(uint seed)
    {
        var x = New(0.12);
        var n = new Noise(seed);
        var bp = new Svf(6000f, 0.3f);
        for (var i = 0; i < x.Length; i++)
        {
            var t = i / (float)Rate;
            x[i] = bp.Band(n.Next()) * Perc(t, 0.012f, 0.03f) * 0.5f;
        }
        return x;
    }

    /// <summary>Saw-and-square bass through an enveloped low-pass.</summary>
    public static float[] SynthBass(float note, float seconds, float bright = 1f)
    {
        var f = Midi(note);
        var x = New(seconds + 0.08);
        var lp = new Svf(400f, 0.45f);
        double ph = 0;
        for (var i = 0; i < x.Length; i++)
        {
            var t = i / (float)Rate;
            ph += f / Rate;
            // The cutoff is recomputed on every 16th sample to save work. Index 0 is one of them,
            // so the 400 Hz given to the constructor is replaced before the first sample is
            // filtered. With bright at 1 it falls from 1580 Hz towards 180 Hz.
            if ((i & 15) == 0) lp.Set(180f + 1400f * bright * MathF.Exp(-t / 0.09f), 0.45f);
            // Halving the phase puts the square and the sine an octave below the saw.
            var osc = Saw(ph) * 0.6f + Square(ph * 0.5) * 0.25f + Sin(ph * 0.5) * 0.35f;
            x[i] = lp.Low(osc) * Gate(t, seconds, 0.004f, 0.06f);
        }
        return x;
    }

    /// <summary>Round sine bass with a touch of the second harmonic (the lo-fi station).</summary>
    public static float[] SubBass(float note, float seconds)
    {
        var f = Midi(note);
        var x = New(seconds + 0.12);
        for (var i = 0; i < x.Length; i++)
        {
            var t = i / (float)Rate;
            // The pitch is constant here, so phase can come straight from time without a running
            // sum.
            var ph = f * t;
            x[i] = (Sin(ph) + 0.25f * Sin(2 * ph) + 0.08f * Sin(3 * ph)) * Gate(t, seconds, 0.01f, 0.1f) * (0.85f + 0.15f * MathF.Exp(-t / 0.2f));
        }
        return x;
    }

    /// <summary>FM electric piano: a warm body with a short bell-like tine.</summary>
    public static float[] EPiano(float note, float seconds, float velocity = 1f)
    {
        var f = Midi(note);
        var x = New(seconds + 0.6);
        for (var i = 0; i < x.Length; i++)
        {
            var t = i / (float)Rate;
            // The modulation index falls from 1.85 towards 0.25 at full velocity, so the note
            // starts bright and mellows. A softer velocity lowers the starting index as well as
            // the volume.
            var index = 1.6f * velocity * MathF.Exp(-t / 0.35f) + 0.25f;
            var mod = Sin(f * t) * index;
            // MathF.Sin takes radians, hence Tau, while the Sin helper takes cycles. The mod value
            // is added as radians.
            var body = MathF.Sin(Tau * f * t + mod);
            var tine = Sin(f * 7.02f * t) * 0.18f * velocity * MathF.Exp(-t / 0.05f);
            var amp = MathF.Exp(-t / 1.4f) * Gate(t, seconds, 0.003f, 0.35f);
            // The tine already carries velocity, so here it is scaled twice: at velocity 0.5 the
            // body halves but the tine drops to a quarter.
            x[i] = (body + tine) * amp * 0.6f * velocity;
        }
        return x;
    }

    /// <summary>Two detuned saws through a closing filter: the upbeat chord stab.</summary>
    public static float[] Pluck(float note, float seconds, float decay = 0.22f, float bright = 1f)
    {
        var f = Midi(note);
        var x = New(seconds + 0.3);
        var lp = new Svf(3000f, 0.25f);
        double a = 0, b = 0.37;
        for (var i = 0; i < x.Length; i++)
        {
            var t = i / (float)Rate;
            // The saws sit 0.4% above and below the note. At 440 Hz they run at 441.76 and 438.24
            // Hz and beat about 3.5 times a second. Their different starting phases keep them from
            // lining up on the first sample.
            a += f * 1.004 / Rate;
            b += f * 0.996 / Rate;
            if ((i & 15) == 0) lp.Set(500f + 4200f * bright * MathF.Exp(-t / 0.12f), 0.25f);
            var osc = (Saw(a) + Saw(b)) * 0.5f;
            // Both envelopes apply, so a short note is closed by Gate even when decay would let it
            // ring longer.
            x[i] = lp.Low(osc) * Perc(t, 0.002f, decay) * Gate(t, seconds, 0f, 0.08f);
        }
        return x;
    }

    /// <summary>Soft detuned pad with a slow swell.</summary>
    public static float[] Pad(float note, float seconds, float cutoff = 1400f)
    {
        var f = Midi(note);
        var x = New(seconds + 0.5);
        var lp = new Svf(cutoff, 0.15f);
        double a = 0, b = 0.21, c = 0.57;
        for (var i = 0; i < x.Length; i++)
        {
            var t = i / (float)Rate;
            a += f * 1.006 / Rate;
            b += f * 0.994 / Rate;
            c += f * 0.5 / Rate;
            var osc = (Saw(a) + Saw(b)) * 0.4f + Tri(c) * 0.3f;
            x[i] = lp.Low(osc) * Gate(t, seconds, 0.25f, 0.45f);
        }
        return x;
    }

    /// <summary>Singing square-ish lead with delayed vibrato.</summary>
    public static float[] Lead(float note, float seconds, float duty = 0.3f, float cutoff = 3200f)
    {
        var f = Midi(note);
        var x = New(seconds + 0.15);
        var lp = new Svf(cutoff, 0.2f);
        double ph = 0, ph2 = 0.5;
        for (var i = 0; i < x.Length; i++)
        {
            var t = i / (float)Rate;
            // Vibrato depth is zero until 0.15 s and full from 0.35 s, so short notes stay steady.
            // Both oscillators use the same vib, which keeps their 1.003 ratio.
            var vib = 1f + 0.006f * MathF.Sin(Tau * 5.5f * t) * Math.Clamp((t - 0.15f) / 0.2f, 0f, 1f);
            ph += f * vib / Rate;
            ph2 += f * vib * 1.003 / Rate;
            var osc = Square(ph, duty) * 0.5f + Saw(ph2) * 0.35f;
            x[i] = lp.Low(osc) * Gate(t, seconds, 0.008f, 0.1f) * (0.8f + 0.2f * MathF.Exp(-t / 0.1f));
        }
        return x;
    }

    /// <summary>Breathy sine-triangle flute for the calm station.</summary>
    public static float[] Flute(uint seed, float note, float seconds)
    {
        var f = Midi(note);
        var x = New(seconds + 0.2);
        var n = new Noise(seed);
        // The breath noise is centred an octave above the note, so it follows the pitch.
        var bp = new Svf(f * 2f, 0.6f);
        double ph = 0;
        for (var i = 0; i < x.Length; i++)
        {
            var t = i / (float)Rate;
            var vib = 1f + 0.005f * MathF.Sin(Tau * 4.8f * t) * Math.Clamp((t - 0.2f) / 0.3f, 0f, 1f);
            ph += f * vib / Rate;
            var tone = Sin(ph) * 0.8f + Tri(ph) * 0.2f + Sin(2 * ph) * 0.08f;
            x[i] = (tone + bp.Band(n.Next()) * 0.25f) * Gate(t, seconds, 0.06f, 0.18f);
        }
        return x;
    }

    /// <summary>Bell-like pluck (triangle and sines) for arpeggios and jingles.</summary>
    public static float[] Bell(float note, float decay = 0.5f, float length = 1.2f)
    {
        var f = Midi(note);
        var x = New(length);
        for (var i = 0; i < x.Length; i++)
        {
            var t = i / (float)Rate;
            var v = Tri(f * t) * 0.5f + Sin(f * t) * 0.5f + Sin(f * 3.01f * t) * 0.18f * MathF.Exp(-t / 0.08f) + Sin(f * 4.2f * t) * 0.1f * MathF.Exp(-t / 0.04f);
            x[i] = v * Perc(t, 0.002f, decay);
        }
        // The length is not derived from decay, so the bell may still be sounding at the end of
        // the buffer. The edge fade brings that end down without a click.
        return Edges(x, 0, 0.05f);
    }

    /// <summary>Brassy saw with a swelling filter, for fanfares.</summary>
    public static float[] Brass(float note, float seconds)
    {
        var f = Midi(note);
        var x = New(seconds + 0.2);
        var lp = new Svf(800f, 0.3f);
        double a = 0, b = 0.3;
        for (var i = 0; i < x.Length; i++)
        {
            var t = i / (float)Rate;
            var vib = 1f + 0.004f * MathF.Sin(Tau * 5f * t) * Math.Clamp(t - 0.2f, 0f, 1f);
            a += f * vib / Rate;
            b += f * vib * 1.005 / Rate;
            // The filter opens over the first 50 ms, from 600 Hz to about 3040 Hz, then eases down
            // towards 2160 Hz.
            if ((i & 15) == 0) lp.Set(600f + 2600f * Math.Min(1f, t / 0.05f) * (0.6f + 0.4f * MathF.Exp(-t / 0.3f)), 0.3f);
            x[i] = lp.Low((Saw(a) + Saw(b)) * 0.5f) * Gate(t, seconds, 0.02f, 0.15f);
        }
        return x;
    }

    /// <summary>
    /// Plucked string (Karplus-Strong) for the rock station's guitar; several strings sound together and
    /// the sum is overdriven like an amplifier. mute shortens the ring (palm muting).
    /// </summary>
    public static float[] Guitar(uint seed, float[] notes, float seconds, float drive = 4f, bool mute = false)
    {
        var len = Samples(seconds + (mute ? 0.05 : 0.3));
        var sum = new float[len];
        // One generator feeds all the strings in turn, so each gets a different pluck, and
        // reordering notes changes the result.
        var n = new Noise(seed);
        foreach (var note in notes)
        {
            var f = Midi(note);
            // y[n] = g * (y[n-D] + y[n-D-1]) / 2 has a delay of D + 0.5 samples: one period.
            var d = Rate / f - 0.5f;
            // The reads below reach back at most (int)d + 2 samples, so the ring must be longer
            // than that. At 82.4 Hz, d is about 534.7 and m is 538.
            var m = (int)d + 4;
            var buf = new float[m];
            var pre = new OnePole(mute ? 1800f : 4500f);
            for (var k = 0; k < m; k++) buf[k] = pre.Low(n.Next());
            // This loss applies once per period, so high notes die sooner. At 82 Hz damping alone
            // leaves about 72% after one second, or about 5% when muted.
            var damping = mute ? 0.965f : 0.996f;
            for (var i = 0; i < len; i++)
            {
                var r = i - d;
                // Floor is needed because r is negative until the first period has passed; a cast
                // would round towards zero. With d = 534.7 and i = 0, r is -534.7, so i0 is -535
                // and fr is 0.3.
                var i0 = (int)MathF.Floor(r);
                var fr = r - i0;
                // The remainder keeps the sign of k, so m is added to bring early negative indices
                // into the ring: -535 with m = 538 gives slot 3, which still holds the starting
                // noise.
                float At(int k) => buf[((k % m) + m) % m];
                var s0 = At(i0) * (1 - fr) + At(i0 + 1) * fr;
                var s1 = At(i0 - 1) * (1 - fr) + At(i0) * fr;
                var y = 0.5f * (s0 + s1) * damping;
                buf[((i % m) + m) % m] = y;
                sum[i] += y;
            }
        }
        var cab = new Svf(mute ? 2200f : 3400f, 0.3f);
        var hp = new OnePole(90f);
        for (var i = 0; i < len; i++)
        {
            var t = i / (float)Rate;
            // The clipping works on the sum of the strings, so they distort together. Filtering
            // comes afterwards because clipping adds new high harmonics.
            var y = Soft(sum[i] * drive * 0.5f);
            y = cab.Low(hp.High(y));
            sum[i] = y * Gate(t, seconds, 0.001f, mute ? 0.04f : 0.25f) * 0.7f;
        }
        return sum;
    }
}
