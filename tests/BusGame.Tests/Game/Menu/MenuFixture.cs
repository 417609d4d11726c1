using BusGame.Design;
using BusGame.Platform;
using BusGame.Tests.Game.Fixtures;

namespace BusGame.Tests.Game.Menu;

/// <summary>
/// The splash and menu scenes on a headless host, with empty scenes 2 and 3 to watch the loads and a recording
/// placement manager behind the facade. Dispose at the end of each test: published instances are statics.
/// </summary>
public sealed class MenuRun : IDisposable
{
    /// <param name="realAds">Leave the facade to the real placement manager and the local ad network instead of the recorder.</param>
    public MenuRun(IPreferenceStore? store = null, Action<IPreferenceStore>? prefs = null, bool realAds = false)
    {
        Host = new HeadlessHost(store);
        prefs?.Invoke(Host.Store);
        var scenes = Host.Engine.Scenes;
        scenes.Register(SceneIndex.Splash, "Splash", SplashScene.Build);
        scenes.Register(SceneIndex.Menu, "Menu", MenuScene.Build);
        scenes.Register(SceneIndex.Driving, "Driving", _ => { });
        scenes.Register(SceneIndex.Offroad, "Offroad", _ => { });
        // The splash starts the real placement manager, which takes the facade's slot only when it is empty.
        if (!realAds) AdsHandler.PlacementManager = Placements;
    }

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public IPreferenceStore Store => Host.Store;
    public RecordingPlacements Placements { get; } = new();
    public UIManager M => UIManager.instance ?? throw new InvalidOperationException("no menu running");
    public int SceneIndexNow => Engine.Scenes.CurrentIndex;

    /// <summary>The splash (with its facade) for one frame, then the menu scene with its start steps run.</summary>
    public static MenuRun StartMenu(Action<IPreferenceStore>? prefs = null, IPreferenceStore? store = null, bool realAds = false)
    {
        var run = new MenuRun(store, prefs, realAds);
        run.Host.Start(SceneIndex.Splash);
        run.Host.Step();
        run.Engine.Scenes.LoadNow(SceneIndex.Menu);
        run.Host.Step();
        return run;
    }

    /// <summary>Leave the menu and open it again, as coming back from a level does.</summary>
    public void RestartMenu()
    {
        Engine.Scenes.LoadNow(SceneIndex.Driving);
        Host.Step();
        Engine.Scenes.LoadNow(SceneIndex.Menu);
        Host.Step();
    }

    public void Step(int frames = 1) => Host.Step(frames);
    public void Run(float seconds) => Host.Run(seconds);

    /// <summary>The object at a path of names below the scene's roots ("MenuCanvas/ModesMenu/BackButton" or any tail of it).</summary>
    public SceneObject Find(string path) => SceneFixture.Find(Engine, path);

    /// <summary>Click a button as the pointer would: in a frame of its own, after the panels have settled.</summary>
    public void Click(string path)
    {
        Host.Step();
        var button = Find(path).Get<Button>() ?? throw new InvalidOperationException($"'{path}' is not a button");
        Assert.True(button.Press(), $"'{path}' did not take the click");
    }

    /// <summary>The garage's BUY, and the question's BUY when it asks (a bus the coins pay for).</summary>
    public void BuyConfirmed()
    {
        Click("GarageMenu/BuyButton");
        Host.Step();
        if (Shown(Find("GarageMenu/BuyConfirm"))) Click("GarageMenu/BuyConfirm/Card/ConfirmButton");
    }

    public bool CanClick(string path)
    {
        Host.Step();
        return Find(path).Get<Button>()!.CanPress;
    }

    /// <summary>Active and not in its "Menu Off" state.</summary>
    public static bool Shown(SceneObject panel) =>
        panel.ActiveInHierarchy && panel.Get<AnimationController>()?.CurrentState != MenuPanel.Off;

    public int ClickCount => UISoundController.instance?.click.PlayCount ?? 0;

    public void Dispose()
    {
        SceneFixture.End(Engine, Placements);
    }
}
