using static BusGame.Design.Sounds.Dsp;
using I = BusGame.Design.Sounds.Instruments;

namespace BusGame.Design.Sounds;

/// <summary>Vehicle, weather and crowd sounds (the engine is in Effects.Engine.cs).</summary>
internal static partial class Effects
{
    // ---- vehicle ------------------------------------------------------------------------------------

    /// <summary>
    /// Air brakes letting go: a burst of air through the valve, a hiss between about 2 and 8 kHz that darkens as it
    /// falls away; nothing of it reaches up into the top of the spectrum where noise turns into digital fizz.
    /// </summary>
    public static float[] BrakeHiss()
    {
        var x = New(1.2);
        var n = new Noise(110);
        var low = new Svf(1800f, 0.1f);
        var top = new Svf(8000f, 0.1f);
        var valve = new Svf(4200f, 0.55f);
        var cap = new Svf(9000f, 0.05f);
        for (var i = 0; i < x.Length; i++)
        {
            var t = i / (float)Rate;
            if ((i & 31) == 0)
            {
                top.Set(8500f - 4000f * Math.Min(1f, t / 0.9f), 0.1f);
                valve.Set(4600f - 1400f * Math.Min(1f, t / 0.9f), 0.55f);
            }
            var v = n.Next();
            var air = top.Low(low.High(v));
            var e = t < 0.012f ? t / 0.012f : t < 0.16f ? 1f : MathF.Exp(-(t - 0.16f) / 0.3f);
            x[i] = cap.Low(air * 0.8f + valve.Band(v) * 0.6f) * e;
        }
        return Edges(x, 0.002f, 0.05f);
    }

    /// <summary>The two-tone bus horn, one second of loop: both tones at whole hertz so every cycle closes.</summary>
    public static float[] Horn()
    {
        var x = New(1.0);
        var tones = new[] { 311f, 392f };
        for (var i = 0; i < x.Length; i++)
        {
            var t = i / (double)Rate;
            var v = 0f;
            foreach (var f0 in tones)
                for (var k = 1; k <= 14; k++)
                {
                    var f = f0 * k;
                    // The highest harmonic here is 392 * 14 = 5488 Hz, so this limit only acts if
                    // a tone or the harmonic count is raised.
                    if (f > 9000) break;
                    // brassy: a formant hump around 1.2 kHz over a falling spectrum
                    var g = 1f / k * (1f + 1.5f * MathF.Exp(-MathF.Pow((f - 1200f) / 700f, 2)));
                    // Sin takes cycles, not radians. The constant k * 0.31 staggers the harmonics'
                    // starting phases and, unlike a fractional frequency, does not disturb the
                    // loop's closing.
                    v += g * Sin(f * t + k * 0.31);
                    // a second reed two hertz off gives the slow beating of a real pair of horns
                    if (k <= 4) v += 0.3f * g * Sin((f + 2) * t);
                }
            x[i] = Soft(v * 0.35f);
        }
        return x;
    }

    /// <summary>
    /// The tone's 6 ms decay fits about ten times into the 60 ms buffer, so it has died away before
    /// the closing fade matters.
    /// </summary>
    public static float[] Click()
    {
        var x = New(0.06);
        var n = new Noise(120);
        for (var i = 0; i < x.Length; i++)
        {
            var t = i / (float)Rate;
            x[i] = (Sin(2200.0 * t) * 0.7f + Sin(3500.0 * t) * 0.3f) * Perc(t, 0.0004f, 0.006f) + n.Next() * Perc(t, 0.0002f, 0.0015f) * 0.5f;
        }
        return Edges(x, 0.0003f, 0.01f);
    }

    /// <summary>
    /// Mix adds, so the second bell rings over the tail of the first. Whatever runs past 0.6 s is
    /// dropped, and the 50 ms fade hides that cut.
    /// </summary>
    public static float[] Coin()
    {
        var x = New(0.6);
        var a = I.Bell(83, 0.05f, 0.12f);
        var b = I.Bell(88, 0.28f, 0.5f);
        Mix(x, a, 0, 0.8f);
        Mix(x, b, Samples(0.075), 1f);
        return Edges(x, 0.001f, 0.05f);
    }

    // ---- jingles ------------------------------------------------------------------------------------

