/*
 * Synthesizes sound effects as float sample buffers at the shared Rate, using the Dsp helpers.
 * Voice is the core: it renders one voiced stretch from curves for pitch, vowel and loudness, with
 * Glide and Hump supplying common curves and Aspiration the unvoiced breath. The sound methods
 * either wrap a single Voice or Mix several pieces into a longer buffer at given start times, then
 * soften the ends. StopBell and PhoneRing build their tones directly, without Voice. The vowel
 * table is constant and seeds are fixed numbers, so the methods can be called in any order.
 */
using static BusGame.Design.Sounds.Dsp;

namespace BusGame.Design.Sounds;

/// <summary>
/// Wordless human sounds from a source-filter voice: a glottal buzz (plus breath) through three formant
/// resonators that glide between vowels.
/// </summary>
internal static class Voices
{
    /// <summary>
    /// Centre frequencies of the three resonators, lowest first, before a speaker's scale is
    /// applied.
    /// </summary>
    internal readonly record struct Vowel(float F1, float F2, float F3);

    internal static readonly Vowel A = new(800, 1200, 2500), E = new(500, 1800, 2500), Ii = new(300, 2300, 3000),
        O = new(500, 900, 2400), U = new(330, 800, 2300), Ae = new(700, 1650, 2550);

    /// <summary>
    /// One voiced stretch. pitch and vowel are functions of time 0..1 through the stretch; scale lifts the
    /// formants for women's and children's voices; breath 0..1 mixes in noise; rough adds jitter and growl.
    /// </summary>
    public static float[] Voice(uint seed, float seconds, Func<float, float> pitch, Func<float, Vowel> vowel, Func<float, float> amp,
        float scale = 1f, float breath = 0.15f, float rough = 0f)
    {
        var x = New(seconds);
        var n = new Noise(seed);
        var f1 = new Svf(500, 0.9f);
        var f2 = new Svf(1500, 0.9f);
        var f3 = new Svf(2500, 0.9f);
        var tilt = new OnePole(2500f);
        double ph = 0;
        var jitter = 0f;
        for (var i = 0; i < x.Length; i++)
        {
            // u is the fraction of the stretch done (0 up to just under 1) and drives the curves;
            // t is real seconds and drives the growl.
            var u = i / (float)x.Length;
            var t = i / (float)Rate;
            // Curves for the filters are read once per 64 samples to save work. Sample 0 is
            // included, so the constructor frequencies above are replaced before any sound passes.
            // Jitter moves here too: keeping 70% and adding 30% fresh noise makes it wander
            // instead of jump.
            if ((i & 63) == 0)
            {
                var v = vowel(u);
                f1.Set(v.F1 * scale, 0.88f);
                f2.Set(v.F2 * scale, 0.9f);
                f3.Set(v.F3 * scale, 0.92f);
                jitter = jitter * 0.7f + n.Next() * 0.3f;
            }
            var f0 = pitch(u) * (1f + jitter * (0.01f + rough * 0.04f));
            // Phase is accumulated rather than computed as f0 * t, so a changing pitch bends the
            // wave without jumps.
            ph += f0 / Rate;
            var p = (float)(ph - Math.Floor(ph));
            // glottal pulse: a quick closing ramp, softened; growl modulates it at a sub-harmonic
            var g = (p < 0.6f ? p / 0.6f : 1f - (p - 0.6f) / 0.4f * 1.5f);
            // The ramp climbs from 0 to 1 over 60% of the cycle, drops to -0.5 by its end, then
            // snaps back to 0; the low-pass rounds those corners.
            g = tilt.Low(g);
            // The gain swings between 1 and 1 - rough / 2, 32 times a second whatever the pitch:
            // rough 0.6 gives 0.7 to 1.
            if (rough > 0) g *= 1f - rough * 0.5f * (0.5f + 0.5f * MathF.Sin(Tau * 32f * t));
            var src = g * (1f - breath) + n.Next() * breath * 0.6f;
            var y = f1.Band(src) * 1f + f2.Band(src) * 0.6f + f3.Band(src) * 0.3f;
            x[i] = y * amp(u);
        }
        return x;
    }

