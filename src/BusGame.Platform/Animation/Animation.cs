using System.Numerics;

namespace BusGame.Platform;

public enum AnimProperty { LocalPosition, LocalRotation, LocalScale, Opacity, Fill }

/// <summary>One animated value of a state: keyframes of a property on the object or a descendant (by path).</summary>
public sealed class AnimTrack
{
    /// <summary>Path of child names below the controller's object ("" = the object itself).</summary>
    public string Path { get; init; } = "";
    public AnimProperty Property { get; init; }
    /// <summary>(time, value) pairs; rotation values are Euler degrees (pitch, yaw, roll); opacity/fill use X.</summary>
    public List<(float Time, Vector3 Value)> Keys { get; init; } = new();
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
    public float Duration { get; set; }
    public bool Loop { get; set; }
    public List<AnimTrack> Tracks { get; } = new();
    /// <summary>Game time (false) or real time (true).</summary>
    public bool UnscaledTime { get; set; }
}

/// <summary>
/// Plays named states and holds bool parameters. Playing an unknown state is logged and changes nothing.
/// </summary>
public sealed class AnimationController : Component
{
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);

    public Dictionary<string, AnimState> States { get; } = new(StringComparer.Ordinal);
    public string? CurrentState { get; private set; }
    /// <summary>Seconds since the current state was played.</summary>
    public float StateTime { get; internal set; }
    public IReadOnlyDictionary<string, bool> Bools => _bools;
    /// <summary>Every state played, in order (tests read it).</summary>
    public List<string> History { get; } = new();

    public AnimationController AddState(AnimState state)
    {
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
    }

    public void SetBool(string name, bool value) => _bools[name] = value;
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;
}
