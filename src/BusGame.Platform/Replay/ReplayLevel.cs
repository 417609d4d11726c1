namespace BusGame.Platform;

/// <summary>What the game says about a level run as it begins: which level, and how to find the bus and the outcome.</summary>
public sealed record ReplayLevel(int SceneIndex, string SceneName, int Mode, int Level, int Bus, string GameVersion)
{
    /// <summary>The window's autopilot drives this run.</summary>
    public bool Autopilot { get; init; }
    /// <summary>The player's bus now, or null while there is none (a ghost is drawn from its poses).</summary>
    public Func<Transform?> Subject { get; init; } = () => null;
    /// <summary>How the run stands now (checked after every frame).</summary>
    public Func<ReplayOutcome> Outcome { get; init; } = () => ReplayOutcome.Unfinished;
    /// <summary>The player can drive now (checked after every frame until it first holds; a ghost races from there); null when the game does not say.</summary>
    public Func<bool>? Started { get; init; }
    /// <summary>What of the saved game the run keeps: playback needs the values, not all a player typed (null keeps it as it is).</summary>
    public Func<IReadOnlyDictionary<string, PrefValue>, IReadOnlyDictionary<string, PrefValue>>? SavedGame { get; init; }
}
