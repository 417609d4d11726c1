namespace BusGame.Platform;

/// <summary>One house ad: a card about the game's own content, and what its clip shows.</summary>
public sealed record HouseAd(string Title, string Tagline, Color Accent, AdScene Scene = AdScene.City);

/// <summary>What a house ad's moving picture shows: the thing it advertises.</summary>
public enum AdScene { City, Offroad, Highway, Race, Parking, Truck }

/// <summary>The full-screen formats.</summary>
public enum AdFormat { Interstitial, Rewarded }

/// <summary>A full-screen ad on the screen: how long it runs, how far it is, whether it may be closed.</summary>
public sealed class AdShowing
{
    internal AdShowing(AdFormat format, string unitId, HouseAd ad, float seconds, LocalUnit unit)
    {
        Format = format;
        UnitId = unitId;
        Ad = ad;
        Seconds = seconds;
        Unit = unit;
    }

    public AdFormat Format { get; }
    public string UnitId { get; }
    public HouseAd Ad { get; }
    /// <summary>The interstitial's countdown or the video's length, seconds of real time.</summary>
    public float Seconds { get; }
    public float Elapsed { get; internal set; }
    /// <summary>The video was watched to its end (the earned reward has been raised).</summary>
    public bool Earned { get; internal set; }
    /// <summary>The unit whose ad this is.</summary>
    public LocalUnit Unit { get; }

    public float Progress => Seconds <= 0 ? 1f : Math.Clamp(Elapsed / Seconds, 0f, 1f);
    public bool Finished => Elapsed >= Seconds;
    /// <summary>An interstitial closes after its countdown; a video at any time (before its end that is a skip).</summary>
    public bool CanClose => Format == AdFormat.Rewarded || Finished;
}

/// <summary>
/// The ad network that ships with the game: house ads of the game's own modes, no network traffic. A load
/// finishes after a short random delay on the scheduler (the network's thread) and fills with
/// <see cref="FillRate"/>; the draws are made on the main loop from a seeded source, so a run repeats. Banners
/// and the one full-screen ad are state the window draws (and <see cref="AdOverlaySystem"/> routes input to).
/// </summary>
public sealed class LocalAdNetwork : IAdNetwork
{
    private static readonly HouseAd FallbackAd = new("BUS GAME", "Drive. Pick up. Deliver.", new Color(0.95f, 0.7f, 0.1f));

    private readonly IAdScheduler _scheduler;
    private readonly Random _random;
    private readonly List<LocalBanner> _banners = new();
    private readonly IReadOnlyList<HouseAd> _ads;
    private int _nextAd;

    public LocalAdNetwork(IAdScheduler scheduler, int seed, IReadOnlyList<HouseAd>? houseAds = null)
    {
        _scheduler = scheduler;
        _random = new Random(seed);
        _ads = houseAds is { Count: > 0 } ? houseAds : new[] { FallbackAd };
    }

    /// <summary>Share of loads that get an ad (the rest fail with "No fill").</summary>
    public double FillRate { get; set; } = 0.9;
    public float MinLoadSeconds { get; set; } = 0.3f;
    public float MaxLoadSeconds { get; set; } = 1.5f;
    public float InterstitialSeconds { get; set; } = 5f;
    public float RewardedSeconds { get; set; } = 10f;
    /// <summary>How often cards are filled; <see cref="FullScreenCap.None"/> unless the game's configuration says.</summary>
    public FullScreenCap Cap { get; set; } = FullScreenCap.None;
    /// <summary>Cards the cap left unfilled so far.</summary>
    public int CappedCount { get; private set; }
    /// <summary>Full-screen ads shown so far (cards and videos).</summary>
    public int ShownCount { get; private set; }

    private readonly List<double> _cardsShownAt = new();
    private double _clock;
    private double _lastGoneAt = double.NegativeInfinity;

    public bool Initialized { get; private set; }
    /// <summary>The full-screen ad on the screen, or null.</summary>
    public AdShowing? Showing { get; private set; }
    /// <summary>Banners not destroyed, in creation order.</summary>
    public IReadOnlyList<LocalBanner> Banners => _banners;
    /// <summary>Loads asked for so far, by unit identifier (what a test counts).</summary>
    public int LoadCount { get; private set; }

    public void Initialize(Action? onComplete = null)
    {
        Initialized = true;
        if (onComplete != null) _scheduler.Schedule(TimeSpan.Zero, onComplete);
    }

    public IBannerView CreateBanner(string unitId, AdSize size, AdPosition position)
    {
        var b = new LocalBanner(this, unitId ?? "", size, position, _ads[_nextAd++ % _ads.Count]);
        _banners.Add(b);
        return b;
    }

    public IInterstitialAd CreateInterstitial(string unitId) => new LocalInterstitial(this, unitId ?? "");

