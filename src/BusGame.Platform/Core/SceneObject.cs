/*
 * Keeps a tree node's active state, owning scene and component list in step with the parent links
 * held in its Transform. A reparent goes through Transform.SetParent, which calls back into
 * OnParentChanged to update the scene's root list, the subtree's scene and then the active flags.
 * Activity is cached per node, and RefreshActive pushes changes down the tree and tells the engine
 * about each component affected. Destruction arrives in pieces: MarkDestroyed flags the subtree
 * and collects its components, while RemoveFromScene unlinks the node.
 */
using System.Numerics;

namespace BusGame.Platform;

/// <summary>
/// A node of the scene graph: name, tag, layer, an active flag, a transform and components.
/// Create objects through <see cref="Scene.Create"/> or <see cref="Create(string)"/> on a parent.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    /// <summary>
    /// Cached result of this node's own flag combined with its ancestors'. It starts false, so a
    /// child created under an active parent registers as a change in RefreshActive.
    /// </summary>
    private bool _activeInHierarchy;
    private Scene _scene;

    internal SceneObject(Scene scene, string name, SceneObject? parent)
    {
        _scene = scene;
        Name = name;
        // Must be set before the SetParent call below, which calls back into OnParentChanged, and
        // that reads Transform.
        Transform = new Transform(this);
        if (parent != null)
        {
            Transform.SetParent(parent.Transform, keepWorld: false);
        }
        else
        {
            // Roots skip OnParentChanged, so both the root list entry and the active flag are set
            // here by hand.
            scene.AddRoot(this);
            _activeInHierarchy = true;
        }
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    /// <summary>Named layer; cameras draw the layers they list ("Default", "MiniMap", "UI"...).</summary>
    public string Layer { get; set; } = "Default";
    public Transform Transform { get; }
    public Scene Scene => _scene;
    public Engine Engine => _scene.Engine;
    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;
    public bool IsDestroyed { get; private set; }
    /// <summary>The template this object was spawned from, if any.</summary>
    public Template? SourceTemplate { get; internal set; }
    public IReadOnlyList<Component> Components => _components;

    public SceneObject? Parent => Transform.Parent?.Object;
    public SceneObject Root => Transform.Root.Object;
    public int ChildCount => Transform.ChildCount;
    public SceneObject GetChild(int index) => Transform.GetChild(index).Object;

    public IEnumerable<SceneObject> Children
    {
        get
        {
            for (var i = 0; i < Transform.ChildCount; i++) yield return Transform.GetChild(i).Object;
        }
    }

    /// <summary>Path of names from the root, for log lines.</summary>
    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;

    /// <summary>Create a child object (active, at the parent's origin).</summary>
    public SceneObject Create(string name) => new(_scene, name, this);

    /// <summary>Create a child object at a local position.</summary>
    public SceneObject Create(string name, Vector3 localPosition)
    {
        var o = new SceneObject(_scene, name, this);
        o.Transform.LocalPosition = localPosition;
        return o;
    }

    public void SetActive(bool active)
    {
        // Only the node's own flag is compared: under an inactive parent the new value is stored,
        // but RefreshActive finds no effective change until the parent becomes active.
        if (IsDestroyed || _activeSelf == active) return;
        _activeSelf = active;
        RefreshActive();
    }

    /// <summary>Add a component. <paramref name="init"/> fills its fields before its creation step runs.</summary>
    public T Add<T>(Action<T>? init = null) where T : Component, new()
    {
        var c = new T();
        AddComponent(c, init);
        return c;
    }

    public T AddComponent<T>(T component, Action<T>? init = null) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed.");
        if (component.Object != null) throw new InvalidOperationException("The component belongs to another object.");
        // Attached and listed before init runs, so init can already reach the object and its other
        // components; the engine hears of the component only once its fields are filled.
        component.Attach(this);
        _components.Add(component);
        init?.Invoke(component);
        Engine.ComponentAdded(component);
        return component;
    }

    /// <summary>
    /// Scans in the order components were added, so the first match wins. T may be an interface or
    /// base class.
    /// </summary>
    public T? Get<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) return t;
        return null;
    }

    public T Require<T>() where T : class =>
        Get<T>() ?? throw new InvalidOperationException($"'{Path}' has no {typeof(T).Name}.");

    public bool TryGet<T>(out T component) where T : class
    {
        component = Get<T>()!;
        return component != null;
    }

    /// <summary>First component of the kind on this object or below, depth first in child order.</summary>
    public T? GetInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive node hides its whole subtree, since no descendant can be active in the
        // hierarchy below it.
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = Get<T>();
        if (own != null) return own;
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).Object.GetInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// Appends to the given list without clearing it, each parent's matches before its children's;
    /// the same list is passed down the recursion.
    /// </summary>
    public List<T> GetAllInChildren<T>(bool includeInactive = false, List<T>? into = null) where T : class
    {
        into ??= new List<T>();
        if (!includeInactive && !_activeInHierarchy) return into;
        foreach (var c in _components)
            if (c is T t) into.Add(t);
        for (var i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).Object.GetAllInChildren(includeInactive, into);
        return into;
    }

    /// <summary>First descendant (depth first) with this name, active or not.</summary>
    public SceneObject? FindDescendant(string name)
    {
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var c = Transform.GetChild(i).Object;
            if (c.Name == name) return c;
            var d = c.FindDescendant(name);
            if (d != null) return d;
        }
        return null;
    }

    public void SetParent(SceneObject? parent, bool keepWorld = true) => Transform.SetParent(parent?.Transform, keepWorld);

    public void Destroy() => Engine.Destroy(this);

    public override string ToString() => Path;

    internal void OnParentChanged()
    {
        var parent = Transform.Parent;
        if (parent == null)
        {
            // A destroyed object that loses its parent must not come back as a scene root.
            if (!IsDestroyed) _scene.AddRoot(this);
        }
        else
        {
            _scene.RemoveRoot(this);
            // The scene changes before RefreshActive, so engine callbacks for activation see the
            // new one.
            SetSceneRecursive(parent.Object._scene);
        }
        RefreshActive();
    }

    internal void MoveToScene(Scene scene)
    {
        if (Transform.Parent != null) throw new InvalidOperationException("Only a root object can move between scenes.");
        _scene.RemoveRoot(this);
        SetSceneRecursive(scene);
        scene.AddRoot(this);
    }

    private void SetSceneRecursive(Scene scene)
    {
        // Stopping here relies on a subtree always sharing one scene, which holds because children
        // take their parent's scene when attached.
        if (_scene == scene) return;
        _scene = scene;
        for (var i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).Object.SetSceneRecursive(scene);
    }

    /// <summary>
    /// Example: root A is switched off, with child B on and B's child C off. A and B go from true
    /// to false and their components are deactivated; C was already false, so the walk ends there.
    /// </summary>
    internal void RefreshActive()
    {
        var parent = Transform.Parent?.Object;
        var now = !IsDestroyed && _activeSelf && (parent == null || parent._activeInHierarchy);
        if (now == _activeInHierarchy) return;
        // Stored before the callbacks and the walk down, because children read their parent's
        // cached flag.
        _activeInHierarchy = now;
        var engine = Engine;
        // Indexed, so a callback that adds a component does not break the loop as it would a
        // foreach.
        for (var i = 0; i < _components.Count; i++)
        {
            if (now) engine.ComponentActivated(_components[i]);
            else engine.ComponentDeactivated(_components[i], objectDeactivated: true);
        }
        for (var i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).Object.RefreshActive();
    }

    /// <summary>
    /// Collects a parent's components ahead of its children's. The active flag is left alone; the
    /// next RefreshActive turns it false because IsDestroyed is set.
    /// </summary>
    internal void MarkDestroyed(List<Component> destroyedComponents)
    {
        IsDestroyed = true;
        destroyedComponents.AddRange(_components);
        for (var i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).Object.MarkDestroyed(destroyedComponents);
    }

    internal void RemoveFromScene()
    {
        // DetachFromParent does not call OnParentChanged, so the object leaves its parent without
        // being added to the scene's roots.
        if (Transform.Parent != null) Transform.DetachFromParent();
        else _scene.RemoveRoot(this);
    }
}
