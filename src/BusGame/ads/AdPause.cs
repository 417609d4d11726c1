using BusGame.Platform;

namespace BusGame;

/// <summary>
/// A full-screen ad over a level holds the level still: its game time stands (physics, traffic, timed waits,
/// cut-scenes, the opponents), as the off-road pause's time scale 0 does, and runs on once the ad is closed. The
/// ad itself plays in real time. Without it a video of ten seconds would let the bus coast on with its keys blocked.
/// </summary>
public sealed class AdPause : EngineSystem
{
    protected override void OnAdded() => Engine.Time.HoldWhile = HoldsLevel;

    /// <summary>A level is running and a full-screen ad covers it (asked at each frame's start).</summary>
    public bool HoldsLevel() => Engine.Scenes.CurrentIndex is SceneIndex.Driving or SceneIndex.Offroad && AdsHandler.Covers(Engine);
}