    private static float[] Jingle(double seconds, (double At, float Note, double Len, float Gain)[] brass, (double At, float Note, float Gain)[] bells, uint seed)
    {
        var x = New(seconds);
        // Start times and lengths are in seconds, and the entries may come in any order because
        // Mix only adds. A note that outlasts the buffer is cut at its end, so the total length
        // must leave room for tails.
        foreach (var (at, note, len, gain) in brass) Mix(x, I.Brass(note, (float)len), Samples(at), gain);
        foreach (var (at, note, gain) in bells) Mix(x, I.Bell(note, 0.35f, 1.2f), Samples(at), gain);
        Mix(x, I.Kick(0.7f, 0.2f), 0, 0.4f);
        Mix(x, I.Hat(seed, 0.05f), 0, 0.3f);
        return x;
    }

    /// <summary>A major fanfare: rising arpeggio, a held chord and a sparkle.</summary>
    public static float[] WinJingle()
    {
        // Each entry is start, note, length, gain. The last chord ends at 0.95 + 1.2 = 2.15 s,
        // which leaves 0.65 s of the 2.8 s buffer for ringing out.
        var brass = new (double, float, double, float)[]
        {
            (0.00, 60, 0.14, 0.5f), (0.15, 64, 0.14, 0.5f), (0.30, 67, 0.14, 0.5f), (0.45, 72, 0.3, 0.55f),
            (0.80, 67, 0.12, 0.45f), (0.95, 72, 1.2, 0.55f), (0.95, 76, 1.2, 0.45f), (0.95, 79, 1.2, 0.4f), (0.95, 48, 1.2, 0.4f),
        };
        var bells = new (double, float, float)[] { (0.95, 84, 0.3f), (1.1, 88, 0.25f), (1.25, 91, 0.22f), (1.4, 96, 0.18f) };
        var x = Jingle(2.8, brass, bells, 130);
        // Crash and kick land with the held chord at 0.95 s; move them together with the tables
        // above.
        Mix(x, I.Crash(131, 0.8f), Samples(0.95), 0.35f);
        Mix(x, I.Kick(0.9f, 0.25f), Samples(0.95), 0.5f);
        return Edges(x, 0.002f, 0.2f);
    }

    /// <summary>Four falling trombone notes, the last one drooping.</summary>
    public static float[] FailSound()
    {
        var x = New(2.6);
        var notes = new[] { 67f, 66f, 65f, 64f };
        for (var k = 0; k < 4; k++)
        {
            // Notes start every 0.42 s but sound for 0.36 s plus a 0.15 s release, so neighbours
            // overlap by 0.09 s. The last one would run to 2.71 s; Mix drops the part past 2.6 s
            // and the final fade covers the cut.
            var start = Samples(k * 0.42);
            var len = k == 3 ? 1.3f : 0.36f;
            var f0 = Midi(notes[k] - 12);
            var lp = new Svf(900f, 0.3f);
            double ph = 0;
            var note = new float[Samples(len + 0.2)];
            for (var i = 0; i < note.Length; i++)
            {
                var t = i / (float)Rate;
                // The droop begins 0.3 s into the last note and falls 1.5 semitones per second: at
                // t = 1.3 the factor is 2^(-1.5/12), about 0.917, taking 165 Hz down to 151 Hz.
                var bend = k == 3 ? MathF.Pow(2f, -1.5f * Math.Max(0, t - 0.3f) / 12f) : 1f;
                var vib = k == 3 ? 1f + 0.02f * MathF.Sin(Tau * 6f * t) * Math.Min(1f, t / 0.3f) : 1f;
                // Phase is accumulated because the frequency changes; multiplying the current
                // frequency by t would give the wrong pitch during bend and vibrato.
                ph += f0 * bend * vib / Rate;
                // The cut-off opens from 500 to 1600 Hz over the first 60 ms, so each note starts
                // dull and brightens.
                if ((i & 15) == 0) lp.Set(500f + 1100f * Math.Min(1f, t / 0.06f), 0.35f);
                note[i] = lp.Low(Saw(ph)) * Gate(t, len, 0.03f, 0.15f);
            }
            Mix(x, note, start, 0.8f);
        }
        return Edges(x, 0.002f, 0.1f);
    }

