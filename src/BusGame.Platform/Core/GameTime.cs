namespace BusGame.Platform;

/// <summary>
/// The clocks of the game. Game time is scaled by <see cref="TimeScale"/> (0 stands still);
/// real time is not. A long frame is clamped to <see cref="MaxDeltaTime"/> so a stall never tunnels.
/// </summary>
public sealed class GameTime
{
    private float _timeScale = 1f;

    /// <summary>Scale of game time; 0 stops it. Negative values are treated as 0. Reads 0 while <see cref="Held"/>; a value set then applies once the hold ends.</summary>
    public float TimeScale
    {
        get => Held ? 0f : _timeScale;
        set => _timeScale = float.IsFinite(value) && value > 0 ? value : 0f;
    }

    /// <summary>
    /// Asked once a frame, before the frame's time is taken: while it answers true game time stands still whatever the
    /// scale (the game holds a level under a full-screen ad), without touching the scale the game itself set.
    /// </summary>
    public Func<bool>? HoldWhile { get; set; }

    /// <summary>Game time stands this frame because <see cref="HoldWhile"/> said so.</summary>
    public bool Held { get; private set; }

    /// <summary>Scaled, clamped seconds of this frame.</summary>
    public float DeltaTime { get; private set; }
    /// <summary>Unscaled, clamped seconds of this frame.</summary>
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Seconds of game time since the engine started.</summary>
    public double GameClock { get; private set; }
    /// <summary>Seconds of real time since the engine started (not clamped).</summary>
    public double RealClock { get; private set; }
    public long FrameCount { get; private set; }
    public float MaxDeltaTime { get; set; } = 0.1f;
    /// <summary>The frame rate the window host aims for.</summary>
    public int TargetFrameRate { get; set; } = 60;
    /// <summary>Length of one physics step.</summary>
    public float FixedDeltaTime { get; set; } = 1f / 50f;
    /// <summary>How far drawing is between the last two physics steps (0..1).</summary>
    public float FixedAlpha { get; internal set; }

    /// <summary>Put the clocks where a recorded run had them when its level began.</summary>
    internal void Restore(double gameClock, double realClock, long frameCount, float timeScale)
    {
        GameClock = gameClock;
        RealClock = realClock;
        FrameCount = frameCount;
        TimeScale = timeScale;
    }

    internal void Advance(float realSeconds)
    {
        if (!float.IsFinite(realSeconds) || realSeconds < 0) realSeconds = 0;
        FrameCount++;
        RealClock += realSeconds;
        Held = HoldWhile?.Invoke() == true;
        UnscaledDeltaTime = MathF.Min(realSeconds, MaxDeltaTime);
        DeltaTime = UnscaledDeltaTime * TimeScale;
        GameClock += DeltaTime;
    }
}

/// <summary>A seedable random source; the same seed gives the same draws.</summary>
public sealed class GameRandom
{
    private Random _rng = null!;

    public GameRandom(int seed) => Reseed(seed);
    public GameRandom() : this(Random.Shared.Next()) { }

    /// <summary>The seed the draws started from last.</summary>
    public int Seed { get; private set; }

    public void Reseed(int seed)
    {
        Seed = seed;
        _rng = new Random(seed);
    }

    /// <summary>A whole number from <paramref name="min"/> up to but not including <paramref name="max"/>; min when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : _rng.Next(min, max);

    /// <summary>A float from min to max.</summary>
    public float Range(float min, float max) => min + (float)_rng.NextDouble() * (max - min);

    /// <summary>A float in [0, 1).</summary>
    public float Value => (float)_rng.NextDouble();

    /// <summary>A point inside the unit sphere, evenly spread.</summary>
    public System.Numerics.Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var v = new System.Numerics.Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            if (v.LengthSquared() <= 1f) return v;
        }
    }
}
