using System.Diagnostics;

namespace BusGame.Platform;

/// <summary>
/// Where the last frame's time went, ms, phase by phase as <see cref="Engine.RunFrame"/> runs them; each system's
/// own share is on the system (<see cref="EngineSystem.BeforeUpdateMs"/>, <see cref="EngineSystem.AfterLateUpdateMs"/>).
/// Plain fields written once a frame, so reading them costs nothing and allocates nothing.
/// </summary>
public sealed class FrameTimings
{
    /// <summary>Scene-start steps of objects new this frame.</summary>
    public double StartsMs { get; internal set; }
    /// <summary>Every system's early work: input routing, the physics' fixed steps with their reactions.</summary>
    public double SystemsBeforeMs { get; internal set; }
    /// <summary>The scripts' per-frame steps, timed sequences and delayed calls, late steps.</summary>
    public double ScriptsMs { get; internal set; }
    /// <summary>Every system's late work: animation, audio.</summary>
    public double SystemsAfterMs { get; internal set; }
    /// <summary>The host's drawing (the window's scene and UI passes and the swap).</summary>
    public double DrawMs { get; internal set; }
    /// <summary>Preference writes reaching the disk.</summary>
    public double SaveMs { get; internal set; }
    /// <summary>A scene load requested this frame.</summary>
    public double SceneLoadMs { get; internal set; }
    public double TotalMs { get; internal set; }

    internal static double Lap(ref long t)
    {
        var now = Stopwatch.GetTimestamp();
        var ms = (now - t) * 1000.0 / Stopwatch.Frequency;
        t = now;
        return ms;
    }
}
