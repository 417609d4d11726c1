using BusGame.Design;
using BusGame.Platform;

namespace BusGame;

/// <summary>
/// A recorded run watched inside the running game: an engine of its own plays the run on a copy of the saved game
/// it was recorded with, while the game's engine stands where the run was opened (the REPLAYS screen, or the win or
/// fail menu). Closing it ends that engine and gives the game back its published instances, so it goes on from
/// where it stood. Nothing of the watched run reaches the player's saved game, statistics or browser.
/// </summary>
public sealed class ReplayWatch
{
    private readonly PublishedInstances _game;
    private bool _closed;

    private ReplayWatch(Engine engine, ReplayPlayer player, PublishedInstances game)
    {
        Engine = engine;
        Player = player;
        _game = game;
    }

    /// <summary>The engine the run plays on.</summary>
    public Engine Engine { get; }
    public ReplayPlayer Player { get; }

    /// <summary>Open a replay file; null (with the reason, also logged) when it cannot be watched.</summary>
    public static ReplayWatch? Open(Engine game, string path, out string? refusal)
    {
        var file = ReplayLibrary.Load(path, out refusal);
        if (file == null)
        {
            game.Log.Line(refusal!);
            return null;
        }
        return Open(game, file, out refusal);
    }

    /// <summary>Start watching a run; null (with the reason, also logged) when the run is refused (another version, a changed level).</summary>
    public static ReplayWatch? Open(Engine game, ReplayFile file, out string? refusal)
    {
        refusal = null;
        var taken = PublishedInstances.Take();
        PublishedInstances.Clear();
        var services = new EngineServices(new MemoryPreferenceStore(file.Prefs), new WatchedApp(game.App), game.Log, new GameRandom(file.Seed))
        {
            Ads = (game.Ads as LocalAdNetwork)?.ForWatching(),
        };
        var engine = new Engine(services);
        // Seen with the player's graphics and accessibility, as the run's own saved game does not hold them.
        engine.GetSystem<PlayerOptions>().Store = game.FindSystem<PlayerOptions>()?.Store ?? game.Prefs;
        GameScenes.Register(engine);
        var player = new ReplayPlayer(file, ReplayHook.GameVersion);
        engine.AddSystem(player);
        if (player.Refusal == null)
        {
            if (file.Autopilot) engine.GetSystem<Design.Driving.AutopilotDriver>();
            GameScenes.StartAt(engine, file.SceneIndex);
        }
        var watch = new ReplayWatch(engine, player, taken);
        if (player.Refusal != null)
        {
            refusal = $"This replay cannot be watched: {player.Refusal}.";
            watch.Close();
            return null;
        }
        engine.StartPending();
        game.Log.Line($"Watching a replay: {file.SceneName}, mode {file.Mode}, level {file.Level + 1}, {file.Seconds:0} s.");
        return watch;
    }

    /// <summary>End the watched run and give the game back its own instances. Safe to call twice.</summary>
    public void Close()
    {
        if (_closed) return;
        _closed = true;
        Engine.GetSystem<AudioSystem>().Output = null;
        Engine.Close();
        _game.Restore();
    }

    /// <summary>The device services as a watched run sees them: it may not quit the game, open pages or rumble the pad again.</summary>
    private sealed class WatchedApp(IAppServices app) : IAppServices
    {
        public void Quit() { }
        public bool QuitRequested => false;
        public bool OpenUrl(string url) => WebAddress.IsSafe(url);
        public NetworkReachability Reachability => app.Reachability;
        public string DeviceModel => app.DeviceModel;
        public int InstalledMemoryMb => app.InstalledMemoryMb;
        public void Vibrate() { }
        public string? LoadConfig(string resourcePath) => app.LoadConfig(resourcePath);
    }
}
