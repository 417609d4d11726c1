namespace BusGame.Platform;

/// <summary>
/// What every unit of the local network shares: its load state. Loads are asked on the main loop and finish on
/// the network's thread, so the state is guarded; a finish that belongs to an older load is ignored.
/// </summary>
public abstract class LocalUnit
{
    private enum State { Empty, Loading, Loaded, Showing }

    private readonly object _gate = new();
    private State _state;
    private int _ticket;

    private protected LocalUnit(LocalAdNetwork network, string unitId)
    {
        Network = network;
        UnitId = unitId;
    }

    private protected LocalAdNetwork Network { get; }
    public string UnitId { get; }
    /// <summary>Calls of LoadAd so far.</summary>
    public int LoadCalls { get; private set; }
    /// <summary>Calls of Show so far, shown or not.</summary>
    public int ShowCalls { get; private protected set; }
    public bool IsDestroyed { get; private set; }

    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;

    public bool IsLoaded()
    {
        lock (_gate) return _state == State.Loaded && !IsDestroyed;
    }

    public bool IsLoading
    {
        get { lock (_gate) return _state == State.Loading; }
    }

    public void LoadAd(AdRequest request)
    {
        LoadCalls++;
        if (IsDestroyed) return;
        State now;
        lock (_gate) now = _state;
        switch (now)
        {
            case State.Empty:
                Network.StartLoad(this);
                break;
            case State.Loaded:
                Network.Raise(OnAdLoaded); // it has an ad already
                break;
                // A load on its way answers for this one too; a unit on the screen loads again after it closes.
        }
    }

    public virtual void Destroy() => IsDestroyed = true;

    internal int BeginLoad()
    {
        lock (_gate)
        {
            _state = State.Loading;
            return ++_ticket;
        }
    }

    /// <summary>Runs on the network's thread.</summary>
    internal void FinishLoad(int ticket, bool filled)
    {
        lock (_gate)
        {
            if (ticket != _ticket || _state != State.Loading) return;
            _state = filled ? State.Loaded : State.Empty;
        }
        if (IsDestroyed) return;
        if (filled) OnAdLoaded?.Invoke();
        else OnAdFailedToLoad?.Invoke("No fill");
    }

    internal void MarkShowing()
    {
        lock (_gate) _state = State.Showing;
    }

    internal virtual void MarkClosed()
    {
        lock (_gate) _state = State.Empty;
    }
}

/// <summary>A banner of the local network. Shown from its creation until hidden, drawn once it has an ad.</summary>
public sealed class LocalBanner : LocalUnit, IBannerView
{
    private volatile bool _shown = true;

    internal LocalBanner(LocalAdNetwork network, string unitId, AdSize size, AdPosition position, HouseAd ad) : base(network, unitId)
    {
        Size = size;
        Position = position;
        Ad = ad;
    }

    /// <summary>The house ad this banner shows.</summary>
    public HouseAd Ad { get; }

    public AdSize Size { get; }
    public AdPosition Position { get; }
    public bool Shown => _shown;
    /// <summary>On the screen: shown, with an ad, not destroyed.</summary>
    public bool Visible => _shown && IsLoaded();

    public void Show() => _shown = true;
    public void Hide() => _shown = false;

    public override void Destroy()
    {
        base.Destroy();
        Network.Destroyed(this);
    }
}

/// <summary>What both full-screen formats share: showing (one ad on the screen at a time) and closing.</summary>
public abstract class LocalFullScreenUnit : LocalUnit
{
    private readonly AdFormat _format;

    private protected LocalFullScreenUnit(LocalAdNetwork network, string unitId, AdFormat format) : base(network, unitId) => _format = format;

    public event Action? OnAdOpening;
    public event Action? OnAdClosed;

    public void Show()
    {
        ShowCalls++;
        if (!IsDestroyed && Network.TryShow(this, _format)) Network.Raise(OnAdOpening);
        else Refused();
    }

    /// <summary>A show found no ad, or another ad on the screen.</summary>
    private protected virtual void Refused() { }

    // Raised after a video's earned reward on the same thread, so a handler sees the reward before the closing.
    internal override void MarkClosed()
    {
        base.MarkClosed();
        Network.Raise(OnAdClosed);
    }
}

/// <summary>An interstitial of the local network: a card with a countdown, then a close button.</summary>
public sealed class LocalInterstitial : LocalFullScreenUnit, IInterstitialAd
{
    internal LocalInterstitial(LocalAdNetwork network, string unitId) : base(network, unitId, AdFormat.Interstitial) { }
}

/// <summary>A rewarded video of the local network: a clip with a progress bar; the reward only for watching it to its end.</summary>
public sealed class LocalRewarded : LocalFullScreenUnit, IRewardedAd
{
    internal LocalRewarded(LocalAdNetwork network, string unitId) : base(network, unitId, AdFormat.Rewarded) { }

    public event Action<string>? OnAdFailedToShow;
    public event Action<AdReward>? OnUserEarnedReward;

    private protected override void Refused() => Network.Raise(OnAdFailedToShow, IsLoaded() ? "Another ad is on the screen" : "No ad loaded");

    internal void RaiseEarned() => Network.Raise(OnUserEarnedReward, new AdReward("coins", 1));
}
