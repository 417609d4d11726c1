using System.Numerics;
using BusGame.Platform;

namespace BusGame.Design;

/// <summary>The splash scene: the game's title over a night-blue backdrop, a filling bar, and the ad facade for the run.</summary>
public static class SplashScene
{
    /// <summary>Model fragments of phones that get no ads (tested in order, case-sensitive).</summary>
    public static readonly string[] LowEndModels = { "SM-J1", "SM-J2", "GT-I9", "Redmi 4A", "Moto E" };

    /// <summary>
    /// The ad objects that live for the whole run: the facade with its (inactive) placement manager, and the second
    /// ad controller. The splash opens once per run, so they are made here; a run that starts in another scene
    /// makes them first (<see cref="GameScenes.StartAt"/>).
    /// </summary>
    public static void BuildAds(Scene scene)
    {
        var app = scene.Engine.App;
        var log = scene.Engine.Log;
        var ads = scene.Create("AdsHandler");
        var manager = ads.Create("AdsManager");
        manager.SetActive(false);
        var values = AdConfig.Load<RemoteValueLists>(app, log, RemoteValueLists.ResourcePath);
        manager.Add<AdsManager>(m =>
        {
            m._FloatValues = values.floats;
            m._StringValues = values.strings;
            m._BoleanValues = values.bools;
        });
        ads.Add<AdsHandler>(a =>
        {
            a.isTestAds = false;
            a.adsMangerObj = manager;
            a._string = (string[])LowEndModels.Clone();
        });
        scene.Create("AdsController").Add<AdsController>(c => c.adIds = AdConfig.Load<Ad_Ids>(app, log, Ad_Ids.ResourcePath));
    }

    public static void Build(Scene scene)
    {
        var cam = scene.Create("Camera", new Vector3(0, 0, 10));
        cam.Add<Camera>(c =>
        {
            c.Clear = CameraClear.SolidColor;
            c.BackgroundColor = Theme.Backdrop;
        });

        BuildAds(scene);
        scene.Create("SplashManager").Add<SplashManager>();

        var canvas = Ui.Canvas(scene, "SplashCanvas");
        var root = Ui.Panel(canvas, "Backdrop", Box.Fill(), Theme.Backdrop, 0);
        Ui.Picture(root, "Glow", Pictures.Glow, Box.Center(1500, 1500, 0, -80), Theme.Neutral.WithAlpha(0.55f));
        Ui.Picture(root, "Bus", Pictures.Bus, Box.Center(300, 300, 0, -250), Theme.Accent);
        Ui.Label(root, "Title", Theme.GameName.ToUpperInvariant(), Box.Center(1600, 160, 0, -20), 120, Theme.Text, bold: true);
        Ui.Label(root, "Subtitle", "PICK UP  ·  DRIVE  ·  DELIVER", Box.Center(1200, 70, 0, 90), Theme.BodySize, Theme.TextMuted, bold: true);
        var bar = Ui.Bar(root, "LoadingBar", Box.Bottom(170, 900, 34), 0f, Theme.Accent);
        root.Add<LoadingBar>(l =>
        {
            l.bar = bar;
            l.seconds = SplashManager.SplashSeconds;
        });
        Ui.Label(root, "Loading", "LOADING", Box.Bottom(220, 600, 50), Theme.SmallSize, Theme.TextMuted, bold: true);
        Ui.Label(root, "Footer", "Made with care for bus lovers", Box.Bottom(40, 900, 40), 22, Theme.TextMuted.WithAlpha(0.7f));
    }
}
