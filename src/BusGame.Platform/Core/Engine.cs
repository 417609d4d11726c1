namespace BusGame.Platform;

/// <summary>
/// The heart of the game: the scene graph's lifecycle, the clocks, the services and one frame.
/// A host (headless for tests, the window for players) calls <see cref="RunFrame"/> once per frame.
///
/// One frame:
/// 1. input is taken from the host;
/// 2. new objects' creation and enable steps (already run when they appeared), then scene-start steps;
/// 3. systems' fixed steps (physics), whose contact reactions are delivered after each step;
/// 4. per-frame steps;
/// 5. timed sequences whose waits are over, then due delayed calls;
/// 6. late steps, then systems' late work (animation, audio);
/// 7. the host draws; pending preference writes reach the disk;
/// 8. a requested scene load happens.
/// </summary>
public sealed class Engine
{
    private readonly List<Component> _updaters = new();
    private readonly List<Component> _lateUpdaters = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<Component> _destroyedScratch = new();
    private readonly List<EngineSystem> _systems = new();
    private readonly Dictionary<Type, EngineSystem> _systemsByType = new();
    private readonly List<Component> _pendingActivation = new();
    private int _buildDepth;
    private bool _compactNeeded;
    private bool _inFrame; // the step lists are being walked: removal waits for the frame's end

    public Engine(EngineServices services)
    {
        Prefs = services.Prefs;
        App = services.App;
        Log = services.Log;
        Random = services.Random;
        Input = new InputState();
        Time = new GameTime();
        Sequences = new SequenceRunner(this);
        Scenes = new SceneLoader(this);
        Scenes.InitEmpty();
        Ads = services.Ads;
        Analytics = services.Analytics;
        if (Ads is LocalAdNetwork local) AddSystem(new AdOverlaySystem(local));
    }

    public GameTime Time { get; }
    public IPreferenceStore Prefs { get; }
    public IAppServices App { get; }
    public ILog Log { get; }
    public GameRandom Random { get; }
    public InputState Input { get; }
    public SceneLoader Scenes { get; }
    public SequenceRunner Sequences { get; }
    /// <summary>The ad network SDK, or null when the host has none.</summary>
    public IAdNetwork? Ads { get; }
    /// <summary>The analytics service SDK, or null when the host has none; a test may hand in its own before the first scene.</summary>
    public IAnalyticsService? Analytics { get; set; }
    public IReadOnlyList<EngineSystem> Systems => _systems;
    /// <summary>Sees each frame's input and frame time first (a replay's recorder or player); null for none.</summary>
    public IFrameTap? FrameTap { get; set; }
    /// <summary>Count of script errors caught so far (each is also in the log).</summary>
    public int ErrorCount { get; private set; }

    /// <summary>The engine-wide system of this kind, made on first use.</summary>
    public T GetSystem<T>() where T : EngineSystem, new()
    {
        if (_systemsByType.TryGetValue(typeof(T), out var s)) return (T)s;
        var sys = new T();
        AddSystem(sys);
        return sys;
    }

    public T? FindSystem<T>() where T : EngineSystem
    {
        if (_systemsByType.TryGetValue(typeof(T), out var s)) return (T)s;
        // A loop, not a query: a system looked for every frame and not there must not allocate every frame.
        foreach (var x in _systems)
            if (x is T t) return t;
        return null;
    }

    public void AddSystem(EngineSystem sys)
    {
        sys.Engine = this;
        _systemsByType[sys.GetType()] = sys;
        _systems.Add(sys);
        _systems.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        sys.OnAdded();
    }

    // ---------------------------------------------------------------- the frame

    /// <summary>Run one frame of <paramref name="realSeconds"/> (clamped), then draw through <paramref name="draw"/>.</summary>
    public void RunFrame(float realSeconds, Action? draw = null)
    {
        var t = System.Diagnostics.Stopwatch.GetTimestamp();
        var frameStart = t;
        var systemsMs = 0.0;
        Input.BeginFrame();
        // A replay's recorder sees (and a player writes) the frame's input and frame time before anything reads them.
        if (FrameTap != null) realSeconds = FrameTap.OnFrameStart(realSeconds);
        Time.Advance(realSeconds);
        _inFrame = true;

        RunStartQueue();
        Timings.StartsMs = FrameTimings.Lap(ref t);

        for (var i = 0; i < _systems.Count; i++)
        {
            try { _systems[i].BeforeUpdate(); }
            catch (Exception e) { ReportSystemError(_systems[i], e); }
            systemsMs += _systems[i].BeforeUpdateMs = FrameTimings.Lap(ref t);
        }
        Timings.SystemsBeforeMs = systemsMs;
        systemsMs = 0;

        RunScripts();
        Timings.ScriptsMs = FrameTimings.Lap(ref t);

        for (var i = 0; i < _systems.Count; i++)
        {
            try { _systems[i].AfterLateUpdate(); }
            catch (Exception e) { ReportSystemError(_systems[i], e); }
            systemsMs += _systems[i].AfterLateUpdateMs = FrameTimings.Lap(ref t);
        }
        Timings.SystemsAfterMs = systemsMs;

        if (draw != null)
        {
            try { draw(); }
            catch (Exception e) { ReportMessage($"Drawing failed: {e}"); }
        }
        Timings.DrawMs = FrameTimings.Lap(ref t);

        try { Prefs.Flush(); }
        catch (Exception e) { ReportMessage($"Saving preferences failed: {e.Message}"); }
        Timings.SaveMs = FrameTimings.Lap(ref t);

        Input.EndFrame();
        _inFrame = false;
        if (_compactNeeded) Compact();
        Scenes.ApplyPending();
        Timings.SceneLoadMs = FrameTimings.Lap(ref t);
        Timings.TotalMs = FrameTimings.Lap(ref frameStart);
    }