    /// <summary>Short rising "let's go" motif.</summary>
    public static float[] LevelStartJingle()
    {
        var brass = new (double, float, double, float)[]
        {
            (0.00, 67, 0.1, 0.45f), (0.12, 72, 0.1, 0.45f), (0.24, 76, 0.1, 0.45f), (0.36, 79, 0.6, 0.5f), (0.36, 72, 0.6, 0.4f), (0.36, 55, 0.6, 0.35f),
        };
        var bells = new (double, float, float)[] { (0.36, 91, 0.25f), (0.48, 96, 0.2f) };
        var x = Jingle(1.6, brass, bells, 140);
        // The snare shares the 0.36 s start of the final chord, so the two must move together.
        Mix(x, I.Snare(141), Samples(0.36), 0.3f);
        return Edges(x, 0.002f, 0.15f);
    }

    // ---- impacts ------------------------------------------------------------------------------------

    /// <summary>
    /// A hard knock of the body: a deep thump, a dull crunch of panels and a short metal rattle. Every part rises
    /// over a few milliseconds and the noise is low-passed twice, so it thuds rather than cracks.
    /// </summary>
    public static float[] CrashThud()
    {
        var x = New(1.3);
        var n = new Noise(150);
        var crunchLow = new Svf(520f, 0.15f);
        var partials = new[] { 210f, 347f, 533f, 781f, 1090f };
        double ph = 0;
        for (var i = 0; i < x.Length; i++)
        {
            var t = i / (float)Rate;
            ph += (42f + 38f * MathF.Exp(-t / 0.06f)) / Rate;
            var thump = Sin(ph) * Perc(t, 0.004f, 0.18f);
            if ((i & 31) == 0) crunchLow.Set(300f + 500f * MathF.Exp(-t / 0.08f), 0.15f);
            var crunch = crunchLow.Low(n.Next()) * Perc(t - 0.002f, 0.006f, 0.09f) * 2.6f;
            var metal = 0f;
            for (var k = 0; k < partials.Length; k++) metal += Sin(partials[k] * t + k * 0.17) * Perc(t - 0.004f, 0.006f, 0.3f / (1 + k * 0.5f));
            x[i] = Soft(thump * 1.3f + crunch + metal * 0.08f);
        }
        return Edges(x, 0.002f, 0.15f);
    }

    /// <summary>A light bump: a short, soft knock of the body with no crunch.</summary>
    public static float[] CrashBump()
    {
        var x = New(0.5);
        var n = new Noise(151);
        var body = new Svf(240f, 0.5f);
        double ph = 0;
        for (var i = 0; i < x.Length; i++)
        {
            var t = i / (float)Rate;
            ph += (70f + 40f * MathF.Exp(-t / 0.03f)) / Rate;
            var knock = Sin(ph) * Perc(t, 0.005f, 0.07f);
            var panel = body.Band(n.Next()) * Perc(t, 0.006f, 0.05f) * 1.4f;
            x[i] = Soft(knock + panel);
        }
        return Edges(x, 0.002f, 0.1f);
    }

    /// <summary>A car going up: a low boom with a dull crack at its front and debris pattering down; no part of it clicks.</summary>
    public static float[] Explosion()
    {
        var x = New(3.0);
        var n = new Noise(160);
        var lp = new Svf(2000f, 0.2f);
        var crackLow = new Svf(2600f, 0.1f);
        var brown = 0f;
        for (var i = 0; i < x.Length; i++)
        {
            var t = i / (float)Rate;
            if ((i & 31) == 0) lp.Set(150f + 2400f * MathF.Exp(-t / 0.35f), 0.25f);
            brown = brown * 0.995f + n.Next() * 0.1f;
            var boom = lp.Low(n.Next() * 0.6f + brown) * Perc(t, 0.004f, 0.7f) * 2f;
            var sub = MathF.Sin(Tau * (38f * t + 4f * (1 - MathF.Exp(-t / 0.1f)))) * Perc(t, 0.006f, 0.45f);
            var crack = crackLow.Low(n.Next()) * Perc(t, 0.002f, 0.03f) * 1.5f;
            x[i] = boom + sub + crack;
        }
        // debris pattering down, thinning out: each bit a soft tick
        var tick = new OnePole(1800f);
        for (var k = 0; k < 160; k++)
        {
            var at = Samples(0.1 + Math.Pow(n.Next01(), 2) * 2.2);
            var amp = n.Range(0.05f, 0.25f) * MathF.Exp(-at / (float)Rate / 1.2f);
            for (var j = 0; j < 120 && at + j < x.Length; j++)
                x[at + j] += tick.Low(n.Next() * MathF.Min(1f, j / 12f) * MathF.Exp(-j / 14f)) * amp * 3f;
        }
        for (var i = 0; i < x.Length; i++) x[i] = Soft(x[i] * 1.5f);
        return Edges(x, 0.001f, 0.3f);
    }

