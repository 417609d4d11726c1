/*
 * Composes four looping pieces from rendered instrument buffers. Each piece creates a Song, adds
 * drums, chords, bass and melody at positions counted in sixteenth steps, then runs Echo and Glue
 * over the finished mix and returns the Song's own buffer. Song turns steps into sample offsets
 * and wraps whatever runs past the end. The effects rewrite the buffer in place, so they must come
 * after the last Add, and Glue must come last because it scales by the peak it finds.
 */
using static BusGame.Design.Sounds.Dsp;
using I = BusGame.Design.Sounds.Instruments;

namespace BusGame.Design.Sounds;

/// <summary>
/// A looping song on a grid of sixteenth notes. Every note is mixed into a circular buffer, so the tails of
/// the last bar ring on into the first and the loop joins without a seam.
/// </summary>
internal sealed class Song
{
    /// <summary>
    /// This may be fractional, such as 5512.5 at 120 bpm. Rounding happens per note in Add, so the
    /// error never builds up along the song.
    /// </summary>
    private readonly double _stepSamples;

    /// <summary>
    /// At 120 bpm a bar is 240 * 44100 / 120 = 88200 samples, so 8 bars last 16 s. The integer
    /// division drops any remainder, which makes the tempo very slightly fast for a bpm that does
    /// not divide evenly. A bpm of zero throws.
    /// </summary>
    public Song(int bpm, int bars, float swing = 0f)
    {
        Bars = bars;
        // whole bars of whole samples, so the loop length is exact
        var barSamples = 4 * 60 * Rate / bpm;
        Buffer = new float[barSamples * bars];
        _stepSamples = barSamples / 16.0;
        Swing = swing;
    }

    public int Bars { get; }
    public float[] Buffer { get; }
    /// <summary>0..0.5 of a step: how late the off-beat sixteenths fall.</summary>
    public float Swing { get; }
    public double StepSeconds => _stepSamples / Rate;

    /// <summary>
    /// Converts a length in steps to seconds, the unit the instruments expect. Swing plays no part
    /// in it.
    /// </summary>
    public double Seconds(double steps) => steps * StepSeconds;

    /// <summary>
    /// Mixes the sound in at a step counted from the start of the song, not of the bar. The sound
    /// is scaled by gain and can be added again elsewhere.
    /// </summary>
    public void Add(double step, float[] sound, float gain)
    {
        var whole = Math.Floor(step);
        // Swing moves only whole odd steps. With swing 0.22, step 7 lands at 7.22 while 7.5 and
        // 10.06 stay put, so hand-placed offsets are not shifted twice.
        var swung = step + (((int)whole & 1) == 1 && step - whole < 1e-6 ? Swing : 0);
        Mix(Buffer, sound, (int)Math.Round(swung * _stepSamples), gain, wrap: true);
    }

