using BusGame.Platform;

namespace BusGame;

/// <summary>
/// Starts a recording whenever a level's scene (the driving scene, the off-road scene) is built, with the mode,
/// level and bus chosen in the menu, and tells the recorder when the win or fail menu shows. A run being watched
/// (a <see cref="ReplayPlayer"/> on the engine) is not recorded again.
/// </summary>
public sealed class ReplayHook : EngineSystem
{
    /// <summary>This build of the game, as recorded runs carry it.</summary>
    public static string GameVersion => GameBuild.Version;

    public ReplayRecorder Recorder => Engine.GetSystem<ReplayRecorder>();

    protected override void OnAdded()
    {
        Engine.GetSystem<ReplayRecorder>();
        Engine.Scenes.Loading += OnLoading;
        Engine.GetSystem<GhostBus>();
    }

    private ReplayPlayer? _listened;

    private void OnLoading(SceneDefinition def)
    {
        if (Engine.FindSystem<ReplayPlayer>() is { } player)
        {
            // A watched run's video rewards are paid as they were when it was played.
            if (_listened != player) player.AdRewardReplayed += RewardDispatch.Pay;
            _listened = player;
            return;
        }
        if (def.BuildIndex is not (SceneIndex.Driving or SceneIndex.Offroad)) return;
        var store = Engine.Prefs;
        int mode = Prefs.SelectedMode.Get(store), level = Prefs.SelectedLevel.Get(store), bus = Prefs.SelectedBus.Get(store);
        // With no mode chosen the driving scene plays city level 1 with the first bus: the run is that level's.
        if (def.BuildIndex == SceneIndex.Driving && !Modes.IsMode(mode)) (mode, level, bus) = (Modes.PickDrop, 0, 0);
        Recorder.Begin(new ReplayLevel(def.BuildIndex, def.Name, mode, level, bus, GameVersion)
        {
            Autopilot = Engine.FindSystem<Design.Driving.AutopilotDriver>() != null,
            Subject = () => Bus()?.Transform,
            Outcome = Outcome,
            Started = RunStarted,
            SavedGame = SavedGameForReplay,
        });
    }

    /// <summary>A shared run carries the player's name only as far as the game shows it.</summary>
    internal static IReadOnlyDictionary<string, PrefValue> SavedGameForReplay(IReadOnlyDictionary<string, PrefValue> values)
    {
        if (!values.TryGetValue(Prefs.PlayerName.Key, out var name) || name.Text is not { Length: > Prefs.PlayerNameLimit }) return values;
        var shown = Prefs.PlayerName.Get(new MemoryPreferenceStore(new Dictionary<string, PrefValue> { [Prefs.PlayerName.Key] = name }));
        return new Dictionary<string, PrefValue>(values, StringComparer.Ordinal) { [Prefs.PlayerName.Key] = PrefValue.Of(shown) };
    }

    /// <summary>The win and fail menus' "WATCH REPLAY": the run so far opens in a viewer; the level stays where it is.</summary>
    public static void WatchReplay(Engine engine)
    {
        UISoundController.instance?.PlayClick();
        engine.FindSystem<ReplayRecorder>()?.WatchCurrent();
    }

    /// <summary>The player's bus of the running level.</summary>
    public static SceneObject? Bus() =>
        OffRoadManager.instance?.spawnedBus is { IsDestroyed: false } o ? o
        : GameplayManager.instance?.spawnedBus is { IsDestroyed: false } d ? d : null;

    /// <summary>
    /// How a run stands, in one line that two plays of it can be compared by: where the bus is (exactly), the coins,
    /// the progress keys, and a digest of the whole saved game.
    /// </summary>
    public static string EndState(Engine engine)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        var bus = Bus()?.Transform;
        var at = bus == null ? "no bus" : string.Create(inv, $"bus at ({bus.Position.X:R}, {bus.Position.Y:R}, {bus.Position.Z:R})");
        var store = engine.Prefs;
        var progress = string.Join(" ", new[] { Modes.PickDrop, Modes.Parking, Modes.Offroad, Modes.Highway }
            .Select(m => Prefs.UnlockKey(m)!.Value).Select(k => string.Create(inv, $"{k.Key}={k.Get(store)}")));
        var digest = store is MemoryPreferenceStore m ? string.Create(inv, $", saved game #{Digest(m.Snapshot):X16}") : "";
        return string.Create(inv, $"{at}, coins {Prefs.Coins.Get(store)}, {progress}{digest}");
    }

    private static ulong Digest(IReadOnlyDictionary<string, PrefValue> values)
    {
        var h = 14695981039346656037UL;
        foreach (var (key, v) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
            foreach (var c in $"{key}\u0001{(int)v.Type}\u0001{v.Int}\u0001{BitConverter.SingleToInt32Bits(v.Float)}\u0001{v.Text}\u0002")
                h = (h ^ c) * 1099511628211UL;
        return h;
    }

    /// <summary>The player's bus runs its engine: from this frame on the level can be driven, and a ghost races from it.</summary>
    public static bool RunStarted() => Bus()?.GetInChildren<VehicleController>(includeInactive: true) is { EngineRunning: true };

    /// <summary>The running level's pause menu shows (the driving scene's closes by its "Menu Off" and stays active).</summary>
    public static bool Paused() =>
        GameplayManager.instance is { Object.IsDestroyed: false } m && m.pauseMenu is { ActiveSelf: true } p && (p.Get<Design.MenuPanel>()?.IsOn ?? true)
        || OffRoadManager.instance is { Object.IsDestroyed: false } o && o.pausedPanel is { ActiveSelf: true };

    private static ReplayOutcome Outcome()
    {
        if (GameplayManager.instance is { } m && m.Object is { IsDestroyed: false })
        {
            if (m.winMenu is { ActiveSelf: true }) return ReplayOutcome.Won;
            if (m.failMenu is { ActiveSelf: true }) return ReplayOutcome.Failed;
        }
        if (OffRoadManager.instance is { } o && o.Object is { IsDestroyed: false })
        {
            if (o.completePanel is { ActiveSelf: true }) return ReplayOutcome.Won;
            if (o.failedPanel is { ActiveSelf: true }) return ReplayOutcome.Failed;
        }
        return ReplayOutcome.Unfinished;
    }
}
