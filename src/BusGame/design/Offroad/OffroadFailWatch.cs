using System.Numerics;
using BusGame.Platform;

namespace BusGame.Design.Offroad;

/// <summary>
/// Ends an off-road level as lost when the bus cannot go on: lying on its side or roof for
/// <see cref="TippedSeconds"/>, sunk in deep water, or out of the country. In the free drive, which cannot be lost,
/// the bus is put back on its respawn point instead. The reason is written on the failed panel.
/// </summary>
public sealed class OffroadFailWatch : Script
{
    public const float TippedSeconds = 4f;
    /// <summary>The bus's up axis this close to level or below counts as on its side.</summary>
    public const float TippedUp = 0.35f;
    /// <summary>The bus's base this far under the water's surface is deep water (a ford is 0.35 m deep).</summary>
    public const float DeepWater = 1.3f;

    public TextLabel? reasonText;

    private float _tipped;
    private bool _done;

    protected override void OnUpdate()
    {
        var m = OffRoadManager.instance;
        var bus = m?.spawnedBus;
        if (m == null || bus == null || !bus.ActiveInHierarchy || m.OutcomeDecided || _done) return;
        var controller = bus.Get<VehicleController>();
        if (controller == null || !controller.CanControl) return; // a cut-scene holds it

        var up = Vector3.Transform(Vector3.UnitY, bus.Transform.Rotation);
        _tipped = up.Y < TippedUp ? _tipped + Time.DeltaTime : 0f;
        var p = bus.Transform.Position;
        string? reason = null;
        if (_tipped >= TippedSeconds) reason = "The bus rolled over.";
        else if (p.Y < OffroadMap.WaterLevel - DeepWater && UnderWater(p)) reason = "The bus drove into deep water.";
        else if (MathF.Abs(p.X) > OffroadMap.HalfSize || MathF.Abs(p.Z) > OffroadMap.HalfSize || p.Y < -30f) reason = "The bus left the country.";
        if (reason == null) return;

        if (BusGame.Prefs.SelectedMode.Get(Prefs) == Modes.OffroadFree)
        {
            Log.Line($"Free drive: {reason} Back to the respawn point.");
            _tipped = 0f;
            m.RespawnBus();
            return;
        }
        _done = true;
        Log.Line($"Off-road level lost: {reason}");
        if (reasonText != null) reasonText.Text = reason;
        m.LevelFail();
    }

    private static bool UnderWater(Vector3 p) => OffroadTerrain.Shared.SurfaceHeight(p.X, p.Z) < OffroadMap.WaterLevel - DeepWater + 0.2f;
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
