using BusGame.Platform;

namespace BusGame;

/// <summary>
/// The menu scene's script: owns every panel of the menus. This file holds its fields (filled by the menu's
/// design), its published instance and the scene start; the operations live beside it, one file per concern.
/// Panels open by being activated and playing "Menu On" and close by playing "Menu Off" while staying active.
/// </summary>
public sealed partial class UIManager : Script
{
    public static UIManager? instance;

    public SceneObject firstLaunchMenu = null!;
    public SceneObject characterSelection = null!;
    public SceneObject nameSelection = null!;
    public SceneObject searchPlayersMenu = null!;
    public SceneObject mainMenu = null!;
    public SceneObject levelsMenu = null!;
    public SceneObject modesMenu = null!;
    public SceneObject garageMenu = null!;
    public SceneObject exitMenu = null!;
    public SceneObject settingsMenu = null!;
    public SceneObject loadingScreen = null!;
    public int busIndex;
    public SceneObject[] Busses = Array.Empty<SceneObject>();
    public SceneObject garageNextButton = null!;
    public SceneObject BuyBtn = null!;
    public TextLabel BusPrice = null!;
    /// <summary>Says what the buy button did (bought, or how many coins are missing); hidden otherwise.</summary>
    public TextLabel? garageNotice;
    public Image[] specs = Array.Empty<Image>();
    public TextLabel coinsText1 = null!;
    public TextLabel nameText = null!;
    public TextInputField nameInputField = null!;
    public Image characterImage = null!;
    public List<Picture> characters = new();
    public SceneObject BusPos = null!;
    public ParticleEffect Smoke = null!;
    public SceneObject MainCam = null!;

    public const string MenuOn = "Menu On";
    public const string MenuOff = "Menu Off";

    protected override void OnCreate() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnStart()
    {
        // A level left paused or muted must not carry over into the menu.
        Time.TimeScale = 1f;
        Engine.GetSystem<AudioSystem>().GlobalVolume = 1f;

        busIndex = BusGame.Prefs.SelectedBus.Get(Prefs);
        if (busIndex < 0 || busIndex >= BusGame.Prefs.BusCount)
        {
            Log.Line($"Stored SelectedBus {busIndex} is not a bus number; the garage shows bus 0.");
            busIndex = 0;
        }

        CoinsPanel?.SetActive(false);
        if (BusGame.Prefs.FirstLaunch.Get(Prefs) == 1)
        {
            firstLaunchMenu.SetActive(true);
        }
        else
        {
            ShowPlayerInfo();
            Open(mainMenu);
            CoinsPanel?.SetActive(true);
        }
        UpdateCoinsText();

        BusGame.Prefs.Bus(0).Set(Prefs, 1);

        HideAllPLayers();
        ShowBus(busIndex);
        Locked();
        Rs();
        if (BusPrice != null) BusPrice.Text = Decimal(BusGame.Prefs.Price.Get(Prefs));

        AdsHandler.instance?.ShowBanner();
    }

    // The menu's mode number, as its debug line: written when it changes, not 60 times a second.
    private int? _loggedMode;

    protected override void OnUpdate()
    {
        var mode = BusGame.Prefs.SelectedMode.Get(Prefs);
        if (_loggedMode == mode) return;
        _loggedMode = mode;
        Log.Trace(Decimal(mode));
    }

    // ---------------------------------------------------------------- panel convention

    /// <summary>The coins panel: the parent of the coin label, hidden and shown as a whole.</summary>
    private SceneObject? CoinsPanel => coinsText1?.Object.Parent;

    /// <summary>Activate a panel and play "Menu On".</summary>
    private static void Open(SceneObject? panel)
    {
        if (panel == null) return;
        panel.SetActive(true);
        Play(panel, MenuOn);
    }

    /// <summary>Play a state on a panel's animation controller.</summary>
    private static void Play(SceneObject? panel, string state) => panel?.Get<AnimationController>()?.Play(state);

    private static void Click() => UISoundController.instance?.PlayClick();

    private static string Decimal(int v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