    /// <summary>Where the last frame's time went, phase by phase.</summary>
    public FrameTimings Timings { get; } = new();

    /// <summary>The scripts' per-frame steps, then timed sequences and delayed calls, then late steps.</summary>
    private void RunScripts()
    {
        var count = _updaters.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _updaters[i];
            if (!c.Running || !c.Started) continue;
            try { c.OnUpdate(); }
            catch (Exception e) { ReportError(c, "update", e); }
        }

        Sequences.Tick();

        count = _lateUpdaters.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _lateUpdaters[i];
            if (!c.Running || !c.Started) continue;
            try { c.OnLateUpdate(); }
            catch (Exception e) { ReportError(c, "late update", e); }
        }
    }

    private void RunStartQueue()
    {
        if (_startQueue.Count == 0) return;
        // Starts may activate more objects; those start next frame.
        var batch = _startQueue.ToArray();
        _startQueue.Clear();
        foreach (var c in batch)
        {
            if (c.Started || c.Destroyed) continue;
            if (!c.Running) continue; // started when it is enabled again
            c.Started = true;
            try { c.OnStart(); }
            catch (Exception e) { ReportError(c, "scene start", e); }
        }
    }

    /// <summary>Run the scene-start steps now (the host calls this after the first scene is built).</summary>
    public void StartPending() => RunStartQueue();

    // ---------------------------------------------------------------- building

    /// <summary>
    /// Build objects without running their steps; when the outermost build ends, objects that are
    /// active get their creation and enable steps, so a builder fills fields first.
    /// </summary>
    public void Build(Action build)
    {
        _buildDepth++;
        try { build(); }
        finally
        {
            _buildDepth--;
            if (_buildDepth == 0) FlushPendingActivation();
        }
    }

    internal void BuildScene(Scene scene, Action<Scene> build)
    {
        try { Build(() => build(scene)); }
        catch (Exception e)
        {
            SceneBuildFailure ??= $"the scene {scene.Name} could not be built ({e.GetType().Name}: {e.Message})";
            ReportMessage($"Building scene {scene} failed: {e}");
        }
    }

    /// <summary>Why a scene could not be built, from the first that could not; null while every one was. The window
    /// says so and the game stops: a half-built scene shows nothing a player can use.</summary>
    public string? SceneBuildFailure { get; private set; }

    private void FlushPendingActivation()
    {
        while (_pendingActivation.Count > 0)
        {
            var batch = _pendingActivation.ToArray();
            _pendingActivation.Clear();
            foreach (var c in batch)
                if (!c.Destroyed && c.Object.ActiveInHierarchy) Activate(c);
        }
    }

    internal void ComponentAdded(Component c)
    {
        var t = c.GetType();
        var hooks = HookCache.For(t);
        if (hooks.Update) _updaters.Add(c);
        if (hooks.LateUpdate) _lateUpdaters.Add(c);
        if (c.Object.ActiveInHierarchy) ComponentActivated(c);
    }

    internal void ComponentActivated(Component c)
    {
        // Enabling a component of an inactive object waits until the object is activated.
        if (c.Destroyed || !c.Object.ActiveInHierarchy) return;
        if (_buildDepth > 0) { _pendingActivation.Add(c); return; }
        Activate(c);
    }

    private void Activate(Component c)
    {
        if (!c.Created)
        {
            c.Created = true;
            try { c.OnCreate(); }
            catch (Exception e) { ReportError(c, "create", e); }
        }
        if (c.Running || !c.Enabled || c.Destroyed || !c.Object.ActiveInHierarchy) return;
        c.Running = true;
        try { c.OnEnable(); }
        catch (Exception e) { ReportError(c, "enable", e); }
        if (!c.Started) _startQueue.Add(c);
    }

    internal void ComponentDeactivated(Component c, bool objectDeactivated)
    {
        if (objectDeactivated) Sequences.StopOwnedBy(c);
        if (!c.Running) return;
        c.Running = false;
        try { c.OnDisable(); }
        catch (Exception e) { ReportError(c, "disable", e); }
    }

    // ---------------------------------------------------------------- destroying

    /// <summary>Destroy an object and everything below it, now: disable and destroy steps run at once.</summary>
    public void Destroy(SceneObject o)
    {
        if (o.IsDestroyed) return;
        // Take the list before any step runs: a disable step may destroy another object, which reuses the scratch.
        _destroyedScratch.Clear();
        o.MarkDestroyed(_destroyedScratch);
        var list = _destroyedScratch.ToArray();
        _destroyedScratch.Clear();
        o.RefreshActive(); // disable steps and sequence stops for the whole subtree
        foreach (var c in list)
        {
            Sequences.StopOwnedBy(c);
            Sequences.CancelDelayedOf(c);
        }
        foreach (var c in list)
        {
            if (c.Destroyed) continue;
            c.Destroyed = true;
            c.Running = false;
            if (!c.Created) continue;
            try { c.OnDestroy(); }
            catch (Exception e) { ReportError(c, "destroy", e); }
        }
        o.RemoveFromScene();
        _compactNeeded = true;
    }

    /// <summary>Destroy after a game-time delay.</summary>
    public void Destroy(SceneObject o, float delay, Component owner) =>
        Sequences.Delay(owner, () => Destroy(o), delay, "Destroy");

    /// <summary>Keep a root object (and its children) alive across scene loads.</summary>
    public void KeepAlive(SceneObject o)
    {
        var root = o.Root;
        if (root.Scene == Scenes.Persistent) return;
        root.MoveToScene(Scenes.Persistent);
    }

    /// <summary>End the run: the running scene and the kept-alive objects are destroyed (their published instances go with them).</summary>
    public void Close()
    {
        UnloadScene(Scenes.Current);
        UnloadScene(Scenes.Persistent);
    }

    internal void UnloadScene(Scene scene)
    {
        foreach (var root in scene.Roots.ToArray()) Destroy(root);
        scene.IsUnloaded = true;
        foreach (var s in _systems)
        {
            try { s.OnSceneUnloaded(scene); }
            catch (Exception e) { ReportSystemError(s, e); }
        }
        // A load run from inside a step (LoadNow) must not shrink the lists being walked.
        if (_inFrame) _compactNeeded = true;
        else Compact();
    }

    private void Compact()
    {
        _compactNeeded = false;
        _updaters.RemoveAll(static c => c.Destroyed);
        _lateUpdaters.RemoveAll(static c => c.Destroyed);
        _startQueue.RemoveAll(static c => c.Destroyed);
    }

    // ---------------------------------------------------------------- finding

    /// <summary>First object active in the hierarchy with the tag, in the running scene, then the kept-alive ones.</summary>
    public SceneObject? FindWithTag(string tag) => Scenes.Current.FindWithTag(tag) ?? Scenes.Persistent.FindWithTag(tag);

    /// <summary>First script instance of the kind in the loaded scenes (active ones unless asked otherwise).</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        Scenes.Current.FindComponent<T>(includeInactive) ?? Scenes.Persistent.FindComponent<T>(includeInactive);

    public SceneObject? Find(string name) => Scenes.Current.Find(name) ?? Scenes.Persistent.Find(name);

    // ---------------------------------------------------------------- errors

    internal void ReportError(Component c, string step, Exception e)
    {
        ErrorCount++;
        Log.Line($"Error in {c} during {step}: {e.GetType().Name}: {e.Message}{Environment.NewLine}{e.StackTrace}");
    }

    private void ReportSystemError(EngineSystem s, Exception e)
    {
        ErrorCount++;
        Log.Line($"Error in system {s.GetType().Name}: {e}");
    }

    internal void ReportMessage(string text)
    {
        ErrorCount++;
        Log.Line(text);
    }

    /// <summary>Deliver a trigger-enter reaction to every running component of the object (physics calls this).</summary>
    public void DeliverTrigger(SceneObject target, SceneObject other)
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy) return;
        var comps = target.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Running) continue;
            try { c.OnTriggerEnter(other); }
            catch (Exception e) { ReportError(c, "trigger enter", e); }
        }
    }

    /// <summary>Deliver a collision-start reaction to every running component of the object (physics calls this).</summary>
    public void DeliverCollision(SceneObject target, in Collision collision)
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy) return;
        var comps = target.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Running) continue;
            try { c.OnCollisionEnter(collision); }
            catch (Exception e) { ReportError(c, "collision", e); }
        }
    }
}

/// <summary>What a host hands the engine.</summary>
public sealed record EngineServices(IPreferenceStore Prefs, IAppServices App, ILog Log, GameRandom Random)
{
    public IAdNetwork? Ads { get; init; }
    public IAnalyticsService? Analytics { get; init; }
}

/// <summary>Called at the start of every frame, after the input's edges are taken and before any step reads them.</summary>
public interface IFrameTap
{
    /// <summary>Returns the frame time to run (the given one, or a recorded one).</summary>
    float OnFrameStart(float realSeconds);
}
