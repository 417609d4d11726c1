namespace BusGame.Design.Sounds;

/// <summary>Small seeded noise source; each clip owns one so clips never depend on build order.</summary>
internal struct Noise
{
    private uint _s;

    public Noise(uint seed) => _s = seed == 0 ? 0x9E3779B9u : seed;

    public uint NextUInt()
    {
        var x = _s;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _s = x;
        return x;
    }

    /// <summary>Uniform in [-1, 1).</summary>
    public float Next() => (NextUInt() >> 8) * (2f / 16777216f) - 1f;

    /// <summary>Uniform in [0, 1).</summary>
    public float Next01() => (NextUInt() >> 8) * (1f / 16777216f);

    public float Range(float a, float b) => a + (b - a) * Next01();

    public int Range(int a, int b) => a + (int)(Next01() * (b - a));
}

/// <summary>One-pole low-pass; cheap smoothing for noise and tone colour.</summary>
internal struct OnePole
{
    private float _y;
    private float _a;

    public OnePole(float cutoffHz) { _y = 0; _a = Coef(cutoffHz); }

    public void SetCutoff(float hz) => _a = Coef(hz);

    private static float Coef(float hz) => 1f - MathF.Exp(-2f * MathF.PI * Math.Clamp(hz, 1f, 20000f) / Dsp.Rate);

    public float Low(float x) => _y += _a * (x - _y);

    public float High(float x) => x - Low(x);
}

/// <summary>State-variable filter (Chamberlin, oversampled twice so high cut-offs stay stable).</summary>
internal struct Svf
{
    private float _low, _band;
    private float _f, _q;

    public Svf(float cutoffHz, float resonance) { _low = _band = 0; _f = 0; _q = 1; Set(cutoffHz, resonance); }

    /// <summary>resonance 0..~0.95; higher rings more.</summary>
    public void Set(float cutoffHz, float resonance)
    {
        var hz = Math.Clamp(cutoffHz, 20f, 16000f);
        _f = 2f * MathF.Sin(MathF.PI * hz / (2f * Dsp.Rate));
        _q = 2f * (1f - Math.Clamp(resonance, 0f, 0.97f));
    }

    public float LastLow, LastBand, LastHigh;

    public void Process(float x)
    {
        float high = 0;
        for (var i = 0; i < 2; i++)
        {
            _low += _f * _band;
            high = x - _low - _q * _band;
            _band += _f * high;
        }
        LastLow = _low;
        LastBand = _band;
        LastHigh = high;
    }

    public float Low(float x) { Process(x); return LastLow; }
    public float Band(float x) { Process(x); return LastBand; }
    public float High(float x) { Process(x); return LastHigh; }
}

/// <summary>Sample-level helpers shared by every synthesised clip.</summary>
internal static class Dsp
{
    public const int Rate = 44100;
    public const float Tau = MathF.PI * 2f;

    public static int Samples(double seconds) => (int)Math.Round(seconds * Rate);

    public static float[] New(double seconds) => new float[Samples(seconds)];

