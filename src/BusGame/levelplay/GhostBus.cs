using BusGame.Design.Models;
using BusGame.Platform;

namespace BusGame;

/// <summary>
/// In a level won before, a see-through copy of the bus of its best run drives along from the recorded poses.
/// It is drawing only: no body, no collider, no lamp light, no shadow, so it changes nothing the level decides.
/// Switched by <see cref="Prefs.GhostBus"/>; not shown while a run is watched. The race against it starts when
/// the player's engine first runs, as the best run's did: until then it stands where the best run stood at its
/// start, and from then on it drives the best run's poses from that run's own start, so a player repeating the
/// best run exactly drives inside it however long either waited before starting. Its clock is the level's game
/// time, standing while the level is paused (the driving scene's pause stops the bus but not the game's time).
/// </summary>
public sealed class GhostBus : EngineSystem
{
    public const string ObjectName = "Ghost Bus";
    public static readonly Color Tint = new(0.55f, 0.85f, 1f, 0.35f);

    private ReplayFile? _best;
    private double _seconds;
    private double? _startedAt; // _seconds when this run's engine first ran

    /// <summary>The ghost of the running level, or null when there is none.</summary>
    public SceneObject? Ghost { get; private set; }

    protected override void OnAdded() => Engine.Scenes.Loaded += OnLoaded;

    private void OnLoaded(Scene scene)
    {
        Ghost = null;
        _best = null;
        var recorder = Engine.FindSystem<ReplayRecorder>();
        var run = recorder?.Current;
        if (run == null || recorder!.Library == null || scene.BuildIndex != run.SceneIndex || Prefs.GhostBus.Get(Engine.Prefs) == 0) return;
        var best = recorder.Library.Best(run.SceneIndex, run.Mode, run.Level);
        // No fingerprint check here: a level's build draws on the run's seed, and a ghost only draws poses.
        if (best is not { Outcome: ReplayOutcome.Won } || best.Poses.Count < 2) return;
        _best = best;
        _seconds = 0;
        _startedAt = null;
        Ghost = Build(scene, best.Bus);
    }

    /// <summary>The bus's model alone, every surface see-through.</summary>
    public static SceneObject Build(Scene scene, int bus)
    {
        var ghost = scene.Create(ObjectName);
        BusModels.Build(ghost, bus);
        var material = new Material(Tint) { Name = "ghost", Transparent = true, Unlit = true };
        foreach (var r in ghost.GetAllInChildren<MeshRenderer>(true))
        {
            r.Material = material;
            r.CastShadows = false;
        }
        foreach (var l in ghost.GetAllInChildren<Light>(true)) l.Enabled = false;
        Untag(ghost);
        foreach (var a in ghost.GetAllInChildren<AnimationController>(true)) a.Enabled = false;
        ghost.SetActive(false);
        return ghost;
    }

    // Scripts find the bus's door and parts by tag: the ghost's must never be what they find.
    private static void Untag(SceneObject o)
    {
        o.Tag = "Untagged";
        for (var i = 0; i < o.ChildCount; i++) Untag(o.GetChild(i));
    }

    /// <summary>Where in the best run the ghost is: its start plus the time since this run's start.</summary>
    private double BestRunSeconds()
    {
        // A run recorded before starts were kept is timed from the level's load, as it was then.
        if (_best!.StartSeconds < 0) return _seconds;
        return _best.StartSeconds + (_startedAt is { } s ? _seconds - s : 0);
    }

    protected override void AfterLateUpdate()
    {
        if (Ghost == null || _best == null) return;
        if (Ghost.IsDestroyed) { Ghost = null; return; }
        if (!ReplayHook.Paused()) _seconds += Engine.Time.DeltaTime;
        if (_startedAt == null && ReplayHook.RunStarted()) _startedAt = _seconds;
        var pose = ReplayPlayer.PoseAt(_best, (float)BestRunSeconds());
        // Shown once the run's bus stands somewhere, gone when the best run has ended.
        var show = pose is { } p && p.Position != default;
        if (show) Ghost.Transform.SetPositionAndRotation(pose!.Value.Position, pose.Value.Rotation);
        if (Ghost.ActiveSelf != show) Ghost.SetActive(show);
    }
}