    /// <summary>
    /// Linear blend; u is not clamped, so callers that chain glides rescale it to 0..1 for each. A
    /// to Ae at 0.5 gives 750, 1425, 2525.
    /// </summary>
    private static Func<float, Vowel> Glide(Vowel a, Vowel b) => u => new Vowel(
        a.F1 + (b.F1 - a.F1) * u, a.F2 + (b.F2 - a.F2) * u, a.F3 + (b.F3 - a.F3) * u);

    /// <summary>
    /// Rises over the first attack fraction, holds at 1, falls over the last release fraction: 0.2
    /// and 0.35 hold from u = 0.2 to 0.65. Neither may be zero, as both are divisors.
    /// </summary>
    private static float Hump(float u, float attack, float release) =>
        Math.Min(1f, u / attack) * Math.Clamp((1f - u) / release, 0f, 1f);

    /// <summary>Breath of air shaped like a vowel ("h"), for the start of a laugh or a shout.</summary>
    private static float[] Aspiration(uint seed, float seconds, Vowel v, float scale)
    {
        var x = New(seconds);
        var n = new Noise(seed);
        var f1 = new Svf(v.F1 * scale, 0.8f);
        var f2 = new Svf(v.F2 * scale, 0.85f);
        for (var i = 0; i < x.Length; i++)
        {
            var u = i / (float)x.Length;
            var s = n.Next();
            x[i] = (f1.Band(s) + f2.Band(s) * 0.7f) * Hump(u, 0.3f, 0.3f) * 0.5f;
        }
        return x;
    }

    // ---- screams ------------------------------------------------------------------------------------

    public static float[] ScreamHigh() => Edges(Voice(300, 1.4f,
        u => u < 0.12f ? 700f + 350f * u / 0.12f : 1050f * (1f + 0.03f * MathF.Sin(Tau * 6.5f * u * 1.4f)) - 400f * Math.Max(0, u - 0.7f),
        Glide(A, Ae), u => Hump(u, 0.04f, 0.3f), scale: 1.25f, breath: 0.25f, rough: 0.2f), 0.002f, 0.05f);

    /// <summary>
    /// Pitch climbs from 300 to 440 in the first 15%, then sinks to 270; both branches give 440
    /// where they meet.
    /// </summary>
    public static float[] ScreamLow() => Edges(Voice(301, 1.2f,
        u => u < 0.15f ? 300f + 140f * u / 0.15f : 440f - 200f * (u - 0.15f),
        Glide(A, O), u => Hump(u, 0.05f, 0.35f), scale: 1f, breath: 0.2f, rough: 0.6f), 0.002f, 0.05f);

    public static float[] ScreamShriek() => Edges(Voice(302, 0.95f,
        u => 1100f + 250f * MathF.Sin(MathF.PI * u) - 200f * u,
        Glide(Ii, E), u => Hump(u, 0.03f, 0.3f), scale: 1.3f, breath: 0.2f, rough: 0.15f), 0.002f, 0.05f);

    // ---- passengers ---------------------------------------------------------------------------------