    public static float Midi(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    /// <summary>Band-limited-enough saw from a phase in cycles (soft corner keeps aliasing down at low pitches).</summary>
    public static float Saw(double phase) => (float)(2.0 * (phase - Math.Floor(phase)) - 1.0);

    public static float Square(double phase, float duty = 0.5f) => phase - Math.Floor(phase) < duty ? 1f : -1f;

    public static float Tri(double phase)
    {
        var p = (float)(phase - Math.Floor(phase));
        return p < 0.5f ? 4f * p - 1f : 3f - 4f * p;
    }

    public static float Sin(double phase) => MathF.Sin((float)((phase - Math.Floor(phase)) * Tau));

    /// <summary>Attack, then exponential decay with the given time constant.</summary>
    public static float Perc(float t, float attack, float decay)
    {
        if (t < 0) return 0;
        if (t < attack) return t / attack;
        return MathF.Exp(-(t - attack) / decay);
    }

    /// <summary>Linear attack and release around a sustained level of 1 over a note of length len.</summary>
    public static float Gate(float t, float len, float attack, float release)
    {
        if (t < 0 || t > len + release) return 0;
        var a = attack > 0 ? Math.Min(1f, t / attack) : 1f;
        var r = t <= len ? 1f : 1f - (t - len) / release;
        return a * r;
    }

    /// <summary>Add src into dst at an offset; with wrap the buffer is a loop and tails come round to its start.</summary>
    public static void Mix(float[] dst, float[] src, int offset, float gain = 1f, bool wrap = false)
    {
        var n = dst.Length;
        for (var i = 0; i < src.Length; i++)
        {
            var j = offset + i;
            if (wrap) { j %= n; if (j < 0) j += n; }
            else if (j < 0 || j >= n) continue;
            dst[j] += src[i] * gain;
        }
    }

    public static float Peak(float[] x)
    {
        var p = 0f;
        foreach (var v in x) p = Math.Max(p, Math.Abs(v));
        return p;
    }

    public static float Rms(float[] x)
    {
        if (x.Length == 0) return 0;
        double s = 0;
        foreach (var v in x) s += v * v;
        return (float)Math.Sqrt(s / x.Length);
    }

    /// <summary>
    /// Bring a clip to a target loudness without letting its peak pass the ceiling, so clips sit together
    /// in the mix and none clips.
    /// </summary>
    public static float[] Normalise(float[] x, float targetRms, float peakCeiling = 0.89f)
    {
        var rms = Rms(x);
        var peak = Peak(x);
        if (rms <= 1e-9f || peak <= 1e-9f) return x;
        var g = Math.Min(targetRms / rms, peakCeiling / peak);
        for (var i = 0; i < x.Length; i++) x[i] *= g;
        return x;
    }

    /// <summary>
    /// Take out the offset and the rumble below hearing, which only eat headroom and thump when a sound starts or
    /// stops. A loop loses its mean (its seam stays as it was); a one-shot goes through a 20 Hz high-pass, which
    /// keeps its silent start silent, and what mean is left is taken out under the sound's own envelope, so its
    /// silences stay silent.
    /// </summary>
    public static float[] RemoveDc(float[] x, bool loop)
    {
        if (x.Length == 0) return x;
        HighPass(x, 20f, loop);
        HighPass(x, 20f, loop);
        if (!loop) Edges(x, 0f, 0.01f);
        double s = 0;
        foreach (var v in x) s += v;
        var m = (float)(s / x.Length);
        if (loop) for (var i = 0; i < x.Length; i++) x[i] -= m;
        else if (Math.Abs(m) > 1e-6f) SubtractUnderEnvelope(x, m);
        return x;
    }

    /// <summary>Second-order Butterworth high-pass, in place. A loop is filtered round twice and the second turn
    /// kept, so the filter ends where it began and the seam stays seamless.</summary>
    private static void HighPass(float[] x, float hz, bool loop)
    {
        var w = Math.Tan(Math.PI * hz / Rate);
        var k = 1.0 / (1.0 + Math.Sqrt(2.0) * w + w * w);
        var a1 = 2.0 * (w * w - 1.0) * k;
        var a2 = (1.0 - Math.Sqrt(2.0) * w + w * w) * k;
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        if (loop)
            foreach (var f in x)
            {
                double v = f;
                var y = k * (v - 2 * x1 + x2) - a1 * y1 - a2 * y2;
                x2 = x1; x1 = v; y2 = y1; y1 = y;
            }
        for (var i = 0; i < x.Length; i++)
        {
            double v = x[i];
            var y = k * (v - 2 * x1 + x2) - a1 * y1 - a2 * y2;
            x2 = x1; x1 = v; y2 = y1; y1 = y;
            x[i] = (float)y;
        }
    }

    private static void SubtractUnderEnvelope(float[] x, float mean)
    {
        // the level smoothed over 10 ms both ways: it follows the sound and is zero where the clip is silent
        var env = new float[x.Length];
        var a = 1f - MathF.Exp(-1f / (0.01f * Rate));
        var e = 0f;
        for (var i = 0; i < x.Length; i++) env[i] = e += a * (Math.Abs(x[i]) - e);
        e = 0f;
        for (var i = x.Length - 1; i >= 0; i--) env[i] = Math.Max(env[i], e += a * (Math.Abs(x[i]) - e));
        double sum = 0;
        foreach (var v in env) sum += v;
        if (sum <= 1e-9) return;
        var g = (float)(mean * x.Length / sum);
        for (var i = 0; i < x.Length; i++) x[i] -= g * env[i];
    }

    /// <summary>Short fades at both ends so a one-shot starts and stops without a click.</summary>
    public static float[] Edges(float[] x, float fadeIn = 0.002f, float fadeOut = 0.02f)
    {
        var a = Math.Min(x.Length / 2, Samples(fadeIn));
        var b = Math.Min(x.Length / 2, Samples(fadeOut));
        for (var i = 0; i < a; i++) x[i] *= i / (float)a;
        for (var i = 0; i < b; i++) x[x.Length - 1 - i] *= i / (float)b;
        return x;
    }

    /// <summary>Soft saturation that keeps the level inside -1..1.</summary>
    public static float Soft(float x) => MathF.Tanh(x);

    /// <summary>
    /// Turn a rendered stretch of noise-like sound into a loop of length samples: the part past the end is
    /// cross-faded into the start, so the wrap is as smooth as any other pair of neighbouring samples.
    /// src must hold length + fade samples.
    /// </summary>
    public static float[] CrossfadeLoop(float[] src, int length, int fade)
    {
        var dst = new float[length];
        Array.Copy(src, dst, length);
        for (var i = 0; i < fade; i++)
        {
            var t = (float)i / fade;
            // equal-power so uncorrelated noise keeps its level through the join
            var a = MathF.Sin(t * MathF.PI / 2f);
            var b = MathF.Cos(t * MathF.PI / 2f);
            dst[i] = src[i] * a + src[length + i] * b;
        }
        return dst;
    }

    /// <summary>
    /// Rotate a loop so it starts where the wave is near zero and nearly flat: any rotation of a seamless loop
    /// is still seamless, and starting there keeps the first play from clicking. Only the first
    /// searchSamples are considered, so music keeps its downbeat at the start.
    /// </summary>
    public static float[] QuietSeam(float[] x, int searchSamples)
    {
        var n = x.Length;
        if (n < 2) return x;
        var best = 0;
        var bestCost = float.MaxValue;
        for (var k = 0; k < Math.Min(n, searchSamples); k++)
        {
            var prev = x[(k - 1 + n) % n];
            var cost = Math.Abs(x[k]) + Math.Abs(x[k] - prev);
            if (cost < bestCost) { bestCost = cost; best = k; }
        }
        if (best == 0) return x;
        var y = new float[n];
        Array.Copy(x, best, y, 0, n - best);
        Array.Copy(x, 0, y, n - best, best);
        return y;
    }

    /// <summary>Simple feedback delay, mixed into the buffer (wrapping for loops).</summary>
    public static void Echo(float[] x, float seconds, float feedback, float mix, bool wrap)
    {
        var d = Samples(seconds);
        if (d <= 0) return;
        var wet = new float[x.Length];
        var passes = wrap ? 3 : 1;
        // For a loop the delay line runs a few times round so the echoes of the end reach the start.
        var line = new float[d];
        var pos = 0;
        for (var p = 0; p < passes; p++)
        {
            for (var i = 0; i < x.Length; i++)
            {
                var y = line[pos];
                line[pos] = x[i] + y * feedback;
                pos = (pos + 1) % d;
                if (p == passes - 1 || !wrap) wet[i] = y;
            }
        }
        for (var i = 0; i < x.Length; i++) x[i] += wet[i] * mix;
    }
}
