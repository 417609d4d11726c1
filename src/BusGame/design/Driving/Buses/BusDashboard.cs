using System.Numerics;
using BusGame.Design.Models;
using BusGame.Platform;

namespace BusGame.Design.Driving;

/// <summary>
/// The instruments the driver sees over the steering wheel in the interior view: a speedometer whose needle
/// follows the bus's speed, and tell-tales for the indicators, the headlights and the brake. They hang under
/// the interior object, so they are drawn only while the driver's-seat view is on.
/// </summary>
public static class BusDashboard
{
    private static readonly Color TellGreen = Color.Hex("#39D353");
    private static readonly Color TellBlue = Color.Hex("#3A7BFF");

    /// <summary>Speed at the dial's far end, km/h.</summary>
    public const float DialTop = 120f;
    /// <summary>The needle's sweep either side of upright, degrees.</summary>
    public const float Sweep = 120f;

    public static InstrumentCluster Build(SceneObject interior)
    {
        // Below the line of sight, above the wheel's rim, tilted back to face the driver's eye.
        var cluster = interior.Create("Instrument Cluster", new Vector3(0, -0.29f, -0.9f));
        cluster.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -24f * MathF.PI / 180f);
        ModelKit.Place(cluster, "Hood", ModelKit.Cached("dash/hood", () =>
        {
            var b = new MeshBuilder();
            // The panel behind the dials (the driver looks at its +z face) in its frame, and a visor over it.
            b.Box(new Vector3(0, 0, -0.02f), new Vector3(0.78f, 0.24f, 0.03f), Palette.Dash);
            b.Box(new Vector3(0, 0, -0.004f), new Vector3(0.72f, 0.2f, 0.01f), Palette.Black);
            b.Box(new Vector3(0, 0.13f, 0.03f), new Vector3(0.8f, 0.025f, 0.1f), Palette.Dash);
            return b.Build("dash hood");
        }));
        ModelKit.Place(cluster, "Dial", ModelKit.Cached("dash/dial", DialMesh), ModelKit.Lamp(Palette.White, 0.35f), new Vector3(0, 0, 0.005f), castShadows: false);
        // the fuel and air-pressure gauges either side, lit like the speedometer
        ModelKit.Place(cluster, "Fuel Gauge", ModelKit.Cached("dash/gauge", GaugeMesh), ModelKit.Lamp(Palette.White, 0.35f), new Vector3(-0.27f, -0.01f, 0.005f), castShadows: false);
        ModelKit.Place(cluster, "Air Gauge", ModelKit.Cached("dash/gauge", GaugeMesh), ModelKit.Lamp(Palette.White, 0.35f), new Vector3(0.27f, -0.01f, 0.005f), castShadows: false);
        var needle = ModelKit.Place(cluster, "Needle", ModelKit.Cached("dash/needle", () =>
        {
            var b = new MeshBuilder();
            b.Box(new Vector3(0, 0.035f, 0), new Vector3(0.006f, 0.07f, 0.004f), Color.White);
            return b.Build("dash needle");
        }), ModelKit.Lamp(Palette.TailLight), new Vector3(0, 0, 0.013f), castShadows: false);
        return new InstrumentCluster(
            cluster,
            needle,
            TellTale(cluster, "Left Tell-tale", TellGreen, new Vector3(-0.17f, 0.04f, 0.01f)),
            TellTale(cluster, "Right Tell-tale", TellGreen, new Vector3(0.17f, 0.04f, 0.01f)),
            TellTale(cluster, "Beam Tell-tale", TellBlue, new Vector3(-0.17f, -0.045f, 0.01f)),
            TellTale(cluster, "Brake Tell-tale", Palette.TailLight, new Vector3(0.17f, -0.045f, 0.01f)));
    }

    private static SceneObject TellTale(SceneObject cluster, string name, Color color, Vector3 at)
    {
        var o = ModelKit.Place(cluster, name, ModelKit.Cached("dash/tell", () =>
        {
            var b = new MeshBuilder();
            b.Box(Vector3.Zero, new Vector3(0.04f, 0.03f, 0.004f), Color.White);
            return b.Build("tell-tale");
        }), ModelKit.Lamp(color), at, castShadows: false);
        o.SetActive(false);
        return o;
    }

    /// <summary>A light dial face with a tick every 20 km/h round the needle's sweep.</summary>
    private static Mesh DialMesh()
    {
        var b = new MeshBuilder();
        b.Xf = Matrix4x4.CreateRotationX(MathF.PI / 2f);
        b.Cylinder(Vector3.Zero, 0.085f, 0.004f, 24, Palette.White);
        b.Xf = Matrix4x4.Identity;
        for (var v = 0; v <= DialTop; v += 20)
        {
            var a = NeedleAngle(v) * MathF.PI / 180f;
            var dir = new Vector3(MathF.Sin(a), MathF.Cos(a), 0);
            b.Box(dir * 0.072f + new Vector3(0, 0, 0.005f), new Vector3(0.012f, 0.012f, 0.002f), Palette.Black);
        }
        return b.Build("dash dial");
    }

    /// <summary>A small round gauge with its needle at three quarters, as a full tank and full air read.</summary>
    private static Mesh GaugeMesh()
    {
        var b = new MeshBuilder();
        b.Xf = Matrix4x4.CreateRotationX(MathF.PI / 2f);
        b.Cylinder(Vector3.Zero, 0.05f, 0.004f, 18, Palette.White);
        b.Xf = Matrix4x4.Identity;
        for (var k = 0; k < 5; k++)
        {
            var a = (-90f + 45f * k) * MathF.PI / 180f;
            b.Box(new Vector3(MathF.Sin(a), MathF.Cos(a), 0) * 0.04f + new Vector3(0, 0, 0.005f), new Vector3(0.008f, 0.008f, 0.002f), Palette.Black);
        }
        var n = 45f * MathF.PI / 180f;
        b.Xf = Matrix4x4.CreateRotationZ(-n) * Matrix4x4.CreateTranslation(0, 0, 0.007f);
        b.Box(new Vector3(0, 0.018f, 0), new Vector3(0.005f, 0.036f, 0.002f), Palette.TailLight);
        b.Xf = Matrix4x4.Identity;
        return b.Build("dash gauge");
    }

    /// <summary>The needle's turn from upright for a speed, degrees clockwise as the driver sees it.</summary>
    public static float NeedleAngle(float kmh) => -Sweep + 2f * Sweep * Math.Clamp(kmh / DialTop, 0f, 1f);
}