    /// <summary>A few people talking at once, words without meaning.</summary>
    public static float[] Chatter()
    {
        var x = New(3.6);
        var n = new Noise(310);
        var vowels = new[] { A, E, Ii, O, U, Ae };
        var speakers = new (float f0, float scale, float gain)[] { (120f, 1f, 1f), (210f, 1.18f, 0.8f), (140f, 1.05f, 0.6f), (230f, 1.2f, 0.5f) };
        // Runs on across speakers, so no two syllables share a seed.
        var s = 0u;
        foreach (var (f0, scale, gain) in speakers)
        {
            var t = n.Range(0f, 0.4f);
            while (t < 3.4f)
            {
                var dur = n.Range(0.09f, 0.24f);
                // These draws all come from one generator, so adding or reordering one changes
                // every later syllable.
                var a = vowels[n.Range(0, vowels.Length)];
                var b = vowels[n.Range(0, vowels.Length)];
                var p0 = f0 * n.Range(0.85f, 1.2f);
                var p1 = p0 * n.Range(0.85f, 1.1f);
                var syl = Voice(311 + s++, dur, u => p0 + (p1 - p0) * u, Glide(a, b), u => Hump(u, 0.2f, 0.35f), scale, 0.12f);
                Mix(x, syl, Samples(t), gain * n.Range(0.6f, 1f));
                // A draw under 0.2 leaves a pause as between phrases; otherwise the next syllable
                // follows almost at once.
                t += dur + (n.Next01() < 0.2f ? n.Range(0.2f, 0.5f) : n.Range(0.01f, 0.06f));
            }
        }
        // a room-ish murmur: soften the top and add a short echo
        var lp = new OnePole(2800f);
        for (var i = 0; i < x.Length; i++) x[i] = lp.Low(x[i]);
        Echo(x, 0.045f, 0.3f, 0.35f, wrap: false);
        var fade = Samples(0.3);
        // Fades both ends in one pass, after the echo so that its tail is faded too.
        for (var i = 0; i < fade; i++) { x[i] *= i / (float)fade; x[x.Length - 1 - i] *= i / (float)fade; }
        return x;
    }

    public static float[] Cough()
    {
        var x = New(1.4);
        var n = new Noise(320);
        var times = new[] { 0.05f, 0.42f, 0.72f };
        for (var k = 0; k < times.Length; k++)
        {
            var dur = k == 0 ? 0.26f : 0.2f;
            var burst = New(dur);
            // New filters for each cough keep the last one's ringing out of it, while the shared
            // noise makes the bursts differ.
            var f1 = new Svf(650f, 0.75f);
            var f2 = new Svf(1300f, 0.8f);
            for (var i = 0; i < burst.Length; i++)
            {
                var t = i / (float)Rate;
                var s = n.Next();
                var e = Perc(t, 0.004f, dur * 0.35f);
                burst[i] = (f1.Band(s) + f2.Band(s) * 0.6f + s * 0.15f) * e;
            }
            var voiced = Voice(321 + (uint)k, dur * 0.8f, u => 170f - 40f * u, _ => A, u => Hump(u, 0.05f, 0.7f), 1f, 0.5f, 0.7f);
            Mix(x, burst, Samples(times[k]), k == 0 ? 1.4f : 1f);
            // The voice enters 10 ms after the burst, so the noisy attack is heard first.
            Mix(x, voiced, Samples(times[k] + 0.01), 0.5f);
        }
        return Edges(x, 0.002f, 0.05f);
    }

    public static float[] Laugh()
    {
        var x = New(1.7);
        for (var k = 0; k < 6; k++)
        {
            var at = 0.03 + k * 0.2;
            var p = 290f - 14f * k;
            Mix(x, Aspiration(330 + (uint)k, 0.05f, A, 1.1f), Samples(at), 0.7f);
            var syl = Voice(340 + (uint)k, 0.13f, u => p * (1.05f - 0.1f * u), _ => A, u => Hump(u, 0.15f, 0.5f), 1.1f, 0.25f);
            // Starts 35 ms into the 50 ms breath, so the two overlap. Over six syllables the pitch
            // falls from 290 to 220 and the gain from 1 to 0.6.
            Mix(x, syl, Samples(at + 0.035), 1f - k * 0.08f);
        }
        return Edges(x, 0.002f, 0.05f);
    }

