using System.Numerics;
using BusGame.Platform;

namespace BusGame.Design.Offroad;

/// <summary>
/// Ends an off-road level as lost when the bus's recovery finds it on its roof or side, or under the ground's
/// lowest dry level (in the river's deep water, or fallen out of the country): keeping the bus upright and out of
/// the river is the off-road challenge, so these lose the level rather than put the bus back. A stuck bus is put
/// back by the manager; the free drive, which cannot be lost, puts the bus back in every case. The reason is
/// written on the failed panel.
/// </summary>
public sealed class OffroadFailWatch : Script
{
    /// <summary>The bus's base this far under the water's surface is deep water (a ford is 0.35 m deep).</summary>
    public const float DeepWater = 1.3f;

    public TextLabel? reasonText;

    private VehicleRecovery? _watched;

    protected override void OnUpdate()
    {
        var bus = OffRoadManager.instance?.spawnedBus;
        var recovery = bus?.Get<VehicleRecovery>();
        if (recovery == null || recovery == _watched) return;
        if (_watched != null) _watched.Recover -= OnRecover;
        _watched = recovery;
        recovery.FloorY = OffroadMap.WaterLevel - DeepWater;
        recovery.Recover += OnRecover;
    }

    protected override void OnDestroy()
    {
        if (_watched != null) _watched.Recover -= OnRecover;
    }

    private void OnRecover(RecoveryReason reason)
    {
        var m = OffRoadManager.instance;
        if (m == null || m.OutcomeDecided || reason == RecoveryReason.Stuck) return;
        if (BusGame.Prefs.SelectedMode.Get(Prefs) != Modes.Offroad) return;
        var p = m.spawnedBus?.Transform.Position ?? Vector3.Zero;
        var text = reason == RecoveryReason.UpsideDown ? "The bus rolled over."
            : OffroadTerrain.Shared.SurfaceHeight(p.X, p.Z) < OffroadMap.WaterLevel ? "The bus drove into deep water."
            : "The bus left the country.";
        Log.Line($"Off-road level lost: {text}");
        if (reasonText != null) reasonText.Text = text;
        m.LevelFail();
    }
}

/// <summary>Keeps the fog of the scene's sky inside the driving camera's far distance, so the land fades instead of ending.</summary>
public sealed class FogToFarDistance : Script
{
    private readonly Dictionary<SkyMaterial, float> _design = new();

    protected override void OnLateUpdate()
    {
        var m = OffRoadManager.instance;
        var sky = Object.Scene.Render.Sky;
        if (m == null || sky == null || m.driveCam == null) return;
        if (!_design.TryGetValue(sky, out var fog)) _design[sky] = fog = sky.FogEnd;
        var far = m.driveCam.FarClip;
        // The interior view sets the far distance to 0; the fog stays as it was.
        if (far > 1f) sky.FogEnd = Math.Min(fog, far * 0.95f);
    }
}
