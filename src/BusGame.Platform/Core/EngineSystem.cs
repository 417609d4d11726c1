using System.Diagnostics.CodeAnalysis;

namespace BusGame.Platform;

/// <summary>
/// An engine-wide subsystem (physics, animation, audio, UI). Steps run on the main loop:
/// <see cref="BeforeUpdate"/> after the scene-start steps (input routing, physics fixed steps),
/// <see cref="AfterLateUpdate"/> after the late steps (animation sampling, audio mixing).
/// </summary>
public abstract class EngineSystem
{
    public Engine Engine { get; internal set; } = null!;
    /// <summary>Lower runs first.</summary>
    public virtual int Order => 0;
    protected internal virtual void OnAdded() { }
    protected internal virtual void BeforeUpdate() { }
    protected internal virtual void AfterLateUpdate() { }
    protected internal virtual void OnSceneUnloaded(Scene scene) { }

    /// <summary>Time of this system's early and late work in the last frame, ms.</summary>
    public double BeforeUpdateMs { get; internal set; }
    public double AfterLateUpdateMs { get; internal set; }
}

/// <summary>Which per-frame steps a component type overrides, so the engine calls only those. Component types keep
/// their methods' metadata in trimmed and native builds (see <see cref="Component"/>), else none would be found.</summary>
internal static class HookCache
{
    internal const DynamicallyAccessedMemberTypes Steps = DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    private static readonly Dictionary<Type, (bool Update, bool LateUpdate)> Cache = new();

    public static (bool Update, bool LateUpdate) For([DynamicallyAccessedMembers(Steps)] Type t)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(t, out var h)) return h;
            h = (Overrides(t, nameof(Component.OnUpdate)), Overrides(t, nameof(Component.OnLateUpdate)));
            Cache[t] = h;
            return h;
        }
    }

    private static bool Overrides([DynamicallyAccessedMembers(Steps)] Type t, string name)
    {
        var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
        return m != null && m.DeclaringType != typeof(Component);
    }
}
