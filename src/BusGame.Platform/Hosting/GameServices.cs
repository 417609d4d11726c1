namespace BusGame.Platform;

/// <summary>
/// The real services of a game run, made from the command line: the data folder, the debug log in
/// DATA/logs/busgame.log, the preference store, the desktop's device services and the seeded random source.
/// The window host makes one at start and disposes it at exit.
/// </summary>
public sealed class GameServices : IDisposable
{
    public const string LogFileName = "busgame.log";

    private GameServices(string dataDir, string localDir, DebugLog log, IPreferenceStore store, SystemAppServices app, int seed)
    {
        DataDir = dataDir;
        LocalDir = localDir;
        Log = log;
        Store = store;
        App = app;
        Seed = seed;
        // The ad network's events arrive on its own thread, as a real SDK's do; the game's handlers only set flags.
        AdScheduler = new BackgroundAdScheduler(log);
        Ads = new LocalAdNetwork(AdScheduler, seed, HouseAds.Parse(app.LoadConfig(HouseAds.ResourcePath), log))
        {
            Cap = FullScreenCap.Parse(app.LoadConfig(FullScreenCap.ResourcePath), log),
        };
        Analytics = new FileAnalyticsService(dataDir, GameVersion, log);
        Services = new EngineServices(store, app, log, new GameRandom(seed)) { Ads = Ads, Analytics = Analytics };
    }

    /// <summary>What the engine is made with.</summary>
    public EngineServices Services { get; }
    public string DataDir { get; }
    /// <summary>Where the logs and the replays go: <see cref="DataDir"/>, except on Windows (see <see cref="DataFolder.Choose()"/>).</summary>
    public string LocalDir { get; }
    public DebugLog Log { get; }
    public IPreferenceStore Store { get; }
    public SystemAppServices App { get; }
    public int Seed { get; }
    public LocalAdNetwork Ads { get; }
    public BackgroundAdScheduler AdScheduler { get; }
    public FileAnalyticsService Analytics { get; }
    /// <summary>The version of the game, as the analytics records carry it.</summary>
    public static string GameVersion => GameBuild.Version;
    /// <summary>Where the log goes; null while the folder takes no file (the log is then on the console only, and the file is tried again).</summary>
    public string? LogPath => Log.Writing ? Log.FilePath : null;
    /// <summary>The store's file (the store keeps values in memory while the disk refuses them).</summary>
    public string? StorePath => (Store as FilePreferenceStore)?.FilePath;

    /// <param name="options">The parsed command line (its data folder and seed are used). Without a data folder and
    /// without a default one (<see cref="DataFolder.Choose()"/>) this throws: the window host checks that first.</param>
    /// <param name="console">Echo log lines to standard output.</param>
    /// <param name="config">Where configuration assets are read; the folder beside the game by default.</param>
    public static GameServices Create(CommandLineOptions options, bool console = true, ConfigFolder? config = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        var chosen = options.DataDir == null ? DataFolder.Choose() : default;
        var dataDir = options.DataDir ?? DataFolder.Default();
        var localDir = options.DataDir ?? chosen.Local ?? dataDir;
        // Before anything is opened: a second copy on the folder touches neither its log nor its saved game.
        var folderLock = DataFolderLock.Take(dataDir, out var lockProblem);
        if (folderLock == null)
        {
            var refused = new DataFolderInUseException(dataDir);
            DataFolderLock.NoteInLog(Path.Combine(localDir, "logs", LogFileName), "A second copy of the game was started with this data folder and closed at once: " + refused.Message);
            throw refused;
        }
        var log = new DebugLog(Path.Combine(localDir, "logs", LogFileName), console);
        log.Trace($"{GameBuild.Name} {GameBuild.Describe}");
        log.Line(localDir == dataDir ? $"Data folder: {dataDir}" : $"Data folder: {dataDir} (logs and replays: {localDir})");
        if (lockProblem != null) log.Trace($"No lock file in the data folder ({lockProblem}).");
        PhysicsMessages.SendTo(log);
        var store = DataFolder.OpenStore(dataDir, log);
        var app = new SystemAppServices(log, config);
        // The seed is drawn here, outside the game, and logged so a run can be repeated with --seed.
        var seed = options.Seed ?? System.Random.Shared.Next();
        log.Trace($"Random seed: {seed}");
        return new GameServices(dataDir, localDir, log, store, app, seed) { FolderLock = folderLock };
    }

    /// <summary>The data folder's lock, held until the services are disposed (or the process ends).</summary>
    public DataFolderLock? FolderLock { get; private init; }

    /// <summary>Save what is pending and close the log.</summary>
    public void Dispose()
    {
        AdScheduler.Dispose();
        Analytics.Dispose();
        try
        {
            if (Store is FilePreferenceStore file) file.Close();
            else Store.Flush();
        }
        catch (Exception e) { Log.Line($"Saving preferences at exit failed: {e.Message}"); }
        Log.Dispose();
        FolderLock?.Dispose();
    }
}
