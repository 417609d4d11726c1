using System.Numerics;

namespace BusGame.Platform;

/// <summary>A loaded scene: its build index, name and root objects.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(Engine engine, int buildIndex, string name)
    {
        Engine = engine;
        BuildIndex = buildIndex;
        Name = name;
    }

    public Engine Engine { get; }
    public int BuildIndex { get; }
    public string Name { get; }
    public IReadOnlyList<SceneObject> Roots => _roots;
    public bool IsUnloaded { get; internal set; }
    /// <summary>The scene's sky and sun.</summary>
    public RenderSettings Render { get; } = new();

    /// <summary>Create a root object (active).</summary>
    public SceneObject Create(string name) => new(this, name, null);

    public SceneObject Create(string name, Vector3 position, Quaternion? rotation = null)
    {
        var o = new SceneObject(this, name, null);
        o.Transform.LocalPosition = position;
        if (rotation is { } r) o.Transform.LocalRotation = r;
        return o;
    }

    internal void AddRoot(SceneObject o)
    {
        if (!_roots.Contains(o)) _roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    /// <summary>First object active in the hierarchy with the tag, depth first in design order.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (var r in _roots)
        {
            var f = FindWithTag(r, tag);
            if (f != null) return f;
        }
        return null;
    }

    private static SceneObject? FindWithTag(SceneObject o, string tag)
    {
        if (!o.ActiveInHierarchy) return null;
        if (o.Tag == tag) return o;
        for (var i = 0; i < o.ChildCount; i++)
        {
            var f = FindWithTag(o.GetChild(i), tag);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>First object (active or not) with this name.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var r in _roots)
        {
            if (r.Name == name) return r;
            var d = r.FindDescendant(name);
            if (d != null) return d;
        }
        return null;
    }

    public T? FindComponent<T>(bool includeInactive) where T : class
    {
        foreach (var r in _roots)
        {
            var c = r.GetInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    public void Visit(Action<SceneObject> visit)
    {
        foreach (var r in _roots.ToArray()) Visit(r, visit);
    }

    private static void Visit(SceneObject o, Action<SceneObject> visit)
    {
        visit(o);
        for (var i = 0; i < o.ChildCount; i++) Visit(o.GetChild(i), visit);
    }

    public override string ToString() => $"{Name} (#{BuildIndex})";
}

/// <summary>A scene of the game's build list: its index, its name and the design that fills it.</summary>
public sealed record SceneDefinition(int BuildIndex, string Name, Action<Scene> Build);

/// <summary>
/// Loads scenes by build index or name. A load replaces the running scene at the end of the frame;
/// objects kept alive survive it, everything else ends with the old scene.
/// </summary>
public sealed class SceneLoader
{
    private readonly Engine _engine;
    private readonly Dictionary<int, SceneDefinition> _byIndex = new();
    private SceneDefinition? _pending;

    internal SceneLoader(Engine engine)
    {
        _engine = engine;
        Persistent = new Scene(engine, -1, "KeptAlive");
    }

    /// <summary>The running scene. Before the first load it is an empty scene with index -1.</summary>
    public Scene Current { get; private set; } = null!;
    /// <summary>Holds the objects kept alive across loads.</summary>
    public Scene Persistent { get; }
    public int CurrentIndex => Current.BuildIndex;
    public string CurrentName => Current.Name;
    public IReadOnlyCollection<SceneDefinition> Definitions => _byIndex.Values;
    public bool LoadPending => _pending != null;
    public int LoadCount { get; private set; }
    /// <summary>A scene is about to be built (the old one is gone); on the main thread, at the end of a frame.</summary>
    public event Action<SceneDefinition>? Loading;
    /// <summary>A scene has been built; its scene-start steps run in the next frame.</summary>
    public event Action<Scene>? Loaded;

    internal void InitEmpty() => Current = new Scene(_engine, -1, "Empty");

    public void Register(SceneDefinition def) => _byIndex[def.BuildIndex] = def;

    public void Register(int buildIndex, string name, Action<Scene> build) => Register(new SceneDefinition(buildIndex, name, build));

    /// <summary>Ask for a scene by build index; it replaces the running one at the end of this frame.</summary>
    public void Load(int buildIndex)
    {
        if (_byIndex.TryGetValue(buildIndex, out var def)) _pending = def;
        else _engine.Log.Line($"Scene load ignored: no scene with build index {buildIndex}.");
    }

    public void Load(string name)
    {
        var def = _byIndex.Values.FirstOrDefault(d => d.Name == name);
        if (def != null) _pending = def;
        else _engine.Log.Line($"Scene load ignored: no scene named '{name}'.");
    }

    /// <summary>Replace the running scene now (tests and the host's first scene; scripts use <see cref="Load(int)"/>).</summary>
    public void LoadNow(int buildIndex)
    {
        Load(buildIndex);
        ApplyPending();
    }

    internal void ApplyPending()
    {
        if (_pending == null) return;
        var def = _pending;
        _pending = null;
        _engine.UnloadScene(Current);
        Loading?.Invoke(def);
        var scene = new Scene(_engine, def.BuildIndex, def.Name);
        Current = scene;
        LoadCount++;
        _engine.BuildScene(scene, def.Build);
        Loaded?.Invoke(scene);
    }
}

/// <summary>A stored object that can be spawned as a fresh copy; the builder makes the object tree.</summary>
public sealed class Template
{
    private readonly Func<Scene, SceneObject> _build;

    public Template(string name, Func<Scene, SceneObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    /// <summary>Build a copy, placed at the position and rotation, in the running scene.</summary>
    public SceneObject Spawn(Engine engine, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        SceneObject? root = null;
        engine.Build(() =>
        {
            root = _build(engine.Scenes.Current);
            root.SourceTemplate = this;
            if (parent != null) root.SetParent(parent, keepWorld: false);
            root.Transform.Position = position;
            root.Transform.Rotation = rotation;
        });
        return root!;
    }

    public override string ToString() => Name;
}