    public IRewardedAd CreateRewarded(string unitId) => new LocalRewarded(this, unitId ?? "");

    internal void Raise(Action? handler)
    {
        if (handler != null) _scheduler.Schedule(TimeSpan.Zero, handler);
    }

    internal void Raise<T>(Action<T>? handler, T value)
    {
        if (handler != null) _scheduler.Schedule(TimeSpan.Zero, () => handler(value));
    }

    /// <summary>Start a load: the delay and the fill are drawn now, the outcome lands on the network's thread.</summary>
    internal void StartLoad(LocalUnit unit)
    {
        LoadCount++;
        var seconds = MinLoadSeconds + _random.NextDouble() * Math.Max(0, MaxLoadSeconds - MinLoadSeconds);
        var fills = _random.NextDouble() < FillRate;
        var ticket = unit.BeginLoad();
        _scheduler.Schedule(TimeSpan.FromSeconds(seconds), () => unit.FinishLoad(ticket, fills));
    }

    internal void Destroyed(LocalBanner banner) => _banners.Remove(banner);

    /// <summary>
    /// A watched run's ads: the game's own units show nothing, and the ads of the run come on only through
    /// <see cref="ShowRecorded"/>, when and as long as they were up when it was played.
    /// </summary>
    public bool PlaysRecorded { get; set; }

    private LocalUnit? _recordedCard, _recordedVideo;

    /// <summary>A network of the same house ads for a watched run, which shows only the run's own ads (<see cref="PlaysRecorded"/>).</summary>
    public LocalAdNetwork ForWatching() => new(_scheduler, 0, _ads)
    {
        PlaysRecorded = true,
        InterstitialSeconds = InterstitialSeconds,
        RewardedSeconds = RewardedSeconds,
    };

    /// <summary>Put a loaded full-screen unit on the screen; false while another one is up.</summary>
    internal bool TryShow(LocalUnit unit, AdFormat format)
    {
        if (PlaysRecorded || Showing != null || !unit.IsLoaded()) return false;
        if (format == AdFormat.Interstitial && Capped())
        {
            CappedCount++;
            return false;
        }
        if (format == AdFormat.Interstitial) _cardsShownAt.Add(_clock);
        ShownCount++;
        var ad = _ads[_nextAd++ % _ads.Count];
        unit.MarkShowing();
        Showing = new AdShowing(format, unit.UnitId, ad, format == AdFormat.Rewarded ? RewardedSeconds : InterstitialSeconds, unit);
        return true;
    }

    /// <summary>
    /// A recorded run's ad comes on (replacing one still up): it plays and closes like any other, but belongs to no
    /// unit of the game, so its closing and its end reach no handler (the run's reward is played back by itself).
    /// </summary>
    public void ShowRecorded(AdFormat format, float seconds)
    {
        CloseRecorded();
        var unit = format == AdFormat.Rewarded ? _recordedVideo ??= new LocalRewarded(this, "recorded") : _recordedCard ??= new LocalInterstitial(this, "recorded");
        unit.MarkShowing();
        Showing = new AdShowing(format, unit.UnitId, _ads[_nextAd++ % _ads.Count], seconds, unit);
    }

    /// <summary>The recorded run's ad went at this moment (when the replayed input has not closed it already).</summary>
    public void CloseRecorded()
    {
        var s = Showing;
        if (s == null) return;
        Showing = null;
        s.Unit.MarkClosed();
    }

    /// <summary>A card asked for now would go over the cap: too many in the window, or too soon after the last ad went.</summary>
    private bool Capped()
    {
        var cap = Cap;
        if (_clock - _lastGoneAt < cap.MinSecondsAfterLast) return true;
        _cardsShownAt.RemoveAll(t => _clock - t >= cap.WindowSeconds);
        return _cardsShownAt.Count >= cap.MaxPerWindow;
    }

    /// <summary>Let real time pass (every frame): the cap's clock, and the ad on the screen; a video that reaches its end earns its reward, once.</summary>
    public void Advance(float realSeconds)
    {
        if (realSeconds > 0 && float.IsFinite(realSeconds)) _clock += realSeconds;
        var s = Showing;
        if (s == null || !(realSeconds > 0)) return;
        s.Elapsed = Math.Min(s.Seconds, s.Elapsed + realSeconds);
        if (s.Format == AdFormat.Rewarded && s.Finished && !s.Earned)
        {
            s.Earned = true;
            ((LocalRewarded)s.Unit).RaiseEarned();
        }
    }

    /// <summary>The player closes the ad on the screen (a video before its end is a skip). False when it may not close yet.</summary>
    public bool Close()
    {
        var s = Showing;
        if (s == null || !s.CanClose) return false;
        Showing = null;
        _lastGoneAt = _clock;
        s.Unit.MarkClosed();
        return true;
    }
}
