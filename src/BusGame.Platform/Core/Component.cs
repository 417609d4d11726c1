using System.Diagnostics.CodeAnalysis;

namespace BusGame.Platform;

/// <summary>
/// Something attached to a scene object. Steps, in the order the engine calls them:
/// <see cref="OnCreate"/> (once, the first time the object is active), <see cref="OnEnable"/>,
/// <see cref="OnStart"/> (once, before the first <see cref="OnUpdate"/>), <see cref="OnUpdate"/> and
/// <see cref="OnLateUpdate"/> every frame, <see cref="OnDisable"/>, <see cref="OnDestroy"/>.
/// Contacts arrive as <see cref="OnTriggerEnter"/> and <see cref="OnCollisionEnter"/> after a physics step.
/// All of them run on the main loop. An exception thrown from any step is logged and the frame goes on.
/// </summary>
[DynamicallyAccessedMembers(HookCache.Steps)]
public abstract class Component
{
    private bool _enabled = true;

    public SceneObject Object { get; private set; } = null!;
    public Transform Transform => Object.Transform;
    public Engine Engine => Object.Engine;

    // Short ways to the host's services.
    public GameTime Time => Engine.Time;
    public IPreferenceStore Prefs => Engine.Prefs;
    public ILog Log => Engine.Log;
    public GameRandom Random => Engine.Random;
    public SceneLoader Scenes => Engine.Scenes;
    public IAppServices App => Engine.App;
    public InputState Input => Engine.Input;

    internal bool Created;
    internal bool Started;
    internal bool Running; // OnEnable has run and OnDisable has not
    internal bool InUpdateList;
    internal bool Destroyed;

    /// <summary>A disabled component gets no frame steps; its timed sequences go on.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (Object == null) return;
            if (value) Engine.ComponentActivated(this);
            else Engine.ComponentDeactivated(this, objectDeactivated: false);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => Running;

    internal void Attach(SceneObject owner) => Object = owner;

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(SceneObject other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }

    /// <summary>Start a timed sequence owned by this component; it runs to its first wait at once.</summary>
    public Sequence StartSequence(IEnumerator<Wait?> routine, [System.Runtime.CompilerServices.CallerArgumentExpression(nameof(routine))] string name = "")
        => Engine.Sequences.Start(this, routine, name);

    /// <summary>Stop every timed sequence this component owns.</summary>
    public void StopAllSequences() => Engine.Sequences.StopOwnedBy(this);

    /// <summary>Call <paramref name="action"/> after <paramref name="delay"/> seconds of game time.</summary>
    public DelayedCall Invoke(Action action, float delay, [System.Runtime.CompilerServices.CallerArgumentExpression(nameof(action))] string name = "")
        => Engine.Sequences.Delay(this, action, delay, name);

    /// <summary>Cancel this component's pending delayed calls.</summary>
    public void CancelInvokes() => Engine.Sequences.CancelDelayedOf(this);

    public override string ToString() => Object == null ? GetType().Name : $"{Object.Path} ({GetType().Name})";
}

/// <summary>The base of every game script.</summary>
public abstract class Script : Component
{
}

/// <summary>A contact that started between two colliders.</summary>
public readonly record struct Collision(SceneObject Other, System.Numerics.Vector3 Point, System.Numerics.Vector3 Normal, float RelativeSpeed)
{
    public string OtherTag => Other.Tag;
}
