using System.Numerics;
using BusGame.Design.Models;
using BusGame.Platform;
using PColor = BusGame.Platform.Color;

namespace BusGame.Desktop.Demo;

/// <summary>
/// The game's icon, drawn by the game's own renderer: the first bus seen from its front corner against a clear
/// sky, filling a square window. packaging/make-icons takes its picture and makes every size the desktops ask for.
/// </summary>
internal static class IconScene
{
    public const int BuildIndex = 910;

    public static void Register(Engine engine) => engine.Scenes.Register(BuildIndex, "Icon", Build);

    private static void Build(Scene scene)
    {
        scene.Render.Sky = new SkyMaterial
        {
            Name = "IconSky",
            Top = PColor.Hex("#1E5FC2"),
            Horizon = PColor.Hex("#8CC8F0"),
            Ground = PColor.Hex("#8CC8F0"),
            Cloudiness = 0f,
            SunColor = PColor.Hex("#FFF1D6"),
            SunIntensity = 1f,
            Ambient = PColor.Hex("#8090A8"),
            FogColor = PColor.Hex("#8CC8F0"),
            FogEnd = 5000f,
        };
        scene.Render.SunDirection = Vector3.Normalize(new Vector3(-0.4f, -0.8f, 0.45f));
        var bus = scene.Create("Bus");
        BusModels.Build(bus, 0);
        var target = new Vector3(0.2f, BusModels.Height * 0.5f, -2.6f);
        var cam = scene.Create("Main Camera");
        cam.Transform.LocalPosition = target + new Vector3(8.5f, 3.4f, -14.5f);
        cam.Transform.LocalRotation = Rot.LookAlong(target - cam.Transform.LocalPosition);
        cam.Add<Camera>(c => { c.FieldOfView = 32; c.FarClip = 200; });
    }
}
