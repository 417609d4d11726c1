namespace BusGame.Proving;

/// <summary>
/// What the four buses did on the proving ground (bench "bus-figures" prints these rows; a test measures the
/// buses again and holds them to it), and the garage's four bars drawn from them: top speed, acceleration
/// (0-50 km/h), handling (cornering limit) and brakes (deceleration from 50 km/h).
/// </summary>
public static class MeasuredBuses
{
    /// <summary>Per bus: top speed km/h, 0-50 km/h s, cornering limit g, service brake m/s².</summary>
    public static readonly (float TopSpeed, float ZeroTo50, float CorneringLimit, float BrakeDecel)[] Figures =
    {
        (81f, 8.9f, 0.61f, 5.17f),
        (87f, 8.8f, 0.64f, 5.95f),
        (94f, 7.9f, 0.68f, 5.64f),
        (97f, 8.3f, 0.71f, 6.21f),
    };

    /// <summary>The bars' scales: the figure that fills none of a bar and the one that fills it all.</summary>
    public static readonly (float Empty, float Full)[] Scales =
    {
        (70f, 100f),  // top speed, km/h
        (11f, 6f),    // 0-50 km/h, s: quicker fills more
        (0.5f, 0.75f), // cornering limit, g
        (4f, 6.5f),   // brake, m/s²
    };

    public static float[] Bars(float topSpeed, float zeroTo50, float corneringLimit, float brakeDecel)
    {
        var values = new[] { topSpeed, zeroTo50, corneringLimit, brakeDecel };
        var bars = new float[values.Length];
        for (var i = 0; i < values.Length; i++)
        {
            var (empty, full) = Scales[i];
            // Whole hundredths, as a bar can show them.
            bars[i] = MathF.Round(Math.Clamp((values[i] - empty) / (full - empty), 0.05f, 1f) * 100f) / 100f;
        }
        return bars;
    }

    /// <summary>The four bars of every bus.</summary>
    public static float[][] AllBars() => Figures.Select(f => Bars(f.TopSpeed, f.ZeroTo50, f.CorneringLimit, f.BrakeDecel)).ToArray();
}
