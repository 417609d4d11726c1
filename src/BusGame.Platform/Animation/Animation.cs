using System.Numerics;

namespace BusGame.Platform;

public enum AnimProperty { LocalPosition, LocalRotation, LocalScale, Opacity, Fill }

/// <summary>One animated value of a state: keyframes of a property on the object or a descendant (by path).</summary>
public sealed class AnimTrack
{
    /// <summary>Path of child names below the controller's object, split by '/' ("" = the object itself).</summary>
    public string Path { get; init; } = "";
    public AnimProperty Property { get; init; }
    /// <summary>(time, value) pairs; rotation values are Euler degrees (pitch, yaw, roll); opacity/fill use X.</summary>
    public List<(float Time, Vector3 Value)> Keys { get; init; } = new();
    /// <summary>
    /// Values are offsets from the target's rest pose (its pose when this controller first animated it): added to
    /// the position, multiplied into the scale, applied after the rest rotation. Opacity and fill ignore it.
    /// </summary>
    public bool Relative { get; init; }

    /// <summary>A track from (time, value) keys.</summary>
    public static AnimTrack Of(AnimProperty property, string path, params (float Time, Vector3 Value)[] keys) =>
        new() { Property = property, Path = path, Keys = keys.ToList() };

    /// <summary>A track of one number (opacity, fill) from (time, value) keys.</summary>
    public static AnimTrack Of(AnimProperty property, string path, params (float Time, float Value)[] keys) =>
        new() { Property = property, Path = path, Keys = keys.Select(k => (k.Time, new Vector3(k.Value, 0, 0))).ToList() };

    /// <summary>Time of the last key.</summary>
    public float EndTime
    {
        get
        {
            var end = 0f;
            foreach (var k in Keys) if (float.IsFinite(k.Time)) end = MathF.Max(end, k.Time);
            return end;
        }
    }

    /// <summary>The value at time <paramref name="t"/>: linear between keys, held before the first and after the last.</summary>
    public Vector3 Evaluate(float t)
    {
        var keys = Keys;
        if (keys.Count == 0) return Vector3.Zero;
        if (keys.Count == 1 || t <= keys[0].Time) return keys[0].Value;
        for (var i = 1; i < keys.Count; i++)
        {
            var b = keys[i];
            if (t > b.Time) continue;
            var a = keys[i - 1];
            var span = b.Time - a.Time;
            if (!(span > 1e-6f)) return b.Value;
            return Vector3.Lerp(a.Value, b.Value, (t - a.Time) / span);
        }
        return keys[^1].Value;
    }

    internal void SortKeys()
    {
        for (var i = 1; i < Keys.Count; i++)
        {
            if (Keys[i].Time >= Keys[i - 1].Time) continue;
            Keys.Sort(static (a, b) => a.Time.CompareTo(b.Time));
            return;
        }
    }
}

/// <summary>A named state: a short clip of keyframes.</summary>
public sealed class AnimState
{
    public AnimState(string name, float duration = 0f)
    {
        Name = name;
        Duration = duration;
    }

    public string Name { get; }
    /// <summary>Seconds; 0 means the time of the last key.</summary>
    public float Duration { get; set; }
    public bool Loop { get; set; }
    public List<AnimTrack> Tracks { get; } = new();
    /// <summary>Game time (false) or real time (true).</summary>
    public bool UnscaledTime { get; set; }

    /// <summary>The clip's length: <see cref="Duration"/>, or the last key's time when that is 0.</summary>
    public float Length
    {
        get
        {
            if (float.IsFinite(Duration) && Duration > 0) return Duration;
            var end = 0f;
            foreach (var t in Tracks) end = MathF.Max(end, t.EndTime);
            return end;
        }
    }

    /// <summary>Add a track (fluent, for builders).</summary>
    public AnimState With(AnimTrack track)
    {
        Tracks.Add(track);
        return this;
    }
}