    /// <summary>Notes as "step:note:length" triples, separated by spaces; bar is added as 16 steps each.</summary>
    public static IEnumerable<(double Step, float Note, double Length)> Notes(int bar, string text)
    {
        foreach (var part in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // For bar 2, "4:76:2" yields step 36, note 76, length 2. The invariant culture keeps a
            // decimal point working on any system. Parsing is lazy, so a malformed triple throws
            // only when the loop reaches it.
            var f = part.Split(':');
            yield return (bar * 16 + double.Parse(f[0], System.Globalization.CultureInfo.InvariantCulture),
                float.Parse(f[1], System.Globalization.CultureInfo.InvariantCulture),
                double.Parse(f[2], System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Warm the song's tone with a low-pass that runs round the loop twice (so it has no start-up edge).</summary>
    public void LowPass(float hz)
    {
        var lp = new OnePole(hz);
        var b = Buffer;
        for (var pass = 0; pass < 2; pass++)
            for (var i = 0; i < b.Length; i++)
            {
                var y = lp.Low(b[i]);
                // The first pass only settles the filter on the sound of the loop, and the second
                // writes. Writing in both passes would filter the song twice.
                if (pass == 1) b[i] = y;
            }
    }

    /// <summary>Gentle bus compression: soft-clip peaks so drums do not dominate the loudness match.</summary>
    public void Glue(float drive)
    {
        var b = Buffer;
        var peak = Peak(b);
        // A silent buffer has no peak to divide by, so it is left as it is.
        if (peak <= 0) return;
        // Dividing by Soft(drive) brings a sample at the peak back to 1, while quieter ones are
        // raised relative to it. A higher drive flattens the mix more, and the previous level of
        // the buffer is lost.
        for (var i = 0; i < b.Length; i++) b[i] = Soft(b[i] / peak * drive) / Soft(drive);
    }
}

internal static class Music
{
    /// <summary>
    /// These are MIDI note numbers, voiced so that neighbouring chords stay close: from C to G, 60
    /// moves to 59, 64 to 62, and 67 stays. The lowest note is not necessarily the root, which the
    /// bass supplies. The arrays are shared, so treat them as read-only.
    /// </summary>
    private static readonly float[] C = { 60, 64, 67 }, G = { 59, 62, 67 }, Am = { 57, 60, 64 }, F = { 57, 60, 65 };

    /// <summary>Station 1: bright, bouncy pop at 120 bpm, I-V-vi-IV.</summary>
    public static float[] UpbeatPop()
    {
        var s = new Song(120, 8);
        var chords = new[] { C, G, Am, F, C, G, F, G };
        // Indexed by bar alongside chords, so both need one entry per bar and must be changed
        // together.
        var roots = new float[] { 36, 43, 45, 41, 36, 43, 41, 43 };
        // Drum hits are rendered once and added many times, while pitched notes are rendered where
        // they are used because pitch and length vary.
        var kick = I.Kick(1f, 0.2f);
        var snare = I.Snare(11, 200f, 0.11f);
        var clap = I.Clap(12);
        var hat = I.Hat(13);
        var openHat = I.Hat(14, 0.12f, 0.35f);
        var crash = I.Crash(15);
        for (var bar = 0; bar < 8; bar++)
        {
            var b0 = bar * 16;
            for (var k = 0; k < 16; k += 4) s.Add(b0 + k, kick, 0.9f);
            s.Add(b0 + 4, snare, 0.5f); s.Add(b0 + 4, clap, 0.35f);
            s.Add(b0 + 12, snare, 0.5f); s.Add(b0 + 12, clap, 0.35f);
            // The eighths between the beats are louder. In every second bar the last one, step 14,
            // is the open hat.
            for (var k = 0; k < 16; k += 2) s.Add(b0 + k, k == 14 && bar % 2 == 1 ? openHat : hat, k % 4 == 2 ? 0.35f : 0.22f);
            if (bar % 4 == 0) s.Add(b0, crash, 0.35f);
            // pumping octave bass
            for (var k = 0; k < 16; k += 2)
                s.Add(b0 + k, I.SynthBass(roots[bar] + (k % 4 == 2 ? 12 : 0), (float)s.Seconds(1.6)), 0.42f);
            // off-beat chord stabs and a soft pad under them
            foreach (var k in new[] { 2, 6, 10, 14 })
                foreach (var n in chords[bar]) s.Add(b0 + k, I.Pluck(n, (float)s.Seconds(1.5), 0.16f), 0.13f);
            foreach (var n in chords[bar]) s.Add(b0, I.Pad(n, (float)s.Seconds(15)), 0.06f);
        }
        var melody = new[]
        {
            "0:76:2 2:79:2 4:76:2 6:74:2 8:72:4 14:67:2",
            "0:74:2 2:71:2 4:74:2 6:79:4 10:77:2 12:76:2 14:74:2",
            "0:72:2 2:76:2 4:81:4 8:79:2 10:76:2 12:72:4",
            "0:69:2 2:72:2 4:77:4 8:76:2 10:74:2 12:72:2 14:74:2",
            "0:76:2 2:79:2 4:84:4 8:83:2 10:79:2 12:76:4",
            "0:74:2 2:79:2 4:83:4 8:81:2 10:79:2 12:74:4",
            "0:72:2 2:77:2 4:81:4 8:79:2 10:77:2 12:76:2 14:77:2",
            "0:74:4 4:76:2 6:77:2 8:79:6",
        };
        for (var bar = 0; bar < 8; bar++)
            foreach (var (step, note, len) in Song.Notes(bar, melody[bar]))
                s.Add(step, I.Lead(note, (float)s.Seconds(len) * 0.92f, 0.3f, 3600f), 0.2f);
        // The delay is three sixteenths, 0.375 s at this tempo, so it stays in time if the bpm
        // changes. Wrapping carries repeats from the end of the loop into its start.
        Echo(s.Buffer, (float)s.Seconds(3), 0.3f, 0.18f, wrap: true);
        s.Glue(1.4f);
        return s.Buffer;
    }

    /// <summary>Station 2: calm lo-fi at 80 bpm with swung drums, electric piano seventh chords and vinyl crackle.</summary>
    public static float[] CalmLofi()
    {
        var s = new Song(80, 4, swing: 0.22f);
        var chords = new[]
        {
            new float[] { 53, 57, 60, 64 }, new float[] { 52, 55, 59, 62 },
            new float[] { 50, 53, 57, 60 }, new float[] { 48, 52, 55, 59 },
        };
        // One root per bar, an octave below the lowest note of that bar's chord.
        var roots = new float[] { 41, 40, 38, 36 };
        var kick = I.Kick(0.6f, 0.18f, 50f);
        var rim = I.Snare(21, 320f, 0.05f, 2000f);
        var shaker = I.Shaker(22);
        for (var bar = 0; bar < 4; bar++)
        {
            var b0 = bar * 16;
            // Step 7 is odd and so is swung. The bass note on the same step below goes through the
            // same Add and stays together with this kick.
            s.Add(b0, kick, 0.8f); s.Add(b0 + 7, kick, 0.45f); s.Add(b0 + 10, kick, 0.65f);
            s.Add(b0 + 4, rim, 0.32f); s.Add(b0 + 12, rim, 0.32f);
            for (var k = 0; k < 16; k += 2) s.Add(b0 + k + 1, shaker, 0.25f);
            for (var k = 0; k < 16; k += 4) s.Add(b0 + k, shaker, 0.15f);
            var ch = chords[bar];
            for (var i = 0; i < ch.Length; i++)
            {
                // a slight strum, lowest note first
                s.Add(b0 + i * 0.08, I.EPiano(ch[i], (float)s.Seconds(9), 0.8f), 0.16f);
                s.Add(b0 + 10 + i * 0.06, I.EPiano(ch[i], (float)s.Seconds(5), 0.5f), 0.1f);
            }
            s.Add(b0, I.SubBass(roots[bar], (float)s.Seconds(6)), 0.55f);
            s.Add(b0 + 7, I.SubBass(roots[bar] + 7, (float)s.Seconds(2)), 0.4f);
            s.Add(b0 + 10, I.SubBass(roots[bar], (float)s.Seconds(5)), 0.5f);
        }
        var melody = new[]
        {
            "2:72:3 6:69:2 8:67:6",
            "2:71:2 4:72:2 6:74:6",
            "2:77:3 6:76:2 8:74:4 12:72:2",
            "0:71:4 6:67:2 8:64:7",
        };
        for (var bar = 0; bar < 4; bar++)
            foreach (var (step, note, len) in Song.Notes(bar, melody[bar]))
                s.Add(step, I.Flute(30u + (uint)step, note, (float)s.Seconds(len) * 0.95f), 0.16f);
        // vinyl crackle: sparse clicks placed round the loop
        var n = new Noise(23);
        var b = s.Buffer;
        var crackle = new float[b.Length];
        // One click per 900 samples on average: 529200 samples give 588 clicks.
        for (var k = 0; k < b.Length / 900; k++)
        {
            var at = n.Range(0, b.Length);
            var amp = n.Range(0.02f, 0.09f) * (n.Next01() < 0.1f ? 2.5f : 1f);
            // Each click is 24 samples of noise that fade to about 1%. The modulo lets a click
            // near the end finish at the start of the loop.
            for (var j = 0; j < 24; j++) crackle[(at + j) % b.Length] += n.Next() * amp * MathF.Exp(-j / 5f);
        }
        var hiss = new OnePole(6000f);
        // The hiss carries on from the same generator as the crackle, so changing the number of
        // clicks changes the hiss too. Both go in before the echo and low-pass and are coloured by
        // them.
        for (var i = 0; i < b.Length; i++) b[i] += crackle[i] + hiss.Low(n.Next()) * 0.006f;
        Echo(b, (float)s.Seconds(3), 0.35f, 0.2f, wrap: true);
        s.LowPass(4200f);
        s.Glue(1.2f);
        return b;
    }

    /// <summary>Station 3: driving rock at 140 bpm, overdriven power chords, bass and a lead in the second half.</summary>
    public static float[] Rock()
    {
        var s = new Song(140, 8);
        var roots = new float[] { 40, 40, 48, 50, 40, 40, 43, 45 };
        var kick = I.Kick(1.1f, 0.16f, 50f);
        var snare = I.Snare(31, 180f, 0.13f, 2800f);
        var hat = I.Hat(32, 0.05f, 0.25f);
        var crash = I.Crash(33, 0.9f);
        for (var bar = 0; bar < 8; bar++)
        {
            var b0 = bar * 16;
            s.Add(b0, kick, 0.9f); s.Add(b0 + 6, kick, 0.6f); s.Add(b0 + 8, kick, 0.9f); s.Add(b0 + 10, kick, 0.5f);
            s.Add(b0 + 4, snare, 0.62f); s.Add(b0 + 12, snare, 0.62f);
            for (var k = 0; k < 16; k += 2) s.Add(b0 + k, hat, k % 4 == 0 ? 0.3f : 0.2f);
            if (bar % 4 == 0) s.Add(b0, crash, 0.45f);
            // A snare run on steps 13 to 15, at gains 0.35, 0.43 and 0.51, leads back into the
            // crash at the top of the loop.
            if (bar == 7)
                for (var k = 13; k < 16; k++) s.Add(b0 + k, snare, 0.35f + 0.08f * (k - 13));
            var r = roots[bar];
            // Root, fifth and octave, for example 40, 47 and 52. There is no third, so the chord
            // is neither major nor minor.
            var power = new[] { r, r + 7, r + 12 };
            // The last bar of each half holds two long chords in place of the eight short hits.
            var ringing = bar == 3 || bar == 7;
            if (ringing)
            {
                s.Add(b0, I.Guitar(40u + (uint)bar, power, (float)s.Seconds(7)), 0.4f);
                s.Add(b0 + 8, I.Guitar(50u + (uint)bar, power, (float)s.Seconds(7)), 0.4f);
            }
            else
            {
                for (var k = 0; k < 16; k += 2)
                {
                    var accent = k == 0 || k == 6 || k == 12;
                    // Accented hits are longer, louder and open, and the others are muted. Seeding
                    // by bar and step gives repeated chords slightly different plucks.
                    s.Add(b0 + k, I.Guitar(60u + (uint)(bar * 16 + k), power, (float)s.Seconds(accent ? 1.8 : 1.2), 4f, mute: !accent), accent ? 0.42f : 0.3f);
                }
            }
            for (var k = 0; k < 16; k += 2)
                s.Add(b0 + k, I.SynthBass(r - 12, (float)s.Seconds(1.7), 0.6f), 0.45f);
        }
        var lead = new[]
        {
            "0:71:2 2:74:2 4:76:4 8:74:2 10:71:2 12:69:4",
            "0:67:2 2:69:2 4:71:8 12:74:2 14:71:2",
            "0:74:4 4:76:4 8:79:4 12:76:4",
            "0:81:6 6:79:2 8:76:4 12:74:4",
        };
        for (var i = 0; i < 4; i++)
            foreach (var (step, note, len) in Song.Notes(4 + i, lead[i]))
                s.Add(step, I.Guitar(90u + (uint)step, new[] { note }, (float)s.Seconds(len) * 0.95f, 7f), 0.3f);
        Echo(s.Buffer, (float)s.Seconds(3), 0.25f, 0.12f, wrap: true);
        s.Glue(1.6f);
        return s.Buffer;
    }

    /// <summary>The menu loop: a friendly arpeggio over Am-F-C-G at 112 bpm with pad, bass and a light beat.</summary>
    public static float[] Menu()
    {
        var s = new Song(112, 8);
        var chords = new[]
        {
            new float[] { 57, 60, 64 }, new float[] { 53, 57, 60 }, new float[] { 55, 60, 64 }, new float[] { 55, 59, 62 },
        };
        var roots = new float[] { 45, 41, 36, 43 };
        var kick = I.Kick(0.8f, 0.2f);
        var clap = I.Clap(41);
        var shaker = I.Shaker(42);
        for (var bar = 0; bar < 8; bar++)
        {
            var b0 = bar * 16;
            // Four chords serve eight bars, so the progression plays twice per loop.
            var ch = chords[bar % 4];
            s.Add(b0, kick, 0.75f); s.Add(b0 + 8, kick, 0.7f); s.Add(b0 + 10, kick, 0.35f);
            s.Add(b0 + 4, clap, 0.3f); s.Add(b0 + 12, clap, 0.3f);
            for (var k = 0; k < 16; k += 2) s.Add(b0 + k + 1, shaker, 0.22f);
            // arpeggio: up and down the chord across two octaves
            var arp = new[] { ch[0], ch[1], ch[2], ch[0] + 12, ch[1] + 12, ch[2] + 12, ch[0] + 12, ch[2] };
            for (var k = 0; k < 16; k++)
                s.Add(b0 + k, I.Bell(arp[k % 8] + 12, 0.22f, 0.6f), k % 4 == 0 ? 0.14f : 0.09f);
            foreach (var n in ch) s.Add(b0, I.Pad(n, (float)s.Seconds(15.5), 1100f), 0.09f);
            s.Add(b0, I.SynthBass(roots[bar % 4], (float)s.Seconds(6), 0.4f), 0.45f);
            s.Add(b0 + 6, I.SynthBass(roots[bar % 4], (float)s.Seconds(2), 0.4f), 0.35f);
            s.Add(b0 + 10, I.SynthBass(roots[bar % 4] + 12, (float)s.Seconds(4), 0.4f), 0.35f);
        }
        var melody = new[]
        {
            "0:76:6 6:74:2 8:72:4 12:71:4",
            "0:72:6 6:69:2 8:72:4 12:74:4",
            "0:76:4 4:79:4 8:76:4 12:72:4",
            "0:74:8 8:71:4 12:67:4",
        };
        for (var i = 0; i < 4; i++)
            foreach (var (step, note, len) in Song.Notes(4 + i, melody[i]))
                s.Add(step, I.Lead(note, (float)s.Seconds(len) * 0.9f, 0.45f, 2600f), 0.17f);
        Echo(s.Buffer, (float)s.Seconds(3), 0.3f, 0.2f, wrap: true);
        s.Glue(1.3f);
        return s.Buffer;
    }
}