    /// <summary>An old-style phone trill: two tones swapping fast, ringing twice.</summary>
    public static float[] PhoneRing()
    {
        var x = New(2.7);
        var lp = new OnePole(5000f);
        for (var i = 0; i < x.Length; i++)
        {
            var t = i / (float)Rate;
            var inRing = (t % 1.35f) is var r && r < 0.95f;
            // Silence still goes through the filter, so its state drains in the gap instead of
            // carrying into the next ring.
            if (!inRing) { x[i] = lp.Low(0); continue; }
            // Each tone lasts 1/25 s, 40 ms, before the other takes over.
            var f = (int)(t * 25f) % 2 == 0 ? 1320.0 : 1600.0;
            var e = Math.Min(1f, r / 0.01f) * Math.Clamp((0.95f - r) / 0.02f, 0f, 1f);
            x[i] = lp.Low(Square(f * t, 0.4f) * 0.4f + Sin(f * t) * 0.5f) * e;
        }
        return Edges(x, 0.002f, 0.05f);
    }

    public static float[] Baby()
    {
        var x = New(2.4);
        // Start and length in seconds: the cries cover 0.05 to 0.85 and 1.15 to 2.1, leaving a gap
        // for the breath.
        var cries = new[] { (0.05f, 0.8f), (1.15f, 0.95f) };
        var k = 0u;
        foreach (var (at, len) in cries)
        {
            // Pitch arches from 440 to 570 and is back by u = 0.77, where the Min holds it.
            // Multiplying u by len turns it into seconds, so the wobble stays at 7 Hz for either
            // cry.
            var cry = Voice(350 + k++, len,
                u => (440f + 130f * MathF.Sin(MathF.PI * Math.Min(1f, u * 1.3f))) * (1f + 0.04f * MathF.Sin(Tau * 7f * u * len)),
                u => u < 0.15f ? Glide(U, A)(u / 0.15f) : Glide(A, Ae)((u - 0.15f) / 0.85f),
                u => Hump(u, 0.08f, 0.3f), 1.4f, 0.2f, 0.3f);
            Mix(x, cry, Samples(at), 1f);
        }
        // the sharp breath between the cries
        Mix(x, Aspiration(360, 0.18f, Ii, 1.4f), Samples(0.92), 0.5f);
        return Edges(x, 0.002f, 0.05f);
    }

    /// <summary>A shouted "hey!", with a little slap-back from the street.</summary>
    public static float[] Hey()
    {
        var x = New(1.0);
        Mix(x, Aspiration(370, 0.07f, E, 1.05f), 0, 0.8f);
        var voiced = Voice(371, 0.4f, u => u < 0.2f ? 220f + 90f * u / 0.2f : 310f - 130f * (u - 0.2f),
            u => u < 0.6f ? Glide(Ae, E)(u / 0.6f) : Glide(E, Ii)((u - 0.6f) / 0.4f), u => Hump(u, 0.06f, 0.4f), 1.05f, 0.12f, 0.2f);
        Mix(x, voiced, Samples(0.055), 1f);
        Echo(x, 0.11f, 0.25f, 0.25f, wrap: false);
        return Edges(x, 0.002f, 0.08f);
    }

    /// <summary>The stop-request bell: two dings of a small bell with inharmonic partials.</summary>
    public static float[] StopBell()
    {
        var x = New(1.8);
        // The three arrays are parallel, one entry per partial, and must stay equally long. Higher
        // partials are quieter and die sooner.
        var ratios = new[] { 1f, 2.0f, 2.76f, 4.07f, 5.4f };
        var decays = new[] { 0.9f, 0.6f, 0.35f, 0.2f, 0.12f };
        var gains = new[] { 1f, 0.5f, 0.45f, 0.25f, 0.15f };
        // The second ding starts while the first still rings; it ends at 1.78 s, just inside the
        // buffer.
        foreach (var at in new[] { 0.0, 0.38 })
        {
            var ding = New(1.4);
            for (var i = 0; i < ding.Length; i++)
            {
                var t = i / (float)Rate;
                var v = 0f;
                for (var k = 0; k < ratios.Length; k++) v += MathF.Sin(Tau * 1480f * ratios[k] * t) * gains[k] * Perc(t, 0.0008f, decays[k]);
                ding[i] = v;
            }
            Mix(x, ding, Samples(at), 0.6f);
        }
        return Edges(x, 0.001f, 0.1f);
    }
}