    // ---- weather ------------------------------------------------------------------------------------

    /// <summary>Gusting wind, six seconds of loop; its gusts are periodic in the loop, its noise cross-faded.</summary>
    public static float[] WindLoop()
    {
        var len = Samples(6.0);
        var fade = Samples(0.5);
        var x = new float[len + fade];
        var n = new Noise(170);
        var body = new Svf(500f, 0.55f);
        var whistle = new Svf(1200f, 0.9f);
        for (var i = 0; i < x.Length; i++)
        {
            // Time restarts at len, so the extra tail has the same gust strength as the head it is
            // faded into.
            var t = (i % len) / (float)Rate;
            var w = t / 6f * Tau;
            // One and three whole cycles per loop make the gust meet itself at the join. It stays
            // within 0.2..1, which keeps the body filter between 400 and 800 Hz. The 6 in w must
            // match the loop length.
            var gust = 0.6f + 0.25f * MathF.Sin(w) + 0.15f * MathF.Sin(3 * w + 1.3f);
            if ((i & 31) == 0)
            {
                body.Set(300f + 500f * gust, 0.55f);
                whistle.Set(900f + 700f * gust, 0.9f);
            }
            var v = n.Next();
            x[i] = (body.Band(v) * 1.0f + whistle.Band(v) * 0.12f) * gust;
        }
        return CrossfadeLoop(x, len, fade);
    }

    /// <summary>Steady rain with drops landing all round; four seconds of loop.</summary>
    public static float[] RainLoop()
    {
        var len = Samples(4.0);
        var fade = Samples(0.4);
        var bed = new float[len + fade];
        var n = new Noise(180);
        var hp = new Svf(900f, 0.1f);
        var lp = new OnePole(7000f);
        for (var i = 0; i < bed.Length; i++) bed[i] = lp.Low(hp.High(n.Next())) * 0.5f;
        var x = CrossfadeLoop(bed, len, fade);
        // drops: tiny filtered ticks, placed round the loop
        for (var k = 0; k < 4 * 180; k++)
        {
            var at = n.Range(0, len);
            var f = n.Range(1800f, 5500f);
            var amp = n.Range(0.05f, 0.3f);
            var d = n.Range(0.002f, 0.006f);
            // Six time constants bring the drop down to about 0.25 % of its peak before its buffer
            // ends, so it needs no fade.
            var drop = new float[Samples(d * 6)];
            for (var j = 0; j < drop.Length; j++)
            {
                var t = j / (float)Rate;
                // The frequency is the slope of this phase, f * (1 + t / d), so a drop chirps
                // upwards and reaches twice f at t = d.
                drop[j] = MathF.Sin(Tau * f * t * (1 + 0.5f * t / d)) * Perc(t, 0.0003f, d);
            }
            // A drop may start at any sample of the loop; wrapping carries the tail of a late one
            // round to the start.
            Mix(x, drop, at, amp, wrap: true);
        }
        return x;
    }

    /// <summary>A crack followed by rolling rumble.</summary>
    public static float[] Thunder()
    {
        var x = New(5.0);
        var n = new Noise(190);
        var hp = new Svf(1800f, 0.2f);
        var crackTop = new Svf(5000f, 0.1f);
        var lp = new Svf(260f, 0.3f);
        var rolls = new[] { (0.25f, 1f), (0.8f, 0.8f), (1.5f, 0.9f), (2.3f, 0.6f), (3.1f, 0.4f) };
        var brown = 0f;
        for (var i = 0; i < x.Length; i++)
        {
            var t = i / (float)Rate;
            // the crack overhead: bright but rounded, so it rips rather than clicks
            var crack = crackTop.Low(hp.High(n.Next())) * Perc(t - 0.03f, 0.005f, 0.07f) * 1.3f;
            brown = brown * 0.997f + n.Next() * 0.06f;
            var env = 0f;
            foreach (var (at, a) in rolls) env += a * Perc(t - at, 0.12f, 0.55f);
            var rumble = lp.Low(brown + n.Next() * 0.3f) * env * 2.2f;
            x[i] = Soft(crack + rumble);
        }
        return Edges(x, 0.002f, 0.4f);
    }