/// <summary>
/// Plays named states and holds bool parameters. Playing an unknown state is logged and changes nothing.
/// The current state's tracks are sampled every frame after the late steps (by <see cref="AnimationSystem"/>):
/// linear between keys, held at the end unless the state loops. A state with no tracks only records that it
/// played. Scale on an object with a <see cref="UIRect"/> goes to <see cref="UIRect.Scale"/>. Opacity goes to the target's panel group; a target without one gets a panel group when it has
/// children (so the whole panel fades), else its image and label colours take the alpha.
/// </summary>
public sealed class AnimationController : Component
{
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (string? WhenTrue, string? WhenFalse)> _boolStates = new(StringComparer.Ordinal);
    private readonly Dictionary<AnimTrack, SceneObject?> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SceneObject, RestPose> _rest = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<AnimTrack> _reported = new(ReferenceEqualityComparer.Instance);
    private bool _justPlayed;

    private readonly record struct RestPose(Vector3 Position, Quaternion Rotation, Vector3 Scale, Vector2 UIScale);

    public Dictionary<string, AnimState> States { get; } = new(StringComparer.Ordinal);
    public string? CurrentState { get; private set; }
    /// <summary>Seconds since the current state was played.</summary>
    public float StateTime { get; internal set; }
    public IReadOnlyDictionary<string, bool> Bools => _bools;
    /// <summary>Every state played, in order (tests read it).</summary>
    public List<string> History { get; } = new();
    /// <summary>Playback speed of every state (1 = as authored).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The current state has reached its end (never for a looping state; true with no state).</summary>
    public bool IsFinished
    {
        get
        {
            if (CurrentState == null || !States.TryGetValue(CurrentState, out var s)) return true;
            return !s.Loop && StateTime >= s.Length;
        }
    }

    public AnimationController AddState(AnimState state)
    {
        foreach (var t in state.Tracks) t.SortKeys();
        States[state.Name] = state;
        return this;
    }

    public void Play(string stateName)
    {
        History.Add(stateName);
        if (!States.ContainsKey(stateName))
        {
            if (Object != null) Log.Line($"Animation state '{stateName}' not found on {Object.Path}.");
            return;
        }
        CurrentState = stateName;
        StateTime = 0;
        _justPlayed = true;
    }

    public void SetBool(string name, bool value)
    {
        var had = _bools.TryGetValue(name, out var old);
        _bools[name] = value;
        if (had && old == value) return;
        if (!_boolStates.TryGetValue(name, out var bound)) return;
        var state = value ? bound.WhenTrue : bound.WhenFalse;
        if (state != null) Play(state);
    }

    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    /// <summary>When the bool parameter changes, play <paramref name="whenTrue"/> or <paramref name="whenFalse"/> (null: nothing).</summary>
    public AnimationController BindBool(string parameter, string? whenTrue, string? whenFalse = null)
    {
        _boolStates[parameter] = (whenTrue, whenFalse);
        return this;
    }

    protected internal override void OnCreate() => Engine.GetSystem<AnimationSystem>();
    protected internal override void OnEnable() => Engine.GetSystem<AnimationSystem>().Add(this);
    protected internal override void OnDisable() => Engine.GetSystem<AnimationSystem>().Remove(this);
    protected internal override void OnDestroy() => Engine.GetSystem<AnimationSystem>().Remove(this);

    /// <summary>Advance the current state by this frame's time and apply it.</summary>
    internal void Tick()
    {
        if (CurrentState == null || !States.TryGetValue(CurrentState, out var state)) return;
        if (_justPlayed) _justPlayed = false; // the first frame shows the state's start
        else
        {
            var dt = state.UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
            var speed = float.IsFinite(Speed) ? MathF.Max(0f, Speed) : 1f;
            StateTime += dt * speed;
        }
        Sample(state, StateTime);
    }

