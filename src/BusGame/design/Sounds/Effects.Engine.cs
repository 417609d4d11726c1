using static BusGame.Design.Sounds.Dsp;

namespace BusGame.Design.Sounds;

/// <summary>The diesel engine: idle, high revs with and without load, the start, and the gearbox.</summary>
internal static partial class Effects
{
    // ---- engine -------------------------------------------------------------------------------------

    private sealed record EngineTone(float Thump, float ThumpDecay, float Clatter, float ClatterDecay, float Knock, float Drive, float Cutoff);

    private static readonly float[] CylinderAmps = { 1f, 0.86f, 0.95f, 0.9f, 1.06f, 0.82f };

    /// <summary>One combustion: a low thump, a body resonance and (for a diesel) a short knock of noise.</summary>
    private static void Firing(float[] dst, int at, float amp, EngineTone tone, ref Noise n, bool wrap)
    {
        var len = Samples(Math.Max(tone.ThumpDecay, tone.ClatterDecay) * 6);
        var pulse = new float[len];
        var knock = new Svf(2300f, 0.5f);
        var p1 = n.Range(0f, 1f);
        for (var i = 0; i < len; i++)
        {
            var t = i / (float)Rate;
            var v = MathF.Sin(Tau * tone.Thump * t) * Perc(t, 0.0008f, tone.ThumpDecay)
                + MathF.Sin(Tau * (tone.Clatter * t + p1)) * Perc(t, 0.0004f, tone.ClatterDecay) * 0.45f
                + knock.Band(n.Next()) * tone.Knock * Perc(t, 0.0002f, 0.0025f);
            pulse[i] = v;
        }
        Mix(dst, pulse, at, amp, wrap);
    }

    /// <summary>
    /// A seamless engine loop: a whole number of firings per loop, each cylinder a little different, the
    /// result driven and filtered round the loop so the join is inaudible.
    /// </summary>
    private static float[] EngineLoop(uint seed, double seconds, int firings, EngineTone tone, float whineHz, float whine, float breath)
    {
        var x = New(seconds);
        var n = new Noise(seed);
        var period = x.Length / (double)firings;
        for (var c = 0; c < firings; c++)
        {
            var at = (int)(c * period + n.Range(-0.03f, 0.03f) * period) + 8;
            var amp = CylinderAmps[c % CylinderAmps.Length] * n.Range(0.88f, 1.12f);
            Firing(x, at, amp, tone, ref n, wrap: true);
        }
        // whole cycles per loop: the half-order rumble and the turbo whine stay periodic
        var cycles = x.Length / (double)Rate;
        var half = Math.Round(firings / 2.0) / cycles;
        var wh = Math.Round(whineHz * cycles) / cycles;
        for (var i = 0; i < x.Length; i++)
        {
            var t = i / (double)Rate;
            x[i] += 0.35f * Sin(half * t) + whine * Sin(wh * t);
        }
        // breath of the intake: filtered noise made into a loop by cross-fading its tail into its head
        var fade = Samples(0.1);
        var air = new float[x.Length + fade];
        var bp = new Svf(900f, 0.4f);
        for (var i = 0; i < air.Length; i++) air[i] = bp.Band(n.Next()) * breath;
        air = CrossfadeLoop(air, x.Length, fade);
        var lp = new OnePole(tone.Cutoff);
        var hp = new OnePole(28f);
        for (var pass = 0; pass < 2; pass++)
            for (var i = 0; i < x.Length; i++)
            {
                var y = Soft((x[i] + air[i]) * tone.Drive);
                y = hp.High(lp.Low(y));
                if (pass == 1) x[i] = y;
            }
        return x;
    }

    /// <summary>Diesel idle: about 36 firings a second, knocking and uneven.</summary>
    public static float[] EngineIdle() =>
        EngineLoop(101, 2.0, 72, new EngineTone(85f, 0.012f, 420f, 0.004f, 0.35f, 1.4f, 2600f), 1800f, 0.01f, 0.05f);