    // ---- doors and feet -----------------------------------------------------------------------------

    private static float[] Hiss(uint seed, double seconds, float attack, float hold, float decay)
    {
        var x = New(seconds);
        var n = new Noise(seed);
        var bp = new Svf(4200f, 0.3f);
        for (var i = 0; i < x.Length; i++)
        {
            var t = i / (float)Rate;
            // Full level lasts until attack + hold, then decays; for the opening door that is 0.57
            // s. The buffer must be longer than this for the decay to be heard.
            var e = t < attack ? t / attack : t < attack + hold ? 1f : MathF.Exp(-(t - attack - hold) / decay);
            x[i] = (bp.Band(n.Next()) + n.Next() * 0.1f) * e;
        }
        return x;
    }

    /// <summary>
    /// Mixes a sine at low Hz, a burst of dull noise and a brief 1900 Hz tick. Only the sine
    /// follows decay, and the length is fixed at 0.3 s, so a much longer decay would be cut short.
    /// </summary>
    private static float[] Thunk(uint seed, float low, float decay)
    {
        var x = New(0.3);
        var n = new Noise(seed);
        var lp = new OnePole(900f);
        for (var i = 0; i < x.Length; i++)
        {
            var t = i / (float)Rate;
            x[i] = MathF.Sin(Tau * low * t) * Perc(t, 0.001f, decay) + lp.Low(n.Next()) * Perc(t, 0.0005f, 0.015f) * 1.5f
                + MathF.Sin(Tau * 1900f * t) * Perc(t, 0.0003f, 0.004f) * 0.3f;
        }
        return x;
    }

    /// <summary>Pneumatic door opening: a long hiss and the clunk of the door at its stop.</summary>
    public static float[] DoorOpen()
    {
        var x = New(1.4);
        Mix(x, Hiss(200, 1.1, 0.02f, 0.55f, 0.15f), 0, 0.8f);
        // The thunk enters while the hiss, fading since 0.57 s, is down to about 15 %, so the
        // clunk stands clear of it.
        Mix(x, Thunk(201, 90f, 0.06f), Samples(0.85), 1f);
        return Edges(x, 0.002f, 0.05f);
    }

    /// <summary>Door closing: a short hiss and a firm thunk as the seals meet.</summary>
    public static float[] DoorClose()
    {
        var x = New(1.0);
        Mix(x, Hiss(210, 0.5, 0.01f, 0.2f, 0.08f), 0, 0.7f);
        Mix(x, Thunk(211, 75f, 0.09f), Samples(0.42), 1.2f);
        return Edges(x, 0.002f, 0.05f);
    }

    /// <summary>Two steps a second on pavement, as a loop for walkers.</summary>
    public static float[] FootstepsLoop()
    {
        var x = New(1.0);
        var n = new Noise(220);
        for (var k = 0; k < 2; k++)
        {
            var step = new float[Samples(0.15)];
            var lp = new OnePole(450f);
            var bp = new Svf(2600f, 0.3f);
            var gain = k == 0 ? 1f : 0.85f;
            for (var i = 0; i < step.Length; i++)
            {
                var t = i / (float)Rate;
                var heel = lp.Low(n.Next()) * Perc(t, 0.001f, 0.025f) * 2.5f + MathF.Sin(Tau * 95f * t) * Perc(t, 0.001f, 0.03f) * 0.6f;
                // The scuff follows the heel by 18 ms; until then Perc returns zero and only the
                // heel sounds.
                var scuff = bp.Band(n.Next()) * Perc(t - 0.018f, 0.004f, 0.035f) * 0.6f;
                step[i] = (heel + scuff) * gain;
            }
            // The jitter of up to 10 ms keeps the two steps from being exactly half a second
            // apart. The later step ends by 0.71 s, so the loop joins in silence.
            Mix(x, step, Samples(0.05 + k * 0.5 + n.Range(-0.01f, 0.01f)), 1f, wrap: true);
        }
        return x;
    }
}