    /// <summary>Apply a state's values at a time (clamped to its end, wrapped when looping).</summary>
    internal void Sample(AnimState state, float time)
    {
        var length = state.Length;
        var t = time;
        if (length > 0)
        {
            if (state.Loop) t %= length;
            else t = MathF.Min(t, length);
        }
        else t = 0;
        foreach (var track in state.Tracks)
        {
            if (track.Keys.Count == 0) continue;
            var target = Resolve(track);
            if (target == null) continue;
            var v = track.Evaluate(t);
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) continue;
            Apply(track, target, v);
        }
    }

    private void Apply(AnimTrack track, SceneObject target, Vector3 v)
    {
        var tr = target.Transform;
        switch (track.Property)
        {
            case AnimProperty.LocalPosition:
                tr.LocalPosition = track.Relative ? Rest(target).Position + v : v;
                break;
            case AnimProperty.LocalRotation:
                var q = Rot.Euler(v.X, v.Y, v.Z);
                tr.LocalRotation = track.Relative ? Rest(target).Rotation * q : q;
                break;
            case AnimProperty.LocalScale:
                // A UI object scales through its rect, which every UI drawer and the pointer routing honour.
                var ui = target.Get<UIRect>();
                if (ui != null) ui.Scale = track.Relative ? Rest(target).UIScale * new Vector2(v.X, v.Y) : new Vector2(v.X, v.Y);
                else tr.LocalScale = track.Relative ? Rest(target).Scale * v : v;
                break;
            case AnimProperty.Opacity:
                SetOpacity(target, v.X);
                break;
            case AnimProperty.Fill:
                var image = target.Get<Image>();
                if (image != null) image.FillAmount = v.X;
                else Report(track, $"Animation state '{CurrentState}' on {Object.Path} animates fill of {target.Path}, which has no image.");
                break;
        }
    }

    private static void SetOpacity(SceneObject target, float alpha)
    {
        var a = Math.Clamp(alpha, 0f, 1f);
        var group = target.Get<PanelGroup>();
        if (group == null && target.ChildCount > 0) group = target.Add<PanelGroup>();
        if (group != null)
        {
            group.Alpha = a;
            return;
        }
        var image = target.Get<Image>();
        if (image != null) image.Color = image.Color.WithAlpha(a);
        var label = target.Get<TextLabel>();
        if (label != null) label.Color = label.Color.WithAlpha(a);
    }

    private RestPose Rest(SceneObject target)
    {
        if (_rest.TryGetValue(target, out var pose)) return pose;
        var t = target.Transform;
        pose = new RestPose(t.LocalPosition, t.LocalRotation, t.LocalScale, target.Get<UIRect>()?.Scale ?? Vector2.One);
        _rest[target] = pose;
        return pose;
    }

    private SceneObject? Resolve(AnimTrack track)
    {
        if (_targets.TryGetValue(track, out var cached) && cached != null && !cached.IsDestroyed && IsBelowOrSelf(cached)) return cached;
        SceneObject? o = Object;
        if (!string.IsNullOrEmpty(track.Path))
        {
            foreach (var part in track.Path.Split('/', StringSplitOptions.RemoveEmptyEntries))
            {
                o = o?.Transform.Find(part)?.Object;
                if (o == null) break;
            }
        }
        _targets[track] = o;
        if (o == null) Report(track, $"Animation state '{CurrentState}' on {Object.Path}: no child at '{track.Path}'.");
        else Rest(o); // the rest pose is taken before the first value is written
        return o;
    }

    private bool IsBelowOrSelf(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p == Object) return true;
        return false;
    }

    private void Report(AnimTrack track, string line)
    {
        if (_reported.Add(track)) Log.Line(line);
    }
}

/// <summary>Samples every live animation controller after the late steps, so animated values win over scripts'.</summary>
public sealed class AnimationSystem : EngineSystem
{
    private readonly List<AnimationController> _live = new();
    private readonly HashSet<AnimationController> _set = new(ReferenceEqualityComparer.Instance);

    public override int Order => 100;

    public IReadOnlyList<AnimationController> Controllers => _live;

    internal void Add(AnimationController c)
    {
        if (_set.Add(c)) _live.Add(c);
    }

    internal void Remove(AnimationController c)
    {
        if (_set.Remove(c)) _live.Remove(c);
    }

    protected internal override void AfterLateUpdate()
    {
        // Index walk: a controller may be disabled by another's sampling (never added, as sampling adds none).
        for (var i = 0; i < _live.Count; i++)
        {
            var c = _live[i];
            try { c.Tick(); }
            catch (Exception e) { Engine.ReportError(c, "animation", e); }
        }
    }
}