    /// <summary>High revs under load: dense, growling, with turbo whine.</summary>
    public static float[] EngineRevOnLoad() =>
        EngineLoop(102, 2.0, 220, new EngineTone(180f, 0.006f, 760f, 0.003f, 0.25f, 2.6f, 3800f), 2400f, 0.05f, 0.2f);

    /// <summary>High revs off load: the same speed, hollow and softer, more whine than growl.</summary>
    public static float[] EngineRevOffLoad() =>
        EngineLoop(103, 2.0, 220, new EngineTone(150f, 0.005f, 520f, 0.0025f, 0.08f, 1.3f, 2200f), 2400f, 0.08f, 0.12f);

    /// <summary>Starter motor cranking, the engine catching with a small flare, then settling to idle.</summary>
    public static float[] EngineStart()
    {
        var x = New(2.6);
        var n = new Noise(104);
        var tone = new EngineTone(85f, 0.012f, 420f, 0.004f, 0.35f, 1f, 2600f);
        var crankTone = new EngineTone(60f, 0.03f, 300f, 0.006f, 0.05f, 1f, 2000f);
        double phase = 0;
        for (var i = 0; i < x.Length; i++)
        {
            var t = i / (float)Rate;
            float rate, amp;
            EngineTone tn;
            if (t < 0.9f) { rate = 8f + t * 2f; amp = 0.5f; tn = crankTone; }
            else if (t < 1.35f) { var k = (t - 0.9f) / 0.45f; rate = 14f + k * 50f; amp = 0.7f + 0.5f * k; tn = tone; }
            else { var k = Math.Min(1f, (t - 1.35f) / 0.6f); rate = 64f - 28f * k; amp = 1.2f - 0.3f * k; tn = tone; }
            var before = phase;
            phase += rate / Rate;
            if (Math.Floor(phase) > Math.Floor(before)) Firing(x, i, amp * n.Range(0.85f, 1.1f), tn, ref n, wrap: false);
            if (t < 1.0f)
            {
                // starter motor: geared whine with a buzz
                var whine = Sin(170.0 * t + 15.0 * t * t) * 0.16f + Square(1020.0 * t) * 0.02f;
                x[i] += whine * Math.Min(1f, t / 0.05f) * Math.Clamp((1.0f - t) / 0.15f, 0f, 1f);
            }
        }
        var lp = new OnePole(3000f);
        for (var i = 0; i < x.Length; i++)
        {
            var t = i / (float)Rate;
            x[i] = lp.Low(Soft(x[i] * 1.3f)) * Math.Clamp((2.6f - t) / 0.5f, 0f, 1f);
        }
        return Edges(x, 0.005f, 0.05f);
    }

    /// <summary>
    /// An automatic gearbox changing gear: a dull clunk of the driveline, a short air valve and the engine
    /// catching the new gear.
    /// </summary>
    public static float[] GearShift()
    {
        var x = New(0.45);
        var n = new Noise(105);
        var valve = new Svf(2600f, 0.35f);
        // the clunk is felt more than heard: low, and rising over a few milliseconds so it never clicks
        var body = new Svf(420f, 0.1f);
        for (var i = 0; i < x.Length; i++)
        {
            var t = i / (float)Rate;
            var clunk = MathF.Sin(Tau * (70f + 40f * MathF.Exp(-t / 0.02f)) * t) * Perc(t, 0.003f, 0.05f);
            var rattle = body.Low(n.Next()) * Perc(t, 0.003f, 0.03f) * 2.2f;
            var air = t > 0.06f ? valve.Band(n.Next()) * Perc(t - 0.06f, 0.004f, 0.07f) * 0.5f : 0f;
            x[i] = Soft(clunk * 1.1f + rattle + air);
        }
        return Edges(x, 0.002f, 0.08f);
    }
}