/// <summary>The instrument cluster's moving parts.</summary>
public sealed record InstrumentCluster(SceneObject Root, SceneObject Needle, SceneObject Left, SceneObject Right, SceneObject Beam, SceneObject Brake);

/// <summary>Moves the needle with the speed and lights the tell-tales with the bus's own lamps.</summary>
public sealed class BusInstruments : Script
{
    public SceneObject needle = null!;
    public SceneObject leftTellTale = null!;
    public SceneObject rightTellTale = null!;
    public SceneObject beamTellTale = null!;
    public SceneObject brakeTellTale = null!;
    public Bus bus = null!;
    public VehicleController vehicle = null!;

    protected override void OnUpdate()
    {
        if (vehicle == null || bus == null) return;
        var a = BusDashboard.NeedleAngle(MathF.Abs(vehicle.ForwardSpeed));
        needle.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -a * MathF.PI / 180f);
        leftTellTale.SetActive(bus.leftIndicators != null && bus.leftIndicators.ActiveSelf);
        rightTellTale.SetActive(bus.rightIndicators != null && bus.rightIndicators.ActiveSelf);
        beamTellTale.SetActive(bus.boolHeadLights);
        brakeTellTale.SetActive(bus.brakeLights != null && bus.brakeLights.ActiveSelf);
    }
}
