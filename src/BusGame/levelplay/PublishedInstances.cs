namespace BusGame;

/// <summary>
/// The published instances of the scene scripts, taken all at once: a replay watched inside the game's window runs
/// on an engine of its own, whose scripts publish themselves as they are made. The game's are put aside while it
/// plays and put back when it ends, so the game goes on reaching its own menu, level and ad objects.
/// </summary>
public sealed class PublishedInstances
{
    private readonly OffRoadManager? _offRoad = OffRoadManager.instance;
    private readonly GameplayManager? _gameplay = GameplayManager.instance;
    private readonly GameplaySoundController? _gameplaySound = GameplaySoundController.instance;
    private readonly cameraJerks? _jerks = cameraJerks.instance;
    private readonly BusStop? _busStop = BusStop.instance;
    private readonly Bus? _bus = Bus.instance;
    private readonly Player? _player = Player.instance;
    private readonly LevelManager? _levels = LevelManager.instance;
    private readonly UISoundController? _uiSound = UISoundController.instance;
    private readonly UIManager? _ui = UIManager.instance;
    private readonly AdsController? _adsController = AdsController._instance;
    private readonly AdsManager? _adsManager = AdsManager.Instance;
    private readonly AdsHandler? _adsHandler = AdsHandler.instance;
    private readonly IAdPlacements? _placements = AdsHandler.PlacementManager;

    private PublishedInstances() { }

    /// <summary>The instances as they stand now.</summary>
    public static PublishedInstances Take() => new();

    /// <summary>No instance is published: a fresh engine's scripts publish their own (the splash's ad objects are then made for it).</summary>
    public static void Clear() => new PublishedInstances().Restore(empty: true);

    /// <summary>Put the taken instances back.</summary>
    public void Restore() => Restore(empty: false);

    private void Restore(bool empty)
    {
        OffRoadManager.instance = empty ? null : _offRoad;
        GameplayManager.instance = empty ? null : _gameplay;
        GameplaySoundController.instance = empty ? null : _gameplaySound;
        cameraJerks.instance = empty ? null : _jerks;
        BusStop.instance = empty ? null : _busStop;
        Bus.instance = empty ? null : _bus;
        Player.instance = empty ? null : _player;
        LevelManager.instance = empty ? null : _levels;
        UISoundController.instance = empty ? null : _uiSound;
        UIManager.instance = empty ? null : _ui;
        AdsController._instance = empty ? null : _adsController;
        AdsManager.Instance = empty ? null : _adsManager;
        AdsHandler.instance = empty ? null : _adsHandler;
        AdsHandler.PlacementManager = empty ? null : _placements;
    }
}
